/*
 * Keeps one row per friend and the actions on it. Opening with showFriends empties the list and
 * asks FacebookManager for the friends; Start has registered this menu there and with the
 * GameManager, and AddFacebookFriend turns each friend into a row. The rows live in
 * friendsObjects, which status updates, the filter and removal all work on, and which is emptied
 * on both opening and closing. Answers from the network can come after a row is gone, so the
 * callbacks that touch a row check that it still exists.
 */
using System.Globalization;
using Quillon.Account;
using Quillon.Lobby;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Friends;

/// <summary>
/// The friends menu: the player's friends from the social login service with their online status from chat, a name
/// filter, a challenge into this device's private room, and removal after a question.
/// </summary>
public sealed class FacebookFriendsMenu : Controller, IFriendsList, IFriendStatusListener
{
    public const string Online = "Online";
    public const string Offline = "Offline";
    public const string RemoveClick = "REMOVE CLICK";
    public const string NoSocialSession = "Sign in with your Quillon Account to see your friends.";
    public const string NoFriendsYet = "No friends yet: add players you meet in a match.";
    public static readonly Color OnlineColor = Color.FromBytes(46, 170, 70);
    public static readonly Color OfflineColor = Color.FromBytes(210, 50, 50);

    public SceneObject? friendsMenu;
    public ScrollList? list;
    public SceneObject? rowTemplate;
    public InputField? filterInput;
    public SceneObject? confirmDialog;
    public Label? confirmText;
    public Button? confirmButton;
    /// <summary>A line over the list when it is empty or cannot be fetched.</summary>
    public Label? emptyText;
    /// <summary>
    /// Holds the rows now in the list, one entry each. A row has to be destroyed as well as dropped
    /// from here, since clearing the list only forgets the references.
    /// </summary>
    public List<SceneObject> friendsObjects = [];
    /// <summary>Runs each time the menu opens (the requests beside the list are read again).</summary>
    public Action? opened;
    public PlayFabManager? playfabManager;

    protected override void Start()
    {
        // Falls back to the shared instance when the GameManager holds no manager or one of
        // another type.
        playfabManager = Gm.playfabManager as PlayFabManager ?? PlayFabManager.Instance;
        Gm.facebookFriendsMenu = this;
        if (FacebookManager.Instance is { } social)
            social.facebookFriendsMenu = this;
    }

    /// <summary>
    /// The connection state seen by the previous Update. It starts false, so a chat that is already
    /// connected counts as new on the first pass.
    /// </summary>
    private bool chatWasConnected;

    /// <summary>On every new chat connection, chat is told whom to watch.</summary>
    protected override void Update()
    {
        bool connected = Gm.chatClient is { IsConnected: true };
        // Acts only on the step from disconnected to connected, so a lasting connection sends the
        // ids once and a reconnect sends them again. The callback looks up the chat client afresh,
        // because it may have changed before the ids arrive.
        if (connected && !chatWasConnected)
            FacebookManager.Instance?.WatchFriends(ids => Gm.chatClient?.AddFriends(ids));
        chatWasConnected = connected;
    }

    protected override void OnDestroy()
    {
        // Clears the registration only while it still points here, so a newer menu that has taken
        // the place stays registered.
        if (Gm.facebookFriendsMenu == this)
            Gm.facebookFriendsMenu = null;
    }

    private static GameManager Gm => GameManager.Instance;

    /// <summary>Opens the menu and asks the social login service for the friends.</summary>
    public void showFriends()
    {
        foreach (var row in friendsObjects)
            row.Destroy();
        friendsObjects.Clear();
        list?.Clear();
        if (friendsMenu != null)
            Ui.ShowWindow(friendsMenu);
        var social = FacebookManager.Instance;
        bool signedIn = social is { Social.AccessToken.Length: > 0 };
        // Set before any row exists: the first AddFacebookFriend hides the line, so it stays up
        // only if no friend arrives.
        SetEmpty(signedIn ? NoFriendsYet : NoSocialSession);
        social?.getFacebookInvitableFriends();
        opened?.Invoke();
    }

    public void AddFacebookFriend(string friendsNames, string friendsIDs, string friendsAvatars)
    {
        // At 5000 rows further friends are ignored.
        if (list == null || rowTemplate == null || friendsObjects.Count >= 5000)
            return;
        var row = list.AddRow(rowTemplate);
        friendsObjects.Add(row);
        SetEmpty(null);
        if (row.Find("FriendName")?.GetComponent<Label>() is { } name)
            name.Text = CutName(friendsNames);
        var friend = row.GetComponent<PlayFabFriendScript>() ?? row.AddComponent<PlayFabFriendScript>();
        friend.playfabID = friendsIDs;
        if (row.Find("InviteFriendButton") is { } challenge)
        {
            // A challenge needs the private room this device made.
            challenge.SetActive(InviteFriendsButton.CanInvite());
            challenge.GetComponent<Button>()?.onClick.AddListener(() => ChallengeFriend(friendsIDs));
        }
        row.Find("RemoveFriendButton")?.GetComponent<Button>()?.onClick.AddListener(() => RemoveFriend(friendsIDs, friendsNames, row));
        if (row.Find("Avatar/FriendAvatar")?.GetComponent<Picture>() is { } avatar && friendsAvatars.Length > 0)
            StartCoroutine(PictureOf(friendsAvatars, avatar));
        // Each known status is an array of id and number as text. An entry of the id and "2" shows
        // Online; a missing entry or text that is no number counts as 0, Offline.
        var known = Gm.friendsStatuses.Find(e => e.Length >= 2 && e[0] == friendsIDs);
        ShowStatus(friend, known != null && int.TryParse(known[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 0);
        Gm.chatClient?.AddFriends([friendsIDs]);
    }

    private static System.Collections.IEnumerator PictureOf(string url, Picture avatar)
    {
        yield return WebApi.DownloadPicture(url, sprite =>
        {
            // The download can end after the menu was closed or refilled, when this row is already
            // destroyed.
            if (!avatar.SceneObject.IsDestroying)
                avatar.Sprite = sprite;
        });
    }

    /// <summary>A name of more than 13 characters shows its first 12 and "...".</summary>
    public static string CutName(string name) => name.Length > 13 ? name[..12] + "..." : name;

    public void updateFriendStatus(int status, string user)
    {
        // Does not stop at the first match, so rows sharing an id all change.
        foreach (var row in friendsObjects)
        {
            if (row.GetComponent<PlayFabFriendScript>() is { } friend && friend.playfabID == user)
                ShowStatus(friend, status);
        }
    }

    private static void ShowStatus(PlayFabFriendScript friend, int status)
    {
        // Only 0 and 2 have a look. Any other number gives a null caption and the row keeps what
        // it showed: a 1 after a 2 leaves it Online.
        var (caption, color) = status switch
        {
            0 => (Offline, OfflineColor),
            2 => (Online, OnlineColor),
            _ => ((string?)null, default(Color)),
        };
        if (caption == null)
            return;
        if (friend.statusIndicatorText != null)
        {
            friend.statusIndicatorText.Text = caption;
            friend.statusIndicatorText.Color = color;
        }
        if (friend.statusIndicator != null)
            friend.statusIndicator.Color = color;
    }

    public void FilterFriends()
    {
        var filter = (filterInput?.Text ?? "").ToLowerInvariant();
        foreach (var row in friendsObjects)
        {
            // Compares with the caption on the row, as CutName left it, ignoring case.
            var name = row.Find("FriendName")?.GetComponent<Label>()?.Text ?? "";
            row.SetActive(filter.Length == 0 || name.ToLowerInvariant().Contains(filter, StringComparison.Ordinal));
        }
        list?.Relayout();
    }

    /// <summary>Closes the menu and invites the friend into the private room this device made.</summary>
    public void ChallengeFriend(string id)
    {
        hideFriends();
        var gm = Gm;
        // The message joins payout and room with a semicolon: 100 coins and room R7 give "100;R7".
        playfabManager?.challengeFriend(id, gm.payoutCoins.ToString(CultureInfo.InvariantCulture) + ";" + gm.privateRoomID);
    }

    public void RemoveFriend(string id, string name, SceneObject row)
    {
        if (confirmText != null)
            confirmText.Text = "Remove " + name + " from your friends?";
        if (confirmButton != null)
        {
            // One confirm button serves all rows. Without this, listeners from earlier questions
            // would fire too and remove those friends as well.
            confirmButton.onClick.RemoveAllListeners();
            confirmButton.onClick.AddListener(() =>
            {
                Log.Line(RemoveClick);
                if (confirmDialog != null)
                    Ui.HideWindow(confirmDialog);
                FacebookManager.Instance?.RemoveFriend(id, removed =>
                {
                    // The row goes only after the service confirms; on a refusal it stays in the
                    // list.
                    if (!removed || row.IsDestroying)
                        return;
                    friendsObjects.Remove(row);
                    row.Destroy();
                    list?.Relayout();
                    Gm.chatClient?.RemoveFriends([id]);
                });
            });
        }
        if (confirmDialog != null)
            Ui.ShowWindow(confirmDialog);
    }

    public void hideFriends()
    {
        // Empties the filter so that the next opening does not start with an old search text.
        if (filterInput != null)
            filterInput.Text = "";
        foreach (var row in friendsObjects)
            row.Destroy();
        friendsObjects.Clear();
        list?.Clear();
        if (friendsMenu != null)
            Ui.HideWindow(friendsMenu);
    }

    /// <summary>
    /// Null hides the line, any other text shows it.
    /// </summary>
    private void SetEmpty(string? text)
    {
        if (emptyText == null)
            return;
        emptyText.Text = text ?? "";
        emptyText.SceneObject.SetActive(text != null);
    }
}
