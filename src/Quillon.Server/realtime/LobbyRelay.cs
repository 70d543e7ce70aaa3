using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Quillon.Server.Realtime.Grains;

namespace Quillon.Server.Realtime;

/// <summary>This server instance's subscription to each version's lobby: room lists go out to the clients standing in it here.</summary>
public sealed class LobbyRelay
{
    private sealed class VersionRelay(IHubContext<RealtimeHub> hub, string group) : ILobbyObserver
    {
        public Task OnRoomList(RoomListing[] rooms) => hub.Clients.Group(group).SendAsync("RoomList", rooms);
    }

    private readonly ConcurrentDictionary<string, Lazy<Task>> _subscriptions = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ILobbyObserver> _references = new(StringComparer.Ordinal);
    // Orleans holds observers weakly: the relays are kept here for as long as this instance runs.
    private readonly List<VersionRelay> _relays = new();
    private readonly IGrainFactory _grains;
    private readonly IHubContext<RealtimeHub> _hub;

    public LobbyRelay(IGrainFactory grains, IHubContext<RealtimeHub> hub)
    {
        _grains = grains;
        _hub = hub;
    }

    public Task EnsureSubscribed(string version)
    {
        var subscription = _subscriptions.GetOrAdd(version, v => new Lazy<Task>(() => Subscribe(v)));
        if (subscription.Value.IsFaulted)
            _subscriptions.TryRemove(new KeyValuePair<string, Lazy<Task>>(version, subscription));
        return subscription.Value;
    }

    private Task Subscribe(string version)
    {
        var relay = new VersionRelay(_hub, "lobby/" + version);
        lock (_relays)
            _relays.Add(relay);
        var reference = _grains.CreateObjectReference<ILobbyObserver>(relay);
        _references[version] = reference;
        return _grains.GetGrain<ILobbyGrain>(version).Subscribe(reference);
    }

    /// <summary>Subscribes again to every lobby this instance relays (a lobby re-created after an instance was lost starts without subscribers).</summary>
    public async Task Renew()
    {
        foreach (var (version, reference) in _references)
            await _grains.GetGrain<ILobbyGrain>(version).Subscribe(reference);
    }
}
