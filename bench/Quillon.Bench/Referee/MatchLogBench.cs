using System.Diagnostics;
using Microsoft.Extensions.Options;
using Quillon.Contracts;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Realtime.MatchLog;
using Quillon.TestSupport;

namespace Quillon.Bench.Referee;

/// <summary>
/// The match log's cost on the referee's event path, on a real SQLite file: how long an event waits for its row's
/// commit when one room plays alone and when many rooms play at once (their rows share commits), and the log's
/// size on disk per event and for a header like a room's.
/// </summary>
internal static class MatchLogBench
{
    public sealed record Figures(double AloneUs, double TogetherUs, int Rooms, double BytesPerEvent, int HeaderBytes);

    public static async Task<Figures> Measure(int events, int rooms)
    {
        using var folder = new TempFolder();
        var provider = new SqliteProvider(Path.Combine(folder.Path, "quillon.db"));
        try
        {
            var store = new GameStore(provider);
            await store.MigrateAsync();
            await using var log = new StoreMatchLog(store, TimeProvider.System, Options.Create(new MatchLogOptions()));
            var header = Header();
            long alone = await log.BeginAsync("bench/alone", header);
            for (int seq = 1; seq <= 200; seq++)
                await log.AppendAsync(alone, seq, seq, "R");
            long before = await FileBytes(provider);
            var clock = Stopwatch.StartNew();
            for (int seq = 201; seq < 201 + events; seq++)
                await log.AppendAsync(alone, seq, seq, seq % 3 == 0 ? "H0:0" : seq % 3 == 1 ? "R" : "M2");
            double aloneUs = clock.Elapsed.TotalMilliseconds * 1000 / events;
            double bytesPerEvent = (double)(await FileBytes(provider) - before) / events;

            var ids = new long[rooms];
            for (int r = 0; r < rooms; r++)
                ids[r] = await log.BeginAsync("bench/room" + r, header);
            int each = Math.Max(1, events / rooms);
            clock.Restart();
            await Task.WhenAll(ids.Select(async id =>
            {
                for (int seq = 1; seq <= each; seq++)
                    await log.AppendAsync(id, seq, seq, "R");
            }));
            double togetherUs = clock.Elapsed.TotalMilliseconds * 1000 / (each * rooms);
            return new Figures(aloneUs, togetherUs, rooms, bytesPerEvent, header.Length);
        }
        finally
        {
            await provider.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
    }

    /// <summary>A header as a staked two-person room writes it: its seed, roster, seats and the table's properties (the ones the seed gives are left out).</summary>
    private static string Header() => new MatchLogHeader
    {
        Seed = new string('a', FairDice.SeedBytes * 2),
        Roster = ["1234567", "7654321"],
        Actors = new() { ["1234567"] = 1, ["7654321"] = 2 },
        Properties = new()
        {
            ["m"] = WireValue.Of("ClassicTwoPlayer1000"),
            ["st"] = WireValue.Of(1000),
            ["fp"] = WireValue.Of(1),
        },
        Listed = ["m"],
        MaxPlayers = 2,
        IsOpen = false,
        IsVisible = true,
        PlayerTtlMs = 60_000,
        NextActor = 3,
        StartedAtMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
    }.Write();

    /// <summary>The database's size once its write-ahead log is folded in.</summary>
    private static async Task<long> FileBytes(SqliteProvider provider)
    {
        await using var c = await provider.OpenAsync();
        var checkpoint = c.Command("PRAGMA wal_checkpoint(TRUNCATE)");
        await checkpoint.ExecuteNonQueryAsync();
        var size = c.Command("SELECT page_count * page_size FROM pragma_page_count(), pragma_page_size()");
        return (long)(await size.ExecuteScalarAsync())!;
    }
}
