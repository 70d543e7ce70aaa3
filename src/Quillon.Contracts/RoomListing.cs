using System.Runtime.Serialization;
using System.Text.Json.Serialization;
using Orleans;

namespace Quillon.Contracts;

/// <summary>A room as the lobby lists it.</summary>
[GenerateSerializer, Immutable]
public sealed class RoomListing
{
    [Id(0)] public string Name { get; set; } = "";
    [Id(1)] public int PlayerCount { get; set; }
    [Id(2)] public int MaxPlayers { get; set; }
    [Id(3)] public bool IsOpen { get; set; }
    [Id(4)] public bool IsVisible { get; set; }
    /// <summary>Only the lobby-listed properties.</summary>
    [Id(5)] public Dictionary<string, WireValue> Properties { get; set; } = new();
    [Id(6)] public long CreatedOrder { get; set; }
    /// <summary>Counts the room's listings, so the lobby can drop one that arrives after a newer one.</summary>
    [Id(7)] public long Revision { get; set; }

    [JsonIgnore, IgnoreDataMember]
    public bool IsFull => MaxPlayers > 0 && PlayerCount >= MaxPlayers;
}
