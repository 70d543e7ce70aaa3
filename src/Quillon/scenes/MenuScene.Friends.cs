/*
 * Builds the friends window with its list, friend requests and player search, the question before
 * a removal, and the dialog for a friend's invitation. BuildFriends makes the window and its list
 * controller, then BuildFriendSide adds the requests controller to the same holder, and the two
 * are linked by callbacks so that a change in one refreshes the other. The waiting room must
 * already be built, since its invite buttons are looked up by name and connected here. Rows are
 * designed once as inactive templates for a ScrollList. The invitation dialog stands apart, under
 * its own holder.
 */
using System.Numerics;
using Quillon.Friends;
using Quillon.Lobby;
using Quillon.Platform;
using static Quillon.Scenes.SceneParts;

namespace Quillon.Scenes;

public static partial class MenuScene
{
    public const string FriendsMenuObject = "FriendsMenu";
    public const string FriendRowObject = "FriendRow";
    public const string FriendsMenuControllerObject = "FriendsMenuController";
    public const string InvitationObject = "InvitationDialog";
    public const string RemoveFriendObject = "RemoveFriendDialog";
    public const string InviteFriendsObject = "InviteFriendsButton";
    public const string FriendRequestRowObject = "FriendRequestRow";
    public const string FindCodeObject = "FindPlayerCode";

    /// <summary>Centre of the friends window's list column and of its side column (requests, find a player).</summary>
    private const float FriendsColumnX = -218, SideColumnX = 290;

    /// <summary>
    /// The friends menu (opened by the waiting room's invite buttons and the menu's friends button): the friends on
    /// the left, the requests waiting and "Find a player" by invite code on the right; its question before a removal,
    /// and the invitation dialog that offers a friend's private room (on an always active holder, so it registers at
    /// once). Returns the windows the back key closes.
    /// </summary>
    private static SceneObject[] BuildFriends(SceneObject waitingRoom)
    {
        var panel = MenuWindow(FriendsMenuObject, new(1040, 600), "Friends");
        // MenuWindow returns the inner panel. Its parent is the whole window, and that is what the
        // controller and the back key need to hide.
        var window = panel.Parent!;
        var filter = Ui.Input("FriendsFilter", panel, new(FriendsColumnX, -224), new(560, 54), "Search by name", characterLimit: 32,
            sprite: Sprite.Named(ArtCatalog.Field), textColor: Ink);

        // The pattern for one friend's row. Its name is blank and its buttons have no action here,
        // because both depend on the friend a row is for.
        var row = new SceneObject(FriendRowObject) { Size = new(560, 76) };
        Panel("RowBack", row, Vector2.Zero, new(560, 76), ArtCatalog.Field);
        var avatarHolder = new SceneObject("Avatar", row) { LocalPosition = new(-236, 0), Size = new(60, 60) };
        Panel("FriendAvatar", avatarHolder, Vector2.Zero, new(56, 56), ArtCatalog.Avatar(0)).GetComponent<Picture>()!.PreserveAspect = true;
        var name = Text("FriendName", row, new(-84, -12), new(220, 34), "", 24, Ink, bold: true);
        name.Alignment = TextAlign.Left;
        name.Wrap = false;
        // Dot and text both start as offline, so a row shows that until a status has been set.
        var dot = Panel("StatusDot", row, new(-186, 18), new(14, 14), ArtCatalog.Circle, FacebookFriendsMenu.OfflineColor).GetComponent<Picture>()!;
        var status = Text("StatusText", row, new(-112, 18), new(130, 26), FacebookFriendsMenu.Offline, 18, FacebookFriendsMenu.OfflineColor, bold: true);
        status.Alignment = TextAlign.Left;
        ButtonObject("InviteFriendButton", row, new(132, 0), new(170, 56), ArtCatalog.Button("green"), "Challenge", 22);
        ButtonObject("RemoveFriendButton", row, new(246, 0), new(48, 48), ArtCatalog.IconClose, "");
        row.AddComponent<PlayFabFriendScript>(f =>
        {
            f.statusIndicator = dot;
            f.statusIndicatorText = status;
        });

        // A row takes 76 plus 8 of spacing, 84 in all, so the 450 high view shows about five
        // before it has to scroll.
        var viewport = new SceneObject("FriendsList", panel) { LocalPosition = new(FriendsColumnX, 40), Size = new(580, 450) };
        row.SetParent(viewport);
        var list = viewport.AddComponent<ScrollList>(l =>
        {
            l.RowTemplate = row;
            l.Spacing = 8;
            l.Padding = 6;
        });
        // Hides the template itself, which would otherwise show as a blank friend in the list.
        row.SetActive(false);
        var empty = Text("FriendsEmpty", panel, new(FriendsColumnX, 0), new(520, 80), "", 22, Ink.WithAlpha(0.7f));
        empty.Wrap = true;

        var confirm = MenuWindow(RemoveFriendObject, new(520, 260), "Remove friend");
        var question = Text("RemoveQuestion", confirm, new(0, -30), new(460, 80), "", 24, Ink, bold: true);
        question.Wrap = true;
        // Closes only the question; the friends window behind it stays open. HideWindow gets the
        // parent because that is the window, as with the friends panel.
        ActionButton("KeepFriendButton", confirm, new(-112, 70), new(196, 62), "blue", "Keep", () => Ui.HideWindow(confirm.Parent!));
        // The action is empty because no friend has been chosen when the scene is built. The
        // controller receives the button as confirmButton, together with the question's label.
        var remove = ActionButton("ConfirmRemoveButton", confirm, new(112, 70), new(196, 62), "red", "Remove", () => { });

        // The controller stays active while the window is hidden, so it registers itself and its downloads run.
        var holder = new SceneObject(FriendsMenuControllerObject) { Size = Vector2.Zero };
        var menu = holder.AddComponent<FacebookFriendsMenu>(m =>
        {
            m.friendsMenu = window;
            m.list = list;
            m.rowTemplate = row;
            m.filterInput = filter;
            m.confirmDialog = confirm.Parent;
            m.confirmText = question;
            m.confirmButton = remove;
            m.emptyText = empty;
        });
        // Runs on each edit of the field. The new text is not passed on, as the menu holds the
        // field as filterInput.
        filter.onValueChanged.AddListener(_ => menu.FilterFriends());
        // The null checks make the close button optional: if it can't be found, nothing is
        // connected and no error is raised.
        panel.Find(FriendsMenuObject + "Close")?.GetComponent<Button>()?.onClick.AddListener(menu.hideFriends);
        var requests = BuildFriendSide(panel, holder);
        // Links the controllers both ways: a change made through the requests shows the friends
        // list again, and opening the menu refreshes the requests. It has to wait until both
        // exist.
        requests.friendsChanged = menu.showFriends;
        menu.opened = requests.Refresh;
        // Connects Invite0 to Invite2 of the waiting room to this menu. A button that isn't found
        // is skipped without an error, so renaming one there would quietly leave it without this
        // action.
        for (int i = 0; i < 3; i++)
            waitingRoom.FindDeep("Invite" + i)?.GetComponent<Button>()?.onClick.AddListener(menu.showFriends);
        if (waitingRoom.FindDeep("OnlinePanel") is { } online)
        {
            // Added only if the waiting room has an OnlinePanel, and hidden at first.
            var invite = ActionButton(InviteFriendsObject, online, new(340, -170), new(210, 52), "blue", "Invite friends", menu.showFriends, 22);
            invite.SceneObject.SetActive(false);
            // Placed on the active holder, not on the button, because the button itself starts
            // inactive and needs something outside it to switch it on.
            holder.AddComponent<InviteFriendsButton>(b => b.button = invite.SceneObject);
        }

        BuildInvitationDialog();
        return [window, confirm.Parent!];
    }

    /// <summary>The side column: "Find a player" by invite code over the friend requests waiting for this player.</summary>
    private static FriendRequests BuildFriendSide(SceneObject panel, SceneObject holder)
    {
        // Stands midway between the columns: the list ends at -218 + 290 = 72, the side column
        // begins at 290 - 200 = 90, and half their sum is 81. It follows if either column constant
        // is changed.
        Panel("FriendsDivider", panel, new((FriendsColumnX + 290 + SideColumnX - 200) / 2, 20), new(3, 500), ArtCatalog.White, Ink.WithAlpha(0.15f));
        Text("FindPlayerCaption", panel, new(SideColumnX, -236), new(380, 34), "Find a player", 26, Ink, bold: true);
        var code = Ui.Input(FindCodeObject, panel, new(SideColumnX - 62, -184), new(250, 52), "Their invite code", ContentType.Standard, 16,
            sprite: Sprite.Named(ArtCatalog.Field), textColor: Ink);
        // Created with an empty action, as is the "Add friend" button, because the requests
        // controller doesn't exist yet. Their real listeners are added at the end of this method.
        var find = ActionButton("FindPlayerButton", panel, new(SideColumnX + 134, -184), new(118, 52), "blue", "Find", () => { }, 22);
        // Holds the result of a search, with the button to ask that player. It is hidden until
        // there is someone to show.
        var card = Panel("FoundPlayer", panel, new(SideColumnX, -118), new(380, 64), ArtCatalog.Field);
        var found = Text("FoundPlayerName", card, new(-64, 0), new(230, 36), "", 22, Ink, bold: true);
        found.Alignment = TextAlign.Left;
        found.Wrap = false;
        var ask = ActionButton("AskFriendButton", card, new(118, 0), new(128, 48), "green", "Add friend", () => { }, 19);
        card.SetActive(false);
        var message = Text("FindPlayerMessage", panel, new(SideColumnX, -66), new(380, 44), "", 18, Ink.WithAlpha(0.8f), bold: true);
        message.Wrap = true;

        Text("RequestsCaption", panel, new(SideColumnX, -16), new(380, 34), "Friend requests", 26, Ink, bold: true);
        // The template of one request, hidden below once it is in the list, like the friend row.
        // Accept and decline have no listeners here because they concern a particular request.
        var row = new SceneObject(FriendRequestRowObject) { Size = new(370, 64) };
        Panel("RequestBack", row, Vector2.Zero, new(370, 64), ArtCatalog.Field);
        var name = Text("RequestName", row, new(-78, 0), new(196, 34), "", 21, Ink, bold: true);
        name.Alignment = TextAlign.Left;
        name.Wrap = false;
        ButtonObject("AcceptRequestButton", row, new(88, 0), new(108, 46), ArtCatalog.Button("green"), "Accept", 19);
        ButtonObject("DeclineRequestButton", row, new(160, 0), new(42, 42), ArtCatalog.IconClose, "");
        // Each request takes 64 + 8 = 72, so the 270 high view shows three whole rows and part of
        // a fourth.
        var viewport = new SceneObject("FriendRequestsList", panel) { LocalPosition = new(SideColumnX, 142), Size = new(390, 270) };
        row.SetParent(viewport);
        var list = viewport.AddComponent<ScrollList>(l =>
        {
            l.RowTemplate = row;
            l.Spacing = 8;
            l.Padding = 4;
        });
        row.SetActive(false);
        var empty = Text("FriendRequestsEmpty", panel, new(SideColumnX, 60), new(370, 60), "", 20, Ink.WithAlpha(0.7f));
        empty.Wrap = true;

        // Shares the holder with the friends menu, so it too stays active while the window is
        // hidden.
        var requests = holder.AddComponent<FriendRequests>(r =>
        {
            r.list = list;
            r.rowTemplate = row;
            r.emptyText = empty;
            r.codeInput = code;
            r.foundCard = card;
            r.foundName = found;
            r.askButton = ask;
            r.findMessage = message;
        });
        find.onClick.AddListener(requests.Find);
        ask.onClick.AddListener(requests.AskFound);
        // Enter in the code field does the same as the "Find" button; the controller reads the
        // code from codeInput.
        code.onSubmit.AddListener(_ => requests.Find());
        return requests;
    }

    /// <summary>
    /// Builds the dialog under a holder that stays active while the dialog is hidden, so the
    /// listener on the holder can still receive an invitation and show it.
    /// </summary>
    private static void BuildInvitationDialog()
    {
        var holder = new SceneObject("Invitation") { LocalPosition = Vector2.Zero, Size = Vector2.Zero };
        var dialog = Ui.Window(InvitationObject, new(560, 320), Sprite.Named(ArtCatalog.Panel), parent: holder);
        var root = dialog.Parent!;
        // The holder is at the origin, so this local position is also the position on the canvas.
        root.LocalPosition = Canvas.Center;
        // Needs the animator that comes with the window; without one the build would fail here.
        // The listener supplies the animation states it uses.
        PhotonChatListener.AddStates(root.GetComponent<SpriteAnimator>()!);
        var text = Text("InvitationText", dialog, new(0, -74), new(500, 80), "", 26, Ink, bold: true);
        text.Wrap = true;
        var pill = Panel("InvitationCoins", dialog, new(0, 8), new(220, 56), ArtCatalog.Field, Color.FromBytes(40, 24, 80));
        Panel("InvitationCoinIcon", pill, new(-78, 0), new(40, 40), ArtCatalog.Coin);
        var coins = Text("InvitationAmount", pill, new(18, 0), new(160, 44), "", 28, Gold, bold: true);
        var (accept, acceptButton) = ButtonObject("AcceptInvitation", dialog, new(-112, 96), new(196, 64), ArtCatalog.Button("green"), "Accept");
        var (reject, rejectButton) = ButtonObject("RejectInvitation", dialog, new(112, 96), new(196, 64), ArtCatalog.Button("red"), "Reject");
        // Sits in the middle, across the inner ends of Accept and Reject (x -98 to 98 against -14
        // and 14), so it must replace them rather than join them. It starts hidden, leaving the
        // two-button form.
        var (ok, okButton) = ButtonObject("OkInvitation", dialog, new(0, 96), new(196, 64), ArtCatalog.Button("blue"), "OK");
        ok.SetActive(false);
        // Receives the button objects rather than their Button components, so it can switch
        // between the pair and the single OK.
        var listener = holder.AddComponent<PhotonChatListener>(c =>
        {
            c.dialog = root;
            c.text = text;
            c.payoutCoinsText = coins;
            c.acceptButton = accept;
            c.rejectButton = reject;
            c.okButton = ok;
        });
        // The three buttons close the dialog through the same method and differ only in the answer
        // they pass. Accept uses the listener's constant, so the two can't drift apart.
        acceptButton.onClick.AddListener(() => listener.hideDialog(PhotonChatListener.Accepted));
        rejectButton.onClick.AddListener(() => listener.hideDialog("rejected"));
        okButton.onClick.AddListener(() => listener.hideDialog("ok"));
        root.SetActive(false);
    }
}
