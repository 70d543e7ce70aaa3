using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Quillon.Bench.Referee;
using Quillon.Contracts;
using Quillon.Server.Common;
using Quillon.Server.Common.Sessions;
using Quillon.Server.Realtime;
using Quillon.Server.Realtime.Referee;
using Quillon.TestSupport;

namespace Quillon.Bench.Realtime;

/// <summary>
/// The players' cost of spectators: two people and two computer players play whole Master matches in a public room of
/// a server process on loopback (every event logged before it is relayed), one event at a time; each event's time
/// from the sender's call to the other device's receipt is measured. The spectators are connections of a worker
/// process at the lowest CPU priority. Matches they watch and matches nobody watches alternate in the same run, and the players' p99 with them
/// is printed beside the one without.
/// </summary>
internal static class SpectatorBench
{
    public const string WorkerCase = "spectators-worker";
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 6;
        int spectators = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100;
        return RunAsync(rounds, spectators).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int rounds, int spectators)
    {
        Console.WriteLine($"Spectators: {rounds} rounds of a match nobody watches and a match {spectators} spectators watch (load average {LoadProcesses.MachineLoad()})");
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var folder = Directory.CreateTempSubdirectory("quillon-spectators").FullName;
        var (server, url, _) = await LoadProcesses.StartServer(folder, key, 0, 0);
        var worker = LoadProcesses.StartSpectatorWorker(key, url, spectators);
        // The spectators' own work stands for devices elsewhere: on this shared machine it runs at the lowest CPU
        // priority, so the figure is the server's cost and not the worker's.
        worker.PriorityClass = ProcessPriorityClass.Idle;
        var workers = new List<Process> { worker };
        try
        {
            await LoadProcesses.Ask(workers, "ready", "ready", Patience);
            var tokens = Tokens(key);
            var without = new LatencyHistogram();
            var with = new LatencyHistogram();
            long turns = 0, gaps = 0;
            var clock = Stopwatch.StartNew();
            // A first match warms the service up; it is not counted.
            await PlayMatch(url, tokens, "warm", null, new LatencyHistogram());
            for (int round = 0; round < rounds; round++)
            {
                await PlayMatch(url, tokens, $"alone{round}", null, without);
                var seen = await PlayMatch(url, tokens, $"watched{round}", workers, with);
                turns += seen.Turns;
                gaps += seen.Gaps;
            }
            double p99Without = without.Percentile(0.99), p99With = with.Percentile(0.99);
            double change = p99With / Math.Max(LatencyHistogram.BucketMs, p99Without) - 1;
            Console.WriteLine($"  events nobody watches {without.Count}: p50 {without.Percentile(0.5):0.00} ms, p99 {p99Without:0.00} ms");
            Console.WriteLine($"  events {spectators} spectators watch {with.Count}: p50 {with.Percentile(0.5):0.00} ms, p99 {p99With:0.00} ms");
            Console.WriteLine($"  players' event p99 with spectators {p99With:0.00} ms beside {p99Without:0.00} ms without: {change * 100:+0.0;-0.0} % (goal under +10 %)");
            Console.WriteLine($"  turns the spectators got {turns}, turns missing in their streams {gaps} (goal 0); {clock.Elapsed.TotalSeconds:0.0} s, load average {LoadProcesses.MachineLoad()}");
            return gaps == 0 ? 0 : 1;
        }
        finally
        {
            await LoadProcesses.Stop(workers, [server], folder);
        }
    }

    private static SessionTokens Tokens(string key) =>
        new(Options.Create(new ServerOptions { TokenKey = key, TokenLifetime = TimeSpan.FromDays(1) }), TimeProvider.System);

    /// <summary>One whole match; with the worker, its spectators watch it from its first turn to its end. Answers the turns they got and the ones missing.</summary>
    private static async Task<(long Turns, long Gaps)> PlayMatch(string baseUrl, SessionTokens tokens, string name, List<Process>? spectators, LatencyHistogram latencies)
    {
        string ann = "1" + name, ben = "2" + name;
        await using var a = await ServiceMatches.Device.Connect(baseUrl, tokens, ann);
        await using var b = await ServiceMatches.Device.Connect(baseUrl, tokens, ben);
        var properties = new Dictionary<string, WireValue> { [RefereeProperties.Mode] = WireValue.Of("Master"), [RefereeProperties.FirstPlayer] = WireValue.Of(0) };
        var created = await a.Create(name, new RoomSettings { MaxPlayers = 4, CustomProperties = properties });
        await b.Join(name);
        await a.Next();
        await a.Raise(EventCodes.StartGame, WireValue.Of(new Roster([ann, ben, "_BOT2", "_BOT3"], ["A", "B", "C", "D"], ["1", "1", "1", "1"]).ToBytes()));
        var order = ServiceMatches.OrderOf(await a.NextEvent());
        await b.NextEvent();
        if (spectators != null)
            await LoadProcesses.Ask(spectators, "watch " + name, "watching", Patience);
        if (!BotMoveText.TryParse(created.CustomProperties[RefereeProperties.BotMoves].Text, out var values, out var delays, out var error))
            throw new InvalidOperationException("the room's computer players' list does not read: " + error);
        int first = created.CustomProperties[RefereeProperties.FirstPlayer].Int;
        var devices = new[] { a, b };
        foreach (var d in devices)
            d.Replica = new ReplicaDevice(d.Id, order, "Master", new BotMoveList(values, delays), first);
        while (!devices.Any(d => Enumerable.Range(0, 4).Any(d.Replica!.Board.HasFinished)) && devices.Any(d => d.Replica!.WantsToAct))
        {
            var actor = devices.First(d => d.Replica!.WantsToAct);
            if (actor.Replica!.Act() is not { } act)
                continue;
            var receiver = act.Code == EventCodes.DiceRoll ? actor : devices.Single(d => d != actor);
            var sent = Stopwatch.GetTimestamp();
            var raised = actor.Raise(act.Code, act.Payload);
            var message = await receiver.NextEvent();
            latencies.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
            await raised;
            foreach (var d in devices)
            {
                if (d == actor && act.Code != EventCodes.DiceRoll)
                    continue;
                var m = d == receiver ? message : await d.NextEvent();
                d.Replica!.Receive(m.Code, m.Payload!, actor.Id);
            }
        }
        if (spectators == null)
            return (0, 0);
        var over = (await LoadProcesses.Ask(spectators, "over", "over", Patience))[0].Split(' ');
        return (long.Parse(over[1], CultureInfo.InvariantCulture), long.Parse(over[2], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The spectators' process. Usage: <c>spectators-worker &lt;token key&gt; &lt;server url&gt; &lt;watchers&gt;</c>; commands on
    /// standard input: "ready", "watch &lt;room&gt;" (answered once every watcher has its first state), "over" (answered once
    /// every watcher has seen the match end, with the turns they got and the ones missing in their streams), "quit".
    /// </summary>
    internal static class Worker
    {
        public static int Run(string[] args)
        {
            var tokens = Tokens(args[0]);
            return RunAsync(tokens, args[1], int.Parse(args[2], CultureInfo.InvariantCulture)).GetAwaiter().GetResult();
        }

        private static async Task<int> RunAsync(SessionTokens tokens, string server, int count)
        {
            var watchers = new List<Watcher>();
            for (int i = 0; i < count; i++)
                watchers.Add(await Watcher.Connect(server, tokens.Issue("900" + i.ToString(CultureInfo.InvariantCulture))));
            string? line;
            while ((line = Console.ReadLine()) != null)
            {
                var parts = line.Split(' ');
                switch (parts[0])
                {
                    case "ready":
                        Console.WriteLine("ready");
                        break;
                    case "watch":
                        await Task.WhenAll(watchers.Select(w => w.Watch(parts[1])));
                        Console.WriteLine("watching");
                        break;
                    case "over":
                        var seen = await Task.WhenAll(watchers.Select(w => w.UntilOver()));
                        Console.WriteLine($"over {seen.Sum(s => s.Turns)} {seen.Sum(s => s.Gaps)}");
                        break;
                    case "quit":
                        foreach (var w in watchers)
                            await w.DisposeAsync();
                        return 0;
                }
            }
            return 0;
        }
    }

    /// <summary>A spectator's connection: it watches one match at a time, counting the turns it gets and the ones missing.</summary>
    private sealed class Watcher : IAsyncDisposable
    {
        private readonly HubConnection _connection;
        private TaskCompletionSource<(long, long)> _over = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private TaskCompletionSource _watching = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private long _turns;
        private long _gaps;
        private long _next;

        private Watcher(HubConnection connection)
        {
            _connection = connection;
            connection.On<WatchResult>("Watching", r =>
            {
                _next = r.Turn;
                if (r.Error == WatchError.None)
                    _watching.TrySetResult();
                else
                    _watching.TrySetException(new InvalidOperationException(r.Message));
            });
            connection.On<WatchTurn>("Watch", t =>
            {
                _turns++;
                if (t.Turn != _next)
                    _gaps++;
                _next = t.NextTurn;
                if (t.Over)
                    _over.TrySetResult((_turns, _gaps));
            });
            connection.On<string>("WatchEnded", _ => _over.TrySetResult((_turns, _gaps + 1)));
        }

        public static async Task<Watcher> Connect(string baseUrl, string token)
        {
            var connection = new HubConnectionBuilder()
                .WithUrl($"{baseUrl}{RealtimeSetup.RoomsPath}?version=bench", o =>
                {
                    o.Transports = HttpTransportType.WebSockets;
                    o.SkipNegotiation = true;
                    o.AccessTokenProvider = () => Task.FromResult<string?>(token);
                })
                .AddMessagePackProtocol(o => o.SerializerOptions = RealtimeSetup.MessagePackOptions)
                .Build();
            var watcher = new Watcher(connection);
            await connection.StartAsync();
            return watcher;
        }

        public async Task Watch(string room)
        {
            _turns = _gaps = 0;
            _over = new TaskCompletionSource<(long, long)>(TaskCreationOptions.RunContinuationsAsynchronously);
            _watching = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            await _connection.InvokeAsync("Watch", room);
            await _watching.Task.WaitAsync(Patience);
        }

        public Task<(long Turns, long Gaps)> UntilOver() => _over.Task.WaitAsync(Patience);

        public ValueTask DisposeAsync() => _connection.DisposeAsync();
    }
}
