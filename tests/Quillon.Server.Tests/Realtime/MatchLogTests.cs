using System.Security.Cryptography;
using Microsoft.Extensions.DependencyInjection;
using System.Diagnostics;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using Microsoft.Extensions.Time.Testing;
using Quillon.Server.GameServer;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Realtime;
using Quillon.Server.Realtime.MatchLog;
using Quillon.Server.Realtime.Referee;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quillon.Server.Tests.Endpoints;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Realtime;

/// <summary>
/// The match log on two instances sharing one database: a room whose instance stops goes on on the other one from its
/// log, and a log that does not read calls the match off and pays every entry back once.
/// </summary>
[Trait(TestCategory.Name, TestCategory.Cluster)]
public sealed class MatchLogTests
{
    private const long Stake = 1000;

    /// <summary>Two instances of one cluster on one database; the second is the one a test stops.</summary>
    private sealed class Pair : IAsyncDisposable
    {
        private readonly TempFolder _folder = new();
        public TestServer First { get; private set; } = null!;
        public TestServer Second { get; private set; } = null!;

        /// <summary>
        /// Starts both, on <paramref name="clock"/> when one is given; the second seals its seeds with another key than
        /// the first when <paramref name="otherSeedKey"/>, and the first's log lines go to <paramref name="firstLog"/>.
        /// </summary>
        public static async Task<Pair> Start(string? postgres, TimeProvider? clock = null, bool otherSeedKey = false, LogCapture? firstLog = null)
        {
            var pair = new Pair();
            var key = NewKey();
            var seedKey = NewKey();
            var primary = FreePort.Next();
            var first = Options(key, seedKey, primary, "", pair._folder.Path, postgres, null, clock);
            if (firstLog != null)
                first.Configure = b => b.Logging.AddProvider(firstLog);
            pair.First = await TestServer.StartAsync(first);
            pair.Second = await TestServer.StartAsync(Options(key, otherSeedKey ? NewKey() : seedKey, FreePort.Next(), $"127.0.0.1:{primary}", pair._folder.Path, postgres,
                pair.First.PostgresSchema, clock));
            return pair;
        }

        private static TestServerOptions Options(string tokenKey, string seedKey, int siloPort, string primary, string folder, string? postgres, string? schema, TimeProvider? clock)
        {
            var options = new TestServerOptions { DataFolder = folder, Postgres = postgres, PostgresSchema = schema };
            if (clock != null)
                options.ConfigureServices = s => s.AddSingleton(clock);
            options.Settings["Server:TokenKey"] = tokenKey;
            options.Settings["MatchLog:SeedKey"] = seedKey;
            options.Settings["Realtime:SiloPort"] = siloPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
            options.Settings["Realtime:PrimarySiloEndpoint"] = primary;
            options.Settings["Realtime:EventsPerSecond"] = "100000";
            options.Settings["Realtime:EventBurst"] = "100000";
            return options;
        }

        public async ValueTask DisposeAsync()
        {
            await Second.DisposeAsync();
            await First.DisposeAsync();
            _folder.Dispose();
        }
    }

    private static string NewKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    private static string Url(TestServer server) => $"http://127.0.0.1:{server.Port}";

    /// <summary>Two people playing a staked match, each device keeping its own board from the room's events.</summary>
    private sealed class Table
    {
        public required string Name;
        public required Player[] People;
        public required RoomClient[] Clients;
        public required ReplicaDevice[] Devices;
        /// <summary>The room as it was made.</summary>
        public required RoomSnapshot Room;
        /// <summary>Events the room took (each one a row of its log).</summary>
        public int Taken;

        public string RoomKey => TestServer.RoomKey(Name, "1.4");

        public static Task<Table> Start(TestServer server, Player ann, Player ben) => Start(Url(server), ann, ben);

        public static async Task<Table> Start(string url, Player ann, Player ben)
        {
            var name = "log" + Guid.NewGuid().ToString("N")[..8];
            var a = await RoomClient.Connect(url, ann.Token, ann.Id);
            var b = await RoomClient.Connect(url, ben.Token, ben.Id);
            var room = (await a.Create(name, RefereeTests.Table("ClassicTwoPlayer1000", 2, Stake))).Room!;
            Assert.True((await b.Join(name)).Ok);
            await a.Next();
            await a.Raise(174, WireValue.Of(RefereeTests.RosterOf(ann.Id, ben.Id)));
            var ids = RefereeTests.IdsOf(await a.NextEvent());
            Assert.Equal(ids, RefereeTests.IdsOf(await b.NextEvent()));
            Assert.True(BotMoveText.TryParse(room.CustomProperties["bt"].Text, out var values, out var delays, out var error), error);
            int first = room.CustomProperties["fp"].Int;
            return new Table
            {
                Name = name,
                Room = room,
                People = [ann, ben],
                Clients = [a, b],
                Devices = [new ReplicaDevice(ann.Id, ids, "Classic", new BotMoveList(values, delays), first), new ReplicaDevice(ben.Id, ids, "Classic", new BotMoveList(values, delays), first)],
            };
        }

        private static async Task<RoomMessage> NextEvent(RoomClient c) => await c.Next(m => m.Kind != RoomMessageKind.Event);

        /// <summary>Plays up to <paramref name="events"/> events (all of them: to the end); after each one every device saw, <paramref name="seen"/> runs.</summary>
        public async Task Play(int events, Func<Task>? seen = null)
        {
            for (int played = 0; played < events && Devices.Any(d => d.WantsToAct); played++)
            {
                Assert.True(Taken < 20_000, "the match did not end");
                if (NextAct() is not var (i, act))
                    continue;
                await Clients[i].Raise(act.Code, act.Payload);
                Taken++;
                for (int j = 0; j < Clients.Length; j++)
                {
                    if (j == i && act.Code != 50)
                        continue;
                    var m = await NextEvent(Clients[j]);
                    Devices[j].Receive(m.Code, m.Payload!, Devices[i].Me);
                }
                if (seen != null)
                    await seen();
            }
        }

        /// <summary>The device whose turn it is and what it sends, or null when it has nothing to send yet.</summary>
        public (int Device, (byte Code, WireValue Payload) Act)? NextAct()
        {
            int i = Array.FindIndex(Devices, d => d.WantsToAct);
            return i >= 0 && Devices[i].Act() is { } act ? (i, act) : null;
        }

        /// <summary>Both devices reconnect to <paramref name="server"/> and resume their seats from what they saw last.</summary>
        public async Task<JoinResult[]> Resume(TestServer server)
        {
            await Reconnect(server);
            return await ResumeSeats();
        }

        private readonly long[] _seen = new long[2];

        public async Task Reconnect(TestServer server)
        {
            for (int i = 0; i < Clients.Length; i++)
            {
                _seen[i] = Clients[i].LastSeq;
                await Clients[i].DisposeAsync();
                Clients[i] = await RoomClient.Connect(Url(server), People[i].Token, People[i].Id);
            }
        }

        public async Task<JoinResult[]> ResumeSeats()
        {
            var results = new JoinResult[Clients.Length];
            for (int i = 0; i < Clients.Length; i++)
                results[i] = await Clients[i].Resume(Name, _seen[i]);
            return results;
        }

        public async Task DisposeClients()
        {
            foreach (var c in Clients)
                await c.DisposeAsync();
        }
    }

    private static async Task<int> Logged(TestServer server, string roomKey) =>
        (await server.Services.GetRequiredService<GameStore>().OpenMatchLogAsync(roomKey, 100_000))?.Events.Count ?? -1;

    private static async Task AssertEveryEntryClosedAndLedgerHolds(TestServer server)
    {
        var store = server.Services.GetRequiredService<GameStore>();
        Assert.Empty(await store.OpenEntriesAsync(long.MaxValue));
        var check = await store.CheckLedgerAsync();
        Assert.True(check.Holds, string.Join("; ", check.Mismatches));
    }

    /// <summary>The room's running match's log id and header.</summary>
    private static async Task<(long Id, MatchLogHeader Header)> RunningHeader(TestServer server, string roomKey)
    {
        var open = await server.Services.GetRequiredService<GameStore>().OpenMatchLogAsync(roomKey, 0);
        Assert.NotNull(open);
        return (open.Id, MatchLogHeader.TryRead(open.Header)!);
    }

    /// <summary>Once the match has ended its header holds the seed in the clear, and the log replays to the room's places.</summary>
    private static async Task AssertRevealedAndReplays(TestServer server, long logId, string room)
    {
        var log = await server.Services.GetRequiredService<GameStore>().MatchLogAsync(logId, 100_000);
        var header = MatchLogHeader.TryRead(log!.Header)!;
        Assert.NotNull(log.EndedAt);
        Assert.Null(header.SealedSeed);
        var replayed = Quillon.Server.GameServer.Replay.MatchProof.Replay(header, [.. log.Events.Select(e => e.Body)]);
        Assert.Null(replayed.Fault);
        var places = await server.Services.GetRequiredService<GameStore>().RoomPlacesAsync(room);
        Assert.Equal(places.Where(p => p.Place > 0).ToDictionary(p => p.UserId, p => p.Place), replayed.Places.Where(p => p.Place > 0).ToDictionary(p => p.UserId, p => p.Place));
    }

    /// <summary>
    /// The devices agree on the board and the winner the room placed; the winner's claim, repeated, pays once; the
    /// other device reports its loss, as the game does.
    /// </summary>
    private static async Task ClaimPlacesAndAssertPaidOnce(TestServer server, ApiClient api, Table table, Player ann, Player ben)
    {
        for (int p = 0; p < 2; p++)
            for (int k = 0; k < BoardModel.PawnsPerPlayer; k++)
                Assert.Equal(table.Devices[0].Board.Position(p, k), table.Devices[1].Board.Position(p, k));
        var places = (await server.Services.GetRequiredService<GameStore>().RoomPlacesAsync(table.Name)).ToDictionary(p => p.UserId, p => p.Place);
        var winner = places.Single(p => p.Value == 1).Key;
        Assert.All(table.Devices, d => Assert.Equal(winner, d.Finished[0]));
        var win = TableList.FirstPlacePay(Stake, server.Services.GetRequiredService<IOptions<GameServerOptions>>().Value.WinBonusPercent);
        foreach (var p in new[] { ann, ben })
        {
            var (position, amount) = p.Id == winner ? ("1", win) : ("4", 0);
            for (int report = 0; report < 2; report++)
                await api.PostAsync("user/result_insert1", p.Token, ("user_id", p.Id), ("game_id", "1"), ("position", position), ("room_id", table.Name), ("amount", amount.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            Assert.Equal(p.Id == winner ? 15000 - Stake + win : 15000 - Stake, await api.BalanceAsync(p));
        }
    }

    /// <summary>Waits for the room's log to close (just after the event that ended the match was relayed).</summary>
    private static async Task WaitForLogEnd(TestServer server, string roomKey)
    {
        var deadline = DateTime.UtcNow + RoomClient.Patience;
        while (await Logged(server, roomKey) != -1)
        {
            Assert.True(DateTime.UtcNow < deadline, "the match's log was not closed");
            await Task.Delay(20, TestContext.Current.CancellationToken);
        }
    }

    public static TheoryData<bool> Storages => new() { false, true };

    /// <summary>
    /// The instance holding the room stops mid-turn: every event a device saw was in the log when it saw it; the
    /// devices resume on the other instance, get the room's match, finish on the referee's board, and the winner is
    /// paid once by the ledger.
    /// </summary>
    [Theory]
    [MemberData(nameof(Storages))]
    public async Task A_match_whose_instance_stops_goes_on_from_its_log_and_pays_once(bool postgres)
    {
        string? pg = null;
        if (postgres)
            pg = Requires.Env(PostgresServerFixture.Variable, PostgresServerFixture.HowToSet);
        await using var pair = await Pair.Start(pg);
        using var api = new ApiClient(pair.First);
        var (ann, ben) = (await api.GuestAsync(), await api.GuestAsync());
        // Both connect to the second instance, which therefore holds their room.
        var table = await Table.Start(pair.Second, ann, ben);
        long logId;
        try
        {
            Assert.Equal(0, await Logged(pair.First, table.RoomKey));
            await table.Play(30, async () => Assert.Equal(table.Taken, await Logged(pair.First, table.RoomKey)));
            Assert.True(table.Devices.Any(d => d.WantsToAct), "the match should still be running");
            Assert.Equal((15000 - Stake, 15000 - Stake), (await api.BalanceAsync(ann), await api.BalanceAsync(ben)));
            logId = (await RunningHeader(pair.First, table.RoomKey)).Id;

            await pair.Second.App.StopAsync(TestContext.Current.CancellationToken);
            var resumed = await table.Resume(pair.First);
            Assert.All(resumed, r => Assert.True(r.Ok, r.Message));
            // The room's table, seed commitment and computer players' list are the ones it was made with.
            foreach (var property in new[] { "m", "st", "fp", "dc", "bt" })
                Assert.All(resumed, r => Assert.True(table.Room.CustomProperties[property].SameAs(r.Room!.CustomProperties[property]), property));
            for (int i = 0; i < table.Clients.Length; i++)
            {
                var state = (await table.Clients[i].Next(m => m.Kind != RoomMessageKind.MatchState)).State!;
                Assert.Equal(table.Devices[i].Current, state.Current);
                for (int g = 0; g < state.Pawns.Length; g++)
                    Assert.Equal(table.Devices[i].Board.Position(g / BoardModel.PawnsPerPlayer, g % BoardModel.PawnsPerPlayer), state.Pawns[g]);
            }
            await table.Play(int.MaxValue);
        }
        finally
        {
            await table.DisposeClients();
        }

        await ClaimPlacesAndAssertPaidOnce(pair.First, api, table, ann, ben);
        await WaitForLogEnd(pair.First, table.RoomKey);
        // The other instance unsealed the seed: the dice it drew are the ones the seed gives.
        await AssertRevealedAndReplays(pair.First, logId, table.Name);
        await AssertEveryEntryClosedAndLedgerHolds(pair.First);
    }

    /// <summary>
    /// A member connected to the instance that stays, in a room whose instance stops: its next call neither fails with
    /// a fault nor loses the seat; the connection is handed on (the close that says connect again), and the member
    /// resumes on the instance that stays with the room's match first.
    /// </summary>
    [Fact]
    public async Task A_member_on_the_other_instance_is_handed_on_when_its_room_comes_back_from_its_log()
    {
        await using var pair = await Pair.Start(null);
        using var api = new ApiClient(pair.First);
        var (ann, ben) = (await api.GuestAsync(), await api.GuestAsync());
        var table = await Table.Start(pair.Second, ann, ben);
        try
        {
            await table.Play(6);
            // Ben's connection moves to the instance that stays; the room stays on the other.
            var seen = table.Clients[1].LastSeq;
            await table.Clients[1].DisposeAsync();
            table.Clients[1] = await RoomClient.Connect(Url(pair.First), ben.Token, ben.Id);
            Assert.True((await table.Clients[1].Resume(table.Name, seen)).Ok);
            var closed = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);
            table.Clients[1].Connection.Closed += e =>
            {
                closed.TrySetResult(e);
                return Task.CompletedTask;
            };

            await pair.Second.App.StopAsync(TestContext.Current.CancellationToken);
            seen = table.Clients[1].LastSeq;
            var call = Microsoft.AspNetCore.SignalR.Client.HubConnectionExtensions.InvokeAsync(table.Clients[1].Connection, "RequestMatchState", TestContext.Current.CancellationToken);
            Assert.Contains(ServiceEvents.ReconnectElsewhereText, (await closed.Task.WaitAsync(RoomClient.Patience, TestContext.Current.CancellationToken))?.Message);
            // The call is never answered (neither refused nor failed): it ends with the close, and the game sends it again after the resume.
            var failure = await Record.ExceptionAsync(() => call);
            Assert.Contains(ServiceEvents.ReconnectElsewhereText, failure?.Message);

            await table.Clients[1].DisposeAsync();
            table.Clients[1] = await RoomClient.Connect(Url(pair.First), ben.Token, ben.Id);
            Assert.True((await table.Clients[1].Resume(table.Name, seen)).Ok);
            var state = (await table.Clients[1].Next(m => m.Kind != RoomMessageKind.MatchState)).State!;
            Assert.Equal(table.Devices[1].Current, state.Current);
        }
        finally
        {
            await table.DisposeClients();
        }
    }

    /// <summary>
    /// While the match runs, its seed is nowhere in the database's files, only sealed in its log's header (and it is
    /// the seed the room committed to); once the match is over the header holds it in the clear and the log replays.
    /// </summary>
    [Fact]
    public async Task A_running_matchs_seed_is_only_sealed_in_the_database_and_revealed_once_it_ends()
    {
        var options = new TestServerOptions();
        options.Settings["Realtime:EventsPerSecond"] = "100000";
        options.Settings["Realtime:EventBurst"] = "100000";
        await using var server = await TestServer.StartAsync(options);
        using var api = new ApiClient(server);
        var table = await Table.Start(server, await api.GuestAsync(), await api.GuestAsync());
        try
        {
            await table.Play(12);
            var (logId, header) = await RunningHeader(server, table.RoomKey);
            Assert.Null(header.Seed);
            var seed = server.Services.GetRequiredService<SeedSeal>().Unseal(header.SealedSeed!, table.RoomKey);
            Assert.NotNull(seed);
            Assert.Equal(table.Room.CustomProperties[RefereeProperties.Commitment].Text, FairDice.Commitment(seed));
            // Nor under another room's name: the seal is bound to its room.
            Assert.Null(server.Services.GetRequiredService<SeedSeal>().Unseal(header.SealedSeed!, table.RoomKey + "x"));
            var hex = Convert.ToHexStringLower(seed);
            foreach (var file in Directory.GetFiles(server.DataFolder, "quillon.db*"))
            {
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                var bytes = new byte[stream.Length];
                stream.ReadExactly(bytes);
                foreach (var secret in new[] { System.Text.Encoding.ASCII.GetBytes(hex), System.Text.Encoding.ASCII.GetBytes(hex.ToUpperInvariant()), seed })
                    Assert.True(bytes.AsSpan().IndexOf(secret) < 0, $"{Path.GetFileName(file)} holds the running match's seed");
            }

            await table.Play(int.MaxValue);
            await WaitForLogEnd(server, table.RoomKey);
            var ended = await server.Services.GetRequiredService<GameStore>().MatchLogAsync(logId, 0);
            Assert.Equal(hex, MatchLogHeader.TryRead(ended!.Header)!.Seed);
            await AssertRevealedAndReplays(server, logId, table.Name);
        }
        finally
        {
            await table.DisposeClients();
        }
    }

    /// <summary>
    /// The instance that takes the room over has another seed key than the one that sealed it: the room does not come
    /// back, the log says why in a line naming the setting, and every entry is paid back once.
    /// </summary>
    [Fact]
    public async Task A_seed_sealed_with_another_key_is_not_recovered_and_every_entry_is_refunded_once()
    {
        var log = new LogCapture();
        await using var pair = await Pair.Start(null, otherSeedKey: true, firstLog: log);
        using var api = new ApiClient(pair.First);
        var (ann, ben) = (await api.GuestAsync(), await api.GuestAsync());
        var table = await Table.Start(pair.Second, ann, ben);
        try
        {
            await table.Play(6);
            await pair.Second.App.StopAsync(TestContext.Current.CancellationToken);
            Assert.All(await table.Resume(pair.First), r => Assert.True(r.Ok, r.Message));
            foreach (var c in table.Clients)
            {
                var notice = await c.NextEvent();
                Assert.Equal((ServiceEvents.MatchVoided, ServiceEvents.MatchLogLostText), (notice.Code, notice.Payload!.Text));
            }
            await table.Resume(pair.First);
        }
        finally
        {
            await table.DisposeClients();
        }
        Assert.Contains("does not unseal with MatchLog:SeedKey", log.Text);
        Assert.Equal((15000, 15000), (await api.BalanceAsync(ann), await api.BalanceAsync(ben)));
        await AssertEveryEntryClosedAndLedgerHolds(pair.First);
    }

    /// <summary>A log written before seeds were sealed (its header holds the seed in hex) still brings its room back.</summary>
    [Fact]
    public async Task A_log_with_its_seed_in_the_clear_still_brings_its_room_back()
    {
        await using var pair = await Pair.Start(null);
        using var api = new ApiClient(pair.First);
        var table = await Table.Start(pair.Second, await api.GuestAsync(), await api.GuestAsync());
        try
        {
            await table.Play(8);
            await pair.Second.App.StopAsync(TestContext.Current.CancellationToken);
            var (logId, header) = await RunningHeader(pair.First, table.RoomKey);
            var seed = pair.First.Services.GetRequiredService<SeedSeal>().Unseal(header.SealedSeed!, table.RoomKey)!;
            var plain = header.Revealed(seed).Write().Replace("'", "''", StringComparison.Ordinal);
            await pair.First.ExecSqlAsync($"UPDATE match_logs SET header = '{plain}' WHERE id = {logId}");
            Assert.All(await table.Resume(pair.First), r => Assert.True(r.Ok, r.Message));
            for (int i = 0; i < table.Clients.Length; i++)
                Assert.Equal(table.Devices[i].Current, (await table.Clients[i].Next(m => m.Kind != RoomMessageKind.MatchState)).State!.Current);
            await table.Play(int.MaxValue);
            await WaitForLogEnd(pair.First, table.RoomKey);
            await AssertRevealedAndReplays(pair.First, logId, table.Name);
        }
        finally
        {
            await table.DisposeClients();
        }
    }

    /// <summary>
    /// The turn's clock goes on where it was: a turn that had run for 15 s before the room's instance stopped is
    /// handed over 10 s (its 20 s and the 5 s of grace) after the room came back, not a whole turn later.
    /// </summary>
    [Fact]
    public async Task A_room_that_comes_back_keeps_the_turns_clock()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var pair = await Pair.Start(null, clock);
        using var api = new ApiClient(pair.First);
        var (ann, ben) = (await api.GuestAsync(), await api.GuestAsync());
        var table = await Table.Start(pair.Second, ann, ben);
        try
        {
            await table.Play(7);
            var onTurn = Array.FindIndex(table.Devices, d => d.WantsToAct);
            clock.Advance(TimeSpan.FromSeconds(15));
            await pair.Second.App.StopAsync(TestContext.Current.CancellationToken);
            Assert.All(await table.Resume(pair.First), r => Assert.True(r.Ok, r.Message));
            foreach (var c in table.Clients)
                await c.Next(m => m.Kind != RoomMessageKind.MatchState);
            clock.Advance(TimeSpan.FromSeconds(9));
            var marker = "marker;" + Guid.NewGuid().ToString("N")[..8];
            await table.Clients[1 - onTurn].Raise(175, WireValue.Of(marker));
            Assert.Equal(marker, (await table.Clients[onTurn].NextEvent()).Payload!.Text);
            clock.Advance(TimeSpan.FromSeconds(1));
            foreach (var c in table.Clients)
                Assert.Equal(EventCodes.NextPlayerTurn, (await c.NextEvent()).Code);
        }
        finally
        {
            await table.DisposeClients();
        }
    }

    /// <summary>
    /// Nobody comes back to a room whose instance stopped: once its log has been quiet for a while the room is woken
    /// from it on the other instance, keeps the seats for their time, then calls the match off and pays each entry back once.
    /// </summary>
    [Fact]
    public async Task A_room_nobody_comes_back_to_is_woken_from_its_quiet_log_and_refunded_once()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var pair = await Pair.Start(null, clock);
        using var api = new ApiClient(pair.First);
        var (ann, ben) = (await api.GuestAsync(), await api.GuestAsync());
        var table = await Table.Start(pair.Second, ann, ben);
        await table.Play(5);
        await pair.Second.App.StopAsync(TestContext.Current.CancellationToken);
        await table.DisposeClients();
        Assert.Equal((15000 - Stake, 15000 - Stake), (await api.BalanceAsync(ann), await api.BalanceAsync(ben)));

        // The log goes quiet; the next round wakes the room, whose seats are then kept for their time.
        var options = pair.First.Services.GetRequiredService<IOptions<MatchLogOptions>>().Value;
        clock.Advance(options.PruneInterval);
        var deadline = DateTime.UtcNow + RoomClient.Patience;
        while (await Logged(pair.First, table.RoomKey) <= table.Taken)
        {
            Assert.True(DateTime.UtcNow < deadline, "the quiet room was not woken");
            await Task.Delay(20, TestContext.Current.CancellationToken);
        }
        // A seat is kept at most this long (the table keeps them as long as it may).
        var keep = pair.First.Services.GetRequiredService<IOptions<RealtimeOptions>>().Value.MaxSeatKeeping;
        deadline = DateTime.UtcNow + RoomClient.Patience;
        while (await api.BalanceAsync(ann) != 15000 || await api.BalanceAsync(ben) != 15000)
        {
            Assert.True(DateTime.UtcNow < deadline, "the woken room's match was not called off");
            clock.Advance(keep / 8);
            await Task.Delay(50, TestContext.Current.CancellationToken);
        }
        // The log is closed just after the refunds are written.
        deadline = DateTime.UtcNow + RoomClient.Patience;
        while (await Logged(pair.First, table.RoomKey) != -1)
        {
            Assert.True(DateTime.UtcNow < deadline, "the called-off match's log was not closed");
            await Task.Delay(20, TestContext.Current.CancellationToken);
        }
        Assert.Equal(0, await pair.First.Services.GetServices<IHostedService>().OfType<MatchLogWakeUp>().Single().WakeAsync(options.QuietAfter));
        await AssertEveryEntryClosedAndLedgerHolds(pair.First);
    }

    /// <summary>
    /// The room's instance dies without a chance to drain (a second process on the same database, killed): every
    /// event a device saw is in the log, and the devices play on on the other instance once the cluster has seen the
    /// first one gone; the winner is paid once and the ledger holds. With Redis the instances share no silo of
    /// theirs but the cluster's membership in Redis, and one PostgreSQL database.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_silo_that_dies_without_draining_loses_no_event_a_device_saw(bool redis)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "runs the second instance as a process");
        using var folder = new TempFolder();
        var (key, seedKey) = (NewKey(), NewKey());
        var options = new TestServerOptions { DataFolder = folder.Path };
        var shared = new Dictionary<string, string>
        {
            ["Server:TokenKey"] = key,
            ["MatchLog:SeedKey"] = seedKey,
            // The devices connect again and again while the cluster has not yet counted the dead instance out.
            ["Realtime:ConnectBurst"] = "10000",
            ["Realtime:EventsPerSecond"] = "100000",
            ["Realtime:EventBurst"] = "100000",
        };
        var primary = FreePort.Next();
        if (redis)
        {
            options.Postgres = Requires.Env(PostgresServerFixture.Variable, PostgresServerFixture.HowToSet);
            shared["Realtime:Clustering"] = "Redis";
            shared["Realtime:RedisConnectionString"] = Requires.Env("QUILLON_TEST_REDIS", "start redis-server (e.g. on 127.0.0.1:56379) and set QUILLON_TEST_REDIS=127.0.0.1:56379");
            shared["Realtime:ClusterId"] = "test-" + Guid.NewGuid().ToString("N")[..8];
            shared["Realtime:AdvertisedAddress"] = "127.0.0.1";
        }
        foreach (var (k, v) in shared)
            options.Settings[k] = v;
        options.Settings["Realtime:SiloPort"] = primary.ToString(System.Globalization.CultureInfo.InvariantCulture);
        await using var first = await TestServer.StartAsync(options);
        int port = FreePort.Next();
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Quillon.Server"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in (string[])[$"--urls=http://127.0.0.1:{port}", .. first.StorageArgs, $"--Realtime:SiloPort={FreePort.Next()}",
                     "--Realtime:MaxConnectionsPerAddress=1000000", "--Logging:LogLevel:Default=Warning", .. shared.Select(s => $"--{s.Key}={s.Value}")])
            start.ArgumentList.Add(arg);
        if (!redis)
            start.ArgumentList.Add($"--Realtime:PrimarySiloEndpoint=127.0.0.1:{primary}");
        using var second = Process.Start(start)!;
        var output = second.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var errors = second.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        using var api = new ApiClient(first);
        var (ann, ben) = (await api.GuestAsync(), await api.GuestAsync());
        Table? table = null;
        try
        {
            var url = $"http://127.0.0.1:{port}";
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (table == null)
            {
                Assert.False(second.HasExited, "the second instance exited at start");
                try { table = await Table.Start(url, ann, ben); }
                catch (Exception e) when (e is HttpRequestException or System.Net.WebSockets.WebSocketException && DateTime.UtcNow < deadline)
                {
                    await Task.Delay(200, TestContext.Current.CancellationToken);
                }
            }
            await table.Play(20);
            second.Kill();
            await second.WaitForExitAsync(TestContext.Current.CancellationToken);
            Assert.Equal(table.Taken, await Logged(first, table.RoomKey));

            // The other instance takes the room once the cluster counts the dead one out.
            deadline = DateTime.UtcNow + TimeSpan.FromSeconds(120);
            while (true)
            {
                try
                {
                    await table.Reconnect(first);
                    if ((await table.ResumeSeats()).All(r => r.Ok))
                        break;
                }
                catch (Exception e) when (e is HubException or TimeoutException or OperationCanceledException or System.Net.WebSockets.WebSocketException) { }
                Assert.True(DateTime.UtcNow < deadline, "the room did not come back on the other instance");
                await Task.Delay(500, TestContext.Current.CancellationToken);
            }
            await table.Play(int.MaxValue);
        }
        finally
        {
            if (table != null)
                await table.DisposeClients();
            if (!second.HasExited)
                second.Kill(entireProcessTree: true);
        }
        await Task.WhenAll(output, errors);
        await ClaimPlacesAndAssertPaidOnce(first, api, table, ann, ben);
        await AssertEveryEntryClosedAndLedgerHolds(first);
    }

    /// <summary>
    /// An event the log cannot take (its table gone from the database, or the match past its events) is never
    /// relayed: the match is called off, every member is told why, and each entry is paid back once.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_event_the_log_cannot_take_calls_the_match_off_before_anyone_hears_of_it(bool pastItsEvents)
    {
        var options = new TestServerOptions();
        options.Settings["Realtime:EventsPerSecond"] = "100000";
        options.Settings["Realtime:EventBurst"] = "100000";
        options.Settings["MatchLog:MaxEventsPerMatch"] = "100";
        await using var server = await TestServer.StartAsync(options);
        using var api = new ApiClient(server);
        var (ann, ben) = (await api.GuestAsync(), await api.GuestAsync());
        var table = await Table.Start(server, ann, ben);
        try
        {
            await table.Play(pastItsEvents ? 100 : 5);
            Assert.True(table.Devices.Any(d => d.WantsToAct), "the match should still be running");
            if (!pastItsEvents)
                await server.ExecSqlAsync("DROP TABLE match_log_events");
            var (i, act) = table.NextAct() ?? throw new InvalidOperationException("no device has an event to send");
            var refused = await Assert.ThrowsAsync<HubException>(() => table.Clients[i].Raise(act.Code, act.Payload));
            Assert.Contains("called off", refused.Message);
            foreach (var c in table.Clients)
            {
                var notice = await c.NextEvent();
                Assert.Equal((ServiceEvents.MatchVoided, ServiceEvents.MatchLogLostText), (notice.Code, notice.Payload!.Text));
            }
        }
        finally
        {
            await table.DisposeClients();
        }
        Assert.Equal((15000, 15000), (await api.BalanceAsync(ann), await api.BalanceAsync(ben)));
        await AssertEveryEntryClosedAndLedgerHolds(server);
    }

    /// <summary>
    /// A log damaged while the room's instance was away (its header, an event missing from the middle, a row that
    /// does not read) calls the match off when the room comes back: each entry is paid back once, and the members
    /// are told why when the log still names their seats (a header that does not read leaves no seat to resume).
    /// </summary>
    [Theory]
    [InlineData("UPDATE match_logs SET header = '{\"Seed\":' WHERE ended_at IS NULL", false)]
    [InlineData("DELETE FROM match_log_events WHERE seq = 2", true)]
    [InlineData("UPDATE match_log_events SET body = 'M9' WHERE seq = 3", true)]
    public async Task A_log_that_does_not_read_calls_the_match_off_and_refunds_once(string damage, bool seatsKept)
    {
        await using var pair = await Pair.Start(null);
        using var api = new ApiClient(pair.First);
        var (ann, ben) = (await api.GuestAsync(), await api.GuestAsync());
        var table = await Table.Start(pair.Second, ann, ben);
        try
        {
            await table.Play(6);
            await pair.Second.App.StopAsync(TestContext.Current.CancellationToken);
            await pair.First.ExecSqlAsync(damage);
            var resumed = await table.Resume(pair.First);
            Assert.All(resumed, r => Assert.Equal(seatsKept ? JoinError.None : JoinError.SeatLost, r.Error));
            if (seatsKept)
            {
                foreach (var c in table.Clients)
                {
                    var notice = await c.NextEvent();
                    Assert.Equal((ServiceEvents.MatchVoided, ServiceEvents.MatchLogLostText), (notice.Code, notice.Payload!.Text));
                    await Assert.ThrowsAsync<HubException>(() => c.Raise(EventCodes.DiceRoll, WireValue.Of("0")));
                }
            }
            // Coming back again finds nothing more to refund.
            await table.Resume(pair.First);
        }
        finally
        {
            await table.DisposeClients();
        }
        // Paid back exactly once: a second refund would show in the balances.
        Assert.Equal((15000, 15000), (await api.BalanceAsync(ann), await api.BalanceAsync(ben)));
        await AssertEveryEntryClosedAndLedgerHolds(pair.First);
    }
}
