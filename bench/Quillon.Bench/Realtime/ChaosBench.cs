using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using Npgsql;
using Quillon.Bench.Referee;
using Quillon.Contracts;
using Quillon.Server.Common;
using Quillon.Server.Common.Sessions;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Realtime.Referee;
using Quillon.TestSupport;
using Device = Quillon.Bench.Referee.ServiceMatches.Device;

namespace Quillon.Bench.Realtime;

/// <summary>
/// Instances lost mid-match: three server processes on one PostgreSQL database with Redis clustering, staked two-person
/// matches played by headless devices over SignalR (each device on an instance of its own), then one instance killed
/// (SIGKILL) and another stopped (SIGTERM, the drain) while matches run. Devices whose connection or room fails connect
/// again to the survivor and resume their seats. Prints matches resumed, voided and refunded, lost (an entry left with
/// neither a result nor a refund), the coins the ledger check finds created or lost, and how long until every affected
/// seat played again, each beside its goal.
/// Usage: <c>chaos [matches, default 300] [matches at once, default 40]</c>, with QUILLON_TEST_POSTGRES and
/// QUILLON_TEST_REDIS set (as .ci/run sets them); run it inside <c>unshare -n</c> with its own PostgreSQL and Redis.
/// </summary>
internal static class ChaosBench
{
    private const int Stake = 500;
    private const double SeatP99GoalSeconds = 10;
    /// <summary>A match resumed more often than this has lost track of its room (two instances go, so two are expected).</summary>
    private const int MaxResumes = 3;
    private static readonly TimeSpan ResumePatience = TimeSpan.FromSeconds(45);
    private static readonly TimeSpan SettlePatience = TimeSpan.FromSeconds(120);

    /// <summary>How one match ended for the bench.</summary>
    private enum Outcome { Finished, Resumed, Voided, Abandoned, NotBegun }

    public static int Run(string[] args)
    {
        var matches = args.Length > 0 ? Math.Clamp(int.Parse(args[0], CultureInfo.InvariantCulture), 6, 5000) : 300;
        var atOnce = args.Length > 1 ? Math.Clamp(int.Parse(args[1], CultureInfo.InvariantCulture), 2, 500) : 40;
        var postgres = Environment.GetEnvironmentVariable("QUILLON_TEST_POSTGRES");
        var redis = Environment.GetEnvironmentVariable("QUILLON_TEST_REDIS");
        if (string.IsNullOrWhiteSpace(postgres) || string.IsNullOrWhiteSpace(redis))
        {
            Console.WriteLine("chaos needs QUILLON_TEST_POSTGRES and QUILLON_TEST_REDIS (start both as .ci/run does)");
            return 2;
        }
        return RunAsync(matches, atOnce, postgres, redis).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int matchCount, int atOnce, string postgres, string redis)
    {
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var run = Guid.NewGuid().ToString("N")[..10];
        var folder = Path.Combine(Path.GetTempPath(), "quillon-chaos-" + run);
        var database = "quillon_chaos_" + run;
        await using (var admin = new NpgsqlConnection(postgres))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {database}", admin);
            await create.ExecuteNonQueryAsync();
        }
        var connection = new NpgsqlConnectionStringBuilder(postgres) { Database = database }.ConnectionString;
        var servers = new List<(Process Process, string Url)>();
        try
        {
            string[] settings =
            [
                $"--Server:PostgresConnectionString={connection}", "--Realtime:Clustering=Redis", $"--Realtime:RedisConnectionString={redis}",
                $"--Realtime:ClusterId=chaos{run}", "--Realtime:AdvertisedAddress=127.0.0.1", "--Realtime:EventsPerSecond=100000",
                "--Realtime:EventBurst=100000", "--Realtime:ConnectBurst=100000", "--Server:DrainWindow=00:00:10",
                // Rooms nobody calls again are woken from their quiet logs within the bench's wait for every entry to settle.
                "--MatchLog:PruneInterval=00:00:05", "--MatchLog:QuietAfter=00:01:00",
                // The instances' own errors about the lost ones would drown the figures.
                "--Logging:LogLevel:Default=Critical", "--Logging:LogLevel:Orleans=None", "--Logging:LogLevel:Polly=None",
            ];
            var primarySilo = 0;
            for (var s = 0; s < 3; s++)
            {
                var (process, url, silo) = await LoadProcesses.StartServer(folder, key, s, primarySilo, null, settings);
                if (s == 0)
                    primarySilo = silo;
                servers.Add((process, url));
            }
            var provider = new PostgresProvider(connection);
            var store = new GameStore(provider);
            var tokens = new SessionTokens(Options.Create(new ServerOptions { TokenKey = key, TokenLifetime = TimeSpan.FromDays(1) }), TimeProvider.System);
            Console.WriteLine($"chaos: 3 instances (PostgreSQL, Redis clustering), {matchCount} staked two-person matches of {Stake} coins, {atOnce} at once, machine load {LoadProcesses.MachineLoad()}");

            var table = new Table(servers.Select(s => s.Url).ToArray(), tokens, store);
            var clock = Stopwatch.StartNew();
            int started = 0, done = 0;
            var gate = new SemaphoreSlim(atOnce);
            var games = Enumerable.Range(0, matchCount).Select(async m =>
            {
                await gate.WaitAsync();
                try
                {
                    Interlocked.Increment(ref started);
                    return await table.Play(m);
                }
                finally
                {
                    Interlocked.Increment(ref done);
                    gate.Release();
                }
            }).ToArray();

            // The chaos: once a third of the matches have begun, one instance dies and, a few seconds on, another drains.
            while (Volatile.Read(ref started) < matchCount / 3 + atOnce)
                await Task.Delay(100);
            await Task.Delay(2000);
            table.Lose(1);
            servers[1].Process.Kill();
            Console.WriteLine($"{clock.Elapsed.TotalSeconds,6:F1} s: instance 1 killed (SIGKILL)");
            await Task.Delay(3000);
            table.Lose(2);
            using (var term = Process.Start("kill", ["-TERM", servers[2].Process.Id.ToString(CultureInfo.InvariantCulture)]))
                await term.WaitForExitAsync();
            Console.WriteLine($"{clock.Elapsed.TotalSeconds,6:F1} s: instance 2 told to stop (SIGTERM)");

            var all = Task.WhenAll(games);
            while (await Task.WhenAny(all, Task.Delay(15_000)) != all)
                Console.WriteLine($"{clock.Elapsed.TotalSeconds,6:F1} s: {Volatile.Read(ref done)} of {matchCount} matches done");
            var outcomes = await all;
            Console.WriteLine($"{clock.Elapsed.TotalSeconds,6:F1} s: every device is done");

            // Rooms nobody came back to settle by their seats' keep; wait for every entry to have a result or a refund.
            var deadline = DateTime.UtcNow + SettlePatience;
            IReadOnlyList<OpenEntry> open;
            while ((open = await store.OpenEntriesAsync(long.MaxValue)).Count > 0 && DateTime.UtcNow < deadline)
                await Task.Delay(1000);
            var check = await store.CheckLedgerAsync();
            await provider.DisposeAsync();

            var affected = outcomes.Count(o => o is not (Outcome.Finished or Outcome.NotBegun));
            var lostRooms = open.Select(e => e.RoomKey).Distinct().Count();
            var seats = table.SeatSeconds;
            var p50 = Percentile(seats, 0.5);
            var p99 = Percentile(seats, 0.99);
            var created = check.AllRows - check.BroughtIn + check.Mismatches.Sum(x => x.Balance - x.Rows);
            Console.WriteLine($"matches played                {matchCount} ({outcomes.Count(o => o == Outcome.Finished)} untouched, {affected} affected by the lost instances, {outcomes.Count(o => o == Outcome.NotBegun)} lost before their roster)");
            Console.WriteLine($"matches resumed               {outcomes.Count(o => o == Outcome.Resumed)}   (goal: every affected match that can go on)");
            Console.WriteLine($"matches voided and refunded   {outcomes.Count(o => o == Outcome.Voided)}   (goal: only those that cannot go on)");
            Console.WriteLine($"devices that gave up          {outcomes.Count(o => o == Outcome.Abandoned)}   (goal: 0; their rooms settle by the seats' keep)");
            Console.WriteLine($"boards redrawn on resuming    {table.Redrawn}   (a device's board was not the room's: an event in flight or missed)");
            Console.WriteLine($"matches lost                  {lostRooms}   (goal: 0; rooms with an entry left with neither a result nor a refund)");
            Console.WriteLine($"coins created or lost         {created}   (goal: 0; ledger check {(check.Holds ? "holds" : "does not hold")}, brought in {check.BroughtIn}, all rows {check.AllRows}, house {check.House})");
            Console.WriteLine(seats.Count == 0
                ? "seats playing again           none affected"
                : $"seats playing again           {seats.Count} seats, p50 {p50:F1} s, p99 {p99:F1} s, max {seats.Max():F1} s   (goal: p99 < {SeatP99GoalSeconds} s)");
            Console.WriteLine($"machine load at the end {LoadProcesses.MachineLoad()}, {clock.Elapsed.TotalSeconds:F0} s in all");
            return 0;
        }
        finally
        {
            await LoadProcesses.Stop([], servers.Select(s => s.Process), folder);
            Npgsql.NpgsqlConnection.ClearAllPools();
            await using var admin = new NpgsqlConnection(postgres);
            await admin.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }
    }

    private static double Percentile(List<double> values, double share)
    {
        if (values.Count == 0)
            return 0;
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(share * sorted.Length) - 1)];
    }

    /// <summary>The matches' shared state: the instances still up, when each was lost, and the seats' times back.</summary>
    private sealed class Table(string[] urls, SessionTokens tokens, GameStore store)
    {
        private readonly bool[] _up = [true, true, true];
        private readonly ConcurrentBag<double> _seatSeconds = [];
        private TimeSpan _lastLoss = TimeSpan.MinValue;
        private readonly Stopwatch _clock = Stopwatch.StartNew();

        public List<double> SeatSeconds => [.. _seatSeconds];

        public void Lose(int instance)
        {
            lock (_up)
            {
                _up[instance] = false;
                _lastLoss = _clock.Elapsed;
            }
        }

        private string UrlFor(int preferred)
        {
            lock (_up)
            {
                for (int i = 0; i < urls.Length; i++)
                    if (_up[(preferred + i) % urls.Length])
                        return urls[(preferred + i) % urls.Length];
            }
            return urls[0];
        }

        /// <summary>One staked match to its end; devices that lose their connection or room resume on an instance still up.</summary>
        public async Task<Outcome> Play(int m)
        {
            var code = "chaos" + m.ToString(CultureInfo.InvariantCulture);
            long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            long[] ids = [await ServiceMatches.NewPlayer(store, "a" + code, now), await ServiceMatches.NewPlayer(store, "b" + code, now)];
            var devices = new Device[2];
            var rostered = false;
            try
            {
                ReplicaDevice[] replicas;
                try
                {
                    devices[0] = await Device.Connect(UrlFor(m), tokens, ServiceMatches.Text(ids[0]));
                    devices[1] = await Device.Connect(UrlFor(m + 1), tokens, ServiceMatches.Text(ids[1]));
                    var properties = new Dictionary<string, WireValue>
                    {
                        [RefereeProperties.Mode] = WireValue.Of("Quick"),
                        [RefereeProperties.FirstPlayer] = WireValue.Of(0),
                        [RefereeProperties.Stake] = WireValue.Of(Stake),
                    };
                    var created = await devices[0].Create(code, new RoomSettings { MaxPlayers = 2, IsVisible = false, PlayerTtlMs = 20_000, CustomProperties = properties });
                    await devices[1].Join(code);
                    await devices[0].Next();
                    rostered = true;
                    await devices[1].Raise(EventCodes.BeginPrivateGame,
                        WireValue.Of(new Roster([devices[1].Id, devices[0].Id], ["B", "A"], ["1", "1"]).ToBytes()));
                    var order = ServiceMatches.OrderOf(await devices[0].NextEvent());
                    await devices[1].NextEvent();
                    if (!BotMoveText.TryParse(created.CustomProperties[RefereeProperties.BotMoves].Text, out var values, out var delays, out var error))
                        throw new InvalidOperationException("the room's computer players' list does not read: " + error);
                    int first = created.CustomProperties[RefereeProperties.FirstPlayer].Int;
                    replicas = [.. devices.Select(d => new ReplicaDevice(d.Id, order, "Quick", new BotMoveList(values, delays), first))];
                }
                catch (Exception e) when (IsLoss(e))
                {
                    // Lost before the match began: without a roster nothing was staked; a roster the room may have
                    // taken leaves the room to settle by the seats' keep.
                    return rostered ? Outcome.Abandoned : Outcome.NotBegun;
                }
                return await PlayOn(code, ids, devices, replicas, now);
            }
            finally
            {
                foreach (var d in devices)
                    if (d != null)
                        await d.DisposeAsync();
            }
        }

        private async Task<Outcome> PlayOn(string code, long[] ids, Device[] devices, ReplicaDevice[] replicas, long now)
        {
            var outcome = Outcome.Finished;
            var waiting = new TimeSpan?[2];
            var resumes = 0;
            while (replicas.Any(r => r.WantsToAct))
            {
                try
                {
                    int i = Array.FindIndex(replicas, r => r.WantsToAct);
                    // A device with nothing to send while it is its turn has lost track of the room.
                    if (replicas[i].Act() is not { } act)
                        return Outcome.Abandoned;
                    await devices[i].Raise(act.Code, act.Payload);
                    for (int j = 0; j < devices.Length; j++)
                    {
                        if (j == i && act.Code != EventCodes.DiceRoll)
                            continue;
                        var message = await devices[j].NextEvent();
                        if (message.Code == ServiceEvents.MatchVoided)
                            return Outcome.Voided;
                        replicas[j].Receive(message.Code, message.Payload!, devices[i].Id);
                        if (waiting[j] is { } since)
                        {
                            _seatSeconds.Add((_clock.Elapsed - since).TotalSeconds);
                            waiting[j] = null;
                        }
                    }
                }
                catch (Exception e) when (IsLoss(e))
                {
                    TimeSpan since;
                    lock (_up)
                        since = _lastLoss;
                    if (since == TimeSpan.MinValue)
                        throw;
                    // What the lost connection got but the device had not read yet is read first, as a game would have.
                    if (devices.Any(d => d.CalledOffUnread()))
                        return Outcome.Voided;
                    if (++resumes > MaxResumes)
                        return Outcome.Abandoned;
                    outcome = Outcome.Resumed;
                    var resumed = await Resume(code, devices);
                    if (resumed is not { } results)
                        return Outcome.Abandoned;
                    if (results.Any(r => r.Message?.Contains("paid back", StringComparison.Ordinal) == true))
                        return Outcome.Voided;
                    if (!results.All(r => r.Ok))
                        return Outcome.Abandoned;
                    for (int j = 0; j < devices.Length; j++)
                        waiting[j] ??= since;
                    // The event in flight when the instance went may or may not have been taken, and a device that
                    // resumed in a room still running gets what it missed: each redraws from the room's match, as the game does.
                    try
                    {
                        for (int j = 0; j < devices.Length; j++)
                        {
                            var (state, voided) = await devices[j].CatchUp();
                            if (voided)
                                return Outcome.Voided;
                            if (state is null)
                                return Outcome.Abandoned;
                            if (!SameBoard(state, replicas[j]))
                                Interlocked.Increment(ref _redrawn);
                            if (!replicas[j].Redraw(state))
                                return Outcome.Abandoned;
                        }
                    }
                    catch (Exception again) when (IsLoss(again))
                    {
                        // Lost again while catching up: the next event fails too, and the devices resume once more.
                    }
                }
            }
            // Both claim under the room's name as the game does: the winner first place, the other its loss (4).
            foreach (var (id, place) in new[] { (ids[0], 1), (ids[1], 1), (ids[0], 4), (ids[1], 4) })
                await store.RecordResultAsync(id, code, place, "bench" + code, 80, 2_000_000_000, now);
            return outcome;
        }

        private int _redrawn;

        /// <summary>Resumed devices whose board was not the room's (an event in flight, or events missed, when the instance went).</summary>
        public int Redrawn => Volatile.Read(ref _redrawn);

        /// <summary>Both devices connect again to an instance still up and resume their seats, until the room answers or patience runs out.</summary>
        private async Task<JoinResult[]?> Resume(string code, Device[] devices)
        {
            var seen = devices.Select(d => d.LastSeq).ToArray();
            var deadline = DateTime.UtcNow + ResumePatience;
            while (DateTime.UtcNow < deadline)
            {
                try
                {
                    var results = new JoinResult[devices.Length];
                    for (int i = 0; i < devices.Length; i++)
                    {
                        await devices[i].DisposeAsync();
                        devices[i] = await Device.Connect(UrlFor(0), tokens, devices[i].Id);
                        results[i] = await devices[i].Resume(code, seen[i]);
                    }
                    if (results.All(r => r.Ok) || results.Any(r => r.Message?.Contains("paid back", StringComparison.Ordinal) == true))
                        return results;
                }
                catch (Exception e) when (IsLoss(e)) { }
                await Task.Delay(250);
            }
            return null;
        }

        private static bool SameBoard(MatchState room, ReplicaDevice device) =>
            room.Current == device.Current
            && !room.Pawns.Where((p, g) => device.Board.Position(g / BoardModel.PawnsPerPlayer, g % BoardModel.PawnsPerPlayer) != p).Any();

        private static bool IsLoss(Exception e) =>
            e is HubException or IOException or TimeoutException or OperationCanceledException or InvalidOperationException
                or HttpRequestException or System.Net.WebSockets.WebSocketException or System.Threading.Channels.ChannelClosedException;
    }
}
