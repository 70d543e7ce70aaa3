using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Quillon.Server.GameServer.Storage;

/// <summary>SQLite file in write-ahead-log mode; writers wait for each other up to the command time-out.</summary>
public sealed class SqliteProvider : StorageProvider
{
    private readonly string _connectionString;

    public SqliteProvider(string path)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode=WAL;";
        command.ExecuteNonQuery();
    }

    public override string Name => "sqlite";

    public override async ValueTask<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct).ConfigureAwait(false);
        return connection;
    }

    public override DbTransaction BeginWrite(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: false);

    public override bool IsUniqueViolation(DbException e) => e is SqliteException { SqliteErrorCode: 19 };

    public override IReadOnlyList<string> Migration(int version) => version switch
    {
        1 => Schema.Version1("INTEGER PRIMARY KEY"),
        _ => throw new ArgumentOutOfRangeException(nameof(version)),
    };

    public override ValueTask DisposeAsync()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
        return ValueTask.CompletedTask;
    }
}
