using System.Net;
using Quillon.TestSupport;

namespace Quillon.Desktop.Tests.Host;

public class EmbeddedServerTests
{
    [Fact]
    public async Task A_running_game_server_is_recognised_and_anything_else_is_not()
    {
        // The whole host, on a port picked anew when another process takes it first.
        await using var server = await TestServer.StartAsync();
        Assert.True(await EmbeddedServer.IsQuillonServer(server.GameServerBase));

        // Nothing listening, and a web server that is not ours.
        Assert.False(await EmbeddedServer.IsQuillonServer($"http://127.0.0.1:{FreePort.Next()}/quillon/"));
        int other = FreePort.Next();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{other}/");
        listener.Start();
        var answering = Task.Run(async () =>
        {
            var ctx = await listener.GetContextAsync();
            ctx.Response.StatusCode = 200;
            await ctx.Response.OutputStream.WriteAsync("<html>hello</html>"u8.ToArray());
            ctx.Response.Close();
        }, TestContext.Current.CancellationToken);
        Assert.False(await EmbeddedServer.IsQuillonServer($"http://127.0.0.1:{other}/quillon/"));
        await answering;
    }
}
