using System.Net;
using System.Net.Sockets;

namespace Quillon.TestSupport;

/// <summary>
/// Connections from a chosen loopback source address (any of 127.0.0.0/8), so one machine can stand for players at
/// many addresses.
/// </summary>
public static class LoopbackSource
{
    /// <summary>The loopback address 127.<paramref name="b"/>.<paramref name="c"/>.<paramref name="d"/>.</summary>
    public static IPAddress Address(int b, int c, int d) => new([127, (byte)b, (byte)c, (byte)d]);

    /// <summary>An HTTP handler whose connections leave from <paramref name="source"/>.</summary>
    public static SocketsHttpHandler Handler(IPAddress source)
    {
        if (!IPAddress.IsLoopback(source))
            throw new ArgumentException("Only loopback source addresses are used here.", nameof(source));
        return new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(source, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct).ConfigureAwait(false);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
    }
}
