/*
 * Hosts a minimal WebSocket server that accepts sockets and discards whatever they send, so its
 * memory use reflects little beyond the framework's own cost per connection. Each connection runs
 * its own receive loop until it closes or fails, while Run blocks until the host shuts down.
 */
using System.Buffers;
using System.Globalization;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Quillon.Bench.Realtime;

/// <summary>
/// The baseline of the connection memory benchmark: a bare ASP.NET Core WebSocket endpoint at /ws that holds each
/// socket open and reads what comes (a zero-byte read while idle, then into a pooled buffer), nothing more.
/// Usage: <c>bare-websocket &lt;port&gt;</c>.
/// </summary>
internal static class BareWebSocketServer
{
    public const string Case = "bare-websocket";

    public static int Run(string[] args)
    {
        // The port is required: a missing or non-numeric argument throws before the server starts.
        var port = int.Parse(args[0], CultureInfo.InvariantCulture);
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.UseWebSockets();
        app.Map("/ws", async (HttpContext http) =>
        {
            if (!http.WebSockets.IsWebSocketRequest)
            {
                http.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            using var socket = await http.WebSockets.AcceptWebSocketAsync();
            while (socket.State == WebSocketState.Open)
            {
                try
                {
                    // Waits without tying up a buffer, so idle sockets hold no rented memory; one
                    // is rented only once this completes.
                    await socket.ReceiveAsync(Memory<byte>.Empty, http.RequestAborted);
                    var buffer = ArrayPool<byte>.Shared.Rent(1024);
                    try
                    {
                        var read = await socket.ReceiveAsync(buffer.AsMemory(), http.RequestAborted);
                        // Answering the client's close frame moves the socket out of Open, which
                        // ends the loop.
                        if (read.MessageType == WebSocketMessageType.Close)
                            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                    }
                    finally
                    {
                        // Runs on failure too, so a dropped connection does not cost the pool a
                        // buffer.
                        ArrayPool<byte>.Shared.Return(buffer);
                    }
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException)
                {
                    // A lost connection or aborted request is a normal end here, and using
                    // disposes the socket.
                    return;
                }
            }
        });
        app.Run();
        return 0;
    }
}
