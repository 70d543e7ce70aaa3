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
    private int _idleCount;

    public SqliteProvider(string path)
    {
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

    public override DbTransaction BeginWrite(StoreSession session) => ((SqliteConnection)session.Connection).BeginTransaction(deferred: false);

    public override async ValueTask<WriteTurn> WriteTurnAsync()
    {
        await _writer.WaitAsync().ConfigureAwait(false);
        return new WriteTurn(_writer);
    }

    public override IReadOnlyList<string> Migration(int version) => version switch
    {
        1 => Schema.Version1("INTEGER PRIMARY KEY"),
        2 => Schema.Version2(),
        3 => Schema.Version3(),
        4 => Schema.Version4(),
        5 => Schema.Version5("INTEGER PRIMARY KEY"),
        6 => Schema.Version6(),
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
        private readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);

        public override DbCommand Command(string sql)
        {
            if (_prepared.TryGetValue(sql, out var command))
            {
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
            foreach (var command in _prepared.Values)
                await command.DisposeAsync().ConfigureAwait(false);
            _prepared.Clear();
            await connection.DisposeAsync().ConfigureAwait(false);
        }
    }
}
