using System.Globalization;
using System.Security.Claims;
using Microsoft.AspNetCore.SignalR;
using Quillon.Server.Common.Sessions;

namespace Quillon.Server.Realtime;

/// <summary>
/// Closes a hub connection when its account logs out, and refuses its calls from then on. The handshake checked the
/// session before the watch began, so the session is checked again once the watch stands: a logout in between
/// closes the connection before the hub takes it in.
/// </summary>
internal sealed class SessionEndFilter(ISessionEndedNotifier notifier, SessionCheck sessions) : IHubFilter
{
    private const string WatchKey = "quillon.session-watch";

    /// <summary>One connection's watch of its session.</summary>
    private sealed class SessionWatch : IDisposable
    {
        private volatile bool ended;

        public IDisposable? Registration { get; set; }

        public bool Ended => ended;

        public void End(HubCallerContext caller)
        {
            ended = true;
            caller.Abort();
        }

        public void Dispose() => Registration?.Dispose();
    }

    public async Task OnConnectedAsync(HubLifetimeContext context, Func<HubLifetimeContext, Task> next)
    {
        var (userId, _) = RealtimeIdentity.Of(context.Context);
        var caller = context.Context;
        var watch = new SessionWatch();
        watch.Registration = notifier.Watch(userId, () => watch.End(caller));
        caller.Items[WatchKey] = watch;
        try
        {
            if (!long.TryParse(caller.User?.FindFirstValue(SessionAuthentication.GenerationClaim), NumberStyles.None, CultureInfo.InvariantCulture, out var generation)
                || (await sessions.CheckAsync(new SessionClaims(userId, generation)).ConfigureAwait(false)).Claims is null)
            {
                watch.End(caller);
                throw new HubException(SessionAuthentication.Ended);
            }
            await next(context).ConfigureAwait(false);
        }
        catch
        {
            // SignalR calls no OnDisconnectedAsync for a connection whose OnConnectedAsync failed.
            watch.Dispose();
            throw;
        }
    }

    public ValueTask<object?> InvokeMethodAsync(HubInvocationContext context, Func<HubInvocationContext, ValueTask<object?>> next) =>
        context.Context.Items.TryGetValue(WatchKey, out var watch) && watch is SessionWatch { Ended: true }
            ? throw new HubException(SessionAuthentication.Ended)
            : next(context);

    public async Task OnDisconnectedAsync(HubLifetimeContext context, Exception? exception, Func<HubLifetimeContext, Exception?, Task> next)
    {
        if (context.Context.Items.TryGetValue(WatchKey, out var watch))
            (watch as IDisposable)?.Dispose();
        await next(context, exception).ConfigureAwait(false);
    }
}
