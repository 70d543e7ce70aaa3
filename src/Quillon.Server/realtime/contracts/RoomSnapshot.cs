namespace Quillon.Server.Realtime;

/// <summary>The state of a room as one member sees it.</summary>
[GenerateSerializer, Immutable]
public sealed class RoomSnapshot
{
    [Id(0)] public string Name { get; init; } = "";
    [Id(1)] public int MaxPlayers { get; init; }
    [Id(2)] public bool IsOpen { get; init; }
    [Id(3)] public bool IsVisible { get; init; }
    [Id(4)] public Dictionary<string, WireValue> CustomProperties { get; init; } = new();
    [Id(5)] public string[] LobbyProperties { get; init; } = [];
    [Id(6)] public int MasterActorNumber { get; init; }
    [Id(7)] public PlayerInfo[] Players { get; init; } = [];
    [Id(8)] public int LocalActorNumber { get; init; }
    /// <summary>Sequence number of the last room message this member has been sent; the next one is this plus one.</summary>
    [Id(9)] public long LastSeq { get; init; }
}
