namespace Quillon.Server.Realtime.Grains;

/// <summary>One room, keyed "&lt;game version&gt;/&lt;room name&gt;". Members are identified by user id; a call from a session that no longer holds the seat is ignored.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Creates the room with <paramref name="member"/> as its creator and master client; an account has a bounded number of rooms.</summary>
    Task<JoinResult> Create(RoomMember member, RoomSettings settings);

    /// <summary>Join by name (<paramref name="expected"/> null) or as the pick of a random join, which also requires a visible room with those listed properties and, when above 0, that maximum player count.</summary>
    Task<JoinResult> Join(RoomMember member, Dictionary<string, WireValue>? expected, int maxPlayers);

    /// <summary>Takes the seat back after a dropped connection and resends every message after <paramref name="lastSeq"/>.</summary>
    Task<JoinResult> Resume(RoomMember member, long lastSeq);

    Task Leave(string userId, Guid sessionId);

    /// <summary>The session's connection is gone: keep the seat for the background time-out (or the room's player time to live).</summary>
    Task Detach(string userId, Guid sessionId, TimeSpan backgroundTimeout);

    /// <summary>Sends an event to every other member once the referee lets it through (a roll request is answered with the drawn roll, to every member); <paramref name="ack"/> acknowledges the sender's own received messages; an <paramref name="eventSeq"/> above 0 not above the last one seen is a repeat and is dropped.</summary>
    Task<RaiseVerdict> Raise(string userId, Guid sessionId, byte code, WireValue payload, long ack, long eventSeq);

    Task Ack(string userId, Guid sessionId, long seq);

    /// <summary>Sends the member how the room's match stands (a message in its stream, after every earlier one); false when the session no longer holds the seat.</summary>
    Task<bool> RequestMatchState(string userId, Guid sessionId);

    /// <summary>Renews the session's lease on the seat; false when the session no longer holds it.</summary>
    Task<bool> Touch(string userId, Guid sessionId);

    /// <summary>The room keeps a seat for the user that no connection holds (a room come back from its log): the user may resume it.</summary>
    Task<bool> Keeps(string userId);

    /// <summary>The instance that holds the room's members is stopping: a lone instance calls the running match off and refunds it.</summary>
    Task Drain();

    /// <summary>
    /// Takes a spectator of the running match (the room's own checks: running, not private, friends only unless
    /// <paramref name="friendChecked"/>, its bound); the answer carries the match as the current turn began. A
    /// refusal for an unlisted room carries the room, whose players a friend may be.
    /// </summary>
    Task<WatchResult> Watch(SpectatorMember member, bool friendChecked);

    [Orleans.Concurrency.OneWay]
    Task Unwatch(Guid sessionId);

    /// <summary>Renews the leases of these spectators of <paramref name="relay"/>; answers the ones the room does not hold (any more).</summary>
    Task<Guid[]> TouchSpectators(IRoomSpectators relay, Guid[] sessions);

    /// <summary>The master client sets open, visible and properties (a property set to nothing is removed); every member is told.</summary>
    Task<RoomChange> Change(string userId, Guid sessionId, bool? isOpen, bool? isVisible, Dictionary<string, WireValue>? properties);
}
