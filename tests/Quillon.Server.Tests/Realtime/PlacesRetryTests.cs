/*
 * Runs the referee against a store wrapper that throws on a set number of first writes, then
 * checks the balances and the ledger. Each test registers the wrapper in a real test server, plays
 * through RoomClient and ApiClient, and keeps a reference to the wrapper so it can count the
 * attempts. One test makes the writes of places fail while the server stays up; the other makes
 * the voiding writes fail while the server stops, then reads the result from a second server on
 * the same data folder.
 */
using Microsoft.Extensions.DependencyInjection;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Realtime.Grains;
using Quillon.Server.Realtime.Referee;
using Quillon.Server.Tests.Endpoints;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Realtime;

/// <summary>The referee's places reach the store even when the store is away for a while, and are paid once.</summary>
public sealed class PlacesRetryTests
{
    /// <summary>The real store behind a door that is shut for the first few writes of places (the database restarting).</summary>
    private sealed class StoreAway(IRoomResults store, int failures, int voidFailures = 0) : IRoomResults
    {
        /// <summary>
        /// Counts attempts, failed ones included, because the increment comes before the
        /// comparison. The server's threads write it while the test reads it, hence Interlocked and
        /// Volatile.
        /// </summary>
        private int _calls;
        private int _voids;

        public int Calls => Volatile.Read(ref _calls);

        public int Voids => Volatile.Read(ref _voids);

        /// <summary>
        /// Passes straight through, so entries are still taken while the other writes fail.
        /// </summary>
        public Task<IReadOnlyList<string>> BeginAsync(string roomKey, string roomId, string matchId, long stake, IReadOnlyList<PlaceRecord> players) =>
            store.BeginAsync(roomKey, roomId, matchId, stake, players);

        /// <summary>
        /// With failures at 2, calls 1 and 2 throw and call 3 reaches the real store. The method is
        /// not async, so the exception leaves the call itself and not a returned task.
        /// </summary>
        public Task RecordAsync(string roomKey, IReadOnlyList<PlaceRecord> places) =>
            Interlocked.Increment(ref _calls) <= failures
                ? throw new InvalidOperationException("The database is restarting")
                : store.RecordAsync(roomKey, places);

        public Task VoidAsync(string roomKey) =>
            Interlocked.Increment(ref _voids) <= voidFailures
                ? throw new InvalidOperationException("The database is restarting")
                : store.VoidAsync(roomKey);
    }

    [Fact]
    public async Task Places_a_failed_write_lost_are_written_later_and_paid_once()
    {
        // Stays null until the container first builds IRoomResults, so read it only after the room
        // has used the store.
        StoreAway? away = null;
        var options = new TestServerOptions
        {
            ConfigureServices = services => services.AddSingleton<IRoomResults>(sp =>
                away = new StoreAway(new StoreRoomResults(sp.GetRequiredService<GameStore>(), TimeProvider.System), failures: 2)),
        };
        await using var server = await TestServer.StartAsync(options);
        using var api = new ApiClient(server);
        var (ann, ben) = (await api.GuestAsync(), await api.GuestAsync());
        var name = "retry" + Guid.NewGuid().ToString("N")[..8];
        var url = $"http://127.0.0.1:{server.Port}";
        await using var a = await RoomClient.Connect(url, ann.Token, ann.Id);
        await using var b = await RoomClient.Connect(url, ben.Token, ben.Id);
        Assert.True((await a.Create(name, RefereeTests.Table("ClassicTwoPlayer1000", 2, 1000))).Ok);
        Assert.True((await b.Join(name)).Ok);
        await a.Next();
        await a.Raise(174, WireValue.Of(RefereeTests.RosterOf(ann.Id, ben.Id)));
        await b.NextEvent();
        await b.Leave();
        await a.Next(m => m.Kind != RoomMessageKind.PlayerLeft);

        var store = server.Services.GetRequiredService<GameStore>();
        // The write happens in the background after retries, so the test polls for Ann's first
        // place and gives up after 60 seconds.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!(await store.RoomPlacesAsync(name)).Contains((ann.Id, 1)))
        {
            Assert.True(DateTime.UtcNow < deadline, "the places were never stored");
            await Task.Delay(50, TestContext.Current.CancellationToken);
        }
        // Two refused writes plus the one that succeeded make at least three.
        Assert.True(away!.Calls >= 3);
        // Ann's client also reports the win, twice; neither report may add to what the referee
        // already paid.
        for (int i = 0; i < 2; i++)
            await api.PostAsync("user/result_insert1", ann.Token, ("user_id", ann.Id), ("game_id", "1"), ("position", "1"), ("room_id", name), ("amount", "1800"));
        // Both paid 1000 to enter, leaving 14000; Ann gets 1800 once, so 15800. A second payment
        // would show as 17600.
        Assert.Equal((14000 + 1800, 14000), (await api.BalanceAsync(ann), await api.BalanceAsync(ben)));
        Assert.True((await store.CheckLedgerAsync()).Holds);
    }

    /// <summary>
    /// A lone instance stops mid-match while the database refuses the refund's first writes: the room tries again
    /// before it goes away, and the entry is paid back once.
    /// </summary>
    [Fact]
    public async Task A_refund_whose_first_writes_fail_is_written_before_the_room_goes_away_and_paid_once()
    {
        // Declared first so it is disposed last, after both servers that use it.
        using var folder = new TempFolder();
        StoreAway? away = null;
        var options = new TestServerOptions
        {
            DataFolder = folder.Path,
            ConfigureServices = services => services.AddSingleton<IRoomResults>(sp =>
                away = new StoreAway(new StoreRoomResults(sp.GetRequiredService<GameStore>(), TimeProvider.System), failures: 0, voidFailures: RoomGrain.VoidTries - 1)),
        };
        Player ann;
        // The block's end disposes the client first and then the server, and the assertions below
        // rely on that stop having finished.
        await using (var server = await TestServer.StartAsync(options))
        {
            using var api = new ApiClient(server);
            ann = await api.GuestAsync();
            await using var a = await RoomClient.Connect($"http://127.0.0.1:{server.Port}", ann.Token, ann.Id);
            Assert.True((await a.Create("refund" + Guid.NewGuid().ToString("N")[..8], RefereeTests.Table("MasterFourPlayer1000", 4, 1000))).Ok);
            await a.Raise(174, WireValue.Of(RefereeTests.RosterOf(ann.Id, "_BOT1", "_BOT2", "_BOT3")));
            Assert.Equal(14000, await api.BalanceAsync(ann));
        }
        // All tries but the last are refused, so an exact match shows the last one succeeded and
        // none followed.
        Assert.Equal(RoomGrain.VoidTries, away!.Voids);

        // This server uses the plain store, so the refund must already be in the folder or come
        // from its own startup.
        await using var again = await TestServer.StartAsync(new TestServerOptions { DataFolder = folder.Path });
        using var check = new ApiClient(again);
        // 14000 plus the 1000 entry; a double refund would give 16000.
        Assert.Equal(15000, await check.BalanceAsync(ann));
        var store = again.Services.GetRequiredService<GameStore>();
        Assert.Empty(await store.OpenEntriesAsync(long.MaxValue));
        Assert.True((await store.CheckLedgerAsync()).Holds);
    }
}
