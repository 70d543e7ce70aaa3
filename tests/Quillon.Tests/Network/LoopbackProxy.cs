using System.Net;
using System.Net.Sockets;

namespace Quillon.Tests.Network;

/// <summary>
/// A TCP relay on loopback in front of the server, to cut connections as a network failure would. In front of several
/// instances it stands for the load balancer: each new connection goes to the first of them that takes it.
/// </summary>
internal sealed class LoopbackProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int[] _targets;
    private readonly List<TcpClient> _open = new();
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _refusing;

    public LoopbackProxy(params int[] targetPorts)
    {
        _targets = targetPorts;
        _listener.Start();
        _ = AcceptAsync();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>Drops every open connection at once; with <paramref name="refuseNew"/> new ones are dropped too until <see cref="Restore"/>.</summary>
    public void Cut(bool refuseNew = false)
    {
        _refusing = refuseNew;
        TcpClient[] open;
        lock (_open)
        {
            open = _open.ToArray();
            _open.Clear();
        }
        foreach (var c in open)
            Reset(c);
    }

    /// <summary>Closes with a reset, as a network failure would; a socket its pipe has closed already is only disposed.</summary>
    private static void Reset(TcpClient client)
    {
        try
        {
            if (client.Client is { } socket)
                socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException) { }
        client.Dispose();
    }

    public void Restore() => _refusing = false;

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try { inbound = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            if (_refusing)
            {
                Reset(inbound);
                continue;
            }
            if (await ConnectAsync() is not { } outbound)
            {
                inbound.Dispose();
                continue;
            }
            lock (_open)
            {
                _open.Add(inbound);
                _open.Add(outbound);
            }
            _ = PipeAsync(inbound, outbound);
            _ = PipeAsync(outbound, inbound);
        }
    }

    /// <summary>A connection to the first target that takes one; null when none does.</summary>
    private async Task<TcpClient?> ConnectAsync()
    {
        foreach (var target in _targets)
        {
            var outbound = new TcpClient();
            try
            {
                await outbound.ConnectAsync(IPAddress.Loopback, target, _stop.Token);
                return outbound;
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
                outbound.Dispose();
            }
        }
        return null;
    }

    private static async Task PipeAsync(TcpClient from, TcpClient to)
    {
        try { await from.GetStream().CopyToAsync(to.GetStream()); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        // When one direction ends, both sockets are closed, which ends the copy in the other
        // direction as well.
        from.Dispose();
        to.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        Cut();
        _stop.Dispose();
        return ValueTask.CompletedTask;
    }
}
