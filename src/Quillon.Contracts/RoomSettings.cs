using Orleans;

namespace Quillon.Contracts;

/// <summary>What a client asks for when it creates a room.</summary>
[GenerateSerializer]
public sealed class RoomSettings
{
    /// <summary>0: no limit other than the service's own.</summary>
    [Id(0)] public int MaxPlayers { get; set; }
    [Id(1)] public bool IsOpen { get; set; } = true;
    [Id(2)] public bool IsVisible { get; set; } = true;
    /// <summary>How long a player whose connection dropped keeps the seat, in ms; 0: the player's own background time-out; -1: as long as the service allows.</summary>
    [Id(3)] public int PlayerTtlMs { get; set; }
    /// <summary>How long the room outlives its last player, in ms.</summary>
    [Id(4)] public int EmptyRoomTtlMs { get; set; }
    [Id(5)] public Dictionary<string, WireValue> CustomProperties { get; set; } = new();
    /// <summary>Keys of the properties the lobby lists and random joins filter on.</summary>
    [Id(6)] public string[] LobbyProperties { get; set; } = [];
}
