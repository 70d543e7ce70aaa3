using Orleans;

namespace Quillon.Contracts;

[GenerateSerializer, Immutable]
public sealed class PlayerInfo
{
    [Id(0)] public int ActorNumber { get; set; }
    /// <summary>The player's user id, which is also the nickname.</summary>
    [Id(1)] public string UserId { get; set; } = "";
    /// <summary>False while the player's connection is gone and the seat is kept.</summary>
    [Id(2)] public bool IsActive { get; set; } = true;
}
