using System.Collections.Concurrent;
using Quillon.Server.Realtime.Grains;

namespace Quillon.Server.Realtime;

/// <summary>
/// This server instance's subscription to each version's lobby: room lists go out to the clients standing in it
/// here, each through its own outbox, so a client that does not read holds up nobody else.
/// </summary>
public sealed class LobbyRelay
{
    private sealed class VersionRelay : ILobbyObserver
    {
        public readonly ConcurrentDictionary<ClientOutbox, byte> Members = new();

        public Task OnRoomList(RoomListing[] rooms)
        {
            var push = new SharedPush(ClientOutbox.RoomListMethod, [rooms]);
            foreach (var member in Members.Keys)
                member.PostShared(push);
            return Task.CompletedTask;
        }
    }

    private readonly ConcurrentDictionary<string, Lazy<Task>> _subscriptions = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ILobbyObserver> _references = new(StringComparer.Ordinal);
    // Orleans holds observers weakly: the relays are kept here for as long as this instance runs.
    private readonly ConcurrentDictionary<string, VersionRelay> _relays = new(StringComparer.Ordinal);
    private readonly IGrainFactory _grains;

    public LobbyRelay(IGrainFactory grains) => _grains = grains;

    public Task EnsureSubscribed(string version)
    {
        var subscription = _subscriptions.GetOrAdd(version, v => new Lazy<Task>(() => Subscribe(v)));
        if (subscription.Value.IsFaulted)
            _subscriptions.TryRemove(new KeyValuePair<string, Lazy<Task>>(version, subscription));
        return subscription.Value;
    }

    internal void Enter(string version, ClientOutbox outbox) => Relay(version).Members.TryAdd(outbox, 0);

    internal void Leave(string version, ClientOutbox outbox) => Relay(version).Members.TryRemove(outbox, out _);

    private VersionRelay Relay(string version) => _relays.GetOrAdd(version, _ => new VersionRelay());

    private Task Subscribe(string version)
    {
        var reference = _grains.CreateObjectReference<ILobbyObserver>(Relay(version));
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
