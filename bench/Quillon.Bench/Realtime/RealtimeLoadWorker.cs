/*
 * Generates player traffic from one process and measures how long events take to arrive, on orders
 * read line by line from standard input. The command loop grows the player list and takes
 * measurements, while a send loop started beside it raises events for the players in that list.
 * Both loops share the list under its own lock; the connections' handlers add arrivals to static
 * counters and a histogram, which "measure" empties, lets fill and reports. Answers go to standard
 * output and errors to standard error, so the parent reads only answers.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Options;
using Quillon.Contracts;
using Quillon.Server.Common;
using Quillon.Server.Common.Sessions;
using Quillon.Server;
using Quillon.Server.Realtime;

namespace Quillon.Bench.Realtime;

/// <summary>
/// One load-generating process: simulated players (one WebSocket connection each) in rooms of four, spread over the
/// server instances, each raising one event a second once its room is full. Driven through stdin by
/// <see cref="RealtimeLoadBench"/>: "grow N" (answers "ready N failed"), "measure S" (answers "stats sent received histogram"), "quit".
/// Usage: <c>realtime-worker &lt;worker number&gt; &lt;token key&gt; &lt;server url&gt;...</c>
/// </summary>
internal static class RealtimeLoadWorker
{
    private sealed class SimPlayer(HubConnection connection)
    {
        public readonly HubConnection Connection = connection;
        /// <summary>
        /// Last sequence number seen from the room; handlers write it and the send loop passes it
        /// along with each event.
        /// </summary>
        public long LastSeq;
        /// <summary>
        /// Continuations run asynchronously so that the code waiting for the join does not run
        /// inside the connection's message handler.
        /// </summary>
        public TaskCompletionSource<JoinResult> Joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Stays false until the whole room is built and listed; the send loop skips the player
        /// until then.
        /// </summary>
        public bool Sending;
    }

    private static readonly LatencyHistogram Histogram = new();
    private static long _sent;
    private static long _received;

    public static int Run(string[] args)
    {
        var worker = int.Parse(args[0], CultureInfo.InvariantCulture);
        var tokens = new SessionTokens(Options.Create(new ServerOptions { TokenKey = args[1], TokenLifetime = TimeSpan.FromDays(1) }), TimeProvider.System);
        var servers = args[2..];
        return RunAsync(worker, tokens, servers).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int worker, SessionTokens tokens, string[] servers)
    {
        var players = new List<SimPlayer>();
        using var stop = new CancellationTokenSource();
        // Runs on the thread pool because the command loop below blocks its thread in ReadLine.
        var sender = Task.Run(() => SendLoop(players, stop.Token));
        string? line;
        while ((line = Console.ReadLine()) != null)
        {
            var parts = line.Split(' ');
            switch (parts[0])
            {
                case "grow":
                    var failed = await Grow(worker, tokens, servers, players, int.Parse(parts[1], CultureInfo.InvariantCulture));
                    Console.WriteLine($"ready {players.Count} {failed}");
                    break;
                case "measure":
                    // Throws away what gathered since the last measurement, such as the warm-up.
                    // An event under way at either edge of the window may count as sent but not
                    // received, or the reverse.
                    Histogram.TakeAndReset();
                    Interlocked.Exchange(ref _sent, 0);
                    Interlocked.Exchange(ref _received, 0);
                    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                    var paused = GC.GetTotalPauseDuration();
                    await Task.Delay(TimeSpan.FromSeconds(double.Parse(parts[1], CultureInfo.InvariantCulture)));
                    var sent = Interlocked.Exchange(ref _sent, 0);
                    var received = Interlocked.Exchange(ref _received, 0);
                    var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
                    var pause = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
                    // Five fields parted by spaces: sent, received, processor seconds, GC pause in
                    // milliseconds, histogram.
                    Console.WriteLine($"stats {sent} {received} {used.ToString(CultureInfo.InvariantCulture)} {pause.ToString("F0", CultureInfo.InvariantCulture)} {Histogram.TakeAndReset().Encode()}");
                    break;
                case "quit":
                    stop.Cancel();
                    // The send loop must have ended before the connections it uses are disposed.
                    await sender;
                    await Task.WhenAll(players.Select(p => p.Connection.DisposeAsync().AsTask()));
                    return 0;
            }
        }
        return 0;
    }

    /// <summary>Adds rooms of four until the worker holds <paramref name="target"/> players; returns the players that failed to connect or join.</summary>
    private static async Task<int> Grow(int worker, SessionTokens tokens, string[] servers, List<SimPlayer> players, int target)
    {
        var failed = 0;
        // Target must not lie four or more below the current count, or the negative room count
        // makes Range throw. With 480 players held and a target of 500, five rooms are added,
        // numbered from 120.
        var rooms = (target - players.Count) / 4;
        var first = players.Count / 4;
        // At most 64 rooms are built at once; each opens its connections one after another, so no
        // more than 64 connections are starting at a time.
        using var gate = new SemaphoreSlim(64);
        var built = await Task.WhenAll(Enumerable.Range(first, rooms).Select(async room =>
        {
            await gate.WaitAsync();
            try { return await BuildRoom(worker, room, tokens, servers); }
            finally { gate.Release(); }
        }));
        foreach (var room in built)
        {
            if (room == null)
            {
                // A room counts as a whole: one member failing makes all four count as failed.
                failed += 4;
                continue;
            }
            // The send loop copies the list under this same lock.
            lock (players)
                players.AddRange(room);
            foreach (var p in room)
                p.Sending = true;
        }
        return failed;
    }

    /// <summary>
    /// Returns the four members once all have joined, or null if a step fails, is refused or takes
    /// over 30 seconds to confirm.
    /// </summary>
    private static async Task<SimPlayer[]?> BuildRoom(int worker, int room, SessionTokens tokens, string[] servers)
    {
        var name = $"w{worker}r{room}";
        var members = new SimPlayer[4];
        try
        {
            // Neighbouring seats go to different servers when there are several: with two, room 3
            // uses servers 1, 0, 1, 0, so its events must cross between instances.
            for (var i = 0; i < 4; i++)
                members[i] = await Connect(servers[(room + i) % servers.Length], tokens.Issue($"{worker}-{room}-{i}"));
            await members[0].Connection.InvokeAsync("CreateRoom", name, new RoomSettings { MaxPlayers = 4 });
            // The outcome comes in a separate "JoinResult" message, not from the invocation. The
            // others join only after this, when the room exists.
            if (!(await members[0].Joined.Task.WaitAsync(TimeSpan.FromSeconds(30))).Ok)
                return null;
            for (var i = 1; i < 4; i++)
            {
                await members[i].Connection.InvokeAsync("JoinRoom", name);
                if (!(await members[i].Joined.Task.WaitAsync(TimeSpan.FromSeconds(30))).Ok)
                    return null;
            }
            return members;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"room {name}: {e.Message}");
            // Seats not yet connected when the exception came are still null.
            foreach (var m in members.Where(m => m != null))
                await m.Connection.DisposeAsync();
            return null;
        }
    }

    private static async Task<SimPlayer> Connect(string server, string token)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(server + RealtimeSetup.RoomsPath + "?version=bench", o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                // Connects straight to the given server over WebSocket, with no negotiation
                // request first.
                o.SkipNegotiation = true;
                o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            })
            .AddMessagePackProtocol(o => o.SerializerOptions = RealtimeSetup.MessagePackOptions)
            .Build();
        // A server slowed by the load can stay silent this long before the client drops the
        // connection.
        connection.ServerTimeout = TimeSpan.FromMinutes(2);
        var player = new SimPlayer(connection);
        // Handlers are registered before the connection starts so that no message arrives
        // unhandled. The sequence number is stored before the join is confirmed, so the first
        // event already carries it.
        connection.On<RoomOperation, JoinResult>("JoinResult", (_, r) =>
        {
            if (r.Room != null)
                Volatile.Write(ref player.LastSeq, r.Room.LastSeq);
            player.Joined.TrySetResult(r);
        });
        connection.On<RoomMessage>("Room", m =>
        {
            Volatile.Write(ref player.LastSeq, m.Seq);
            // Every message moves the sequence on, but only events whose text is a timestamp are
            // measured. A room's members all live in this process, so sender and receiver read the
            // same clock.
            if (m.Kind != RoomMessageKind.Event || m.Payload?.Text is not { } text || !long.TryParse(text, CultureInfo.InvariantCulture, out var stamp))
                return;
            Interlocked.Increment(ref _received);
            Histogram.Add(Stopwatch.GetElapsedTime(stamp).TotalMilliseconds);
        });
        await connection.StartAsync();
        return player;
    }

    /// <summary>Every player sends once a second, the players spread evenly over the second in 20 ms slots.</summary>
    private static async Task SendLoop(List<SimPlayer> players, CancellationToken stop)
    {
        // Player i sends in slot i % 50: slot 7 serves players 7, 57, 107 and so on, and 1,000
        // players make 20 sends per tick.
        const int slots = 50;
        var slot = 0;
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(1000.0 / slots));
        var sends = new List<Task>();
        while (true)
        {
            try { await timer.WaitForNextTickAsync(stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            SimPlayer[] snapshot;
            // The copy lets the sends be awaited outside the lock while "grow" adds rooms.
            lock (players)
                snapshot = players.ToArray();
            sends.Clear();
            for (var i = slot; i < snapshot.Length; i += slots)
            {
                var p = snapshot[i];
                if (!p.Sending || p.Connection.State != HubConnectionState.Connected)
                    continue;
                // Stamped before the send, so the measured time includes the client's own
                // serializing and queueing.
                var payload = WireValue.Of(Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture));
                sends.Add(p.Connection.SendAsync("RaiseEvent", (byte)175, payload, Volatile.Read(ref p.LastSeq), 0L, stop));
                // Counted even if the send later fails, so such an event shows up as undelivered.
                Interlocked.Increment(ref _sent);
            }
            // SendAsync does not wait for the server's method to finish. A failed send is reported
            // and the loop goes on; only cancellation ends it. Sends slower than a tick delay the
            // following slots and lower the rate.
            try { await Task.WhenAll(sends).ConfigureAwait(false); }
            catch (Exception e) when (e is not OperationCanceledException) { Console.Error.WriteLine("send: " + e.Message); }
            catch (OperationCanceledException) { return; }
            slot = (slot + 1) % slots;
        }
    }
}
