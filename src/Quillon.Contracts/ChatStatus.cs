using Orleans;

namespace Quillon.Contracts;

/// <summary>A chat user's own status and its message. The service gives meaning to the values below; others are the game's own.</summary>
[GenerateSerializer, Immutable]
public sealed class ChatStatus
{
    public const int Offline = 0;
    public const int Invisible = 1;
    public const int Online = 2;

    [Id(0)] public int Status { get; set; }
    [Id(1)] public string? Message { get; set; }
}
