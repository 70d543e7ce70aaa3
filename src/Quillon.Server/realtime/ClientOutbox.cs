using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR;

namespace Quillon.Server.Realtime;

/// <summary>
/// Everything the service pushes to one connection goes through here, one message after the other, so a client
/// sees a join before the room's first message and a room's messages in their order.
/// </summary>
internal sealed class ClientOutbox
{
    private readonly Channel<(string Method, object?[] Args)> _queue = Channel.CreateUnbounded<(string, object?[])>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ISingleClientProxy _client;
    private readonly ILogger _log;

    public ClientOutbox(ISingleClientProxy client, ILogger log)
    {
        _client = client;
        _log = log;
        _ = PumpAsync();
    }

    /// <summary>Queues a push; an array argument must be wrapped in <paramref name="args"/> itself.</summary>
    public void Post(string method, params object?[] args) => _queue.Writer.TryWrite((method, args));

    public void Complete() => _queue.Writer.TryComplete();

    private async Task PumpAsync()
    {
        await foreach (var (method, args) in _queue.Reader.ReadAllAsync())
        {
            try { await _client.SendCoreAsync(method, args); }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
            {
                if (_log.IsEnabled(LogLevel.Debug))
                    _log.LogDebug("Push {Method} failed: {Error}", method, e.Message);
            }
        }
    }
}
