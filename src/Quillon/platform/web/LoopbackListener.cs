using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Web;

namespace Quillon.Platform.Web;

/// <summary>
/// Waits on the loopback interface, on a port the system picks, for the browser to come back to "/callback" after a
/// sign-in in the system browser, and hands over that request's query. Anything else on the port gets a 404; a
/// request head is read up to 8 KB and for at most ten seconds.
/// </summary>
public sealed class LoopbackListener : IDisposable
{
    public const string CallbackPath = "/callback";
    private const int MaxHeadBytes = 8192;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource<Dictionary<string, string>> _callback = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string _page;

    private LoopbackListener(string page)
    {
        _page = page;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        RedirectUri = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{CallbackPath}";
        _ = AcceptAsync();
    }

    /// <summary>Starts listening; <paramref name="page"/> is the HTML the browser shows once it came back.</summary>
    public static LoopbackListener Start(string page) => new(page);

    /// <summary>"http://127.0.0.1:&lt;port&gt;/callback"</summary>
    public string RedirectUri { get; }

    /// <summary>The query of the first request to the callback path.</summary>
    public Task<Dictionary<string, string>> Callback => _callback.Task;

    private async Task AcceptAsync()
    {
        try
        {
            while (!_callback.Task.IsCompleted)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
                _ = ServeAsync(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // Stopped.
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            // Inside the try: a listener disposed meanwhile has no token left to link to.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            timeout.CancelAfter(TimeSpan.FromSeconds(10));
            var stream = client.GetStream();
            var head = await ReadHeadAsync(stream, timeout.Token).ConfigureAwait(false);
            var parts = head?.Split('\n', 2)[0].Trim().Split(' ');
            if (parts is not { Length: 3 } || parts[0] != "GET" || !parts[1].StartsWith(CallbackPath, StringComparison.Ordinal)
                || (parts[1].Length > CallbackPath.Length && parts[1][CallbackPath.Length] != '?'))
            {
                await RespondAsync(stream, "404 Not Found", "Not found", timeout.Token).ConfigureAwait(false);
                return;
            }
            var query = HttpUtility.ParseQueryString(parts[1].Length > CallbackPath.Length ? parts[1][(CallbackPath.Length + 1)..] : "");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var key in query.AllKeys)
            {
                if (key != null && query[key] is { } value)
                    values[key] = value;
            }
            await RespondAsync(stream, "200 OK", _page, timeout.Token).ConfigureAwait(false);
            _callback.TrySetResult(values);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // A client that went away or took too long; keep waiting for the real one.
        }
    }

    private static async Task<string?> ReadHeadAsync(NetworkStream stream, CancellationToken ct)
    {
        var buffer = new byte[MaxHeadBytes];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(length), ct).ConfigureAwait(false);
            if (n == 0)
                return null;
            length += n;
            var text = Encoding.ASCII.GetString(buffer, 0, length);
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
                return text;
        }
        return null;
    }

    private static async Task RespondAsync(NetworkStream stream, string status, string body, CancellationToken ct)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(head, ct).ConfigureAwait(false);
        await stream.WriteAsync(bytes, ct).ConfigureAwait(false);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _callback.TrySetCanceled();
        _stop.Dispose();
    }
}
