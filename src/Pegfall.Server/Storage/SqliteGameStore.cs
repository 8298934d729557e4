using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Pegfall.Server.Storage;

/// <summary>
/// SQLite in WAL mode. One writer connection runs the units of work in arrival order; units that queue up while a
/// commit is on disk are committed together, each inside its own savepoint, and no caller hears back before the commit
/// that holds its unit. Reads use a small pool of their own connections and never wait for the writer.
/// </summary>
public sealed class SqliteGameStore : IGameStore
{
    private readonly string _connectionString;
    private readonly string _synchronous;
    private readonly int _maxBatch;
    private readonly Channel<WorkItem> _queue = Channel.CreateUnbounded<WorkItem>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentQueue<SqliteSession> _readers = new();
    private int _idleReaders;
    private SqliteSession? _writer;
    private Task? _writerLoop;
    private int _disposed;

    public SqliteGameStore(string databasePath, string synchronous = "FULL", int maxBatch = 256)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        _synchronous = synchronous.ToUpperInvariant() switch
        {
            "NORMAL" => "NORMAL",
            "EXTRA" => "EXTRA",
            _ => "FULL",
        };
        _maxBatch = Math.Max(1, maxBatch);
    }

    public Task InitializeAsync(CancellationToken ct = default)
    {
        var writer = Open();
        writer.Exec("PRAGMA journal_mode=WAL;");
        Migrate(writer);
        _writer = writer;
        _writerLoop = Task.Factory.StartNew(WriterLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        return Task.CompletedTask;
    }

    private SqliteSession Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        var session = new SqliteSession(connection);
        session.Exec($"PRAGMA synchronous={_synchronous}; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=5000;");
        return session;
    }

    private static void Migrate(SqliteSession s)
    {
        s.Exec("CREATE TABLE IF NOT EXISTS schema_info (version INTEGER NOT NULL);");
        var version = s.ScalarLong("SELECT version FROM schema_info LIMIT 1;");
        if (version is null)
        {
            s.Exec("INSERT INTO schema_info (version) VALUES (0);");
            version = 0;
        }
        for (var i = (int)version.Value; i < SqliteSchema.Migrations.Length; i++)
        {
            s.Exec("BEGIN IMMEDIATE;");
            try
            {
                s.Exec(SqliteSchema.Migrations[i]);
                s.Exec($"UPDATE schema_info SET version = {i + 1};");
                s.Exec("COMMIT;");
            }
            catch
            {
                s.Exec("ROLLBACK;");
                throw;
            }
        }
    }

    public Task<bool> PingAsync(CancellationToken ct = default)
    {
        if (_writerLoop is null || _writerLoop.IsCompleted) return Task.FromResult(false);
        try
        {
            return ReadAsync(s => ((SqliteSession)s).Ping(), ct);
        }
        catch (SqliteException)
        {
            return Task.FromResult(false);
        }
    }

    public Task<T> ReadAsync<T>(Func<IStoreSession, T> read, CancellationToken ct = default)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        SqliteSession session;
        if (_readers.TryDequeue(out var idle))
        {
            Interlocked.Decrement(ref _idleReaders);
            session = idle;
        }
        else session = Open();
        var keep = true;
        try
        {
            session.BeginUnit();
            return Task.FromResult(read(session));
        }
        catch (SqliteException)
        {
            keep = false;
            throw;
        }
        finally
        {
            if (keep && Volatile.Read(ref _idleReaders) < 64 && Volatile.Read(ref _disposed) == 0)
            {
                Interlocked.Increment(ref _idleReaders);
                _readers.Enqueue(session);
            }
            else session.Dispose();
        }
    }

    public Task<T> WriteAsync<T>(Func<IStoreSession, T> work, CancellationToken ct = default)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        var item = new WorkItem<T>(work);
        if (!_queue.Writer.TryWrite(item)) throw new ObjectDisposedException(nameof(SqliteGameStore));
        return item.Task;
    }

    private async Task WriterLoop()
    {
        var writer = _writer!;
        var batch = new List<WorkItem>(_maxBatch);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < _maxBatch && _queue.Reader.TryRead(out var item)) batch.Add(item);
            if (batch.Count == 0) continue;
            RunBatch(writer, batch);
        }
    }

    private static void RunBatch(SqliteSession writer, List<WorkItem> batch)
    {
        try
        {
            writer.Control("BEGIN IMMEDIATE;");
            foreach (var item in batch)
            {
                writer.Control("SAVEPOINT unit;");
                writer.BeginUnit();
                try
                {
                    item.Run(writer);
                    if (writer.Aborted) writer.Control("ROLLBACK TO unit;");
                }
                catch (Exception ex) when (ex is not SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_FULL or SQLitePCL.raw.SQLITE_IOERR })
                {
                    // The unit's own fault (a refused guard, a constraint): undo it alone and keep the others.
                    item.Hold(ex);
                    writer.Control("ROLLBACK TO unit;");
                }
                writer.Control("RELEASE unit;");
            }
            writer.Control("COMMIT;");
        }
        catch (Exception ex)
        {
            // The batch as a whole failed (disk full, I/O error, a failed commit): nothing of it was kept.
            try
            {
                writer.Control("ROLLBACK;");
            }
            catch (SqliteException)
            {
                // SQLite has already rolled back.
            }
            foreach (var item in batch) item.Fail(ex);
            return;
        }
        foreach (var item in batch) item.Complete();
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _queue.Writer.TryComplete();
        if (_writerLoop is not null)
        {
            try
            {
                await _writerLoop.ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Shutting down; the units already failed their callers.
            }
        }
        _writer?.Dispose();
        while (_readers.TryDequeue(out var r)) r.Dispose();
    }

    private abstract class WorkItem
    {
        public abstract void Run(SqliteSession session);
        public abstract void Hold(Exception ex);
        public abstract void Fail(Exception ex);
        public abstract void Complete();
    }

    private sealed class WorkItem<T>(Func<IStoreSession, T> work) : WorkItem
    {
        private readonly TaskCompletionSource<T> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _error;

        public Task<T> Task => _tcs.Task;

        public override void Run(SqliteSession session) => _result = work(session);
        public override void Hold(Exception ex) => _error = ex;
        public override void Fail(Exception ex) => _tcs.TrySetException(ex);

        public override void Complete()
        {
            if (_error is not null) _tcs.TrySetException(_error);
            else _tcs.TrySetResult(_result!);
        }
    }
}
