namespace Quillon.Server.Realtime.Grains;

/// <summary>Who asks to watch a room: the user, the watch's own session and the instance's spectators of the room, where its turns go.</summary>
[GenerateSerializer, Immutable]
public sealed class SpectatorMember
{
    [Id(0)] public string UserId { get; init; } = "";
    [Id(1)] public Guid SessionId { get; init; }
    [Id(2)] public IRoomSpectators Relay { get; init; } = null!;
}
