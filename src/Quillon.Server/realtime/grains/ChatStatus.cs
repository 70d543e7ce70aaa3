/*
 * Carries a user's status code and optional message from one chat user grain to another.
 */
namespace Quillon.Server.Realtime.Grains;

[GenerateSerializer, Immutable]
public sealed class ChatStatus
{
    public const int Offline = 0;
    public const int Invisible = 1;
    public const int Online = 2;

    [Id(0)] public int Status { get; init; }
    [Id(1)] public string? Message { get; init; }
}
