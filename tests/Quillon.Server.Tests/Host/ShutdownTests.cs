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
        clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(0, exits);

        watchdog.Arm();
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
        var port = FreePort.Next();
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Quillon.Server"))
        {
            ArgumentList = { $"--urls=http://127.0.0.1:{port}", $"--Server:DataFolder={folder.Path}", "--Logging:LogLevel:Default=Warning" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var server = Process.Start(start)!;
        var output = server.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var errors = server.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(2) };
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!(whileStarting ? Listens(port) : await AnswersAsync(http)))
            {
                if (server.HasExited)
                    Assert.Fail("the server exited at start: " + await errors);
                Assert.True(DateTime.UtcNow < deadline, "the server did not answer within 60 s");
                await Task.Delay(whileStarting ? 5 : 100, TestContext.Current.CancellationToken);
            }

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
        await Task.WhenAll(output, errors);
    }

    /// <summary>The real process, a staked match under way, a real SIGTERM: the players are told, handed on, and paid back once.</summary>
    [Fact]
    public async Task SIGTERM_mid_match_drains_the_lone_server_and_refunds_every_entry_once()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "sends a POSIX signal");
        using var folder = new TempFolder();
        var port = FreePort.Next();
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Quillon.Server"))
        {
            ArgumentList =
            {
                $"--urls=http://127.0.0.1:{port}", $"--Server:DataFolder={folder.Path}", "--Server:DrainWindow=00:00:10",
                "--GameServer:GuestSignUpsPerAddressPerDay=100", "--Logging:LogLevel:Default=Warning",
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var url = $"http://127.0.0.1:{port}";
        Endpoints.Player ann, ben;
        using (var server = Process.Start(start)!)
        {
            var output = server.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
            var errors = server.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            try
            {
                using var http = new HttpClient { BaseAddress = new Uri(url + "/"), Timeout = TimeSpan.FromSeconds(10) };
                var deadline = DateTime.UtcNow.AddSeconds(60);
                while (!await AnswersAsync(http))
                {
                    Assert.False(server.HasExited, "the server exited at start");
                    Assert.True(DateTime.UtcNow < deadline, "the server did not answer within 60 s");
                    await Task.Delay(100, TestContext.Current.CancellationToken);
                }
                (ann, ben) = (await GuestAsync(http), await GuestAsync(http));
                await using var a = await RoomClient.Connect(url, ann.Token, ann.Id);
                await using var b = await RoomClient.Connect(url, ben.Token, ben.Id, messagePack: true);
                var closes = new[] { a, b }.Select(c =>
                {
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
                await b.NextEvent();

                using (var kill = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                    await kill.WaitForExitAsync(TestContext.Current.CancellationToken);

                foreach (var member in new[] { a, b })
                    Assert.Equal(ServiceEvents.ServerStoppingText, (await member.Next(m => m.Code != ServiceEvents.MatchVoided)).Payload!.Text);
                foreach (var closed in closes)
                    Assert.Contains(ServiceEvents.ReconnectElsewhereText, (await closed.WaitAsync(RoomClient.Patience, TestContext.Current.CancellationToken))?.Message);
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
        Assert.Equal((15000, 15000), (await api.BalanceAsync(ann), await api.BalanceAsync(ben)));
        var store = again.Services.GetRequiredService<GameStore>();
        Assert.Empty(await store.OpenEntriesAsync(long.MaxValue));
        var check = await store.CheckLedgerAsync();
        Assert.True(check.Holds, string.Join("; ", check.Mismatches));
    }

    private static async Task<Endpoints.Player> GuestAsync(HttpClient http)
    {
        using var reply = await http.PostAsync("quillon/index.php?login/social_login", new FormUrlEncodedContent(
            [new("user_id", "123456"), new("name", "Guest123456"), new("avatar_url", "01")]), TestContext.Current.CancellationToken);
        var json = System.Text.Json.JsonDocument.Parse(await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken)).RootElement;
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
