using Quillon.Account;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Match;

/// <summary>
/// The friend-request dialog of the game screen (event 177): "… want to add you to Friends" with accept and reject.
/// Accepting answers the request at the social login service; either answer closes the dialog.
/// </summary>
public sealed class PhotonChatListener2 : Controller
{
    public const string ShowAnimation = "AddFriendAnimation";
    public const string HideAnimation = "InvitationDialogHide";

    /// <summary>The dialog window (this controller sits on an always active holder).</summary>
    public SceneObject? dialog;
    public Label? text;
    public SceneObject? acceptButton, rejectButton;
    public string? friendID, senderID, roomName, type;

    protected override void Start() => GameManager.Instance.invitationDialog = this;

    protected override void OnDestroy()
    {
        if (GameManager.Instance.invitationDialog == this)
            GameManager.Instance.invitationDialog = null;
    }

    /// <summary>Shows a friend request from <paramref name="name"/>.</summary>
    public void showInvitationDialog(string name, string id, string room)
    {
        friendID = name;
        acceptButton?.SetActive(true);
        rejectButton?.SetActive(true);
        senderID = id;
        roomName = room;
        type = "invited";
        if (text != null)
            text.Text = name + " want to add you to Friends";
        if (dialog == null)
            return;
        dialog.SetActive(true);
        SceneObject.SetAsLastSibling();
        dialog.GetComponent<SpriteAnimator>()?.Play(ShowAnimation);
    }

    /// <summary>Accepts the sender's friend request (it waits at the social login service).</summary>
    public void accept()
    {
        if (senderID is { Length: > 0 } id)
            FacebookManager.Instance?.SendFriendRequest(id);
    }

    public void hideDialog() => WindowAnimation.Hide(dialog, HideAnimation);

    /// <summary>Adds the two animation states to the dialog's animator.</summary>
    public static void AddStates(SpriteAnimator animator) => WindowAnimation.Add(animator, ShowAnimation, HideAnimation);
}
