using System.Globalization;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Wallet;

/// <summary>
/// The label that says what an invited friend is worth: "Earn 250 coins" when it starts, then the game server's own
/// figure once the menu's profile fetch has read it (the server pays the inviter after the friend's first paid match).
/// </summary>
public sealed class InviteRewardTextScript : Controller
{
    public Label? label;

    public static string Text(int coins) => "Earn " + coins.ToString(CultureInfo.InvariantCulture) + " coins";

    protected override void Start() => Show(StaticStrings.rewardCoinsForFriendInvite);

    /// <summary>Shows the server's amount; one that is not a positive number leaves the label as it is.</summary>
    public void Show(string serverAmount)
    {
        if (int.TryParse(serverAmount, NumberStyles.None, CultureInfo.InvariantCulture, out var coins) && coins > 0)
            Show(coins);
    }

    private void Show(int coins)
    {
        if (label != null)
            label.Text = Text(coins);
    }
}
