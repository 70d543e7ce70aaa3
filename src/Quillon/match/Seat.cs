using Quillon.Platform;

namespace Quillon.Match;

/// <summary>
/// The screen objects of one of the four seats (seat 0 bottom-left is this device's player, the others clockwise),
/// which the match controller hands to the player it seats there.
/// </summary>
public sealed class Seat
{
    /// <summary>The avatar frame (carries a <see cref="PlayerAvatarController"/>).</summary>
    public SceneObject? Frame;
    /// <summary>The avatar's button: a tap on seats 1 to 3 opens the player's info.</summary>
    public SceneObject? AvatarButton;
    /// <summary>The turn-timer ring.</summary>
    public SceneObject? Timer;
    /// <summary>The chat bubble, its text part and its picture part.</summary>
    public SceneObject? ChatBubble, ChatBubbleText, ChatBubbleImage;
    /// <summary>The dice (carries a <c>GameDiceController</c>).</summary>
    public SceneObject? Dice;
    /// <summary>The plate behind the dice, tinted with the seat's colour.</summary>
    public Picture? DicePlate;
    /// <summary>The lock over the home column in Quick and Master.</summary>
    public SceneObject? HomeLock;
    /// <summary>The seat's four pawns.</summary>
    public SceneObject[] Pawns = [];
    /// <summary>The pictures tinted with the seat's colour: the pawn tops and the seat's coloured board parts.</summary>
    public SceneObject[] TintedParts = [];
    /// <summary>The stacked-pawn markers, tinted likewise.</summary>
    public SceneObject[] StackMarkers = [];
}
