using Microsoft.AspNetCore.SignalR;
using Quillon.Server.Common.Sessions;

namespace Quillon.Server.Realtime;

/// <summary>Closes a hub connection when its account logs out.</summary>
internal sealed class SessionEndFilter(ISessionEndedNotifier notifier) : IHubFilter
{
    private const string WatchKey = "quillon.session-watch";

    public async Task OnConnectedAsync(HubLifetimeContext context, Func<HubLifetimeContext, Task> next)
    {
        var (userId, _) = RealtimeIdentity.Of(context.Context);
        var caller = context.Context;
        var watch = notifier.Watch(userId, caller.Abort);
        caller.Items[WatchKey] = watch;
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch
        {
            // SignalR calls no OnDisconnectedAsync for a connection whose OnConnectedAsync failed.
            watch.Dispose();
            throw;
        }
    }

    public async Task OnDisconnectedAsync(HubLifetimeContext context, Exception? exception, Func<HubLifetimeContext, Exception?, Task> next)
    {
        if (context.Context.Items.TryGetValue(WatchKey, out var watch))
            (watch as IDisposable)?.Dispose();
        await next(context, exception).ConfigureAwait(false);
    }
}
