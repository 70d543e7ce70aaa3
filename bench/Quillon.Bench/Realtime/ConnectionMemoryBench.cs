/*
 * Compares resident memory of server processes read before, during and after a crowd of sockets is
 * held open. Run turns the arguments into sizes and blocks on RunAsync, which starts both servers
 * and puts them one after the other through FloodAsync with the same count and hold, so their rows
 * can be compared. FloodAsync gets its crowds from OpenAsync as a SocketSet, which owns the
 * sockets: disposing the set is what ends the connections. The active players come last, from a
 * worker process, against a newly started rooms server. Goals are printed beside the figures and
 * do not change the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Quillon.Server.Common;
using Quillon.Server.Common.Sessions;
using Quillon.Server;
using Quillon.Server.Realtime;

namespace Quillon.Bench.Realtime;

/// <summary>
/// Memory per connection, in one run beside a bare ASP.NET Core WebSocket server with the same runtime settings:
/// each server's resident memory grows by a flood of idle connections (the rooms hub's after its handshake, pinging
/// as a client does), then the connections close and the benchmark waits for the memory to come back. Last, a load
/// process puts active players on the rooms hub (rooms of four, one event a second each).
/// Usage: <c>connmem [idle connections] [active players] [seconds the flood is held, default 5]</c>.
/// </summary>
internal static class ConnectionMemoryBench
{
    private const double IdleGoalKb = 20;
    private const double ActiveGoalKb = 50;
    /// <summary>
    /// The pause before each baseline reading, doubled once the active players are in; also the
    /// default time a flood is held.
    /// </summary>
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan GiveBackPatience = TimeSpan.FromSeconds(30);

    public static int Run(string[] args)
    {
        var idle = args.Length > 0 ? Math.Clamp(int.Parse(args[0], CultureInfo.InvariantCulture), 100, 9000) : 5000;
        // Dividing and multiplying by 4 rounds down to whole rooms of four: 2003 becomes 2000, and
        // the lower limit of 4 still gives one room.
        var active = args.Length > 1 ? Math.Clamp(int.Parse(args[1], CultureInfo.InvariantCulture), 4, 9000) / 4 * 4 : 2000;
        var hold = args.Length > 2 ? TimeSpan.FromSeconds(Math.Clamp(double.Parse(args[2], CultureInfo.InvariantCulture), 1, 120)) : Settle;
        return RunAsync(idle, active, hold).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int idle, int active, TimeSpan hold)
    {
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var tokens = new SessionTokens(Options.Create(new ServerOptions { TokenKey = key, TokenLifetime = TimeSpan.FromDays(1) }), TimeProvider.System);
        var folder = Path.Combine(Path.GetTempPath(), "quillon-connmem-" + Guid.NewGuid().ToString("N"));
        Process? bare = null;
        (Process Process, string Url) server = default;
        var workers = new List<Process>();
        try
        {
            (bare, var bareUrl) = await LoadProcesses.StartBareWebSocket();
            var (process, url, _) = await LoadProcesses.StartServer(folder, key, 0, 0, gcHeaps: null);
            // Kept outside the try so that the finally block can stop the server; until this line
            // its Process is null, which OfType drops there.
            server = (process, url);
            var hubUrl = url.Replace("http://", "ws://", StringComparison.Ordinal) + RealtimeSetup.RoomsPath + "?version=bench&access_token=";
            Console.WriteLine($"connection memory: {idle} idle connections to each server, then {active} active players on the rooms hub; both servers with the rooms server's runtime settings");

            var bareIdle = await FloodAsync(bare, i => new Uri(bareUrl), handshake: false, idle, hold);
            // Each index gets a token of its own, so every connection to the hub belongs to a
            // different user.
            var hubIdle = await FloodAsync(server.Process, i => new Uri(hubUrl + tokens.Issue("idle-" + i.ToString(CultureInfo.InvariantCulture))), handshake: true, idle, hold);
            Console.WriteLine($"{"",-26} {"before MB",10} {"flooded MB",11} {"KB each",8} {"after close MB",15} {"given back",11}");
            Report("bare WebSocket", bareIdle, idle);
            Report("rooms hub, idle", hubIdle, idle);

            // Active players on a server of their own, so the idle flood's leftovers do not count.
            server.Process.Kill();
            (process, url, _) = await LoadProcesses.StartServer(folder + "-active", key, 0, 0, gcHeaps: null);
            // Points the finally block at the new process, as the first one has been killed.
            server = (process, url);
            // Two hundred connections come and go before the baseline, so what the server
            // allocates once for its first connections is not charged to the players.
            await using (var warm = await OpenAsync(i => new Uri(url.Replace("http://", "ws://", StringComparison.Ordinal) + RealtimeSetup.RoomsPath +
                "?version=bench&access_token=" + tokens.Issue("warm-" + i.ToString(CultureInfo.InvariantCulture))), handshake: true, 200, offset: 0))
                await Task.Delay(TimeSpan.FromSeconds(1));
            await Task.Delay(Settle);
            var before = LoadProcesses.ResidentBytes(server.Process);
            workers.Add(LoadProcesses.StartWorker(0, key, [url]));
            var (players, failed) = await LoadProcesses.Grow(workers, active);
            await Task.Delay(Settle * 2);
            var measured = await LoadProcesses.Measure(workers, 5);
            // Read while the workers are still running, since they are stopped only in the finally
            // block.
            var withPlayers = LoadProcesses.ResidentBytes(server.Process);
            // Bytes to KB, then per player; the lower limit of 1 keeps the division finite when no
            // player got in.
            var activeKb = (withPlayers - before) / 1024.0 / Math.Max(players, 1);
            Console.WriteLine($"rooms hub, active: {players} players ({failed} failed), {measured.Sent / 5.0:F0} events/s, p99 {measured.Histogram.Percentile(0.99):F1} ms, " +
                              $"{before / 1048576.0:F0} -> {withPlayers / 1048576.0:F0} MB: {activeKb:F1} KB per player (goal under {ActiveGoalKb} KB)");
            // The same sum as the "KB each" column: growth from 100 MB to 200 MB over 5000
            // connections is 102400 / 5000 = 20.5 KB, just over the goal.
            var idleKb = (hubIdle.Flooded - hubIdle.Before) / 1024.0 / idle;
            var bareKb = (bareIdle.Flooded - bareIdle.Before) / 1024.0 / idle;
            Console.WriteLine($"idle: rooms hub {idleKb:F1} KB per connection, bare {bareKb:F1} KB: {idleKb / Math.Max(bareKb, 0.1):F2}x (goal: {IdleGoalKb} KB or less)");
            return 0;
        }
        finally
        {
            await LoadProcesses.Stop(workers, new[] { bare, server.Process }.OfType<Process>(), folder);
            // The active server had its own folder. A missing directory raises a kind of
            // IOException, so a run that ended before the folder existed passes here quietly.
            try { Directory.Delete(folder + "-active", true); }
            catch (IOException) { }
        }
    }

    private sealed record Flood(long Before, long Flooded, long AfterClose);

    private static void Report(string name, Flood f, int count)
    {
        var grown = f.Flooded - f.Before;
        // The share of the growth that came back: 100 MB before, 200 flooded and 120 after gives
        // 80 / 100 = 0.8. A flood that grew nothing counts as fully given back, which also avoids
        // dividing by zero.
        var givenBack = grown <= 0 ? 1 : (double)(f.Flooded - f.AfterClose) / grown;
        Console.WriteLine($"{name,-26} {f.Before / 1048576.0,10:F0} {f.Flooded / 1048576.0,11:F0} {grown / 1024.0 / count,8:F1} {f.AfterClose / 1048576.0,15:F0} {givenBack,11:P0}");
    }

    /// <summary>Opens <paramref name="count"/> connections (a few first, to warm the server), measures, closes them and waits for memory to come back.</summary>
    private static async Task<Flood> FloodAsync(Process server, Func<int, Uri> address, bool handshake, int count, TimeSpan hold)
    {
        // Starting the indexes at count gives the warm-up users names the flood does not use: with
        // 5000 connections, idle-5000 to idle-5199.
        await using (var warm = await OpenAsync(address, handshake, 200, offset: count))
            await Task.Delay(TimeSpan.FromSeconds(1));
        await Task.Delay(Settle);
        var before = LoadProcesses.ResidentBytes(server);
        long flooded;
        await using (var sockets = await OpenAsync(address, handshake, count, offset: 0))
        {
            await Task.Delay(hold);
            // Must be read inside this block, because leaving it disposes the sockets.
            flooded = LoadProcesses.ResidentBytes(server);
        }
        var clock = Stopwatch.StartNew();
        var after = LoadProcesses.ResidentBytes(server);
        // Polls each second until no more than a fifth of the growth remains, or patience runs
        // out; the last reading is reported either way.
        while (clock.Elapsed < GiveBackPatience && after - before > (flooded - before) / 5)
        {
            await Task.Delay(TimeSpan.FromSeconds(1));
            after = LoadProcesses.ResidentBytes(server);
        }
        return new Flood(before, flooded, after);
    }

    private static async Task<SocketSet> OpenAsync(Func<int, Uri> address, bool handshake, int count, int offset)
    {
        var set = new SocketSet(handshake);
        // At most 64 connections are being opened at one time, however large the crowd.
        using var gate = new SemaphoreSlim(64);
        await Task.WhenAll(Enumerable.Range(offset, count).Select(async i =>
        {
            await gate.WaitAsync();
            try { await set.AddAsync(address(i)); }
            finally { gate.Release(); }
        }));
        if (set.Failed > 0)
            Console.WriteLine($"  {set.Failed} of {count} connections failed");
        return set;
    }

    /// <summary>Raw client sockets: after the hub's handshake each only pings (as a client's keep-alive does) and drops what it is sent.</summary>
    private sealed class SocketSet(bool hubHandshake) : IAsyncDisposable
    {
        /// <summary>The MessagePack hub protocol's ping: length 2, then the array [6].</summary>
        private static readonly byte[] Ping = [0x02, 0x91, 0x06];
        private static readonly byte[] Handshake = Encoding.UTF8.GetBytes("{\"protocol\":\"messagepack\",\"version\":1}\u001e");
        /// <summary>
        /// Also the lock for both lists, as many AddAsync calls run at once.
        /// </summary>
        private readonly List<ClientWebSocket> _sockets = [];
        private readonly CancellationTokenSource _stop = new();
        private readonly List<Task> _loops = [];
        private int _failed;

        public int Failed => _failed;

        public async Task AddAsync(Uri address)
        {
            var socket = new ClientWebSocket();
            try
            {
                await socket.ConnectAsync(address, _stop.Token);
                if (hubHandshake)
                {
                    await socket.SendAsync(Handshake, WebSocketMessageType.Text, true, _stop.Token);
                    var buffer = new byte[256];
                    // The server's answer is awaited before KeepAsync starts, because a socket
                    // allows only one receive at a time.
                    await socket.ReceiveAsync(buffer, _stop.Token);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
                // A socket that failed never joins the list, so DisposeAsync would not reach it.
                socket.Dispose();
                Interlocked.Increment(ref _failed);
                return;
            }
            lock (_sockets)
            {
                _sockets.Add(socket);
                // Started but not awaited here; DisposeAsync waits for the stored task.
                _loops.Add(KeepAsync(socket));
            }
        }

        private async Task KeepAsync(ClientWebSocket socket)
        {
            var buffer = new byte[512];
            // Pings run beside the receive loop, since a socket allows one send and one receive
            // together. The bare server gets none.
            var pinging = hubHandshake ? PingAsync(socket) : Task.CompletedTask;
            try
            {
                while (!_stop.IsCancellationRequested && (await socket.ReceiveAsync(buffer, _stop.Token)).MessageType != WebSocketMessageType.Close)
                {
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
            // Makes this task end only after the ping loop has, so nothing still uses the socket
            // when it is disposed.
            await pinging;
        }

        private async Task PingAsync(ClientWebSocket socket)
        {
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    // The delay comes first, so a socket closed within ten seconds of being added
                    // sends no ping.
                    await Task.Delay(TimeSpan.FromSeconds(10), _stop.Token);
                    await socket.SendAsync(Ping, WebSocketMessageType.Binary, true, _stop.Token);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        }

        public async ValueTask DisposeAsync()
        {
            // Cancelling comes first because the loops sit in pending receives and delays. Sockets
            // and the token source are disposed only after the loops end, and no closing handshake
            // is sent. Call this once every AddAsync has finished, as OpenAsync ensures.
            await _stop.CancelAsync();
            Task[] loops;
            lock (_sockets)
                loops = [.. _loops];
            await Task.WhenAll(loops);
            foreach (var socket in _sockets)
                socket.Dispose();
            _stop.Dispose();
        }
    }
}
