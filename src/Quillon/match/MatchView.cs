using Quillon.Platform;

namespace Quillon.Match;

/// <summary>
/// The parts of the game screen the match controller is wired to: the four seats, the board picture, the name
/// labels of a same-device match, the prize lines, the tip, the chat, friend and finish windows and the sounds.
/// </summary>
public sealed class MatchView
{
    /// <summary>Seats 0 to 3.</summary>
    public Seat[] Seats = [new(), new(), new(), new()];
    /// <summary>The board picture, turned by the colouring.</summary>
    public SceneObject? ludoBoard;
    /// <summary>Name labels of the other people of a same-device match.</summary>
    public Label? Player1, Player2, Player3;
    public SceneObject? TIPButtonObject;
    public SceneObject? TIPObject;
    public SceneObject? firstPrizeObject;
    public SceneObject? SecondPrizeObject;
    public Label? firstPrizeText;
    public Label? secondPrizeText;
    /// <summary>Shows a friend request received during the match.</summary>
    public SceneObject? invitiationDialog;
    public SceneObject? addedFriendWindow;
    public SceneObject? GameFinishWindow, PlayerInfoWindow, ChatWindow, ChatButton;
    public Sound? WinSound;
    public Sound? myTurnSource;
    public Sound? oppoTurnSource;
}
