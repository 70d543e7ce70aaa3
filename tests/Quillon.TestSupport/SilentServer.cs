/*
 * Listens on a free loopback port and holds each accepted socket without reading or answering, so
 * a client connects and then waits until it gives up or the server is disposed. The constructor
 * starts the accept loop in the background; the loop and Dispose share the list of held sockets
 * under its lock.
 */
using System.Net;
using System.Net.Sockets;

namespace Quillon.TestSupport;

/// <summary>A loopback server that accepts every connection and never answers: a game server that hangs.</summary>
public sealed class SilentServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> held = [];
    private readonly CancellationTokenSource stop = new();

    public SilentServer()
    {
        listener.Start();
        _ = AcceptAsync();
    }

    /// <summary>The game server base address it stands for.</summary>
    public string BaseAddress => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/quillon/";

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var socket = await listener.AcceptSocketAsync(stop.Token).ConfigureAwait(false);
                lock (held)
                    held.Add(socket);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // Stopped.
        }
    }

    public void Dispose()
    {
        // Cancelling ends the pending accept, whose exception the loop swallows; the held sockets
        // close afterwards.
        stop.Cancel();
        listener.Stop();
        lock (held)
            foreach (var socket in held)
                socket.Dispose();
        stop.Dispose();
    }
}
