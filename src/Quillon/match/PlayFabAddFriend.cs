using Quillon.Account;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Match;

/// <summary>
/// The in-match friend menu on a tapped player's info window: opening, closing, and the add-friend request. Online,
/// adding sends a friend request to the social login service, tells the other player with event 177 (their
/// friend-request dialog) and the room with event 192.
/// </summary>
public sealed class PlayFabAddFriend : Controller
{
    public const string ShowAnimation = "ShowMenuAnimation";
    public const string HideAnimation = "hideMenuAnimation";

    public SceneObject? menuObject;
    /// <summary>The game's id of the player the window shows.</summary>
    public string? friendID;

    public void showMenu()
    {
        if (menuObject == null)
            return;
        menuObject.SetActive(true);
        menuObject.SetAsLastSibling();
        menuObject.GetComponent<SpriteAnimator>()?.Play(ShowAnimation);
    }

    public void hideMenu() => PlayHide();

    public void AddFriend()
    {
        PlayHide();
        var gm = GameManager.Instance;
        if (gm.offlineMode || !GameGUIController.IsNetworked(gm.type))
            return;
        if (friendID is { Length: > 0 } id && !id.Contains("_BOT", StringComparison.Ordinal) && id != gm.UserID)
        {
            FacebookManager.Instance?.SendFriendRequest(id);
            MatchNetwork.Room?.RaiseEvent((byte)EnumPhoton.AddFriend, (gm.nameMy ?? "").Replace(";", "", StringComparison.Ordinal) + ";" + gm.UserID + ";" + id);
        }
        MatchNetwork.Room?.RaiseEvent((byte)EnumPhoton.LeavingMatchMaking, 1);
    }

    private void PlayHide() => WindowAnimation.Hide(menuObject, HideAnimation);

    /// <summary>Adds the two animation states to the dialog's animator.</summary>
    public static void AddStates(SpriteAnimator animator) => WindowAnimation.Add(animator, ShowAnimation, HideAnimation);
}
