using System.Runtime.Serialization;
using System.Text.Json.Serialization;

namespace Quillon.Server.Realtime;

/// <summary>A room as the lobby lists it.</summary>
[GenerateSerializer, Immutable]
public sealed class RoomListing
{
    [Id(0)] public string Name { get; init; } = "";
    [Id(1)] public int PlayerCount { get; init; }
    [Id(2)] public int MaxPlayers { get; init; }
    [Id(3)] public bool IsOpen { get; init; }
    [Id(4)] public bool IsVisible { get; init; }
    /// <summary>Only the lobby-listed properties.</summary>
    [Id(5)] public Dictionary<string, WireValue> Properties { get; init; } = new();
    [Id(6)] public long CreatedOrder { get; init; }
    /// <summary>Counts the room's listings, so the lobby can drop one that arrives after a newer one.</summary>
    [Id(7)] public long Revision { get; init; }

    [JsonIgnore, IgnoreDataMember]
    public bool IsFull => MaxPlayers > 0 && PlayerCount >= MaxPlayers;
}
