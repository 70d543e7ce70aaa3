namespace Quillon.Platform.Network;

/// <summary>Options of a room to create.</summary>
public sealed class RoomOptions
{
    /// <summary>0: no limit of the game's own.</summary>
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    /// <summary>How long a dropped player keeps the seat, in ms; 0: the player's background time-out.</summary>
    public int PlayerTtl { get; set; }
    /// <summary>How long the room outlives its last player, in ms.</summary>
    public int EmptyRoomTtl { get; set; }
    /// <summary>Values are strings, ints or byte arrays.</summary>
    public Dictionary<string, object?> CustomRoomProperties { get; set; } = new(StringComparer.Ordinal);
    /// <summary>Keys the lobby lists and random joins filter on; a key may be listed without a value.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
}
