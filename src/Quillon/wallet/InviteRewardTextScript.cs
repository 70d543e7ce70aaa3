using System.Globalization;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Wallet;

/// <summary>The label that says what an invited friend is worth.</summary>
public sealed class InviteRewardTextScript : Controller
{
    public static string RewardText => "Earn " + StaticStrings.rewardCoinsForFriendInvite.ToString(CultureInfo.InvariantCulture) + " coins";

    protected override void Start()
    {
        if (GetComponent<Label>() is { } label)
            label.Text = RewardText;
    }
}
