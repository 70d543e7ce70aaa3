using Quillon.Platform;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>Shows the waiting room's "Invite friends" control while this device waits in a private room it made.</summary>
public sealed class InviteFriendsButton : Controller
{
    public SceneObject? button;

    protected override void Update()
    {
        var gm = GameManager.Instance;
        bool show = gm.type == MyGameType.Private && !string.IsNullOrEmpty(gm.privateRoomID)
            && PlayFabManager.Instance is { InRoom: true, roomOwner: true } session && session.Client.CurrentRoom?.Name == gm.privateRoomID;
        if (button != null && button.ActiveSelf != show)
            button.SetActive(show);
    }
}
