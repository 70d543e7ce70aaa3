using Quillon.Platform;

namespace Quillon.Account;

/// <summary>
/// The parts of the menu that show the player's figures: both name and picture displays, both balance texts, games
/// joined and won, the referral line, the weekly leaderboard, the marks of the chosen pawn colour, the server
/// notice, the spinner and the refresh control.
/// </summary>
public sealed class MainMenuView
{
    public Label? name;
    /// <summary>A second display of the name (the player's card).</summary>
    public Label? name1;
    public Picture? profile_image, profile_image1;
    public Label? totalBalance, current_coins;
    public Label? joinned, winner;
    public Label? referal;
    /// <summary>"Invited by" and the inviter's name, for an account made with another player's invite code.</summary>
    public Label? invitedBy;
    /// <summary>Hears what the server pays for an invited friend ("invite_reward" of the profile).</summary>
    public Action<string>? inviteReward;
    /// <summary>The leaderboard list and its row template (a <see cref="Leaderboard"/>).</summary>
    public ScrollList? Parent;
    public SceneObject? Items;
    public SceneObject? noData;
    public SceneObject? pawnred, pawnyellow, pawnblue, pawngreen;
    /// <summary>Says what went wrong with the server (hidden while all is well).</summary>
    public Label? serverNotice;
    /// <summary>Turns while any request of the menu is out.</summary>
    public WaitSpinner? spinner;
    /// <summary>The refresh control, unusable while the menu's requests are out.</summary>
    public Button? refreshButton;
}
