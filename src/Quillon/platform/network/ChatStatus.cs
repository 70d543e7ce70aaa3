namespace Quillon.Platform.Network;

/// <summary>Status values the chat service itself gives meaning to; others are the game's own.</summary>
public static class ChatStatus
{
    public const int Offline = 0;
    public const int Invisible = 1;
    public const int Online = 2;
}
