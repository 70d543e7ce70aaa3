using Orleans;

namespace Quillon.Contracts;

/// <summary>The state of a room as one member sees it.</summary>
[GenerateSerializer, Immutable]
public sealed class RoomSnapshot
{
    [Id(0)] public string Name { get; set; } = "";
    [Id(1)] public int MaxPlayers { get; set; }
    [Id(2)] public bool IsOpen { get; set; }
    [Id(3)] public bool IsVisible { get; set; }
    [Id(4)] public Dictionary<string, WireValue> CustomProperties { get; set; } = new();
    [Id(5)] public string[] LobbyProperties { get; set; } = [];
    [Id(6)] public int MasterActorNumber { get; set; }
    [Id(7)] public PlayerInfo[] Players { get; set; } = [];
    [Id(8)] public int LocalActorNumber { get; set; }
    /// <summary>Sequence number of the last room message this member has been sent; the next one is this plus one.</summary>
    [Id(9)] public long LastSeq { get; set; }
}
