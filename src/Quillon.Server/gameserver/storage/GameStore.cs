using System.Globalization;
using System.Data.Common;

namespace Quillon.Server.GameServer.Storage;

/// <summary>
/// Every query of the game server, by feature in the GameStore.*.cs files; this one holds the schema and the plumbing
/// they share. All SQL is parameterised; every balance change is one UPDATE that checks its own bounds (never below
/// zero, never above the cap), so concurrent requests cannot lose an update.
/// </summary>
public sealed partial class GameStore(StorageProvider provider)
{
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        using var turn = await provider.WriteTurnAsync().ConfigureAwait(false);
        await using var c = await provider.OpenAsync(ct).ConfigureAwait(false);
        await using var tx = provider.BeginWrite(c);
        if (provider.MigrationLock is { } lockSql)
            await ExecAsync(c, tx, lockSql).ConfigureAwait(false);
        await ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)").ConfigureAwait(false);
        var current = ToInt(await ScalarAsync(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version").ConfigureAwait(false));
        for (var v = current + 1; v <= Schema.Current; v++)
        {
            foreach (var sql in provider.Migration(v))
                await ExecAsync(c, tx, sql).ConfigureAwait(false);
            await ExecAsync(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ("v", v)).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    public async Task<int> SchemaVersionAsync()
    {
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        return ToInt(await ScalarAsync(c, null, "SELECT COALESCE(MAX(version), 0) FROM schema_version").ConfigureAwait(false));
    }

    private static async Task<long> BalanceAsync(StoreSession c, DbTransaction? tx, long id) =>
        ToLong(await ScalarAsync(c, tx, "SELECT balance FROM accounts WHERE id = @id", ("id", id)).ConfigureAwait(false) ?? 0L);

    private static async Task<long?> DebitAsync(StoreSession c, DbTransaction? tx, long id, long amount)
    {
        var v = await ScalarAsync(c, tx, "UPDATE accounts SET balance = balance - @a WHERE id = @id AND balance >= @a RETURNING balance",
            ("a", amount), ("id", id)).ConfigureAwait(false);
        return v is null ? null : ToLong(v);
    }

    /// <summary>
    /// Runs <paramref name="work"/> in a write transaction, in this process's turn to write, and commits it when
    /// <paramref name="kept"/> holds for the work's answer (always when it is null). Otherwise, or when the work throws,
    /// everything the work wrote is rolled back. The work must not commit or roll back itself.
    /// </summary>
    private async Task<T> WriteAsync<T>(Func<StoreSession, DbTransaction, Task<T>> work, Func<T, bool>? kept = null)
    {
        using var turn = await provider.WriteTurnAsync().ConfigureAwait(false);
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        await using var tx = provider.BeginWrite(c);
        var result = await work(c, tx).ConfigureAwait(false);
        if (kept is null || kept(result))
            await tx.CommitAsync().ConfigureAwait(false);
        return result;
    }

    /// <summary>Runs <paramref name="work"/> in a write transaction and commits it (see the other overload).</summary>
    private async Task WriteAsync(Func<StoreSession, DbTransaction, Task> work) =>
        await WriteAsync(async (c, tx) =>
        {
            await work(c, tx).ConfigureAwait(false);
            return true;
        }).ConfigureAwait(false);

    /// <summary>One write statement on its own session.</summary>
    private async Task<int> ExecAsync(string sql, params (string Name, object? Value)[] args)
    {
        using var turn = await provider.WriteTurnAsync().ConfigureAwait(false);
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        return await ExecAsync(c, null, sql, args).ConfigureAwait(false);
    }

    private static async Task<int> ExecAsync(StoreSession c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args) =>
        await Command(c, tx, sql, args).ExecuteNonQueryAsync().ConfigureAwait(false);

    private static async Task<object?> ScalarAsync(StoreSession c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var v = await Command(c, tx, sql, args).ExecuteScalarAsync().ConfigureAwait(false);
        return v is DBNull ? null : v;
    }

    private static DbCommand Command(StoreSession c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.Command(sql);
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value ?? DBNull.Value;
            if (value is null)
                p.DbType = System.Data.DbType.String;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static long Long(DbDataReader r, int i) => ToLong(r.GetValue(i));

    /// <summary>A number the database returned, whatever integer type its driver chose.</summary>
    private static long ToLong(object? value) => Convert.ToInt64(value, CultureInfo.InvariantCulture);

    private static int ToInt(object? value) => Convert.ToInt32(value, CultureInfo.InvariantCulture);

    private static string Text(DbDataReader r, int i) => r.IsDBNull(i) ? "" : r.GetString(i);
}
