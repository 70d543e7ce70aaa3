namespace Quillon.Platform.Network;

/// <summary>A player in the current room. The nickname is the user id.</summary>
public sealed class RealtimePlayer
{
    internal RealtimePlayer(int actorNumber, string userId, bool isLocal, bool isInactive)
    {
        ActorNumber = actorNumber;
        UserId = userId;
        IsLocal = isLocal;
        IsInactive = isInactive;
    }

    public int ActorNumber { get; }
    public string UserId { get; }
    public string NickName => UserId;
    public bool IsLocal { get; }
    /// <summary>The player's connection is gone and the room keeps the seat for now.</summary>
    public bool IsInactive { get; internal set; }

    public override string ToString() => $"#{ActorNumber} {UserId}";
}
