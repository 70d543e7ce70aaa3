/*
 * Keeps one game version's room list in memory and sends it to subscribed observers in batches.
 * Rooms report through Update and Remove, which compare (creation, revision) stamps so that a late
 * message cannot undo a newer one. A change only sets a flag, and a timer later sends one list
 * built by VisibleRooms, the same list that List returns at once. Claim and Release keep the count
 * of rooms per creator, and those claims also decide how VisibleRooms shares out the list.
 */
using Microsoft.Extensions.Options;

namespace Quillon.Server.Realtime.Grains;

/// <summary>
/// The state is held only in these fields, so collecting an idle activation would lose the
/// listings, claims and subscribers.
/// </summary>
[KeepAlive]
public sealed class LobbyGrain : Grain, ILobbyGrain
{
    private readonly Dictionary<string, RoomListing> _rooms = new(StringComparer.Ordinal);
    private readonly HashSet<ILobbyObserver> _observers = new();
    // Rooms closed lately, so that a listing of theirs still on its way does not bring them back.
    private readonly Dictionary<string, ((long, long) Stamp, DateTime At)> _closed = new(StringComparer.Ordinal);
    // Each existing room's creator, for the bound on rooms per account.
    private readonly Dictionary<string, (string Creator, long CreatedOrder)> _creators = new(StringComparer.Ordinal);
    /// <summary>
    /// Claims per creator, changed together with _creators; a creator without claims has no entry.
    /// </summary>
    private readonly Dictionary<string, int> _roomsOf = new(StringComparer.Ordinal);
    private readonly RealtimeOptions _options;
    private IGrainTimer? _push;
    private bool _dirty;

    public LobbyGrain(IOptions<RealtimeOptions> options) => _options = options.Value;

    public Task<bool> Claim(string name, string creator, long createdOrder)
    {
        // Frees any earlier claim on this name first, so that one name never counts twice: at a
        // cap of 3, a creator holding 3 with this name drops to 2 and may claim it again.
        Release(name);
        _roomsOf.TryGetValue(creator, out var held);
        if (held >= _options.MaxRoomsPerAccount)
            return Task.FromResult(false);
        _roomsOf[creator] = held + 1;
        _creators[name] = (creator, createdOrder);
        return Task.FromResult(true);
    }

    private void Release(string name, long? createdOrder = null)
    {
        // A null creation matches any claim; otherwise a late removal of an older room leaves the
        // claim of a newer one with the same name alone.
        if (!_creators.TryGetValue(name, out var claim) || (createdOrder != null && claim.CreatedOrder != createdOrder))
            return;
        _creators.Remove(name);
        if (--_roomsOf[claim.Creator] == 0)
            _roomsOf.Remove(claim.Creator);
    }

    public Task Update(RoomListing listing)
    {
        var stamp = (listing.CreatedOrder, listing.Revision);
        // Stamps compare by creation first, so (6, 1) beats (5, 9); an equal stamp is a repeat and
        // is ignored.
        if ((_rooms.TryGetValue(listing.Name, out var known) && stamp.CompareTo((known.CreatedOrder, known.Revision)) <= 0)
            || (_closed.TryGetValue(listing.Name, out var closed) && stamp.CompareTo(closed.Stamp) <= 0))
            return Task.CompletedTask;
        _rooms[listing.Name] = listing;
        MarkDirty();
        return Task.CompletedTask;
    }

    public Task Remove(string name, long createdOrder, long revision)
    {
        var stamp = (createdOrder, revision);
        Release(name, createdOrder);
        if (_rooms.TryGetValue(name, out var known) && stamp.CompareTo((known.CreatedOrder, known.Revision)) > 0)
        {
            _rooms.Remove(name);
            MarkDirty();
        }
        // Recorded even when no listing was known, since the room's listing may arrive after its
        // removal.
        _closed[name] = (stamp, DateTime.UtcNow);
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

    /// <summary>
    /// The visible rooms with free seats, newest first, as many as fit the bounds of one room list message. The
    /// creators take turns (each with its newest room not yet listed), and one creator's rooms stop at its share of
    /// the list's bytes, so no account's rooms crowd out another's.
    /// </summary>
    private RoomListing[] VisibleRooms()
    {
        var turns = _rooms.Values.Where(r => r.IsVisible && !r.IsFull)
            .GroupBy(r => _creators.TryGetValue(r.Name, out var claim) ? claim.Creator : "\0" + r.Name, StringComparer.Ordinal)
            .Select(g => (Rooms: new Queue<RoomListing>(g.OrderByDescending(r => r.CreatedOrder)), Bytes: 0L))
            .OrderByDescending(t => t.Rooms.Peek().CreatedOrder)
            .ToList();
        var list = new List<RoomListing>();
        long bytes = 0;
        while (turns.Count > 0 && list.Count < _options.MaxRoomListEntries)
        {
            for (var i = 0; i < turns.Count && list.Count < _options.MaxRoomListEntries; i++)
            {
                var (rooms, used) = turns[i];
                // Taken off the queue whether or not it fits, so each pass shortens the queues and
                // the loop ends; a smaller, older room may still fit later.
                var room = rooms.Dequeue();
                var size = WireSize.Of(room);
                if (bytes + size <= _options.MaxRoomListBytes && used + size <= _options.MaxRoomListBytesPerAccount)
                {
                    list.Add(room);
                    bytes += size;
                    used += size;
                }
                // The tuple was copied out, so the bytes used must be written back.
                turns[i] = (rooms, used);
            }
            turns.RemoveAll(t => t.Rooms.Count == 0 || t.Bytes >= _options.MaxRoomListBytesPerAccount);
        }
        // Turns break the age order: rooms 9 and 8 of one creator and 3 of another are picked as
        // 9, 3, 8.
        list.Sort((a, b) => b.CreatedOrder.CompareTo(a.CreatedOrder));
        return list.ToArray();
    }

    private void MarkDirty()
    {
        _dirty = true;
        _push ??= this.RegisterGrainTimer(PushAsync, new GrainTimerCreationOptions { DueTime = _options.RoomListInterval, Period = _options.RoomListInterval });
    }

    private async Task PushAsync()
    {
        foreach (var (name, (_, at)) in _closed.Where(c => DateTime.UtcNow - c.Value.At > TimeSpan.FromMinutes(1)).ToArray())
            _closed.Remove(name);
        // Without observers the flag stays set, so the first tick after someone subscribes sends
        // the list.
        if (!_dirty || _observers.Count == 0)
            return;
        _dirty = false;
        var rooms = VisibleRooms();
        foreach (var observer in _observers.ToArray())
        {
            // An observer whose call fails is dropped and must subscribe again; the others still
            // get the list.
            try { await observer.OnRoomList(rooms); }
            catch (Exception) { _observers.Remove(observer); }
        }
    }
}
