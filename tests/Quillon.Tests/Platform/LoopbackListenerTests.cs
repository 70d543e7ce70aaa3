/*
 * Drives the listener over real sockets, with hand-written request text or with HttpClient, and
 * checks both its reply and the state of its Callback task. That task stays pending through
 * requests that do not match, completes with the decoded query of a matching GET, and is cancelled
 * by disposing the listener. The port is taken from RedirectUri, where the listener reports it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quillon.Platform.Web;

namespace Quillon.Tests.Platform;

/// <summary>The listener the browser returns to after a sign-in, on a real loopback socket.</summary>
public sealed class LoopbackListenerTests
{
    /// <summary>
    /// Passed to the waits so that cancelling the test run also ends a read that would otherwise
    /// hang.
    /// </summary>
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// Sends the text exactly as given, even an incomplete head, and returns all that arrives until
    /// the listener closes the connection.
    /// </summary>
    private static async Task<string> RawAsync(string redirect, string request)
    {
        var uri = new Uri(redirect);
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, uri.Port, Ct);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request), Ct);
        using var reader = new StreamReader(stream);
        return await reader.ReadToEndAsync(Ct);
    }

    [Fact]
    public async Task Only_a_get_of_the_callback_path_is_taken_and_other_requests_leave_it_waiting()
    {
        using var listener = LoopbackListener.Start("<p>done</p>");
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/callback$", listener.RedirectUri);

        // Wrong in turn are the path, the method, and a path that merely begins like the callback
        // path.
        foreach (var wrong in new[] { "GET /favicon.ico HTTP/1.1\r\n\r\n", "POST /callback?code=x HTTP/1.1\r\n\r\n", "GET /callbackx?code=x HTTP/1.1\r\n\r\n" })
            Assert.StartsWith("HTTP/1.1 404", await RawAsync(listener.RedirectUri, wrong));
        // A head that does not end within 8 KB is not read further.
        Assert.StartsWith("HTTP/1.1 404", await RawAsync(listener.RedirectUri, ("GET /callback?code=" + new string('a', 8192))[..8192]));
        // Some of the refused requests carried a code, yet none may complete the task.
        Assert.False(listener.Callback.IsCompleted);

        using var http = new HttpClient();
        // The %20 checks decoding: the code must come back with a space in it.
        var page = await http.GetStringAsync(listener.RedirectUri + "?code=abc%20d&state=s1", Ct);
        Assert.Equal("<p>done</p>", page);
        var query = await listener.Callback.WaitAsync(Ct);
        Assert.Equal("abc d", query["code"]);
        Assert.Equal("s1", query["state"]);
    }

    [Fact]
    public async Task Sockets_that_connect_and_never_finish_a_request_do_not_keep_the_browser_waiting()
    {
        using var listener = LoopbackListener.Start("<p>done</p>");
        var port = new Uri(listener.RedirectUri).Port;
        // Holds the connections open during the real request; the finally block closes them even
        // when an assertion fails.
        var idle = new List<TcpClient>();
        try
        {
            for (int i = 0; i < 200; i++)
            {
                var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port, Ct);
                // Even clients send a request line without the blank line that ends the head, odd
                // ones send nothing: 100 of each.
                if (i % 2 == 0)
                    await client.GetStream().WriteAsync(Encoding.ASCII.GetBytes("GET /callback?code=stalled HTTP/1.1\r\n"), Ct);
                idle.Add(client);
            }
            using var http = new HttpClient();
            Assert.Equal("<p>done</p>", await http.GetStringAsync(listener.RedirectUri + "?code=real", Ct));
            Assert.Equal("real", (await listener.Callback.WaitAsync(Ct))["code"]);
        }
        finally
        {
            foreach (var client in idle)
                client.Dispose();
        }
    }

    [Fact]
    public void Disposing_ends_the_wait_and_frees_the_port()
    {
        var listener = LoopbackListener.Start("");
        var port = new Uri(listener.RedirectUri).Port;
        listener.Dispose();
        // Read straight after Dispose, so the cancellation must have happened by the time it
        // returns.
        Assert.True(listener.Callback.IsCanceled);
        // Starting on the same port throws if the old listener still holds it.
        using var again = new TcpListener(IPAddress.Loopback, port);
        again.Start();
    }
}
