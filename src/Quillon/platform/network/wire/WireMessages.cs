/*
 * Holds the plain data shapes exchanged with the realtime service, with no logic of their own.
 * Custom and lobby-visible property values travel as WireValue, which keeps their type.
 * RoomSnapshot describes a whole room, while RoomMessage describes one event or change. Strings,
 * arrays and dictionaries that are not nullable start empty, so a freshly built object can be read
 * without null checks.
 */
namespace Quillon.Platform.Network.Wire;

// The realtime service's messages as the client reads and writes them (JSON, names as the service uses them).

internal sealed class RoomSettings
{
    public int MaxPlayers { get; set; }
    /// <summary>
    /// Starts true here but false in RoomSnapshot and RoomListing, so new settings describe an
    /// open, visible room unless the caller says otherwise.
    /// </summary>
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public int PlayerTtlMs { get; set; }
    public int EmptyRoomTtlMs { get; set; }
    public Dictionary<string, WireValue> CustomProperties { get; set; } = new();
    public string[] LobbyProperties { get; set; } = [];
}

internal sealed class PlayerInfo
{
    public int ActorNumber { get; set; }
    public string UserId { get; set; } = "";
    public bool IsActive { get; set; } = true;
}

internal sealed class RoomSnapshot
{
    public string Name { get; set; } = "";
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; }
    public bool IsVisible { get; set; }
    public Dictionary<string, WireValue> CustomProperties { get; set; } = new();
    public string[] LobbyProperties { get; set; } = [];
    public int MasterActorNumber { get; set; }
    public PlayerInfo[] Players { get; set; } = [];
    public int LocalActorNumber { get; set; }
    public long LastSeq { get; set; }
}

internal enum RoomMessageKind
{
    /// <summary>
    /// Explicit numbers keep each kind's value when members are reordered; zero is also what a new
    /// RoomMessage holds.
    /// </summary>
    Event = 0,
    PlayerEntered = 1,
    PlayerLeft = 2,
    MasterChanged = 3,
    RoomChanged = 4,
}

internal sealed class RoomMessage
{
    public long Seq { get; set; }
    public RoomMessageKind Kind { get; set; }
    public byte Code { get; set; }
    /// <summary>
    /// Nullable, like Player and ChangedProperties, because one flat shape serves all kinds; check
    /// for null before reading.
    /// </summary>
    public WireValue? Payload { get; set; }
    public int ActorNumber { get; set; }
    public PlayerInfo? Player { get; set; }
    public bool IsOpen { get; set; }
    public bool IsVisible { get; set; }
    public Dictionary<string, WireValue>? ChangedProperties { get; set; }
}

internal sealed class RoomListing
{
    public string Name { get; set; } = "";
    public int PlayerCount { get; set; }
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; }
    public bool IsVisible { get; set; }
    public Dictionary<string, WireValue> Properties { get; set; } = new();
}

internal enum RoomOperation
{
    Create = 0,
    Join = 1,
    JoinRandom = 2,
    Resume = 3,
}

internal sealed class JoinResult
{
    public int Error { get; set; }
    public string Message { get; set; } = "";
    /// <summary>
    /// Null until set, so test it before use.
    /// </summary>
    public RoomSnapshot? Room { get; set; }
}
