using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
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
