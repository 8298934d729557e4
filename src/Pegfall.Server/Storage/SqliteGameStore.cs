using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Win32.SafeHandles;

namespace Pegfall.Server.Storage;

/// <summary>
/// SQLite in WAL mode. One writer connection runs the units of work in arrival order; the units that queued up are
/// committed together, each inside its own savepoint. With flushing on (the default) a flusher then forces the WAL to
/// disk while the writer goes on with the next batch, and only then are the batch's callers answered: every answered
/// change is on disk, and one flush serves every commit made while the previous one ran. Reads use a small pool of their
/// own connections and never wait for the writer (they may see a change whose flush is still running). A background
/// connection copies the WAL into the database, so that the writer's own checkpoints are rare and short.
/// </summary>
public sealed class SqliteGameStore : IGameStore
{
    /// <summary>Frames after which the writer checkpoints itself, which lets the next transaction start the WAL over.</summary>
    private const int WriterCheckpointFrames = 4096;

    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(250);

    private readonly string _connectionString;
    private readonly string _databasePath;
    private readonly bool _flush;
    private readonly int _maxBatch;
    private readonly Action<SafeFileHandle> _flushWal;
    private SafeFileHandle? _wal;

    private readonly Channel<WorkItem> _queue = Channel.CreateUnbounded<WorkItem>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Channel<List<WorkItem>> _committed = Channel.CreateUnbounded<List<WorkItem>>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
    private volatile Exception? _diskFailure;
    private long _commits;
    private readonly object _checkpointGate = new();
    private bool _checkpointerStopping;

    private readonly ConcurrentQueue<SqliteSession> _readers = new();
    private int _idleReaders;
    private SqliteSession? _writer;
    private Task? _writerLoop;
    private Task? _flusherLoop;
    private Thread? _checkpointerThread;
    private int _disposed;

    /// <param name="synchronous">"FULL": answered changes are on disk; "NORMAL": they survive a crash of the process, not of the machine.</param>
    public SqliteGameStore(string databasePath, string synchronous = "FULL", int maxBatch = 256)
        : this(databasePath, synchronous, maxBatch, RandomAccess.FlushToDisk)
    {
    }

    /// <param name="flushWal">Forces the WAL to disk; tests put a failing disk in its place.</param>
    internal SqliteGameStore(string databasePath, string synchronous, int maxBatch, Action<SafeFileHandle> flushWal)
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
        _flushWal = flushWal;
    }

    public Task InitializeAsync(CancellationToken ct = default)
    {
        var writer = Open();
        writer.Exec("PRAGMA journal_mode=WAL;");
        writer.Exec($"PRAGMA wal_autocheckpoint={WriterCheckpointFrames};");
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
        // Its waits are long and it does blocking I/O: a thread of its own rather than one of the pool's.
        _checkpointerThread = new Thread(CheckpointerLoop) { IsBackground = true, Name = "Pegfall store checkpointer" };
        _checkpointerThread.Start();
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
        if (_writerLoop is null || _writerLoop.IsCompleted || _diskFailure is not null) return Task.FromResult(false);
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
        if (_diskFailure is { } failure) return Task.FromException<T>(DiskFailed(failure));
        if (!_queue.Writer.TryWrite(item)) throw new ObjectDisposedException(nameof(SqliteGameStore));
        return item.Task;
    }

    private static IOException DiskFailed(Exception cause) =>
        new("The store could not force its log to disk; it accepts no more changes until it is restarted.", cause);

    private async Task WriterLoop()
    {
        var writer = _writer!;
        try
        {
            while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                var batch = new List<WorkItem>(Math.Min(_maxBatch, 64));
                while (batch.Count < _maxBatch && _queue.Reader.TryRead(out var queued)) batch.Add(queued);
                if (batch.Count == 0) continue;
                if (_diskFailure is { } failure)
                {
                    // Nothing more is acknowledged: a change committed after a failed flush may not reach the disk.
                    foreach (var item in batch) item.Fail(DiskFailed(failure));
                    continue;
                }
                if (!RunBatch(writer, batch)) continue;
                Interlocked.Increment(ref _commits);
                if (!_flush)
                {
                    foreach (var item in batch) item.Complete();
                    continue;
                }
                _committed.Writer.TryWrite(batch);
            }
        }
        finally
        {
            _committed.Writer.TryComplete();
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

    private async Task FlusherLoop()
    {
        var done = new List<List<WorkItem>>();
        while (await _committed.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            done.Clear();
            while (_committed.Reader.TryRead(out var batch)) done.Add(batch);
            var failure = _diskFailure;
            if (failure is null)
            {
                try
                {
                    _flushWal(_wal!);
                }
                catch (Exception ex)
                {
                    // Once a flush failed, the kernel may have dropped the pages it could not write, and later
                    // commits build on them: the store stops acknowledging changes.
                    _diskFailure = failure = ex;
                }
            }
            foreach (var batch in done)
            foreach (var item in batch)
            {
                if (failure is null) item.Complete();
                else item.Fail(DiskFailed(failure));
            }
        }
    }

    private void CheckpointerLoop()
    {
        using var session = Open();
        long seen = 0;
        while (true)
        {
            lock (_checkpointGate)
            {
                if (!_checkpointerStopping) Monitor.Wait(_checkpointGate, CheckpointInterval);
                if (_checkpointerStopping) return;
            }
            var commits = Interlocked.Read(ref _commits);
            if (commits == seen) continue;
            seen = commits;
            try
            {
                session.Checkpoint();
            }
            catch (SqliteException)
            {
                // The writer's own checkpoint still comes.
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _queue.Writer.TryComplete();
        lock (_checkpointGate)
        {
            _checkpointerStopping = true;
            Monitor.Pulse(_checkpointGate);
        }
        // The loops finish what was queued before they stop; its callers are answered either way.
        if (_writerLoop is not null) await _writerLoop.ConfigureAwait(false);
        if (_flusherLoop is not null) await _flusherLoop.ConfigureAwait(false);
        if (_checkpointerThread is not null) await Task.Run(_checkpointerThread.Join).ConfigureAwait(false);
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
