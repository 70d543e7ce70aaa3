using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Contracts;
using Quillon.Server.GameServer.Sessions;
using Quillon.Server.Realtime;
using Quillon.Server.Realtime.Referee;
using Quillon.TestSupport;

namespace Quillon.Bench.Referee;

/// <summary>
/// The referee's proof, in one run: simulated networked matches (two to four players, people and computer players,
/// all three modes, leavers and turns that time out) played by devices that keep their own boards, every event
/// judged by the room's referee as the room does it. Counts desyncs (a device's board or turn differs from the
/// referee's after an event) and false refusals (an honest event refused), and sets the referee's cost per event
/// beside the service time of a bare relayed event through the real service on loopback.
/// Usage: <c>referee [matches] [relayed events]</c>.
/// </summary>
internal static class RefereeBench
{
    private static readonly string[] Modes = ["Classic", "Quick", "Master"];

    public static int Run(string[] args)
    {
        int matches = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10_000;
        int relayed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20_000;
        Console.WriteLine($"Referee proof: {matches} simulated networked matches");
        var totals = new Totals();
        for (int m = 0; m < matches; m++)
            PlayMatch(new Random(m), totals);
        Console.WriteLine($"  players 2/3/4: {totals.BySize[2]}/{totals.BySize[3]}/{totals.BySize[4]}; with computer players {totals.WithBots}; leavers {totals.Leavers}; time-outs {totals.TimeOuts}");
        Console.WriteLine($"  events judged {totals.Events}; matches with a place given {totals.Finished}, over with nobody placed (every person left) {totals.Unplaced}, left open by the devices {totals.EndedByLeave}, stopped at the event cap {totals.Capped}");
        Console.WriteLine($"  desyncs {totals.Desyncs} (goal 0); false refusals {totals.FalseRefusals} (goal 0)");
        double refereeNs = totals.RefereeTicks * 1e9 / Stopwatch.Frequency / Math.Max(1, totals.Events);
        var (relayUs, refereedUs) = MeasureService(relayed).GetAwaiter().GetResult();
        Console.WriteLine($"  referee per event {refereeNs:0} ns; through the service on loopback: a bare relayed event {relayUs:0.0} µs, a refereed one (roll asked and drawn, hand-over) {refereedUs:0.0} µs");
        Console.WriteLine($"  the referee adds {refereeNs / 10 / relayUs:0.00} % of a relayed event's time by its own cost, {(refereedUs / relayUs - 1) * 100:0.0} % measured end to end (goal under 25 %)");
        return totals.Desyncs == 0 && totals.FalseRefusals == 0 ? 0 : 1;
    }

    private sealed class Totals
    {
        public readonly int[] BySize = new int[5];
        public long Events, Desyncs, FalseRefusals, RefereeTicks;
        public int WithBots, Leavers, TimeOuts, Finished, Unplaced, EndedByLeave, Capped;
    }

    private static void PlayMatch(Random random, Totals totals)
    {
        int players = random.Next(2, 5);
        int humans = random.Next(1, players + 1);
        if (humans == 1 && players > 1 && random.Next(4) == 0)
            humans = 2;
        var mode = Modes[random.Next(Modes.Length)];
        var ids = Enumerable.Range(0, players).Select(i => i < humans ? "u" + i.ToString(CultureInfo.InvariantCulture) : "_BOT" + i.ToString(CultureInfo.InvariantCulture))
            .OrderBy(_ => random.Next()).ToList();
        // A seed from the match's own random source, so that every match of the run can be played again.
        var seed = new byte[FairDice.SeedBytes];
        random.NextBytes(seed);
        var bots = FairDice.BotList(seed, 20f);
        int first = random.Next(players);
        totals.BySize[players]++;
        if (humans < players)
            totals.WithBots++;

        var referee = new MatchReferee(mode, new BotMoveList(bots.Values, bots.Delays), first, seed);
        var people = ids.Where(id => !MatchReferee.IsBot(id)).ToHashSet(StringComparer.Ordinal);
        if (referee.Start(ids, people) is { } refused)
            throw new InvalidOperationException("roster refused: " + refused);
        var devices = people.Select(id => new ReplicaDevice(id, ids, mode, bots, first)).ToList();
        double leaveChance = random.Next(3) == 0 ? 0.004 : 0;
        double timeOutChance = random.Next(3) == 0 ? 0.05 : 0;

        for (int step = 0; step < 20_000; step++)
        {
            if ((referee.IsOver || devices.All(d => d.Over || d.Gone)) && !devices.Any(d => d.WantsToAct))
            {
                if (!referee.IsOver)
                    totals.EndedByLeave++; // every device's window is up; the referee waits for leavers
                else if (referee.Places.Any(p => p.Place > 0))
                    totals.Finished++;
                else
                    totals.Unplaced++;
                return;
            }
            if (leaveChance > 0 && random.NextDouble() < leaveChance && devices.Where(d => !d.Gone).ToList() is { Count: > 0 } staying)
            {
                var leaver = staying[random.Next(staying.Count)];
                Timed(totals, () => referee.Left(leaver.Me));
                foreach (var d in devices)
                    d.Left(leaver.Me);
                totals.Leavers++;
                Compare(referee, devices, totals);
                continue;
            }
            var actor = devices.FirstOrDefault(d => d.WantsToAct);
            if (actor == null)
            {
                // Nobody's turn on any device that is still playing: the person on turn has left or closed the match.
                totals.EndedByLeave++;
                return;
            }
            var late = timeOutChance > 0 && random.NextDouble() < timeOutChance ? actor.TimeOut() : null;
            if (late != null)
                totals.TimeOuts++;
            if ((late ?? actor.Act()) is not { } a)
                continue;
            totals.Events++;
            int value = 0, player = 0;
            long start = Stopwatch.GetTimestamp();
            var refusal = a.Code switch
            {
                EventCodes.DiceRoll => referee.Roll(actor.Me, a.Payload.Text, out value, out player),
                EventCodes.PawnMove => referee.Move(actor.Me, a.Payload.Text),
                EventCodes.NextPlayerTurn => referee.HandOver(actor.Me, a.Payload.Int),
                _ => referee.Finished(actor.Me, a.Payload.Text),
            };
            totals.RefereeTicks += Stopwatch.GetTimestamp() - start;
            if (refusal != null)
            {
                totals.FalseRefusals++;
                continue;
            }
            if (a.Code == EventCodes.DiceRoll)
            {
                var roll = WireValue.Of(value.ToString(CultureInfo.InvariantCulture) + ";" + player.ToString(CultureInfo.InvariantCulture));
                foreach (var d in devices)
                    d.Receive(a.Code, roll, actor.Me);
            }
            else
            {
                foreach (var d in devices.Where(d => d != actor))
                    d.Receive(a.Code, a.Payload, actor.Me);
            }
            Compare(referee, devices, totals);
        }
        totals.Capped++;
    }

    private static void Timed(Totals totals, Action referee)
    {
        long start = Stopwatch.GetTimestamp();
        referee();
        totals.RefereeTicks += Stopwatch.GetTimestamp() - start;
        totals.Events++;
    }

    /// <summary>
    /// While the referee's match runs, every device still in it holds the referee's board and turn. Once the places
    /// are decided nothing more is played; a device that has not heard of the finish yet may still differ.
    /// </summary>
    private static void Compare(MatchReferee referee, List<ReplicaDevice> devices, Totals totals)
    {
        if (referee.IsOver)
            return;
        foreach (var d in devices.Where(d => !d.Gone))
        {
            bool same = referee.Players.Count == d.Board.PlayerCount;
            for (int p = 0; same && p < d.Board.PlayerCount; p++)
                for (int k = 0; same && k < BoardModel.PawnsPerPlayer; k++)
                    same = d.Board.Position(p, k) == referee.Board!.Position(p, k);
            if (same && !d.Over)
                same = d.Current == referee.Current;
            if (!same)
            {
                totals.Desyncs++;
                return;
            }
        }
    }

    /// <summary>
    /// Mean service time of a room event, sequential raises over loopback into the real host: chat lines (relayed,
    /// not refereed), then a two-person match's roll requests and hand-overs, taking turns (each judged, the roll
    /// drawn and sent to both).
    /// </summary>
    private static async Task<(double Relayed, double Refereed)> MeasureService(int events)
    {
        // The per-connection event rate is a guard against floods; this one sender is measured, so it is lifted.
        var options = new TestServerOptions();
        options.Settings["Realtime:EventsPerSecond"] = "1000000";
        options.Settings["Realtime:EventBurst"] = "1000000";
        await using var server = await TestServer.StartAsync(options);
        var tokens = server.Services.GetRequiredService<SessionTokens>();
        await using var a = Connect(server.Port, tokens.Issue("bench-a"));
        await using var b = Connect(server.Port, tokens.Issue("bench-b"));
        var joinedA = new TaskCompletionSource<JoinResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        var joinedB = new TaskCompletionSource<JoinResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        a.On<RoomOperation, JoinResult>("JoinResult", (_, r) => joinedA.TrySetResult(r));
        b.On<RoomOperation, JoinResult>("JoinResult", (_, r) => joinedB.TrySetResult(r));
        await a.StartAsync();
        await b.StartAsync();
        await a.InvokeAsync("CreateRoom", "bench-room", new RoomSettings { MaxPlayers = 2 });
        if (!(await joinedA.Task).Ok)
            throw new InvalidOperationException("bench room not created");
        await b.InvokeAsync("JoinRoom", "bench-room");
        if (!(await joinedB.Task).Ok)
            throw new InvalidOperationException("bench room not joined");
        var payload = WireValue.Of("Hello;bench-a");
        for (int i = 0; i < 2000; i++)
            await a.InvokeAsync("RaiseEvent", (byte)175, payload, 0L, 0L);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < events; i++)
            await a.InvokeAsync("RaiseEvent", (byte)175, payload, 0L, 0L);
        double relayedUs = clock.Elapsed.TotalMilliseconds * 1000 / events;

        await a.InvokeAsync("RaiseEvent", EventCodes.StartGame, WireValue.Of(new Roster(["bench-a", "bench-b"], ["A", "B"], ["1", "1"]).ToBytes()), 0L, 0L);
        clock.Restart();
        for (int i = 0; i < events / 2; i++)
        {
            var (sender, index) = i % 2 == 0 ? (a, 0) : (b, 1);
            await sender.InvokeAsync("RaiseEvent", EventCodes.DiceRoll, WireValue.Of(index.ToString(CultureInfo.InvariantCulture)), 0L, 0L);
            await sender.InvokeAsync("RaiseEvent", EventCodes.NextPlayerTurn, WireValue.Of(index), 0L, 0L);
        }
        double refereedUs = clock.Elapsed.TotalMilliseconds * 1000 / (events / 2 * 2);

        // Relayed events once more, after the refereed ones, so that warming up favours neither side.
        clock.Restart();
        for (int i = 0; i < events; i++)
            await a.InvokeAsync("RaiseEvent", (byte)175, payload, 0L, 0L);
        relayedUs = (relayedUs + clock.Elapsed.TotalMilliseconds * 1000 / events) / 2;
        return (relayedUs, refereedUs);
    }

    private static HubConnection Connect(int port, string token) =>
        new HubConnectionBuilder()
            .WithUrl($"http://127.0.0.1:{port}{RealtimeSetup.RoomsPath}?version=bench", o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
                o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            })
            .AddMessagePackProtocol(o => o.SerializerOptions = RealtimeSetup.MessagePackOptions)
            .Build();
}
