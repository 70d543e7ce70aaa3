using Microsoft.AspNetCore.SignalR;

namespace Quillon.Server.Realtime;

/// <summary>
/// Everything the service pushes to one connection goes through here, one message after the other, so a client
/// sees a join before the room's first message and a room's messages in their order. The first push of an idle
/// connection is written at once by the caller; pushes that arrive meanwhile queue behind it.
/// </summary>
internal sealed class ClientOutbox
{
    private readonly Queue<(string Method, object?[] Args)> _queue = new();
    private readonly ISingleClientProxy _client;
    private readonly ILogger _log;
    private bool _sending;
    private bool _completed;

    public ClientOutbox(ISingleClientProxy client, ILogger log)
    {
        _client = client;
        _log = log;
    }

    /// <summary>Queues a push; an array argument must be wrapped in <paramref name="args"/> itself.</summary>
    public void Post(string method, params object?[] args)
    {
        lock (_queue)
        {
            if (_completed)
                return;
            _queue.Enqueue((method, args));
            if (_sending)
                return;
            _sending = true;
        }
        _ = PumpAsync();
    }

    public void Complete()
    {
        lock (_queue)
        {
            _completed = true;
            _queue.Clear();
        }
    }

    private async Task PumpAsync()
    {
        while (true)
        {
            (string Method, object?[] Args) next;
            lock (_queue)
            {
                if (!_queue.TryDequeue(out next))
                {
                    _sending = false;
                    return;
                }
            }
            try { await _client.SendCoreAsync(next.Method, next.Args); }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
            {
                if (_log.IsEnabled(LogLevel.Debug))
                    _log.LogDebug("Push {Method} failed: {Error}", next.Method, e.Message);
            }
        }
    }
}
