/*
 * Exercises SqliteProvider.WriteCommittedAsync, which runs a caller's work in a transaction and
 * hands back its result after the commit. One test sends many writers at once with a failing one
 * among them, the other looks at the database from outside while a write is still open.
 * InitializeAsync creates the file and table before each test, and CountAsync reads through a
 * connection of its own, so it sees only committed rows.
 */
using System.Data.Common;
using Quillon.Server.GameServer.Storage;

namespace Quillon.Server.Tests.Storage;

/// <summary>Writes committed together on a real SQLite file: each caller's work stands or falls alone.</summary>
public sealed class GroupCommitTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quillon-group-" + Guid.NewGuid().ToString("N"));
    private SqliteProvider _provider = null!;

    public async ValueTask InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _provider = new SqliteProvider(Path.Combine(_folder, "quillon.db"));
        // The UNIQUE constraint is what lets a test make a write fail on demand, by inserting the
        // same text twice.
        await _provider.WriteCommittedAsync((c, tx) => Exec(c, tx, "CREATE TABLE notes (id INTEGER PRIMARY KEY, text TEXT NOT NULL UNIQUE)"));
    }

    public async ValueTask DisposeAsync()
    {
        await _provider.DisposeAsync();
        // Pooled connections keep the database file open after the provider is gone, which can
        // make deleting the folder fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    private static async Task<int> Exec(StoreSession c, DbTransaction tx, string sql)
    {
        var command = c.Command(sql);
        // SQLite's ADO.NET provider refuses a command that doesn't name the transaction pending on
        // its connection.
        command.Transaction = tx;
        return await command.ExecuteNonQueryAsync();
    }

    private async Task<long> CountAsync(string where)
    {
        await using var c = await _provider.OpenAsync();
        var command = c.Command("SELECT COUNT(*) FROM notes WHERE " + where);
        return (long)(await command.ExecuteScalarAsync())!;
    }

    [Fact]
    public async Task Concurrent_writes_all_commit_and_a_failing_one_is_undone_alone()
    {
        // 200 writers at once: most land in shared groups. Writer 77 inserts its row and then fails (the same row again).
        var writes = Enumerable.Range(0, 200).Select(i => Task.Run(() => _provider.WriteCommittedAsync(async (c, tx) =>
        {
            await Exec(c, tx, $"INSERT INTO notes (text) VALUES ('note {i}')");
            if (i == 77)
                await Exec(c, tx, "INSERT INTO notes (text) VALUES ('note 77')");
            return i;
        }))).ToArray();
        // The failure is taken first and writer 77 left out of WhenAll, which would otherwise
        // throw its exception instead of returning the other results.
        var failure = await Record.ExceptionAsync(() => writes[77]);
        var others = await Task.WhenAll(writes.Where((_, i) => i != 77));

        Assert.IsAssignableFrom<DbException>(failure);
        Assert.Equal(Enumerable.Range(0, 200).Where(i => i != 77), others);
        Assert.Equal(199, await CountAsync("1 = 1"));
        // Writer 77's first insert had succeeded, so zero shows that it was rolled back without
        // taking the other 199 rows along.
        Assert.Equal(0, await CountAsync("text = 'note 77'"));
    }

    [Fact]
    public async Task A_result_is_handed_back_only_once_its_group_is_committed()
    {
        // Starts at -1 so that the later 0 proves the outside reader really ran.
        var seenByOthers = -1L;
        var id = await _provider.WriteCommittedAsync(async (c, tx) =>
        {
            await Exec(c, tx, "INSERT INTO notes (text) VALUES ('first')");
            // A reader outside the transaction does not see the row yet.
            seenByOthers = await CountAsync("text = 'first'");
            return 7;
        });
        Assert.Equal(7, id);
        Assert.Equal(0, seenByOthers);
        Assert.Equal(1, await CountAsync("text = 'first'"));
    }
}
