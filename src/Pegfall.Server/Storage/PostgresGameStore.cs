using Npgsql;

namespace Pegfall.Server.Storage;

/// <summary>
/// PostgreSQL, for several server instances on one database. A fixed set of worker threads each keep one connection
/// and run units of work from a shared queue, so the store never holds more connections than it was given and never
/// ties up the thread pool with blocking calls. Every write unit is one transaction; what keeps concurrent units right
/// is the database's own row locks and conditional statements, never anything in this process, so units of another
/// instance are held to the same rules. A unit the database gives up on (a deadlock, a serialization failure) is run
/// again from its start. Write units that queued up while every worker was busy share one transaction and one commit,
/// each in a savepoint of its own. Commits wait for the server's <c>synchronous_commit</c>; commits of concurrent
/// workers share the server's WAL flushes.
/// </summary>
public sealed class PostgresGameStore : IGameStore
{
    private const int MaxAttempts = 10;

    private readonly NpgsqlDataSource _source;
    private readonly int _connections;
    private readonly int _maxBatch;
    private readonly WorkQueue _queue = new();
    private readonly List<Thread> _workers = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<PostgresSession> _readers = new();
    private int _readerCount;
    private int _disposed;

    /// <param name="connectionString">An Npgsql connection string; the schema goes into the first schema of its search path.</param>
    /// <param name="connections">Worker connections this store keeps open.</param>
    /// <param name="maxBatch">Most write units a worker commits together (at most 32: more savepoints in one transaction slow every connection down).</param>
    public PostgresGameStore(string connectionString, int connections = 32, int maxBatch = 16)
    {
        _maxBatch = Math.Clamp(maxBatch, 1, 32);
        if (string.IsNullOrWhiteSpace(connectionString))
            throw new InvalidOperationException("Pegfall:Storage:ConnectionString must be set when Pegfall:Storage:Provider is \"postgres\".");
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Statements the workers run again and again are prepared once per connection, unless the operator chose otherwise.
        if (!builder.ContainsKey("Max Auto Prepare")) builder.MaxAutoPrepare = 64;
        if (!builder.ContainsKey("Auto Prepare Min Usages")) builder.AutoPrepareMinUsages = 2;
        // Each worker and each reader holds its connection for the store's life; the pool only has to cover them and the migration.
        _connections = Math.Clamp(connections, 1, 1000);
        if (!builder.ContainsKey("Maximum Pool Size") || builder.MaxPoolSize < 2 * _connections + 1) builder.MaxPoolSize = 2 * _connections + 1;
        if (!builder.ContainsKey("Application Name")) builder.ApplicationName = "pegfall-server";
        _source = NpgsqlDataSource.Create(builder);
    }

    public async Task InitializeAsync(CancellationToken ct = default)
    {
        await using (var connection = await _source.OpenConnectionAsync(ct).ConfigureAwait(false))
            await MigrateAsync(connection, ct).ConfigureAwait(false);
        for (var i = 0; i < _connections; i++)
        {
            var thread = new Thread(WorkerLoop) { IsBackground = true, Name = "Pegfall store worker " + i };
            _workers.Add(thread);
            thread.Start();
        }
    }

    /// <summary>
    /// All steps in one transaction behind an advisory lock: an instance starting beside another waits for its
    /// migration, then finds the schema current.
    /// </summary>
    private static async Task MigrateAsync(NpgsqlConnection connection, CancellationToken ct)
    {
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        await using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock($1)", connection, tx))
        {
            lockCmd.Parameters.Add(new NpgsqlParameter { Value = PostgresSchema.MigrationLock });
            await lockCmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await using (var create = new NpgsqlCommand("CREATE TABLE IF NOT EXISTS schema_info (version integer NOT NULL)", connection, tx))
            await create.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        int version;
        await using (var read = new NpgsqlCommand("SELECT version FROM schema_info LIMIT 1", connection, tx))
        {
            var v = await read.ExecuteScalarAsync(ct).ConfigureAwait(false);
            if (v is null)
            {
                await using var insert = new NpgsqlCommand("INSERT INTO schema_info (version) VALUES (0)", connection, tx);
                await insert.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
                version = 0;
            }
            else version = Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
        }
        if (version > PostgresSchema.Migrations.Length)
            throw new InvalidOperationException($"The database's schema (version {version}) is newer than this server knows ({PostgresSchema.Migrations.Length}).");
        for (var i = version; i < PostgresSchema.Migrations.Length; i++)
        {
            await using var step = new NpgsqlCommand(PostgresSchema.Migrations[i], connection, tx);
            await step.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await using (var update = new NpgsqlCommand("UPDATE schema_info SET version = $1", connection, tx))
        {
            update.Parameters.Add(new NpgsqlParameter { Value = PostgresSchema.Migrations.Length });
            await update.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    public async Task<bool> PingAsync(CancellationToken ct = default)
    {
        if (Volatile.Read(ref _disposed) != 0 || _workers.Count == 0) return false;
        try
        {
            return await Enqueue(new WorkItem<bool>(s => ((PostgresSession)s).Ping(), write: false)).WaitAsync(ct).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is NpgsqlException or IOException or TimeoutException)
        {
            return false;
        }
    }

    /// <summary>
    /// Runs on the caller's thread on an idle reader connection, as the SQLite store's reads do: a read is one short
    /// statement, and handing it to a worker and back would cost more than the statement. With every reader busy it
    /// queues for the workers.
    /// </summary>
    public Task<T> ReadAsync<T>(Func<IStoreSession, T> read, CancellationToken ct = default)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        if (!_readers.TryDequeue(out var session))
        {
            if (Interlocked.Increment(ref _readerCount) > _connections)
            {
                Interlocked.Decrement(ref _readerCount);
                return Enqueue(new WorkItem<T>(read, write: false));
            }
            try
            {
                session = new PostgresSession(_source.OpenConnection());
            }
            catch (Exception ex)
            {
                Interlocked.Decrement(ref _readerCount);
                return Task.FromException<T>(ex);
            }
        }
        try
        {
            for (var attempt = 1; ; attempt++)
            {
                session.BeginTransaction(shared: false);
                session.BeginUnit(write: false);
                try
                {
                    return Task.FromResult(read(session));
                }
                catch (Exception ex) when (attempt == 1 && ConnectionLost(ex, session))
                {
                    // The connection was gone (the database restarted, say): once more on a new one.
                    session.Dispose();
                    session = new PostgresSession(_source.OpenConnection());
                }
            }
        }
        catch (Exception ex)
        {
            return Task.FromException<T>(ex);
        }
        finally
        {
            if (session.Broken || Volatile.Read(ref _disposed) != 0)
            {
                session.Dispose();
                Interlocked.Decrement(ref _readerCount);
            }
            else _readers.Enqueue(session);
        }
    }

    public Task<T> WriteAsync<T>(Func<IStoreSession, T> work, CancellationToken ct = default) => Enqueue(new WorkItem<T>(work, write: true));

    private Task<T> Enqueue<T>(WorkItem<T> item)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        if (!_queue.Add(item)) throw new ObjectDisposedException(nameof(PostgresGameStore));
        return item.Task;
    }

    private void WorkerLoop()
    {
        PostgresSession? session = null;
        var batch = new List<WorkItem>(_maxBatch);
        try
        {
            while (_queue.Take() is { } first)
            {
                batch.Clear();
                batch.Add(first);
                // Write units that queued up meanwhile share the first one's transaction; reads run as they come.
                while (first.Write && batch.Count < _maxBatch && _queue.TryTake(out var next))
                {
                    if (next.Write) batch.Add(next);
                    else if (Connect(ref session, next)) Run(ref session!, next);
                }
                if (!Connect(ref session, first))
                {
                    foreach (var item in batch.Skip(1)) item.Fail(new ObjectDisposedException(nameof(PostgresGameStore)));
                    continue;
                }
                if (batch.Count == 1) Run(ref session!, first);
                else RunShared(ref session!, batch);
            }
        }
        finally
        {
            session?.Dispose();
        }
    }

    /// <summary>Makes sure the worker has a live connection; false (and the item told) when none can be opened.</summary>
    private bool Connect(ref PostgresSession? session, WorkItem item)
    {
        try
        {
            if (session is null || session.Broken)
            {
                session?.Dispose();
                session = null;
                session = new PostgresSession(_source.OpenConnection());
            }
            return true;
        }
        catch (Exception ex)
        {
            item.Fail(ex);
            return false;
        }
    }

    private static bool Retryable(PostgresException ex) =>
        ex.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.LockNotAvailable;

    private static bool ConnectionLost(Exception ex, PostgresSession session) =>
        ex is NpgsqlException or IOException && session.Broken && !session.CommitSent;

    /// <summary>A new connection in place of a broken one; false (and the item told) when none can be opened.</summary>
    private bool Reopen(ref PostgresSession session, WorkItem item)
    {
        session.Dispose();
        PostgresSession? fresh = null;
        if (!Connect(ref fresh, item)) return false;
        session = fresh!;
        return true;
    }

    /// <summary>
    /// One unit in a transaction of its own; run again when the database gave up on it, or on a new connection when
    /// the old one was gone before the unit could commit (after a restart of the database, say): nothing of it was kept.
    /// </summary>
    private void Run(ref PostgresSession session, WorkItem item)
    {
        for (var attempt = 1; ; attempt++)
        {
            item.Reset();
            session.BeginTransaction(shared: false);
            session.BeginUnit(item.Write);
            try
            {
                item.Run(session);
                if (session.Aborted) session.Rollback();
                else session.Commit();
                item.Complete();
                return;
            }
            catch (PostgresException ex) when (Retryable(ex) && attempt < MaxAttempts && !session.Broken)
            {
                // The database undid the unit to let another go on; it starts over on what that one left.
                TryRollback(session);
                Thread.Sleep(Random.Shared.Next(0, attempt));
            }
            catch (Exception ex) when (ConnectionLost(ex, session) && attempt < MaxAttempts)
            {
                if (!Reopen(ref session, item)) return;
            }
            catch (Exception ex)
            {
                TryRollback(session);
                item.Fail(ex);
                return;
            }
        }
    }

    /// <summary>
    /// Several write units in one transaction, each in a savepoint, with one commit for all. A unit's own failure
    /// (its code threw) undoes that unit alone. When the database refuses anything (a lock waited for too long, a
    /// deadlock, a constraint, a failed commit) nothing of the transaction is kept and every unit runs again alone,
    /// where a refusal is that unit's own.
    /// </summary>
    private void RunShared(ref PostgresSession session, List<WorkItem> batch)
    {
        try
        {
            session.BeginTransaction(shared: true);
            foreach (var item in batch)
            {
                item.Reset();
                session.BeginUnit(write: true);
                try
                {
                    item.Run(session);
                    if (session.Aborted) session.UndoUnit();
                    else session.KeepUnit();
                }
                catch (Exception ex) when (ex is not NpgsqlException and not IOException and not TimeoutException)
                {
                    session.UndoUnit();
                    item.Hold(ex);
                }
            }
            session.Commit();
        }
        catch (Exception ex) when (ex is NpgsqlException or IOException or TimeoutException)
        {
            TryRollback(session);
            if (session.Broken && (session.CommitSent || !Reopen(ref session, batch[0])))
            {
                foreach (var item in batch) item.Fail(ex);
                return;
            }
            foreach (var item in batch) Run(ref session, item);
            return;
        }
        foreach (var item in batch) item.Complete();
    }

    private static void TryRollback(PostgresSession session)
    {
        try
        {
            session.Rollback();
        }
        catch (Exception ex) when (ex is NpgsqlException or IOException or InvalidOperationException)
        {
            // A broken connection has no transaction left; the worker opens a new one for its next unit.
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        // The workers finish what was queued before they stop; its callers are answered either way.
        _queue.Complete();
        foreach (var thread in _workers) await Task.Run(thread.Join).ConfigureAwait(false);
        while (_readers.TryDequeue(out var reader)) reader.Dispose();
        await _source.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Units waiting for a worker. Idle workers sleep on a monitor rather than spin: with dozens of them, the spinning
    /// of the usual blocking collections costs more processor time than the units themselves.
    /// </summary>
    private sealed class WorkQueue
    {
        private readonly Queue<WorkItem> _items = new();
        private int _sleeping;
        private bool _completed;

        public bool Add(WorkItem item)
        {
            lock (_items)
            {
                if (_completed) return false;
                _items.Enqueue(item);
                if (_sleeping > 0) Monitor.Pulse(_items);
            }
            return true;
        }

        /// <summary>The next unit, waiting for one; null once completed and empty.</summary>
        public WorkItem? Take()
        {
            lock (_items)
            {
                while (_items.Count == 0)
                {
                    if (_completed) return null;
                    _sleeping++;
                    Monitor.Wait(_items);
                    _sleeping--;
                }
                return _items.Dequeue();
            }
        }

        public bool TryTake([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out WorkItem? item)
        {
            lock (_items) return _items.TryDequeue(out item);
        }

        public void Complete()
        {
            lock (_items)
            {
                _completed = true;
                Monitor.PulseAll(_items);
            }
        }
    }

    private abstract class WorkItem(bool write)
    {
        public bool Write { get; } = write;
        public abstract void Reset();
        public abstract void Run(PostgresSession session);

        /// <summary>The unit's own failure, answered once its transaction is over.</summary>
        public abstract void Hold(Exception ex);

        public abstract void Fail(Exception ex);
        public abstract void Complete();
    }

    private sealed class WorkItem<T>(Func<IStoreSession, T> work, bool write) : WorkItem(write)
    {
        private readonly TaskCompletionSource<T> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _error;

        public Task<T> Task => _tcs.Task;

        public override void Reset()
        {
            _result = default;
            _error = null;
        }

        public override void Run(PostgresSession session) => _result = work(session);
        public override void Hold(Exception ex) => _error = ex;
        public override void Fail(Exception ex) => _tcs.TrySetException(ex);

        public override void Complete()
        {
            if (_error is not null) _tcs.TrySetException(_error);
            else _tcs.TrySetResult(_result!);
        }
    }
}
