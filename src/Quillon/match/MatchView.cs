using Quillon.Platform;

namespace Quillon.Match;

/// <summary>The parts of the game screen the match controller only shows or plays: the prize lines, the tip, the friend windows and the turn and win sounds.</summary>
public sealed class MatchView
{
    public SceneObject? TIPButtonObject;
    public SceneObject? TIPObject;
    public SceneObject? firstPrizeObject;
    public SceneObject? SecondPrizeObject;
    public Label? firstPrizeText;
    public Label? secondPrizeText;
    /// <summary>Shows a friend request received during the match.</summary>
    public SceneObject? invitiationDialog;
    public SceneObject? addedFriendWindow;
    public Sound? WinSound;
    public Sound? myTurnSource;
    public Sound? oppoTurnSource;
}
