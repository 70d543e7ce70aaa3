using Microsoft.Extensions.Options;

namespace Quillon.Server.Realtime.Grains;

[KeepAlive]
public sealed class LobbyGrain : Grain, ILobbyGrain
{
    private readonly Dictionary<string, RoomListing> _rooms = new(StringComparer.Ordinal);
    private readonly HashSet<ILobbyObserver> _observers = new();
    private readonly RealtimeOptions _options;
    private IGrainTimer? _push;
    private bool _dirty;

    public LobbyGrain(IOptions<RealtimeOptions> options) => _options = options.Value;

    public Task Update(RoomListing listing)
    {
        _rooms[listing.Name] = listing;
        MarkDirty();
        return Task.CompletedTask;
    }

    public Task Remove(string name)
    {
        if (_rooms.Remove(name))
            MarkDirty();
        return Task.CompletedTask;
    }

    public Task<string[]> Find(Dictionary<string, WireValue> expected, int maxPlayers, int limit)
    {
        var found = _rooms.Values
            .Where(r => r.IsOpen && r.IsVisible && !r.IsFull && (maxPlayers <= 0 || r.MaxPlayers == maxPlayers)
                        && expected.All(e => r.Properties.TryGetValue(e.Key, out var v) && v.SameAs(e.Value)))
            .OrderBy(r => r.CreatedOrder)
            .Take(limit)
            .Select(r => r.Name)
            .ToArray();
        return Task.FromResult(found);
    }

    public Task<RoomListing[]> List() => Task.FromResult(VisibleRooms());

    public Task Subscribe(ILobbyObserver observer)
    {
        _observers.Add(observer);
        return Task.CompletedTask;
    }

    public Task Unsubscribe(ILobbyObserver observer)
    {
        _observers.Remove(observer);
        return Task.CompletedTask;
    }

    private RoomListing[] VisibleRooms() => _rooms.Values.Where(r => r.IsVisible)
        .OrderBy(r => r.CreatedOrder).Take(_options.MaxRoomListEntries).ToArray();

    private void MarkDirty()
    {
        _dirty = true;
        _push ??= this.RegisterGrainTimer(PushAsync, new GrainTimerCreationOptions { DueTime = _options.RoomListInterval, Period = _options.RoomListInterval });
    }

    private async Task PushAsync()
    {
        if (!_dirty || _observers.Count == 0)
            return;
        _dirty = false;
        var rooms = VisibleRooms();
        foreach (var observer in _observers.ToArray())
        {
            try { await observer.OnRoomList(rooms); }
            catch (Exception) { _observers.Remove(observer); }
        }
    }
}
