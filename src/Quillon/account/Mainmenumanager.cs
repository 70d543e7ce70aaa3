using Quillon.Contracts.Requests;
using System.Collections;
using System.Globalization;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Account;

/// <summary>
/// The menu's view of the player: name, pictures, both balance texts, games joined and won, referral code, the
/// weekly leaderboard, the pawn colour choice, logout and the store link. Every figure comes from the game server:
/// the four start-up requests run together when the menu opens, and <see cref="balance"/> / <see cref="User_Data"/>
/// are the refresh every coin screen calls after it changed coins. A request that cannot reach the server leaves the
/// displays as they were and shows <see cref="MainMenuView.serverNotice"/>.
/// </summary>
public sealed class Mainmenumanager : Controller
{
    public const string CannotReachServer = "Cannot reach the game server. You see what it last told us; tap Refresh to try again.";
    public const string NotSignedIn = "Not signed in yet: your coins and scores show once you play online.";
    public const string LogoutFailed = "Could not sign out: the game server did not answer. Try again in a moment.";

    private static readonly PerDevice<Mainmenumanager?> current = new();
    private static readonly PerDevice<string?> chosenColor = new();

    /// <summary>The controller of the open menu scene.</summary>
    public static Mainmenumanager? instance { get => current.Value; private set => current.Value = value; }

    public static Mainmenumanager? getInstance() => instance;

    /// <summary>
    /// The pawn colour picked in the menu ("yellow", "Blue", "red" or "Green"; null until one is picked), kept across
    /// scene loads for the match.
    /// </summary>
    public static string? selectColor { get => chosenColor.Value; set => chosenColor.Value = value; }

    /// <summary>The displays of the player's figures, handed over by the scene builder.</summary>
    public MainMenuView view = new();
    /// <summary>The account type of the last profile fetch.</summary>
    public string? U_type;

    /// <summary>The first-login gift; "New" opens it, "Old" hides its box.</summary>
    public IChestBox? chestBox;
    /// <summary>Controls that must not be used twice while a logout is out.</summary>
    public List<Button> logoutButtons = [];

    private static GameManager Gm => GameManager.Instance;

    protected override void Start()
    {
        instance = this;
        SetText(view.name, Gm.nameMy);
        SetText(view.name1, Gm.nameMy);
        ShowPicture(Gm.avatarMy);
        SetText(view.totalBalance, Coins(Gm.Balance));
        SetText(view.current_coins, Coins(Gm.Balance));
        ShowColor(selectColor);
        view.serverNotice?.SceneObject.SetActive(false);
        reload();
    }

    protected override void OnDestroy()
    {
        if (current.Get(Device) == this)
            current.Set(Device, null);
    }

    /// <summary>Re-reads what the menu shows (the refresh control): the balance, the games, the leaderboard and the profile.</summary>
    public void reload()
    {
        StartRequest(TablesStep());
        // A match tried without an account comes back here: there is nothing to ask the server for.
        if (string.IsNullOrEmpty(WebApi.SessionToken))
        {
            ShowNotice(NotSignedIn);
            return;
        }
        balance();
        game_info();
        leader();
        User_Data();
    }

    /// <summary>The tables' published figures into the shared state (kept as they were when the server cannot be reached or refuses).</summary>
    public static IEnumerator TablesStep()
    {
        var tablesRequest = new TablesRequest();
        var request = WebApi.Post(tablesRequest);
        yield return request;
        if (request.IsError)
            yield break;
        var reply = tablesRequest.ReadReply(request.Text);
        if (!reply.PassedAsString)
            yield break;
        var figures = new List<(long, long)>();
        foreach (var table in reply.Tables.Take(PublishedTables.MaxTables))
            if (table is { Entry: { } entry and >= 0, Win: { } win and >= 0 })
                figures.Add((entry, win));
        GameManager.Instance.tables.Set(figures);
    }

    /// <summary>Balance query: the server's balance into both texts and the shared state.</summary>
    public void balance()
    {
        instance = this;
        StartRequest(BalanceStep());
    }

    private IEnumerator BalanceStep()
    {
        var balanceRequest = new BalanceRequest(Gm.UserID);
        var request = WebApi.Post(balanceRequest);
        yield return request;
        if (!Reached(request))
            yield break;
        var reply = balanceRequest.ReadReply(request.Text);
        if (!reply.PassedAsString)
        {
            Refused("balance", reply);
            yield break;
        }
        var coins = reply.Balance;
        SetText(view.totalBalance, Coins(coins));
        Gm.Balance = coins;
        SetText(view.current_coins, Coins(coins));
    }

    /// <summary>
    /// Outside the menu: the server's balance into the shared state (kept as it was when the server cannot be
    /// reached or refuses), then <paramref name="then"/>.
    /// </summary>
    public static IEnumerator ReadBalance(Action then)
    {
        var balanceRequest = new BalanceRequest(GameManager.Instance.UserID);
        var request = WebApi.Post(balanceRequest);
        yield return request;
        if (!request.IsError && balanceRequest.ReadReply(request.Text) is { PassedAsString: true } reply)
            GameManager.Instance.Balance = reply.Balance;
        then();
    }

    /// <summary>Games joined and won.</summary>
    public void game_info() => StartRequest(GamesStep());

    private IEnumerator GamesStep()
    {
        var games = new GameInfoRequest(Gm.UserID);
        var request = WebApi.Post(games);
        yield return request;
        if (!Reached(request))
            yield break;
        var reply = games.ReadReply(request.Text);
        // Nothing that reads as a reply: the counts stay.
        if (reply == new GameInfoReply())
            yield break;
        SetText(view.joinned, reply.Joined);
        SetText(view.winner, reply.Winned);
    }

    /// <summary>The weekly leaderboard, ranked from 1 (position 0 of the reply is never shown).</summary>
    public void leader() => StartRequest(LeaderStep());

    private IEnumerator LeaderStep()
    {
        var leaderboard = new LeaderboardRequest();
        var request = WebApi.Post(leaderboard);
        yield return request;
        if (!Reached(request))
            yield break;
        var reply = leaderboard.ReadReply(request.Text);
        view.Parent?.Clear();
        // An empty body means nobody has won this week; a refusal shows the same notice.
        if (!reply.Passed)
        {
            view.noData?.SetActive(true);
            yield break;
        }
        var data = reply.Data;
        for (int i = 1; i < data.Count; i++)
        {
            view.noData?.SetActive(false);
            if (view.Parent == null || view.Items == null)
                break;
            var row = view.Parent.AddRow(view.Items);
            row.GetComponent<Leaderboard>()?.Show(i, data[i].Name, Coins(data[i].Amount));
        }
    }

    /// <summary>Profile fetch: the shared state from the server's profile, the referral code, and the gift by account type.</summary>
    public void User_Data() => StartRequest(ProfileStep());

    private IEnumerator ProfileStep()
    {
        var profile = new UserDataRequest(Gm.UserID);
        var request = WebApi.Post(profile);
        yield return request;
        if (!Reached(request))
            yield break;
        var reply = profile.ReadReply(request.Text);
        if (!reply.Passed)
        {
            Refused("user_data", reply);
            yield break;
        }
        var data = reply.Data;
        var gm = Gm;
        SignIn.ApplyProfile(gm, data);
        SetText(view.referal, gm.referal);
        var inviter = data.InvitedBy;
        SetText(view.invitedBy, inviter.Length > 0 ? "Invited by " + inviter : "");
        view.invitedBy?.SceneObject.SetActive(inviter.Length > 0);
        view.inviteReward?.Invoke(data.InviteReward);
        // The menu stays open while the profile changes (a new name, a new picture): it shows the fetched one.
        SetText(view.name, gm.nameMy);
        SetText(view.name1, gm.nameMy);
        if (Avatar.PictureNumber(gm.avatarMyUrl) is { } number)
        {
            gm.avatarMy = Avatar.Picture(number);
            ShowPicture(gm.avatarMy);
        }
        else if (!string.IsNullOrEmpty(gm.avatarMyUrl))
            loadImageOpponent(gm.avatarMyUrl);

        U_type = reply.UserType;
        if (U_type == "New")
            chestBox?.Box_open();
        else if (U_type == "Old")
            chestBox?.box?.SetActive(false);
    }

    /// <summary>Downloads the player's picture into the shared state and the menu (a failed download keeps the old one).</summary>
    public void loadImageOpponent(string url) => WebApi.DownloadPicture(url, picture =>
    {
        Gm.avatarMy = picture;
        if (!SceneObject.IsDestroying)
            ShowPicture(picture);
    });

    /// <summary>Ends the session on the server, then on this device (back to the login scene); a failure keeps the player here.</summary>
    public void logout()
    {
        foreach (var b in logoutButtons)
            ButtonLook.SetUsable(b, false);
        StartRequest(LogoutStep());
    }

    private IEnumerator LogoutStep()
    {
        var logout = new LogoutRequest(Gm.UserID);
        var request = WebApi.Post(logout);
        yield return request;
        var reply = logout.ReadReply(request.Text);
        Log.Line("Logout: " + (request.IsError ? request.Error : reply.Message));
        if (request.IsError || !reply.Passed)
        {
            foreach (var b in logoutButtons)
                ButtonLook.SetUsable(b, true);
            ShowNotice(LogoutFailed);
            yield break;
        }
        SignOut.OnThisDevice();
    }

    public void yellows() => Choose("yellow");
    public void BLue() => Choose("Blue");
    public void reds() => Choose("red");
    public void greens() => Choose("Green");

    private void Choose(string color)
    {
        selectColor = color;
        ShowColor(color);
    }

    private void ShowColor(string? color)
    {
        view.pawnyellow?.SetActive(color == "yellow");
        view.pawnblue?.SetActive(color == "Blue");
        view.pawnred?.SetActive(color == "red");
        view.pawngreen?.SetActive(color == "Green");
    }

    /// <summary>Opens the game's store page (a setting) in the browser.</summary>
    public void rate() => WebApi.OpenInBrowser(StaticStrings.StoreLink);

    /// <summary>A balance or amount as the server sent it, with thousands grouped ("15,000"); other text as it is.</summary>
    public static string Coins(string? amount) =>
        long.TryParse(amount, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n.ToString("N0", CultureInfo.InvariantCulture) : amount ?? "";

    private void StartRequest(IEnumerator step)
    {
        if (!SceneObject.ActiveInHierarchy)
            return;
        pending++;
        view.spinner?.Show();
        if (view.refreshButton != null)
            ButtonLook.SetUsable(view.refreshButton, false);
        StartCoroutine(Tracked(step));
    }

    private int pending;

    private IEnumerator Tracked(IEnumerator step)
    {
        try
        {
            yield return step;
        }
        finally
        {
            pending--;
            if (view.spinner is { SceneObject.IsDestroying: false } s)
                s.Hide();
            if (pending == 0 && view.refreshButton is { SceneObject.IsDestroying: false } refresh)
                ButtonLook.SetUsable(refresh, true);
        }
    }

    /// <summary>True when the server answered; otherwise the notice says it could not be reached.</summary>
    private bool Reached(Platform.Web.WebRequest request)
    {
        if (request.IsError)
        {
            ShowNotice(CannotReachServer);
            return false;
        }
        if (view.serverNotice?.Text == CannotReachServer)
            view.serverNotice.SceneObject.SetActive(false);
        return true;
    }

    private void Refused(string what, GameServerReply reply)
    {
        var message = reply.Message ?? "";
        Log.Line($"Menu {what} refused: {message}");
        if (message.StartsWith("Sign in again", StringComparison.Ordinal))
            ShowNotice(message + ".");
    }

    private void ShowNotice(string text)
    {
        if (view.serverNotice == null)
            return;
        view.serverNotice.Text = text;
        view.serverNotice.SceneObject.SetActive(true);
    }

    private void ShowPicture(Sprite? picture)
    {
        if (picture == null)
            return;
        if (view.profile_image != null)
            view.profile_image.Sprite = picture;
        if (view.profile_image1 != null)
            view.profile_image1.Sprite = picture;
    }

    private static void SetText(Label? label, string? text)
    {
        if (label != null)
            label.Text = text ?? "";
    }
}
