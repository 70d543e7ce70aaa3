using Quillon.Platform;

namespace Quillon.State;

/// <summary>One player of a match, built by the match controller in turn order.</summary>
public sealed class PlayerObject
{
    /// <summary>The player's dice (carries the dice controller).</summary>
    public SceneObject? dice;
    /// <summary>The player's four pawns, index 0..3.</summary>
    public SceneObject?[] pawns = new SceneObject?[4];
    /// <summary>Padlock drawn over the home entrance while home entry is locked.</summary>
    public SceneObject? homeLockObjects;
    /// <summary>The player has captured at least one opposing pawn.</summary>
    public bool canEnterHome;
    public bool inGame;
    public string? name;
    public Sprite? avatar;
    /// <summary>Network nickname, or "_BOT" plus the slot number for a computer player.</summary>
    public string? id;
    /// <summary>The player's turn-timer ring.</summary>
    public SceneObject? timer;
    public bool isActive;
    public SceneObject? AvatarObject;
    public SceneObject? ChatBubble;
    public SceneObject? ChatBubbleText;
    public SceneObject? ChatbubbleImage;
    /// <summary>True when the id contains "_BOT"; fixed at construction.</summary>
    public readonly bool isBot;
    /// <summary>Pawns of this player that reached the finishing square.</summary>
    public int finishedPawns;
    public int timerMissed;

    public PlayerObject(string? name, string? id, Sprite? avatar)
    {
        this.name = name;
        this.id = id;
        this.avatar = avatar;
        isActive = true;
        inGame = true;
        timerMissed = -1;
        isBot = id != null && id.Contains("_BOT", StringComparison.Ordinal);
    }
}
