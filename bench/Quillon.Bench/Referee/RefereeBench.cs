using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Contracts;
using Quillon.Server.Common.Sessions;
using Quillon.Server.Realtime;
using Quillon.Server.Realtime.Referee;
using Quillon.TestSupport;

namespace Quillon.Bench.Referee;

/// <summary>
/// The referee's proof, in one run: simulated networked matches (two to four players, people and computer players,
/// all three modes, leavers, turns that time out on the device, taps in the last 0.5 s of a turn, and devices that
/// stall past the room's clock and then send what they had in a burst) played by devices that keep their own boards,
/// every event judged by the room's referee as the room does it, the room's clock included. Counts desyncs (a
/// device's board or turn differs from the referee's after an event) and false refusals (an honest event refused).
/// Then whole two-person matches through the real service with its default event limits, each in a private room
/// joined by its code, the joiner sending the roster in its own order, some with a leaver, the devices sending as
/// fast as the wire goes; and the referee's cost per event beside the service time of a bare relayed event.
/// Usage: <c>referee [matches] [relayed events] [service matches]</c>.
/// </summary>
internal static class RefereeBench
{
    private static readonly string[] Modes = ["Classic", "Quick", "Master"];

    public static int Run(string[] args)
    {
        int matches = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10_000;
        int relayed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20_000;
        int served = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 200;
        Console.WriteLine($"Referee proof: {matches} simulated networked matches");
        var totals = new Totals();
        for (int m = 0; m < matches; m++)
            PlayMatch(new Random(m), totals);
        Console.WriteLine($"  players 2/3/4: {totals.BySize[2]}/{totals.BySize[3]}/{totals.BySize[4]}; with computer players {totals.WithBots}; leavers {totals.Leavers}; time-outs {totals.TimeOuts}");
        Console.WriteLine($"  taps in the last 0.5 s {totals.LateTaps}; stalls past the room's clock {totals.Stalls} (turn handed over by the room, the device's late hand-over taken {totals.LateHandOversTaken})");
        Console.WriteLine($"  events judged {totals.Events}; matches with a place given {totals.Finished}, over with nobody placed (every person left) {totals.Unplaced}, left open by the devices {totals.EndedByLeave}, stopped at the event cap {totals.Capped}");
        Console.WriteLine($"  desyncs {totals.Desyncs} (goal 0); false refusals {totals.FalseRefusals} (goal 0)");
        double refereeNs = totals.RefereeTicks * 1e9 / Stopwatch.Frequency / Math.Max(1, totals.Events);
        var service = ServiceMatches.Play(served).GetAwaiter().GetResult();
        Console.WriteLine($"  through the service with its default limits: {service.Matches} matches in private rooms joined by code ({service.Leavers} with a leaver), {service.Events} events sent in bursts");
        Console.WriteLine($"    desyncs {service.Desyncs} (goal 0); false refusals {service.FalseRefusals}, of them \"Too many events\" {service.RateRefusals} (goal 0); {service.Seconds:0.0} s");
        var coins = service.Coins;
        Console.WriteLine($"  coins of the {coins.Staked} staked matches: the pairs had {coins.PlayersBefore}, have {coins.PlayersAfter} (the house keeps {coins.PlayersBefore - coins.PlayersAfter}); pairs ahead of what they had {coins.PairsAhead} (goal 0); the ledger check {(coins.LedgerHolds ? "holds" : "DOES NOT HOLD")} (house account {coins.House})");
        var (relayUs, refereedUs) = MeasureService(relayed).GetAwaiter().GetResult();
        Console.WriteLine($"  referee per event {refereeNs:0} ns; through the service on loopback: a bare relayed event {relayUs:0.0} µs, a refereed one (roll asked and drawn, hand-over) {refereedUs:0.0} µs");
        Console.WriteLine($"  the referee adds {refereeNs / 10 / relayUs:0.00} % of a relayed event's time by its own cost, {(refereedUs / relayUs - 1) * 100:0.0} % measured end to end (goal under 25 %)");
        var log = MatchLogBench.Measure(Math.Max(1000, relayed / 10), 64).GetAwaiter().GetResult();
        double perMatch = (double)totals.Events / Math.Max(1, matches);
        Console.WriteLine($"  the match log (SQLite, each event committed before it is relayed): {log.AloneUs:0.0} µs an event with one room playing, {log.TogetherUs:0.0} µs an event with {log.Rooms} rooms at once (commits shared), beside the bare relayed event's {relayUs:0.0} µs (in the refereed figure above)");
        Console.WriteLine($"    {log.BytesPerEvent:0.0} bytes an event on disk, a header of {log.HeaderBytes} bytes: a whole match of {perMatch:0} events about {(log.HeaderBytes + perMatch * log.BytesPerEvent) / 1024:0.0} KB");
        return totals.Desyncs == 0 && totals.FalseRefusals == 0 && service.Desyncs == 0 && service.FalseRefusals == 0
            && coins.PairsAhead == 0 && coins.LedgerHolds ? 0 : 1;
    }

    private sealed class Totals
    {
        public readonly int[] BySize = new int[5];
        public long Events, Desyncs, FalseRefusals, RefereeTicks;
        public int WithBots, Leavers, TimeOuts, LateTaps, Stalls, LateHandOversTaken, Finished, Unplaced, EndedByLeave, Capped;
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
        if (referee.Start(new Roster(ids, ids, [.. ids.Select(_ => "1")]), people, out var ordered) is { } refused)
            throw new InvalidOperationException("roster refused: " + refused);
        // Every device plays the room's order, whatever order the sender listed.
        ids = [.. ordered.Ids.Select(id => id!)];
        var devices = people.Select(id => new ReplicaDevice(id, ids, mode, bots, first)).ToList();
        double leaveChance = random.Next(3) == 0 ? 0.004 : 0;
        double timeOutChance = random.Next(3) == 0 ? 0.05 : 0;
        double lateChance = random.Next(2) == 0 ? 0.3 : 0;
        double stallChance = random.Next(4) == 0 ? 0.02 : 0;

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
            // A device stalled past the room's clock: its ring ran out meanwhile (its hand-over is still on the way),
            // so the room hands the turn over in its name first, and every device gets that.
            bool stalled = false;
            if (late == null && stallChance > 0 && random.NextDouble() < stallChance && actor.IsMyTurn && actor.TimeOut() is { } queued)
            {
                late = queued;
                stalled = true;
                totals.Stalls++;
                long at = Stopwatch.GetTimestamp();
                bool handed = referee.TimeOut(referee.Step, out int timedOut);
                totals.RefereeTicks += Stopwatch.GetTimestamp() - at;
                if (!handed)
                    throw new InvalidOperationException("the room's clock did not hand over a stalled turn");
                var room = referee.State();
                foreach (var d in devices)
                {
                    if (d == actor)
                        d.RoomHandedOver(timedOut, room);
                    else
                        d.Receive(EventCodes.NextPlayerTurn, WireValue.Of(timedOut), actor.Me);
                }
                Compare(referee, devices, totals);
            }
            // A tap in the last 0.5 s of a phase, plus up to 0.3 s on the wire, reaches the room within its grace.
            if (late == null && lateChance > 0 && random.NextDouble() < lateChance)
            {
                double arrives = 19.5 + random.NextDouble() * 0.5 + random.NextDouble() * 0.3;
                if (arrives >= TurnSeconds + TurnGrace)
                    throw new InvalidOperationException("a late tap outlived the room's clock");
                totals.LateTaps++;
            }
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
            if (stalled && refusal == MatchReferee.Taken)
            {
                totals.LateHandOversTaken++;
                Compare(referee, devices, totals);
                continue;
            }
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

    /// <summary>The room's clock: each phase of a person's turn, and the grace the room gives the network (the defaults).</summary>
    private const double TurnSeconds = 20, TurnGrace = 5;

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

        var order = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        a.On<RoomMessage>("Room", m =>
        {
            if (m.Code == EventCodes.StartGame && m.Payload?.Bytes is { } bytes && Roster.TryRead(bytes, out var roster, out _))
                order.TrySetResult(roster.Ids[0]!);
        });
        await a.InvokeAsync("RaiseEvent", EventCodes.StartGame, WireValue.Of(new Roster(["bench-a", "bench-b"], ["A", "B"], ["1", "1"]).ToBytes()), 0L, 0L);
        // The room plays its own order: the player it puts first rolls first.
        var (first, second) = await order.Task == "bench-a" ? (a, b) : (b, a);
        clock.Restart();
        for (int i = 0; i < events / 2; i++)
        {
            var (sender, index) = i % 2 == 0 ? (first, 0) : (second, 1);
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
