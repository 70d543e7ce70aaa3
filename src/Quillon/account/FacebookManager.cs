using System.Collections;
using Quillon.Platform;
using Quillon.Platform.Web;
using Quillon.State;

namespace Quillon.Account;

/// <summary>
/// The social login manager: signs in with the social login service (system browser, or silently while its session
/// lasts), reads the player's name and picture through the graph, hands them to the login controller's social
/// step, fetches the friends the game can invite, and sends and answers friend requests. Kept across scenes until
/// logout.
/// </summary>
public sealed class FacebookManager : Controller
{
    public const string ObjectName = "facebookManager";
    public const string LoggedTypeKey = "LoggedType";
    public const string LoggedTypeFacebook = "Facebook";
    public const string LoggedTypeEmail = "EmailAccount";
    public const string NamePath = "me?fields=name";
    public const string PicturePath = "me?fields=picture.width(200).height(200)";
    public const string InvitableFriendsPath = "me/invitable_friends?limit=5000&fields=id,name,picture.width(100).height(100)";
    public const string WatchedFriendsPath = "me/invitable_friends?limit=200&fields=id";
    public const string FriendsPath = "me/friends";
    public const string FriendRequestsPath = "me/friendrequests";
    public const string UnfriendPath = "me/unfriend";

    /// <summary>The one sign-in of the game also links the friends, so it asks for them too (the player may untick it).</summary>
    public static readonly string[] LoginPermissions = ["public_profile", "email", "user_friends"];
    public static readonly string[] IDLoginPermissions = ["public_profile", "email", "user_friends"];

    private static readonly PerDevice<FacebookManager?> current = new(() => null);
    /// <summary>The service's side was set up by an earlier manager of this device (one before a sign-out).</summary>
    private static readonly PerDevice<bool> serviceSetUp = new();

    public bool LoggedIn;
    /// <summary>Never set by the game: every request for the list fetches it.</summary>
    public bool alreadyGotFriends;
    public INetworkSession? playFabManager;
    public IFriendsList? facebookFriendsMenu;
    public SceneObject? FbLoginButton;
    public SceneObject? facebookLoginButton, guestLoginButton, splashCanvas, loginCanvas, loading;
    /// <summary>Where a failed sign-in is said (the login panel's message line).</summary>
    public Label? loginMessage;
    /// <summary>The public matchmaking entry (<c>startRandomGame</c>), given by the lobby.</summary>
    public Action? startRandomGame;

    private bool nameArrived, pictureArrived;

    public SocialService Social { get; } = new();

    public static FacebookManager? Instance => current.Value;

    /// <summary>The device's manager, made on an object of its own when there is none.</summary>
    public static FacebookManager Ensure() => PersistentSingleton.Ensure(current, ObjectName);

    protected override void Awake()
    {
        if (!PersistentSingleton.Claim(this, current))
            return;
        Gm.facebookManager = this;
        playFabManager = SceneObject.Find("PlayFabManager", Device)?.GetComponent<INetworkSession>();
        // At a cold start the stored game-server session signs the player in; the social session is picked up by the
        // next social sign-in (without the browser while its refresh token is good) or the friends list. A manager
        // made again later in the same run starts the stored session at once.
        if (serviceSetUp.Get(Device))
            initSession();
        serviceSetUp.Set(Device, true);
    }

    protected override void Start()
    {
        Gm.facebookManager = this;
        FbLoginButton ??= SceneObject.Find("FbLoginButton", Device);
        facebookFriendsMenu = Gm.facebookFriendsMenu as IFriendsList;
    }

    protected override void OnDestroy()
    {
        if (current.Get(Device) == this)
            current.Set(Device, null);
        if (Gm.facebookManager == this)
            Gm.facebookManager = null;
    }

    private static GameManager Gm => GameManager.Instance;

    public void FBLinkAccount()
    {
        Gm.LinkFbAccount = true;
        FBLogin();
        if (loading != null)
            Ui.ShowWindow(loading);
    }

    public void FBLoginWithoutLink()
    {
        Gm.LinkFbAccount = false;
        FBLogin();
    }

    public void FBLogin()
    {
        if (LoggedIn)
        {
            startRandomGame?.Invoke();
            return;
        }
        LogIn(LoginPermissions);
    }

    public void IDLogin()
    {
        if (!LoggedIn)
            LogIn(IDLoginPermissions);
    }

    public void showLoadingCanvas()
    {
        loginCanvas?.SetActive(false);
        splashCanvas?.SetActive(true);
    }

    private void LogIn(string[] permissions)
    {
        SetButtons(false);
        if (loginMessage != null)
            loginMessage.Text = "";
        StartCoroutine(Social.LogIn(permissions, AuthCallback, OnHideUnity));
    }

    /// <summary>
    /// The hide-game handler: while the service's page covers the game (its window lost the focus to the browser) game
    /// time stands still; it runs again when the game shows. The page's time limit counts only while the game shows.
    /// </summary>
    public void OnHideUnity(bool isGameShown) => Device.TimeScale = isGameShown ? 1f : 0f;

    protected override void OnDisable()
    {
        if (Device.TimeScale == 0f)
            Device.TimeScale = 1f;
    }

    private void AuthCallback(SocialLoginOutcome outcome, string? message)
    {
        if (outcome != SocialLoginOutcome.LoggedIn)
        {
            SetButtons(true);
            if (loading != null)
                Ui.HideWindow(loading);
            if (loginMessage != null)
                loginMessage.Text = message ?? "";
            return;
        }
        var gm = Gm;
        gm.UserID = Social.UserId;
        Settings.SetString(LoggedTypeKey, LoggedTypeFacebook);
        Settings.Save();
        if (!gm.LinkFbAccount)
            showLoadingCanvas();
        initSession();
    }

    /// <summary>
    /// Session start, by the stored "LoggedType": for a social session, the name and the picture are read; for an
    /// e-mail account, the login screen's social step runs; otherwise nothing.
    /// </summary>
    public void initSession()
    {
        string type = Settings.GetString(LoggedTypeKey, "");
        if (type == LoggedTypeEmail)
        {
            Login.instance?.SocialLogin();
            return;
        }
        if (type != LoggedTypeFacebook)
            return;
        var gm = Gm;
        gm.facebookIDMy = Social.UserId;
        nameArrived = pictureArrived = false;
        Social.Graph(NamePath, OnName);
        Social.Graph(PicturePath, OnPicture);
        LoggedIn = true;
    }

    private void OnName(WebRequest request)
    {
        if (request.IsError)
            Log.Line("Error retreiving name: " + request.Error);
        else
            Gm.nameMy = JsonReply.Parse(request.Text)["name"].Text;
        nameArrived = true;
        LinkWhenReady();
    }

    private void OnPicture(WebRequest request)
    {
        if (request.IsError)
        {
            Log.Line("Error retreiving image: " + request.Error);
            Failed(SocialService.Failed);
            return;
        }
        var url = JsonReply.Parse(request.Text)["picture"]["data"]["url"].Text;
        if (url.Length == 0)
        {
            Log.Line("Error retreiving image: no picture address");
            Failed(SocialService.Failed);
            return;
        }
        var gm = Gm;
        gm.avatarMyUrl = url;
        WebApi.DownloadPicture(url, sprite =>
        {
            gm.avatarMy = sprite;
            gm.facebookAvatar = sprite;
        });
        pictureArrived = true;
        LinkWhenReady();
    }

    /// <summary>The game-server sign-in, once both the name and the picture address are known.</summary>
    private void LinkWhenReady()
    {
        if (!nameArrived || !pictureArrived || !Gm.LinkFbAccount)
            return;
        if (Login.instance is { } login)
            login.SocialLogin();
        else
            Log.Line("Social login: no login screen to sign in from");
    }

    private void Failed(string message)
    {
        SetButtons(true);
        if (loading != null)
            Ui.HideWindow(loading);
        if (loginMessage != null && Gm.LinkFbAccount)
            loginMessage.Text = message;
    }

    /// <summary>Fetches the friends the game can invite and hands each to the friends menu.</summary>
    public void getFacebookInvitableFriends()
    {
        if (alreadyGotFriends || Social.AccessToken.Length == 0)
            return;
        StartCoroutine(Social.GraphFresh(InvitableFriendsPath, request =>
        {
            if (request.IsError)
            {
                Log.Line("Something went wrong. " + request.Error);
                return;
            }
            var data = JsonReply.Parse(request.Text)["data"];
            var menu = facebookFriendsMenu ?? Gm.facebookFriendsMenu as IFriendsList;
            for (int i = 0; i < Math.Min(data.Count, 5000); i++)
                menu?.AddFacebookFriend(data[i]["name"].Text, data[i]["id"].Text, data[i]["picture"]["data"]["url"].Text);
        }));
    }

    /// <summary>
    /// Tells chat whom to watch: every friend of the social account (status shows between players who watch each
    /// other, so this runs on each new chat connection, not only when the friends menu opens).
    /// </summary>
    public void WatchFriends(Action<string[]> watch)
    {
        if (Social.AccessToken.Length == 0 || !Social.Permissions.Contains("user_friends"))
            return;
        StartCoroutine(Social.GraphFresh(WatchedFriendsPath, request =>
        {
            if (request.IsError)
            {
                Log.Line("Something went wrong. " + request.Error);
                return;
            }
            var data = JsonReply.Parse(request.Text)["data"];
            var ids = Enumerable.Range(0, data.Count).Select(i => data[i]["id"].Text).Where(id => id.Length > 0).ToArray();
            if (ids.Length > 0)
                watch(ids);
        }));
    }

    /// <summary>
    /// Asks the game's player <paramref name="userId"/> for friendship, or accepts their request; <paramref name="done"/>
    /// hears "sent", "friends", or null when it did not work (no social session, or the service refused).
    /// </summary>
    public void SendFriendRequest(string userId, Action<string?>? done = null)
    {
        if (Social.AccessToken.Length == 0 || !Social.Permissions.Contains("user_friends"))
        {
            Log.Line("Friend request: no social session with the friends permission");
            done?.Invoke(null);
            return;
        }
        StartCoroutine(Social.GraphFresh(FriendsPath, request =>
        {
            var result = request.IsError ? null : JsonReply.Parse(request.Text)["result"].Text;
            Log.Line("Friend request to " + userId + ": " + (result ?? request.Error));
            done?.Invoke(result);
        }, [("id", userId)]));
    }

    /// <summary>
    /// The friend requests waiting for this player (the asker's game id and name, at most 200); <paramref name="done"/>
    /// hears null when there is no social session with the friends permission or the service did not answer.
    /// </summary>
    public void FriendRequests(Action<List<(string Id, string Name)>?> done)
    {
        if (Social.AccessToken.Length == 0 || !Social.Permissions.Contains("user_friends"))
        {
            done(null);
            return;
        }
        StartCoroutine(Social.GraphFresh(FriendRequestsPath, request =>
        {
            if (request.IsError)
            {
                Log.Line("Friend requests: " + request.Error);
                done(null);
                return;
            }
            var data = JsonReply.Parse(request.Text)["data"];
            done([.. Enumerable.Range(0, Math.Min(data.Count, 200)).Select(i => (data[i]["id"].Text, data[i]["name"].Text)).Where(r => r.Item1.Length > 0)]);
        }));
    }

    /// <summary>Ends the friendship with the game's player <paramref name="userId"/>; <paramref name="done"/> hears whether it ended.</summary>
    public void RemoveFriend(string userId, Action<bool> done)
    {
        if (Social.AccessToken.Length == 0)
        {
            done(false);
            return;
        }
        StartCoroutine(Social.GraphFresh(UnfriendPath, request =>
        {
            Log.Line("Friend removed " + userId + ": " + (request.IsError ? request.Error : "yes"));
            done(!request.IsError);
        }, [("id", userId)]));
    }

    public void destroy() => SceneObject.Destroy();

    private void SetButtons(bool usable)
    {
        foreach (var b in new[] { facebookLoginButton, guestLoginButton })
        {
            if (b?.GetComponent<Button>() is { } button)
                button.Interactable = usable;
        }
    }
}
