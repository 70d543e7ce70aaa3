/*
 * Runs the default connect and disconnect steps, then updates InstanceDrain, whose open count and
 * closing messages rely on these entries.
 */
using Microsoft.AspNetCore.SignalR;

namespace Quillon.Server.Realtime;

/// <summary>The hubs' connection registry, which also tells the instance's drain which connections are open.</summary>
internal sealed class DrainingHubLifetimeManager<THub>(InstanceDrain drain, ILogger<DefaultHubLifetimeManager<THub>> log)
    : DefaultHubLifetimeManager<THub>(log) where THub : Hub
{
    public override async Task OnConnectedAsync(HubConnectionContext connection)
    {
        await base.OnConnectedAsync(connection).ConfigureAwait(false);
        // Skipped when the base call throws, so a failed registration is not counted as open.
        drain.Add(connection);
    }

    public override async Task OnDisconnectedAsync(HubConnectionContext connection)
    {
        await base.OnDisconnectedAsync(connection).ConfigureAwait(false);
        // Comes last: once closing has begun, removing the final connection ends the drain's wait.
        drain.Remove(connection);
    }
}
