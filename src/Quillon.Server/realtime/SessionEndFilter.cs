using Microsoft.AspNetCore.SignalR;
using Quillon.Server.GameServer.Sessions;

namespace Quillon.Server.Realtime;

/// <summary>Closes a hub connection when its account logs out.</summary>
internal sealed class SessionEndFilter(ISessionEndedNotifier notifier) : IHubFilter
{
    private const string WatchKey = "quillon.session-watch";

    public async Task OnConnectedAsync(HubLifetimeContext context, Func<HubLifetimeContext, Task> next)
    {
        var (userId, _) = RealtimeIdentity.Of(context.Context);
        var caller = context.Context;
        caller.Items[WatchKey] = notifier.Watch(userId, caller.Abort);
        await next(context).ConfigureAwait(false);
    }

    public async Task OnDisconnectedAsync(HubLifetimeContext context, Exception? exception, Func<HubLifetimeContext, Exception?, Task> next)
    {
        if (context.Context.Items.TryGetValue(WatchKey, out var watch))
            (watch as IDisposable)?.Dispose();
        await next(context, exception).ConfigureAwait(false);
    }
}
