using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Quillon.Server.Realtime;

namespace Quillon.TestSupport;

/// <summary>
/// A hostile room member: a WebSocket with a small receive buffer that speaks the SignalR handshake, joins a room
/// (or, with <c>method</c> "Watch", watches its match) and then never reads, so the server's pushes to it pile up.
/// </summary>
public static class NonReadingRoomClient
{
    public static async Task<ClientWebSocket> ConnectAsync(string serverBase, string version, string token, string room, CancellationToken ct, string method = "JoinRoom")
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, token) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 8192, NoDelay = true };
                await socket.ConnectAsync(context.DnsEndPoint, token);
                return new NetworkStream(socket, ownsSocket: true);
            },
        };
        var client = new ClientWebSocket();
        var url = serverBase.TrimEnd('/').Replace("http://", "ws://", StringComparison.Ordinal) + RealtimeSetup.RoomsPath
                  + "?version=" + Uri.EscapeDataString(version) + "&access_token=" + Uri.EscapeDataString(token);
        await client.ConnectAsync(new Uri(url), new HttpMessageInvoker(handler), ct);
        foreach (var frame in new[] { """{"protocol":"json","version":1}""", $$"""{"type":1,"target":"{{method}}","arguments":["{{room}}"]}""" })
            await client.SendAsync(Encoding.UTF8.GetBytes(frame + "\u001e"), WebSocketMessageType.Text, true, ct);
        return client;
    }
}
