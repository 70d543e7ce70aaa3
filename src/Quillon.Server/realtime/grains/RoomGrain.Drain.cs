namespace Quillon.Server.Realtime.Grains;

/// <summary>What the room does when an instance that holds its members stops.</summary>
public sealed partial class RoomGrain
{
    /// <remarks>
    /// Asked while the members are still connected, so they hear why; in a cluster the room deactivates with its
    /// silo instead and comes back on another instance.
    /// </remarks>
    public Task Drain() => LoneInstance ? VoidMatch(ServiceEvents.ServerStoppingText) : Task.CompletedTask;
}
