using Microsoft.AspNetCore.SignalR;

namespace Quillon.Server.Realtime;

/// <summary>
/// The default lifetime manager, which also leaves each connection's own context in its items, so that a
/// connection's outbox writes to it directly: a push is serialised straight into the connection's pipe instead of
/// being looked up by connection id and serialised into a buffer of its own first, and a push shared by many
/// connections (a room list) is serialised once for all of them. It also tells the instance's drain which
/// connections are open.
/// </summary>
internal sealed class DirectHubLifetimeManager<THub>(InstanceDrain drain, ILogger<DefaultHubLifetimeManager<THub>> logger)
    : DefaultHubLifetimeManager<THub>(logger) where THub : Hub
{
    private static readonly object ContextKey = new();

    public override async Task OnConnectedAsync(HubConnectionContext connection)
    {
        connection.Items[ContextKey] = connection;
        await base.OnConnectedAsync(connection).ConfigureAwait(false);
        drain.Add(connection);
    }

    public override async Task OnDisconnectedAsync(HubConnectionContext connection)
    {
        await base.OnDisconnectedAsync(connection).ConfigureAwait(false);
        drain.Remove(connection);
    }

    /// <summary>The context of the connection a hub call came in on.</summary>
    public static HubConnectionContext Of(HubCallerContext caller) =>
        caller.Items.TryGetValue(ContextKey, out var connection) && connection is HubConnectionContext context
            ? context
            : throw new InvalidOperationException($"{typeof(THub).Name} is not served through {nameof(DirectHubLifetimeManager<THub>)}");
}
