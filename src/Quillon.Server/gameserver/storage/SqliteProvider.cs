/*
 * Implements the storage provider for a SQLite file: it pools sessions, admits one writer at a
 * time and commits waiting works in groups. A work passed to WriteCommittedAsync is queued, and
 * the caller that finds no group writer active starts the loop that drains the queue. That loop
 * takes the write turn, a session and a transaction, runs each work in a savepoint, and completes
 * the callers' tasks after the commit. The queue and its running flag are touched only under the
 * queue's lock.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Quillon.Server.GameServer.Storage;

/// <summary>
/// SQLite file in write-ahead-log mode; writers wait for each other up to the command time-out. Connections stay open
/// in a pool of sessions that keep their prepared statements, so a request does not open or prepare anything anew.
/// </summary>
public sealed class SqliteProvider : StorageProvider
{
    /// <summary>Idle sessions kept open; more may be open at busy times and are closed when they come back.</summary>
    public const int MaxIdleSessions = 64;

    private readonly string _connectionString;
    private readonly ConcurrentBag<PooledSession> _idle = [];
    private readonly SemaphoreSlim _writer = new(1, 1);
    /// <summary>
    /// Raised before a session enters the bag and lowered after one leaves it, so a session in the
    /// bag is already counted.
    /// </summary>
    private int _idleCount;

    public SqliteProvider(string path)
    {
        // The library's own pooling is off because sessions are pooled here; closing a session
        // then really closes its connection. The time-out is in seconds.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        // Write-ahead logging is stored in the database file, so setting it once here also covers
        // connections opened later.
        command.CommandText = "PRAGMA journal_mode=WAL;";
        command.ExecuteNonQuery();
    }

    public override string Name => "sqlite";

    public override async ValueTask<StoreSession> OpenAsync(CancellationToken ct = default)
    {
        if (_idle.TryTake(out var session))
        {
            Interlocked.Decrement(ref _idleCount);
            return session;
        }
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct).ConfigureAwait(false);
        return new PooledSession(this, connection);
    }

    /// <summary>
    /// A transaction that is not deferred takes SQLite's write lock at its start, not at its first
    /// write.
    /// </summary>
    public override DbTransaction BeginWrite(StoreSession session) => ((SqliteConnection)session.Connection).BeginTransaction(deferred: false);

    public override async ValueTask<WriteTurn> WriteTurnAsync()
    {
        await _writer.WaitAsync().ConfigureAwait(false);
        // The turn carries the semaphore and releases it on disposal, so each turn must be
        // disposed exactly once.
        return new WriteTurn(_writer);
    }

    /// <summary>
    /// Group commit: works that wait while another group is written go into the next group, which runs them one
    /// after the other in one transaction (each in a savepoint, so one that fails leaves the others) and commits
    /// them with a single flush to disk. Each caller gets its result, or its error, once the group is committed.
    /// </summary>
    public override Task<T> WriteCommittedAsync<T>(Func<StoreSession, DbTransaction, Task<T>> work)
    {
        var write = new GroupedWrite<T>(work);
        lock (_group)
        {
            _group.Enqueue(write);
            // A running loop will pick this work up, so only the caller that finds the flag down
            // goes on to start one.
            if (_group.Count > 1 || _writingGroup)
                return write.Result;
            _writingGroup = true;
        }
        // Started outside the lock and not awaited; callers learn of success or failure through
        // their own result tasks.
        _ = WriteGroupsAsync();
        return write.Result;
    }

    private async Task WriteGroupsAsync()
    {
        while (true)
        {
            var group = new List<IGroupedWrite>();
            lock (_group)
            {
                // Takes what is waiting without delaying for more: 300 queued works become a group
                // of 256 and then one of 44.
                while (group.Count < MaxGroup && _group.TryDequeue(out var next))
                    group.Add(next);
                if (group.Count == 0)
                {
                    // Lowered under the same lock that saw the queue empty, so a work queued
                    // afterwards finds the flag down and starts a new loop.
                    _writingGroup = false;
                    return;
                }
            }
            try
            {
                // Disposal runs in reverse order: the transaction ends, the session goes back, and
                // only then may the next writer enter.
                using var turn = await WriteTurnAsync().ConfigureAwait(false);
                await using var session = await OpenAsync().ConfigureAwait(false);
                await using var tx = (SqliteTransaction)BeginWrite(session);
                foreach (var write in group)
                {
                    tx.Save("w");
                    if (await write.RunAsync(session, tx).ConfigureAwait(false))
                        tx.Release("w");
                    else
                        tx.Rollback("w");
                }
                await tx.CommitAsync().ConfigureAwait(false);
                foreach (var write in group)
                    write.Committed();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A failure to open, begin or commit reaches the whole group, including works that
                // ran well, since nothing of theirs was committed. Tasks already completed are
                // left as they are.
                foreach (var write in group)
                    write.Failed(e);
            }
        }
    }

    /// <summary>Works written in one group at most.</summary>
    private const int MaxGroup = 256;

    private readonly Queue<IGroupedWrite> _group = new();
    private bool _writingGroup;

    private interface IGroupedWrite
    {
        /// <summary>Runs the work; false when it threw (its error is kept for its caller).</summary>
        Task<bool> RunAsync(StoreSession session, DbTransaction tx);

        void Committed();

        void Failed(Exception error);
    }

    private sealed class GroupedWrite<T>(Func<StoreSession, DbTransaction, Task<T>> work) : IGroupedWrite
    {
        /// <summary>
        /// Continuations run elsewhere; otherwise a caller's code could run inside the write loop
        /// while it still holds the write turn.
        /// </summary>
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _error;

        public Task<T> Result => _done.Task;

        public async Task<bool> RunAsync(StoreSession session, DbTransaction tx)
        {
            try
            {
                _result = await work(session, tx).ConfigureAwait(false);
                return true;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _error = e;
                return false;
            }
        }

        public void Committed()
        {
            if (_error is null)
                _done.TrySetResult(_result!);
            else
                _done.TrySetException(_error);
        }

        /// <summary>
        /// A work that threw reports its own error in preference to the group's.
        /// </summary>
        public void Failed(Exception error) => _done.TrySetException(_error ?? error);
    }

    /// <summary>
    /// SQLite fills an INTEGER PRIMARY KEY by itself, and WITHOUT ROWID stores the match events
    /// directly in their (log_id, seq) key order.
    /// </summary>
    public override IReadOnlyList<string> Migration(int version) => version switch
    {
        1 => Schema.Version1("INTEGER PRIMARY KEY"),
        2 => Schema.Version2(),
        3 => Schema.Version3(),
        4 => Schema.Version4(),
        5 => Schema.Version5("INTEGER PRIMARY KEY"),
        6 => Schema.Version6(),
        7 => Schema.Version7("INTEGER PRIMARY KEY", " WITHOUT ROWID"),
        8 => Schema.Version8(),
        _ => throw new ArgumentOutOfRangeException(nameof(version)),
    };

    public override async ValueTask DisposeAsync()
    {
        while (_idle.TryTake(out var session))
            await session.CloseAsync().ConfigureAwait(false);
        _writer.Dispose();
    }

    private void Return(PooledSession session)
    {
        // Counting before adding keeps the limit under concurrent returns: the session that raises
        // the count to 65 is closed and its increment undone below. A connection that is no longer
        // open is closed without having been counted.
        if (session.Connection.State == System.Data.ConnectionState.Open && Interlocked.Increment(ref _idleCount) <= MaxIdleSessions)
        {
            _idle.Add(session);
            return;
        }
        if (session.Connection.State == System.Data.ConnectionState.Open)
            Interlocked.Decrement(ref _idleCount);
        session.CloseAsync().AsTask().GetAwaiter().GetResult();
    }

    private sealed class PooledSession(SqliteProvider owner, SqliteConnection connection) : StoreSession(connection)
    {
        /// <summary>
        /// Keyed by the exact SQL text and kept until the session closes, so values belong in
        /// parameters; text with values built in would add an entry for each variant.
        /// </summary>
        private readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);

        public override DbCommand Command(string sql)
        {
            if (_prepared.TryGetValue(sql, out var command))
            {
                // Parameters and transaction are left from the previous use, so the caller sets
                // both anew. The same text yields the same command object, which must be finished
                // with before it is requested again.
                command.Parameters.Clear();
                command.Transaction = null;
                return command;
            }
            command = connection.CreateCommand();
            command.CommandText = sql;
            _prepared[sql] = command;
            return command;
        }

        protected override ValueTask ReleaseAsync()
        {
            owner.Return(this);
            return ValueTask.CompletedTask;
        }

        public async ValueTask CloseAsync()
        {
            // Commands go before the connection they were created on.
            foreach (var command in _prepared.Values)
                await command.DisposeAsync().ConfigureAwait(false);
            _prepared.Clear();
            await connection.DisposeAsync().ConfigureAwait(false);
        }
    }
}
