namespace Quillon.Server.Realtime;

[GenerateSerializer, Immutable]
public sealed class PlayerInfo
{
    [Id(0)] public int ActorNumber { get; init; }
    /// <summary>The player's user id, which is also the nickname.</summary>
    [Id(1)] public string UserId { get; init; } = "";
    /// <summary>False while the player's connection is gone and the seat is kept.</summary>
    [Id(2)] public bool IsActive { get; init; } = true;
}
