/*
 * Probes three local addresses with EmbeddedServer.IsQuillonServer: a real server started on a
 * free port, a port with no listener and a plain web server. Only the first may be recognised.
 */
using System.Net;
using Quillon.Server;
using Quillon.TestSupport;

namespace Quillon.Desktop.Tests.Host;

public class EmbeddedServerTests
{
    [Fact]
    public async Task A_running_game_server_is_recognised_and_anything_else_is_not()
    {
        using var data = new TempFolder();
        int port = FreePort.Next();
        await using var server = ServerHost.Build(["--urls", $"http://127.0.0.1:{port}", "--Server:DataFolder", data.Path]);
        await server.StartAsync(TestContext.Current.CancellationToken);
        Assert.True(await EmbeddedServer.IsQuillonServer($"http://127.0.0.1:{port}/quillon/"));

        // Nothing listening, and a web server that is not ours.
        Assert.False(await EmbeddedServer.IsQuillonServer($"http://127.0.0.1:{FreePort.Next()}/quillon/"));
        int other = FreePort.Next();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{other}/");
        listener.Start();
        // Must be running before the probe, which needs its request answered. The reply has status
        // 200, so success alone must not count as recognition.
        var answering = Task.Run(async () =>
        {
            var ctx = await listener.GetContextAsync();
            ctx.Response.StatusCode = 200;
            await ctx.Response.OutputStream.WriteAsync("<html>hello</html>"u8.ToArray());
            ctx.Response.Close();
        }, TestContext.Current.CancellationToken);
        Assert.False(await EmbeddedServer.IsQuillonServer($"http://127.0.0.1:{other}/quillon/"));
        // Awaited so that an exception in the listener task fails the test.
        await answering;
    }
}
