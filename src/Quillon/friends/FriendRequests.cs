using Quillon.Account;
using Quillon.Contracts.Requests;
using Quillon.Platform;

namespace Quillon.Friends;

/// <summary>
/// The friends window's right side: the friend requests waiting for this player, each accepted or declined at the
/// social login service, and "Find a player" by invite code (the game server names the code's holder), who can then
/// be asked for friendship.
/// </summary>
public sealed class FriendRequests : Controller
{
    public const string NoRequests = "No requests waiting.";
    public const string NeedsAccount = "Sign in with your Quillon Account to make friends.";
    public const string Sent = "Request sent: they see it in their friends window.";
    public const string NowFriends = "You are friends now.";
    public const string NotReached = "That did not work. Try again in a moment.";
    public const string NoAccount = "That player has no Quillon Account: friends are made between Quillon Accounts.";

    public ScrollList? list;
    public SceneObject? rowTemplate;
    /// <summary>A line over the requests when there are none, or they cannot be read.</summary>
    public Label? emptyText;
    public InputField? codeInput;
    /// <summary>The player the code found: the card with the name and its ask button.</summary>
    public SceneObject? foundCard;
    public Label? foundName;
    public Button? askButton;
    /// <summary>What the search or the ask came to.</summary>
    public Label? findMessage;
    /// <summary>Called after a request was accepted, so the friends list shows the new friend.</summary>
    public Action? friendsChanged;

    private readonly List<SceneObject> rows = [];
    private string foundId = "";
    private bool finding;

    /// <summary>Reads the waiting requests again and clears the search (the window opens).</summary>
    public void Refresh()
    {
        ClearRows();
        foundCard?.SetActive(false);
        Say(findMessage, "");
        if (codeInput != null)
            codeInput.Text = "";
        Say(emptyText, "");
        var social = FacebookManager.Instance;
        if (social == null)
        {
            Say(emptyText, NeedsAccount);
            return;
        }
        social.FriendRequests(requests =>
        {
            if (SceneObject.IsDestroying)
                return;
            ClearRows();
            if (requests == null)
            {
                Say(emptyText, social.Social.AccessToken.Length == 0 ? NeedsAccount : NotReached);
                return;
            }
            foreach (var (id, name) in requests)
                AddRow(id, name);
            Say(emptyText, rows.Count == 0 ? NoRequests : "");
        });
    }

    private void AddRow(string id, string name)
    {
        if (list == null || rowTemplate == null)
            return;
        var row = list.AddRow(rowTemplate);
        rows.Add(row);
        if (row.Find("RequestName")?.GetComponent<Label>() is { } label)
            label.Text = FacebookFriendsMenu.CutName(name);
        row.Find("AcceptRequestButton")?.GetComponent<Button>()?.onClick.AddListener(() => Answer(id, row, accept: true));
        row.Find("DeclineRequestButton")?.GetComponent<Button>()?.onClick.AddListener(() => Answer(id, row, accept: false));
    }

    /// <summary>Accepts (a request back) or declines (the request removed) at the service; the row goes once it answered.</summary>
    private void Answer(string id, SceneObject row, bool accept)
    {
        if (FacebookManager.Instance is not { } social)
            return;
        foreach (var b in row.GetComponentsInChildren<Button>())
            ButtonLook.SetUsable(b, false);
        void Done(bool ok)
        {
            if (row.IsDestroying)
                return;
            if (!ok)
            {
                foreach (var b in row.GetComponentsInChildren<Button>())
                    ButtonLook.SetUsable(b, true);
                Say(emptyText, NotReached);
                return;
            }
            rows.Remove(row);
            row.Destroy();
            list?.Relayout();
            Say(emptyText, rows.Count == 0 ? NoRequests : "");
            if (accept)
                friendsChanged?.Invoke();
        }
        if (accept)
            social.SendFriendRequest(id, result => Done(result == "friends"));
        else
            social.RemoveFriend(id, Done);
    }

    /// <summary>"Find": asks the game server whose invite code was typed.</summary>
    public void Find()
    {
        var code = (codeInput?.Text ?? "").Trim();
        if (finding)
            return;
        foundCard?.SetActive(false);
        if (code.Length == 0)
        {
            Say(findMessage, "Type the player's invite code");
            return;
        }
        finding = true;
        Say(findMessage, "");
        StartCoroutine(FindStep(code));
    }

    private System.Collections.IEnumerator FindStep(string code)
    {
        var find = new FindPlayerRequest(State.GameManager.Instance.UserID, code);
        var request = WebApi.Post(find);
        yield return request;
        finding = false;
        var reply = find.ReadReply(request.Text);
        if (request.IsError || !reply.Passed)
        {
            Say(findMessage, request.IsError ? SignIn.Failure(request) : SignIn.Refusal(reply, NotReached));
            yield break;
        }
        foundId = reply.Data.UserId;
        Say(foundName, FacebookFriendsMenu.CutName(reply.Data.Name));
        if (askButton != null)
            ButtonLook.SetUsable(askButton, true);
        foundCard?.SetActive(true);
    }

    /// <summary>The found player's button: asks for their friendship (or accepts theirs, when they asked first).</summary>
    public void AskFound()
    {
        if (foundId.Length == 0 || FacebookManager.Instance is not { } social)
            return;
        if (askButton != null)
            ButtonLook.SetUsable(askButton, false);
        social.SendFriendRequest(foundId, result =>
        {
            if (SceneObject.IsDestroying)
                return;
            string text = result switch
            {
                "sent" => Sent,
                "friends" => NowFriends,
                _ when social.Social.AccessToken.Length == 0 => NeedsAccount,
                _ => NoAccount,
            };
            Say(findMessage, text);
            if (result == null && askButton != null)
                ButtonLook.SetUsable(askButton, true);
            if (result == "friends")
                friendsChanged?.Invoke();
        });
    }

    private void ClearRows()
    {
        foreach (var row in rows)
            row.Destroy();
        rows.Clear();
        list?.Clear();
    }

    private static void Say(Label? label, string text)
    {
        if (label == null)
            return;
        label.Text = text;
        label.SceneObject.SetActive(text.Length > 0);
    }
}
