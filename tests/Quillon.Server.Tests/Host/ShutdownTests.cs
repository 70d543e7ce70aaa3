/*
 * Checks that the server stops in time and in order. The watchdog is tested alone on a fake clock;
 * the other tests run the real server executable, send it SIGTERM and expect exit code 0, once
 * with no players and once in the middle of a match. StartStandaloneAsync launches that process
 * and polls it until it is ready, through Listens or AnswersAsync. The match test then opens the
 * same data folder with an in-process server to inspect balances and ledger, which works only
 * after the first process has gone.
 */
using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Tests.Realtime;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Host;

/// <summary>The standalone host stops on SIGTERM, and its watchdog ends the process when stopping hangs.</summary>
public sealed class ShutdownTests
{
    [Fact]
    public void The_watchdog_exits_only_once_the_grace_period_after_the_stop_has_run_out()
    {
        var clock = new FakeTimeProvider();
        var exits = 0;
        using var watchdog = new ShutdownWatchdog(clock, TimeSpan.FromSeconds(25), () => exits++);
        // Far longer than the 25 seconds of grace, yet nothing may happen, since the countdown
        // starts only at Arm.
        clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(0, exits);

        watchdog.Arm();
        // 24 seconds is one short of the grace period; the next second reaches 25 exactly and must
        // exit once.
        clock.Advance(TimeSpan.FromSeconds(24));
        Assert.Equal(0, exits);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, exits);
    }

    /// <param name="whileStarting">the signal comes as soon as the port takes connections, while the silo may still be starting</param>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_standalone_server_exits_cleanly_on_SIGTERM(bool whileStarting)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "sends a POSIX signal");
        using var folder = new TempFolder();
        var (server, _, output, errors) = await StartStandaloneAsync(folder.Path, listening: whileStarting);
        using var process = server;
        try
        {
            // Process.Kill would end the server by force, so the kill command is used to send a
            // signal it can handle.
            using (var kill = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync(TestContext.Current.CancellationToken);
            await server.WaitForExitAsync(TestContext.Current.CancellationToken).WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
            Assert.Equal(0, server.ExitCode);
        }
        finally
        {
            if (!server.HasExited)
                server.Kill(entireProcessTree: true);
        }
        // The reads end when the process closes its streams, so they are awaited only after it has
        // exited or been killed.
        await Task.WhenAll(output, errors);
    }

    /// <summary>The real process, a staked match under way, a real SIGTERM: the players are told, handed on, and paid back once.</summary>
    [Fact]
    public async Task SIGTERM_mid_match_drains_the_lone_server_and_refunds_every_entry_once()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "sends a POSIX signal");
        using var folder = new TempFolder();
        // Declared out here because the balances are checked after the process and its clients are
        // gone.
        Endpoints.Player ann, ben;
        var (server, port, output, errors) = await StartStandaloneAsync(folder.Path, listening: false, "--Server:DrainWindow=00:00:10", "--GameServer:GuestSignUpsPerAddressPerDay=100");
        var url = $"http://127.0.0.1:{port}";
        using (server)
        {
            try
            {
                using var http = new HttpClient { BaseAddress = new Uri(url + "/"), Timeout = TimeSpan.FromSeconds(10) };
                (ann, ben) = (await GuestAsync(http), await GuestAsync(http));
                await using var a = await RoomClient.Connect(url, ann.Token, ann.Id);
                // One client uses MessagePack and the other does not, so the shutdown messages are
                // checked over both encodings.
                await using var b = await RoomClient.Connect(url, ben.Token, ben.Id, messagePack: true);
                // The handlers are attached before the signal, so a close that comes quickly is
                // not missed.
                var closes = new[] { a, b }.Select(c =>
                {
                    // Continuations run asynchronously so that the waiting test does not resume
                    // inside the connection's Closed callback.
                    var closed = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);
                    c.Connection.Closed += e =>
                    {
                        closed.TrySetResult(e);
                        return Task.CompletedTask;
                    };
                    return closed.Task;
                }).ToArray();
                Assert.True((await a.Create("sigterm", RefereeTests.Table("ClassicTwoPlayer1000", 2, 1000))).Ok);
                Assert.True((await b.Join("sigterm")).Ok);
                await a.Next();
                await a.Raise(174, WireValue.Of(RefereeTests.RosterOf(ann.Id, ben.Id)));
                // Once the second player has received an event the match is under way, and only
                // then is the signal sent.
                await b.NextEvent();

                using (var kill = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                    await kill.WaitForExitAsync(TestContext.Current.CancellationToken);

                // The filter passes over a MatchVoided event, so the stopping notice is found even
                // if the voiding is reported first.
                foreach (var member in new[] { a, b })
                    Assert.Equal(ServiceEvents.ServerStoppingText, (await member.Next(m => m.Code != ServiceEvents.MatchVoided)).Payload!.Text);
                // A connection closed without an error has no message and fails here: the close
                // itself must tell the client to reconnect elsewhere.
                foreach (var closed in closes)
                    Assert.Contains(ServiceEvents.ReconnectElsewhereText, (await closed.WaitAsync(RoomClient.Patience, TestContext.Current.CancellationToken))?.Message);
                // The limit of 40 seconds leaves room for the 10-second drain window set above.
                await server.WaitForExitAsync(TestContext.Current.CancellationToken).WaitAsync(TimeSpan.FromSeconds(40), TestContext.Current.CancellationToken);
                Assert.Equal(0, server.ExitCode);
            }
            finally
            {
                if (!server.HasExited)
                    server.Kill(entireProcessTree: true);
            }
            await Task.WhenAll(output, errors);
        }

        await using var again = await TestServer.StartAsync(new TestServerOptions { DataFolder = folder.Path });
        using var api = new Endpoints.ApiClient(again);
        // A missed refund would leave a balance under 15000, and one paid twice a balance over it.
        Assert.Equal((15000, 15000), (await api.BalanceAsync(ann), await api.BalanceAsync(ben)));
        var store = again.Services.GetRequiredService<GameStore>();
        Assert.Empty(await store.OpenEntriesAsync(long.MaxValue));
        var check = await store.CheckLedgerAsync();
        Assert.True(check.Holds, string.Join("; ", check.Mismatches));
    }

    /// <summary>
    /// The standalone server on a free port, once it answers (with <paramref name="listening"/>: once its port takes
    /// connections); a port another process took between the pick and the bind is picked anew.
    /// </summary>
    private static async Task<(Process Server, int Port, Task<string> Output, Task<string> Errors)> StartStandaloneAsync(string dataFolder, bool listening, params string[] settings)
    {
        var ct = TestContext.Current.CancellationToken;
        // Only a port clash leads to another round, and attempt 5 is the last, so there are at
        // most six starts.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort.Next();
            var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Quillon.Server"))
            {
                ArgumentList = { $"--urls=http://127.0.0.1:{port}", $"--Server:DataFolder={dataFolder}", "--Logging:LogLevel:Default=Warning" },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var setting in settings)
                start.ArgumentList.Add(setting);
            var server = Process.Start(start)!;
            // Reading starts at once, because a child process blocks when a redirected pipe fills
            // up and nobody empties it.
            var output = server.StandardOutput.ReadToEndAsync(ct);
            var errors = server.StandardError.ReadToEndAsync(ct);
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(2) };
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // With listening set, the port is probed every 5 ms so the signal can land early in
            // the start; otherwise a ping is sent every 100 ms until it succeeds.
            while (!(listening ? Listens(port) : await AnswersAsync(http)))
            {
                // An early exit is not yet a failure, as the port may have been taken; the error
                // output decides below.
                if (server.HasExited)
                    break;
                if (DateTime.UtcNow >= deadline)
                {
                    server.Kill(entireProcessTree: true);
                    server.Dispose();
                    Assert.Fail("the server did not answer within 60 s");
                }
                await Task.Delay(listening ? 5 : 100, ct);
            }
            // Checked again because the probe could have been answered by another process that
            // holds the port.
            if (!server.HasExited)
                return (server, port, output, errors);
            var error = await errors;
            server.Dispose();
            if (attempt >= 5 || !error.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
                Assert.Fail("the server exited at start: " + error);
        }
    }

    private static async Task<Endpoints.Player> GuestAsync(HttpClient http)
    {
        using var reply = await http.PostAsync("quillon/index.php?login/social_login", new FormUrlEncodedContent(
            [new("user_id", "123456"), new("name", "Guest123456"), new("avatar_url", "01")]), TestContext.Current.CancellationToken);
        var json = System.Text.Json.JsonDocument.Parse(await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken)).RootElement;
        // ToString gives the id as text whether the JSON holds a number or a string.
        return new Endpoints.Player(json.GetProperty("user_id").ToString(), json.GetProperty("token").GetString()!);
    }

    private static bool Listens(int port)
    {
        try
        {
            using var probe = new System.Net.Sockets.TcpClient();
            probe.Connect(System.Net.IPAddress.Loopback, port);
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// A refused connection, a timeout and an error status all count as not ready yet. Cancelling
    /// the test also gives false here, and the caller's Task.Delay then ends the loop.
    /// </summary>
    private static async Task<bool> AnswersAsync(HttpClient http)
    {
        try
        {
            using var reply = await http.PostAsync("quillon/index.php?app/ping", new FormUrlEncodedContent([]), TestContext.Current.CancellationToken);
            return reply.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }
}
