using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Quillon.Server.Tests.Endpoints;

/// <summary>
/// A form POST over a bare socket, as curl sends it: the body keeps flowing while the reply is read, so a server that
/// answers before the body is in (and then closes) is seen answering, where HttpClient would only report the broken pipe.
/// </summary>
internal static class RawHttp
{
    /// <summary>Sends <paramref name="prefix"/> padded with 'a' to <paramref name="length"/> bytes; returns the JSON of a 200 reply.</summary>
    public static async Task<string> PostAsync(int port, string pathAndQuery, string? token, string prefix, int length, bool chunked)
    {
        var (status, body) = await SendAsync(port, pathAndQuery, token, prefix, length, chunked);
        Assert.Equal(200, status);
        var open = body.IndexOf('{', StringComparison.Ordinal);
        var close = body.LastIndexOf('}');
        return open >= 0 && close > open ? body[open..(close + 1)] : body;
    }

    /// <summary>As <see cref="PostAsync"/>, for any reply: its status code and its body as sent.</summary>
    public static async Task<(int Status, string Body)> SendAsync(int port, string pathAndQuery, string? token, string prefix, int length, bool chunked)
    {
        var ct = TestContext.Current.CancellationToken;
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port, ct);
        var stream = client.GetStream();
        var head = new StringBuilder()
            .Append(CultureInfo.InvariantCulture, $"POST {pathAndQuery} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\n")
            .Append("Content-Type: application/x-www-form-urlencoded\r\n")
            .Append(chunked ? "Transfer-Encoding: chunked\r\n" : $"Content-Length: {length.ToString(CultureInfo.InvariantCulture)}\r\n");
        if (token is not null)
            head.Append(CultureInfo.InvariantCulture, $"Authorization: Bearer {token}\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.Append("\r\n").ToString()), ct);
        var sending = SendBodyAsync(stream, Encoding.ASCII.GetBytes(prefix), length, chunked, ct);

        var reply = new MemoryStream();
        var buffer = new byte[8192];
        int read;
        try
        {
            while ((read = await stream.ReadAsync(buffer, ct).AsTask().WaitAsync(TimeSpan.FromSeconds(30), ct)) > 0)
            {
                reply.Write(buffer, 0, read);
                if (Complete(reply.ToArray()))
                    break;
            }
        }
        catch (IOException)
        {
            // The server closed the connection after its reply.
        }
        client.Close();
        await sending;
        var text = Encoding.UTF8.GetString(reply.ToArray());
        Assert.StartsWith("HTTP/1.1 ", text, StringComparison.Ordinal);
        var status = int.Parse(text.AsSpan(9, 3), CultureInfo.InvariantCulture);
        return (status, text[(text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]);
    }

    private static bool Complete(byte[] reply)
    {
        var text = Encoding.UTF8.GetString(reply);
        var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (end < 0)
            return false;
        var length = Regex.Match(text[..end], @"(?im)^Content-Length:\s*(\d+)");
        return length.Success
            ? reply.Length - (end + 4) >= int.Parse(length.Groups[1].Value, CultureInfo.InvariantCulture)
            : text.EndsWith("0\r\n\r\n", StringComparison.Ordinal);
    }

    private static async Task SendBodyAsync(NetworkStream stream, byte[] prefix, int length, bool chunked, CancellationToken ct)
    {
        var chunk = new byte[64 * 1024];
        chunk.AsSpan().Fill((byte)'a');
        prefix.CopyTo(chunk, 0);
        try
        {
            for (var sent = 0; sent < length; sent += chunk.Length)
            {
                var n = Math.Min(chunk.Length, length - sent);
                if (chunked)
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(n.ToString("x", CultureInfo.InvariantCulture) + "\r\n"), ct);
                await stream.WriteAsync(chunk.AsMemory(0, n), ct);
                if (chunked)
                    await stream.WriteAsync("\r\n"u8.ToArray(), ct);
                if (sent == 0)
                    chunk.AsSpan(0, prefix.Length).Fill((byte)'a');
            }
            if (chunked)
                await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), ct);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
            // The server stopped reading: what it answered is what counts.
        }
    }
}
