/*
 * Checks how StoreMatchLog and MatchLogPruning keep matches in a GameStore on a real SQLite file.
 * A match is begun for a room, gets numbered events, and is read back through the room's name; a
 * newer match of the room takes its place, and ended ones are pruned by age. The store is migrated
 * before each test, and a fake clock shared by log and pruning makes the retention pass at once.
 * The last test starts a whole server instead, to see bad settings refused.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Microsoft.Extensions.Time.Testing;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Realtime.MatchLog;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Storage;

/// <summary>The match log's store on a real SQLite file: events of many rooms committed together, retention, bounds.</summary>
public sealed class MatchLogStoreTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private readonly FakeTimeProvider _clock = new(DateTimeOffset.UtcNow);
    private SqliteProvider _provider = null!;
    private GameStore _store = null!;

    public async ValueTask InitializeAsync()
    {
        _provider = new SqliteProvider(Path.Combine(_folder.Path, "quillon.db"));
        _store = new GameStore(_provider);
        await _store.MigrateAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await _provider.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }

    /// <summary>
    /// Each call builds a new log over the same store and clock, so a test can try other limits
    /// against the same data.
    /// </summary>
    private StoreMatchLog Log(MatchLogOptions? options = null) => new(_store, _clock, Options.Create(options ?? new MatchLogOptions()));

    [Fact]
    public async Task Events_of_many_rooms_written_together_all_come_back_in_order_and_a_repeated_write_changes_nothing()
    {
        await using var log = Log();
        var ids = new long[40];
        for (int r = 0; r < ids.Length; r++)
            ids[r] = await log.BeginAsync($"1.4/room{r}", "{}");
        // Each room awaits its own 25 appends in turn while the 40 rooms run side by side. That
        // gives 1000 events whose order is fixed within a room but not between rooms.
        await Task.WhenAll(ids.Select(async id =>
        {
            for (int seq = 1; seq <= 25; seq++)
                await log.AppendAsync(id, seq, seq * 10, "M" + seq);
        }));
        // Sequence number 3 exists already, so this append with another time and body is ignored
        // without an error; the loop below still finds time 30 and "M3".
        await log.AppendAsync(ids[0], 3, 999, "R");
        for (int r = 0; r < ids.Length; r++)
        {
            var match = await log.OpenAsync($"1.4/room{r}", 100);
            Assert.Equal(ids[r], match!.Id);
            Assert.Equal(Enumerable.Range(1, 25).Select(s => new LoggedEvent(s, s * 10, "M" + s)), match.Events);
        }
        // At most the bound and one more come back, so a log past it is seen as such.
        Assert.Equal(11, (await log.OpenAsync("1.4/room1", 10))!.Events.Count);
        // 26 is the next free number and the body is one character over the limit, so only the
        // length can be the cause. The header below is likewise one over its 1024.
        await Assert.ThrowsAsync<ArgumentException>(() => log.AppendAsync(ids[0], 26, 0, new string('M', StoreMatchLog.MaxBodyLength + 1)));
        await Assert.ThrowsAsync<ArgumentException>(() => Log(new MatchLogOptions { MaxHeaderBytes = 1024 }).BeginAsync("1.4/big", new string('x', 1025)));
    }

    [Fact]
    public async Task A_new_match_of_a_room_ends_the_old_one_and_ended_matches_are_pruned_after_the_retention_in_batches()
    {
        await using var log = Log();
        // A batch of 2 is smaller than the five matches to be pruned, so a single call has to go
        // round more than once: 2, 2 and 1.
        var options = new MatchLogOptions { Retention = TimeSpan.FromDays(1), PruneBatch = 2 };
        var old = await log.BeginAsync("1.4/again", "{}");
        await log.AppendAsync(old, 1, 0, "R");
        // Beginning a second match for the room ends the first without a call to EndAsync, which
        // is why the old one is among those pruned later.
        var again = await log.BeginAsync("1.4/again", "{}");
        Assert.Equal(again, (await log.OpenAsync("1.4/again", 10))!.Id);
        for (int r = 0; r < 4; r++)
            await log.EndAsync(await log.BeginAsync($"1.4/done{r}", "{}"));
        var running = await log.BeginAsync("1.4/running", "{}");
        await log.AppendAsync(running, 1, 0, "R");

        var pruning = new MatchLogPruning(_store, _clock, Options.Create(options), NullLogger<MatchLogPruning>.Instance);
        // Five matches have ended by now, but none has been ended for a day, so nothing may go
        // yet.
        Assert.Equal(0, await pruning.PruneAsync(options, TestContext.Current.CancellationToken));
        _clock.Advance(TimeSpan.FromDays(1) + TimeSpan.FromSeconds(2));
        // The old match of the room and the four finished ones, two at a time; the running ones stay.
        Assert.Equal(5, await pruning.PruneAsync(options, TestContext.Current.CancellationToken));
        // Age alone doesn't remove a match: this one is as old as the pruned ones but was never
        // ended, and it keeps its event.
        Assert.Single((await log.OpenAsync("1.4/running", 10))!.Events);
        Assert.Equal(again, (await log.OpenAsync("1.4/again", 10))!.Id);
    }

    [Theory]
    [InlineData("MatchLog:Retention", "00:00:30")]
    [InlineData("MatchLog:PruneBatch", "0")]
    [InlineData("MatchLog:QuietAfter", "00:00:10")]
    [InlineData("MatchLog:MaxEventsPerMatch", "10")]
    [InlineData("MatchLog:MaxHeaderBytes", "100")]
    public async Task A_setting_out_of_bounds_stops_the_start(string key, string value)
    {
        var options = new TestServerOptions();
        options.Settings[key] = value;
        // The settings are validated while the host starts, so StartAsync itself throws. The
        // message has to name the key, which tells an operator which setting to correct.
        var refused = await Assert.ThrowsAsync<OptionsValidationException>(() => TestServer.StartAsync(options));
        Assert.Contains(key, refused.Message);
    }
}
