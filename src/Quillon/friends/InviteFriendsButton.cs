using Quillon.Lobby;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Friends;

/// <summary>Shows the waiting room's "Invite friends" control while this device waits in a private room it made.</summary>
public sealed class InviteFriendsButton : Controller
{
    public SceneObject? button;

    /// <summary>This device waits in the private room it made, so friends can be invited into it.</summary>
    public static bool CanInvite()
    {
        var gm = GameManager.Instance;
        return gm.type == MyGameType.Private && !string.IsNullOrEmpty(gm.privateRoomID)
            && PlayFabManager.Instance is { InRoom: true, roomOwner: true } session && session.Client.CurrentRoom?.Name == gm.privateRoomID;
    }

    protected override void Update()
    {
        bool show = CanInvite();
        if (button != null && button.ActiveSelf != show)
            button.SetActive(show);
    }
}
