using System.Globalization;
using Quillon.Platform;
using Quillon.Platform.Network;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>
/// The invitation dialog of the menu: a friend's invitation into a private room, with the amount they sent. Accepting
/// joins the room; from inside another room it leaves that room first and joins once the service reports the master
/// connection again (after the menu that the leaving reloads has started).
/// </summary>
public sealed class PhotonChatListener : Controller, IInvitationDialog, IRealtimeCallbacks
{
    public const string ShowAnimation = "InvitationDialogShow";
    public const string HideAnimation = "InvitationDialogHide";
    public const string Accepted = "accepted";
    public const string InvitationsOff = "Invitations OFF";
    public const string TryingToJoin = "Trying to join room: ";
    /// <summary>How long the dialog waits after the lobby for the menu to reload before it joins itself.</summary>
    public const float JoinAfterLobbySeconds = 0.5f;

    /// <summary>An accepted invitation's table, joined once this device is back at the master connection (it survives the menu's reload).</summary>
    private static readonly PerDevice<MatchSetup?> pendingRoom = new(() => null);

    /// <summary>The dialog window (this controller sits on an always active holder).</summary>
    public SceneObject? dialog;
    public Label? text, payoutCoinsText;
    public SceneObject? okButton, rejectButton, acceptButton;
    public string? senderID, roomName, type;
    public bool leftRoom, Joined;
    /// <summary>The table of the invitation shown: a private room, its code and the amount the friend sent.</summary>
    private MatchSetup? invited;

    private IRealtimeClient? watched;

    protected override void Start()
    {
        Gm.invitationDialog = this;
        if (PlayFabManager.Instance is { } session)
        {
            watched = session.Client;
            watched.AddCallbackTarget(this);
            if (pendingRoom.Value is { } setup && !session.InRoom && session.isInLobby)
                JoinPending(setup);
        }
    }

    protected override void OnDestroy()
    {
        watched?.RemoveCallbackTarget(this);
        if (Gm.invitationDialog == this)
            Gm.invitationDialog = null;
    }

    private static GameManager Gm => GameManager.Instance;

    /// <summary>Shows an invitation from <paramref name="name"/> to <paramref name="room"/> at <paramref name="amount"/> coins (a whole number).</summary>
    public void showInvitationDialog(string name, string amount, string room)
    {
        if (Device.Settings.GetInt(StaticStrings.PrivateRoomKey, 0) != 0)
        {
            Log.Line(InvitationsOff);
            return;
        }
        leftRoom = Joined = false;
        int coins = int.TryParse(amount, NumberStyles.Integer, CultureInfo.InvariantCulture, out var sent) ? sent : 0;
        invited = new MatchSetup(MyGameType.Private, Gm.mode, coins, Room: room);
        if (payoutCoinsText != null)
            payoutCoinsText.Text = coins.ToString(CultureInfo.InvariantCulture);
        acceptButton?.SetActive(true);
        rejectButton?.SetActive(true);
        okButton?.SetActive(false);
        senderID = amount;
        roomName = room;
        type = "invited";
        if (text != null)
            text.Text = name + " invite you to private room.";
        if (dialog == null)
            return;
        dialog.SetActive(true);
        dialog.SetAsLastSibling();
        SceneObject.SetAsLastSibling();
        dialog.GetComponent<SpriteAnimator>()?.Play(ShowAnimation);
    }

    /// <summary>Answers the invitation: <paramref name="a"/> is "accepted" from the accept button, anything else rejects.</summary>
    public void hideDialog(string a)
    {
        if (a == Accepted && invited is { Room.Length: > 0 } setup)
        {
            if (PlayFabManager.Instance is { InRoom: true } session)
            {
                leftRoom = true;
                pendingRoom.Value = setup;
                session.LeaveRoom();
            }
            else
                Join(setup);
        }
        Match.WindowAnimation.Hide(dialog, HideAnimation);
    }

    void IRealtimeCallbacks.OnJoinedLobby()
    {
        if (leftRoom && !Joined && pendingRoom.Value is { } setup)
            Invoke(nameof(JoinPending), JoinAfterLobbySeconds, () => JoinPending(setup));
    }

    private void JoinPending(MatchSetup setup)
    {
        if (pendingRoom.Value != setup || PlayFabManager.Instance is not { InRoom: false })
            return;
        pendingRoom.Value = null;
        Joined = true;
        Join(setup);
    }

    /// <summary>Joins the invitation's room; the room's own rules and amount replace what the invitation said once it is joined.</summary>
    private void Join(MatchSetup setup)
    {
        var room = setup.Room!;
        Log.Line(TryingToJoin + room);
        var gm = Gm;
        gm.Apply(setup);
        gm.JoinedByID = true;
        gm.matchPlayerObject?.GetComponent<SetMyData>()?.MatchPlayer();
        gm.isPrivateTable = true;
        PlayFabManager.Instance?.JoinRoomByName(room);
        gm.dialog?.SetActive(true);
    }

    /// <summary>Adds the two animation states to the dialog's animator.</summary>
    public static void AddStates(SpriteAnimator animator) => Match.WindowAnimation.Add(animator, ShowAnimation, HideAnimation);
}
