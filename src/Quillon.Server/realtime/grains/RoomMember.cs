namespace Quillon.Server.Realtime.Grains;

/// <summary>Who asks to enter a room: the user, the connection's session and where to push the room's messages.</summary>
[GenerateSerializer, Immutable]
public sealed class RoomMember
{
    [Id(0)] public string UserId { get; init; } = "";
    [Id(1)] public Guid SessionId { get; init; }
    [Id(2)] public IRoomObserver Observer { get; init; } = null!;
}
