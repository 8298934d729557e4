using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Pegfall.Server.Storage;

/// <summary>
/// SQLite in WAL mode. One writer connection runs the units of work in arrival order; the units that queued up are
/// committed together, each inside its own savepoint. With flushing on (the default) a flusher then forces the WAL to
/// disk while the writer goes on with the next batch, and only then are the batch's callers answered: every answered
/// change is on disk, and one flush serves every commit made while the previous one ran. Reads use a small pool of their
/// own connections and never wait for the writer.
/// </summary>
public sealed class SqliteGameStore : IGameStore
{
    private readonly string _connectionString;
    private readonly string _databasePath;
    private readonly bool _flush;
    private readonly int _maxBatch;
    private readonly Channel<List<WorkItem>> _committed = Channel.CreateUnbounded<List<WorkItem>>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
    private Microsoft.Win32.SafeHandles.SafeFileHandle? _wal;
    private Task? _flusherLoop;
    private readonly Channel<WorkItem> _queue = Channel.CreateUnbounded<WorkItem>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentQueue<SqliteSession> _readers = new();
    private int _idleReaders;
    private SqliteSession? _writer;
    private Task? _writerLoop;
    private int _disposed;

    /// <param name="synchronous">"FULL": answered changes are on disk; "NORMAL": they survive a crash of the process, not of the machine.</param>
    public SqliteGameStore(string databasePath, string synchronous = "FULL", int maxBatch = 256)
    {
        _databasePath = Path.GetFullPath(databasePath);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        _flush = !string.Equals(synchronous, "NORMAL", StringComparison.OrdinalIgnoreCase);
        _maxBatch = Math.Max(1, maxBatch);
    }

    public Task InitializeAsync(CancellationToken ct = default)
    {
        var writer = Open();
        writer.Exec("PRAGMA journal_mode=WAL;");
        Migrate(writer);
        _writer = writer;
        if (_flush)
        {
            writer.Exec("UPDATE schema_info SET version = version;"); // makes sure the WAL file exists before it is opened
            // Held open for the store's life: closing a descriptor of a file would drop the process's POSIX locks on it.
            _wal = File.OpenHandle(_databasePath + "-wal", FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            _flusherLoop = Task.Factory.StartNew(FlusherLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        }
        _writerLoop = Task.Factory.StartNew(WriterLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        return Task.CompletedTask;
    }

    private SqliteSession Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        var session = new SqliteSession(connection);
        // NORMAL: a commit writes the WAL without waiting for the disk; the flusher does that wait, off the writer.
        // SQLite still syncs the WAL before and the database after every checkpoint.
        session.Exec("PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=5000;");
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
        try
        {
            while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                var batch = new List<WorkItem>(Math.Min(_maxBatch, 64));
                while (batch.Count < _maxBatch && _queue.Reader.TryRead(out var item)) batch.Add(item);
                if (batch.Count == 0 || !RunBatch(writer, batch)) continue;
                if (_flush) _committed.Writer.TryWrite(batch);
                else foreach (var item in batch) item.Complete();
            }
        }
        finally
        {
            _committed.Writer.TryComplete();
        }
    }

    private async Task FlusherLoop()
    {
        var done = new List<List<WorkItem>>();
        while (await _committed.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            done.Clear();
            while (_committed.Reader.TryRead(out var batch)) done.Add(batch);
            Exception? failure = null;
            try
            {
                RandomAccess.FlushToDisk(_wal!);
            }
            catch (Exception ex)
            {
                failure = ex;
            }
            foreach (var batch in done)
            foreach (var item in batch)
            {
                if (failure is null) item.Complete();
                else item.Fail(failure);
            }
        }
    }

    /// <summary>Runs and commits a batch; false when it failed as a whole (its callers have been told).</summary>
    private static bool RunBatch(SqliteSession writer, List<WorkItem> batch)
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
            return false;
        }
        return true;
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
        if (_flusherLoop is not null)
        {
            try
            {
                await _flusherLoop.ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Its callers already heard of the failure.
            }
        }
        _writer?.Dispose();
        _wal?.Dispose();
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
