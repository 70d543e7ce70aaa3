/*
 * Checks whether PumpUntil moves a device's game time while an answer is outstanding. GatedServer
 * holds back a real HTTP reply until the test calls Answer, so the wait is measured in pump rounds
 * and not in sleeps. The second test needs no server: it registers a condition as awaited and
 * clears it through posted work.
 */
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using System.Text;
using Quillon.Platform;
using Quillon.Platform.Web;

namespace Quillon.Tests.Platform;

/// <summary>The headless pump holding game time while a device waits on a real loopback server.</summary>
public sealed class NetworkHoldTests
{
    /// <summary>A loopback HTTP server that answers each request only once the test lets it.</summary>
    private sealed class GatedServer : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Answer is called from within the pump's condition; asynchronous continuations keep the
        /// sending of the reply off that thread.
        /// </summary>
        private readonly TaskCompletionSource gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public GatedServer()
        {
            listener.Start();
            _ = ServeAsync();
        }

        /// <summary>
        /// Port 0 lets the system choose, so the address is known only once the listener has
        /// started.
        /// </summary>
        public string Address => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

        /// <summary>
        /// Raised by the serving task and read by the pumping thread, hence the interlocked write
        /// and volatile read.
        /// </summary>
        private int requests;

        /// <summary>A request has come in and waits for its answer.</summary>
        public bool Asked => Volatile.Read(ref requests) > 0;

        public void Answer() => gate.TrySetResult();

        private async Task ServeAsync()
        {
            try
            {
                using var socket = await listener.AcceptSocketAsync();
                var head = new StringBuilder();
                var buffer = new byte[1024];
                // A request can arrive in pieces, so the search covers all text so far and also
                // finds a blank line split between two reads.
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    int n = await socket.ReceiveAsync(buffer);
                    // Zero bytes mean that the client closed before finishing its request.
                    if (n == 0)
                        return;
                    head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                Interlocked.Increment(ref requests);
                await gate.Task;
                await socket.SendAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"));
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Stopped.
            }
        }

        public void Dispose()
        {
            // Opening the gate lets a waiting ServeAsync finish, and stopping the listener ends a
            // pending accept; the catch above takes the resulting exception. Answer may already
            // have run, so both use TrySetResult.
            gate.TrySetResult();
            listener.Stop();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reply_that_takes_real_time_costs_game_time_only_without_the_hold(bool hold)
    {
        using var server = new GatedServer();
        using var host = new HeadlessHost();
        using var transport = new HttpWebTransport();
        var request = host.Run(() => WebRequest.Start(host.Device, ct => transport.GetAsync(server.Address, ct)));
        double before = host.Device.Time;
        int rounds = 0;
        // The server answers after the pump has gone round a hundred times waiting for it.
        host.PumpUntil(() =>
        {
            // Rounds count only once the request is in, and the equality makes Answer run a single
            // time.
            if (server.Asked && ++rounds == 100)
                server.Answer();
            return host.Run(() => request.IsDone);
        }, maxGameSeconds: 3600, what: "the reply", holdForNetwork: hold);

        Assert.Equal("ok", host.Run(() => request.Text));
        double spent = host.Device.Time - before;
        if (hold)
            Assert.Equal(0, spent);
        else
            Assert.True(spent >= 100 * HeadlessHost.FrameTime - 1e-9, $"{spent} s of game time");
        // The exchange ends just after its outcome was handed over.
        host.PumpUntil(() => !host.AwaitsNetwork, what: "the exchange ended");
    }

    [Fact]
    public void An_answer_the_game_awaits_holds_game_time_until_it_came_and_frames_run_on_after()
    {
        using var host = new HeadlessHost();
        bool awaiting = true;
        // The condition says whether the answer is still awaited, so it is true while waiting and
        // false once it came.
        host.Run(() => host.Device.Network.Await(() => awaiting));
        Assert.True(host.AwaitsNetwork);
        int rounds = 0;
        host.PumpUntil(() =>
        {
            // The change is posted instead of made here, so it takes effect only if frames still
            // run posted work while time is held.
            if (++rounds == 50)
                host.Device.Post(() => awaiting = false);
            return !awaiting;
        }, maxGameSeconds: 1, what: "the awaited answer", holdForNetwork: true);
        Assert.Equal(0, host.Device.Time);

        // The hold is still asked for, but with nothing awaited game time must run again and reach
        // half a second.
        host.PumpUntil(() => host.Device.Time >= 0.5, what: "frames after the answer", holdForNetwork: true);
        Assert.False(host.AwaitsNetwork);
    }
}
