using Orleans;

namespace Quillon.Contracts;

public enum RoomMessageKind
{
    Event = 0,
    PlayerEntered = 1,
    PlayerLeft = 2,
    MasterChanged = 3,
    RoomChanged = 4,
    /// <summary>To the sender only: the room refused its event (the code, the reason) and how the match stands.</summary>
    EventRefused = 5,
    /// <summary>How the match stands: asked for by the member, or to everyone when the match is over.</summary>
    MatchState = 6,
    /// <summary>To the players: how many watch the match now (payload: the count). Sent when it changes, at most every few seconds.</summary>
    Spectators = 7,
}

/// <summary>
/// One thing that happened in a room, addressed to one member. Seq counts 1, 2, 3... per member without gaps,
/// so the member's connection can put them in order and ask for the ones it missed.
/// </summary>
[GenerateSerializer, Immutable]
public sealed class RoomMessage
{
    [Id(0)] public long Seq { get; set; }
    [Id(1)] public RoomMessageKind Kind { get; set; }
    /// <summary>Event: the event code.</summary>
    [Id(2)] public byte Code { get; set; }
    /// <summary>Event: the content.</summary>
    [Id(3)] public WireValue? Payload { get; set; }
    /// <summary>Event: the sender; entered/left: the player; master changed: the new master client.</summary>
    [Id(4)] public int ActorNumber { get; set; }
    /// <summary>Entered/left: the player.</summary>
    [Id(5)] public PlayerInfo? Player { get; set; }
    /// <summary>Room changed: open, visible and the properties that changed.</summary>
    [Id(6)] public bool IsOpen { get; set; }
    [Id(7)] public bool IsVisible { get; set; }
    [Id(8)] public Dictionary<string, WireValue>? ChangedProperties { get; set; }
    /// <summary>Event refused: why.</summary>
    [Id(9)] public string? Refusal { get; set; }
    /// <summary>Event refused, match state, and the room's hand-over of a turn to its player's own device: the room's match (null before it started).</summary>
    [Id(10)] public MatchState? State { get; set; }

    public RoomMessage WithSeq(long seq) => new()
    {
        Seq = seq,
        Kind = Kind,
        Code = Code,
        Payload = Payload,
        ActorNumber = ActorNumber,
        Player = Player,
        IsOpen = IsOpen,
        IsVisible = IsVisible,
        ChangedProperties = ChangedProperties,
        Refusal = Refusal,
        State = State,
    };
}
