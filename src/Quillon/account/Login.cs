using Quillon.Contracts.Requests;
using System.Collections;
using Quillon.Platform;
using Quillon.Platform.Web;
using Quillon.State;

namespace Quillon.Account;

/// <summary>
/// The controller of "LoginScene". After the intro it signs in the player stored on this device (checking the stored
/// session with the game server first), or shows the login panel; it runs the e-mail login, the registration and the
/// guest login, shows the loading overlay while a request is out, and the exit panel on the back key. Every way in
/// ends in <see cref="INetworkSession.PhotonLogin"/>, which opens the menu once the realtime session stands.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The scene's fields and operations carry the game's own names (email and Email are two panels' fields).")]
public sealed class Login : Controller
{
    /// <summary>Seconds the intro shows before the player is signed in or the login panel appears.</summary>
    public const float IntroSeconds = 2.7f;
    /// <summary>Seconds the registration panel stays after a successful registration.</summary>
    public const float RegisteredSeconds = 2f;

    public const string SessionEnded = "You have been signed out. Please sign in again.";
    public const string NotConnected = "Could not connect to the game. Check your connection and try again.";
    public const string Registered = "Your account is ready. Sign in with your e-mail and password.";
    public const string InvalidLogin = "Invalid email or Password";
    /// <summary>The intro's caption while the stored player's session is checked.</summary>
    public const string Connecting = "Connecting…";
    public const string RegistrationRefused = "Email or Mobile No. Already Exist";

    /// <summary>The registration checks in their order, with the text each failure shows.</summary>
    public static readonly string[] RegistrationTexts =
    [
        "Enter the username", "enter a email id", "enter the password ", "enter the confirm password ",
        "your confirm password did not match", RegistrationRefused,
    ];

    /// <summary>The profile fetch that checks a stored session is tried this often while the server does not answer.</summary>
    private const int AutoLoginAttempts = 4;
    private const float AutoLoginRetrySeconds = 1f;

    private static readonly Color ErrorColor = Color.FromBytes(196, 36, 48);
    private static readonly Color SuccessColor = Color.FromBytes(30, 140, 70);

    private static readonly PerDevice<Login?> current = new();
    /// <summary>A hand-over is out and the menu has not opened yet: back here means the connection failed.</summary>
    private static readonly PerDevice<bool> handingOver = new();
    /// <summary>Clears <see cref="handingOver"/> when another scene than the login scene opens.</summary>
    private static readonly PerDevice<Action<string>?> menuWatch = new();

    public SceneObject intro = null!;
    public SceneObject login2 = null!;
    public SceneObject signup = null!;
    public SceneObject loadingPanel = null!;
    public SceneObject Exitpanel = null!;
    /// <summary>The object that carries the network session manager.</summary>
    public SceneObject playFab = null!;
    /// <summary>Shown on the intro while a stored session is checked.</summary>
    public SceneObject? autoLoginStatus;
    /// <summary>The loading overlay's caption.</summary>
    public Label? loadingText;

    public InputField email = null!;
    public InputField password = null!;
    public Label error = null!;

    // The registration fields; the name field is "Name" in the scene.
    public InputField NameField = null!;
    public InputField Email = null!;
    public InputField Password = null!;
    public InputField C_Password = null!;
    public InputField Mobile = null!;
    /// <summary>Another player's invite code, if the new player has one (optional).</summary>
    public InputField? InviteCode;
    public Label errors = null!;

    /// <summary>The controller of the open login scene of the current device.</summary>
    public static Login? instance { get => current.Value; private set => current.Value = value; }

    public static Login? Instance() => instance;

    public static Login? getInstance() => instance;

    private static GameManager Gm => GameManager.Instance;

    protected override void Start()
    {
        instance = this;
        if (intro.ActiveSelf)
            Invoke(nameof(AfterIntro), IntroSeconds);
    }

    protected override void OnDestroy()
    {
        if (current.Get(Device) == this)
            current.Set(Device, null);
    }

    protected override void Update()
    {
        var input = Device.Input;
        if (Exitpanel.ActiveSelf && input.GetKeyDown(Key.Enter))
            YesExit();
        if (!input.GetKeyDown(Key.Escape) || loadingPanel.ActiveSelf)
            return;
        if (Exitpanel.ActiveSelf)
            Ui.HideWindow(Exitpanel);
        else if (signup.ActiveSelf)
            OpenLoginPanel();
        else
        {
            Device.Input.Focus(null);
            Ui.ShowWindow(Exitpanel);
        }
    }

    private void AfterIntro()
    {
        if (!intro.ActiveSelf)
            return;
        var id = SignIn.StoredUserId;
        if (handingOver.Get(Device))
        {
            // The last hand-over came back without reaching the menu: say so rather than try again at once.
            handingOver.Set(Device, false);
            ShowLoginPanel(NotConnected);
        }
        else if (id.Length == 0)
            ShowLoginPanel();
        else
            StartCoroutine(AutoLogin(id));
    }

    /// <summary>
    /// The stored player: the profile fetch checks the stored session before the hand-over, so a session the server
    /// refuses leads to the login panel, never into a menu that cannot talk to the server.
    /// </summary>
    private IEnumerator AutoLogin(string id)
    {
        var gm = Gm;
        gm.UserID = id;
        if (WebApi.SessionToken.Length == 0)
        {
            SignIn.Forget();
            ShowLoginPanel(SessionEnded);
            yield break;
        }
        autoLoginStatus?.SetActive(true);
        WebRequest? request = null;
        bool applied = false;
        for (int attempt = 1; attempt <= AutoLoginAttempts; attempt++)
        {
            yield return SignIn.User_Data((r, ok) => (request, applied) = (r, ok));
            // A refused connection is tried again (the server may be starting); one that took the whole answer time is not.
            if (!request!.IsError || request.TimedOut)
                break;
            if (attempt < AutoLoginAttempts)
                yield return new WaitSeconds(AutoLoginRetrySeconds);
        }
        if (applied)
        {
            HandOver(gm.UserID!);
            yield break;
        }
        autoLoginStatus?.SetActive(false);
        if (request!.IsError)
        {
            // The server may come back: the player stays signed in for the next start.
            ShowLoginPanel(SignIn.Failure(request));
            yield break;
        }
        SignIn.Forget();
        gm.UserID = null;
        gm.logged = false;
        ShowLoginPanel(SessionEnded);
    }

    /// <summary>The intro's Cancel: stops checking the stored session and opens the login panel (the player stays stored).</summary>
    public void CancelAutoLogin()
    {
        if (autoLoginStatus is not { ActiveSelf: true })
            return;
        StopAllCoroutines();
        autoLoginStatus.SetActive(false);
        Log.Line("Sign-in of the stored player cancelled");
        ShowLoginPanel();
    }

    private void ShowLoginPanel(string? message = null)
    {
        ShowPanel(login2);
        Ui.HideWindow(intro);
        Ui.HideWindow(loadingPanel);
        if (message != null)
            Say(error, message, ErrorColor);
    }

    /// <summary>The intro's login button: shows the login panel.</summary>
    public void LOGIN1() => ShowLoginPanel();

    /// <summary>Opens the login panel in place of the registration panel.</summary>
    public void OpenLoginPanel()
    {
        CancelInvoke(nameof(OpenLoginPanel));
        Ui.HideWindow(signup);
        ShowPanel(login2);
    }

    /// <summary>Opens the registration panel in place of the login panel.</summary>
    public void OpenRegistration()
    {
        Say(errors, "", ErrorColor);
        Ui.HideWindow(login2);
        ShowPanel(signup);
    }

    /// <summary>Opens a panel under whatever window is open in front (the exit question, the loading overlay).</summary>
    private void ShowPanel(SceneObject panel)
    {
        Ui.ShowWindow(panel);
        foreach (var window in (ReadOnlySpan<SceneObject>)[loadingPanel, Exitpanel])
            if (window.ActiveSelf)
                window.SetAsLastSibling();
    }

    /// <summary>The login panel's submit: e-mail login.</summary>
    public void logins()
    {
        ShowLoading("Signing in...");
        Say(error, "", ErrorColor);
        var check = email.Text.Length == 0 ? "enter email address" : password.Text.Length == 0 ? "enter your password" : null;
        if (check != null)
        {
            Fail(error, check);
            return;
        }
        StartCoroutine(EmailLogin(email.Text, password.Text));
    }

    private IEnumerator EmailLogin(string address, string secret)
    {
        var login = new EmailLoginRequest(address, secret);
        var request = WebApi.Post(login);
        yield return request;
        if (request.IsError)
        {
            Fail(error, SignIn.Failure(request));
            yield break;
        }
        if (WebApi.IsBare(request.Text))
        {
            Ui.HideWindow(loadingPanel);
            yield break;
        }
        var reply = login.ReadReply(request.Text);
        if (!SignIn.IsSignedIn(reply))
        {
            Log.Line("E-mail login refused: " + reply.Message);
            Fail(error, SignIn.Refusal(reply, InvalidLogin));
            yield break;
        }
        var gm = Gm;
        string id = reply.UserId;
        gm.Balance = reply.Balance;
        gm.facebookIDMy = id;
        gm.nameMy = reply.Name;
        gm.avatarMyUrl = reply.Avatar;
        gm.avatarIndex = gm.avatarMyUrl;
        Avatar.Decode(gm.avatarMyUrl, picture => gm.avatarMy = picture, loginReply: true);
        SignIn.Keep(gm, id, reply);
        HandOver(id);
    }

    /// <summary>The registration panel's submit: checks the fields in order, then registers the account.</summary>
    public void RegisterUser()
    {
        ShowLoading("Creating your account...");
        Say(errors, "", ErrorColor);
        bool[] failed =
        [
            NameField.Text.Length == 0, Email.Text.Length == 0, Password.Text.Length == 0, C_Password.Text.Length == 0,
            Password.Text != C_Password.Text, Mobile.Text.Length == 0,
        ];
        int first = Array.IndexOf(failed, true);
        if (first >= 0)
        {
            Fail(errors, RegistrationTexts[first]);
            return;
        }
        StartCoroutine(Register(Email.Text, Password.Text, NameField.Text, Mobile.Text, InviteCode?.Text.Trim() ?? ""));
    }

    private IEnumerator Register(string address, string secret, string name, string mobile, string invite)
    {
        var registration = new RegistrationRequest(address, secret, name, mobile, invite);
        var request = WebApi.Post(registration);
        yield return request;
        var reply = registration.ReadReply(request.Text);
        if (request.IsError || WebApi.IsBare(request.Text) || !reply.Passed)
        {
            Log.Line("Registration refused: " + (request.IsError ? request.Error : reply.Message));
            Fail(errors, request.IsError ? SignIn.Failure(request) : SignIn.Refusal(reply, RegistrationRefused));
            yield break;
        }
        Log.Line("Registration: " + reply.Message);
        Ui.HideWindow(loadingPanel);
        Say(errors, Registered, SuccessColor);
        email.Text = address;
        password.Text = "";
        Invoke(nameof(OpenLoginPanel), RegisteredSeconds);
    }

    /// <summary>The guest button: signs in as this device's guest (a new one the first time).</summary>
    public void GuestLogin()
    {
        ShowLoading("Signing in...");
        Say(error, "", ErrorColor);
        StartCoroutine(SignIn.Guest(why =>
        {
            if (why != null)
            {
                Fail(error, why);
                return;
            }
            HandOver(Gm.UserID!);
            User_Data();
        }));
    }

    /// <summary>The social login step: the social account's id, name and picture become a game-server account.</summary>
    public void SocialLogin()
    {
        ShowLoading("Signing in...");
        Say(error, "", ErrorColor);
        StartCoroutine(SocialSignIn.Run(FacebookManager.Instance?.Social.AccessToken ?? "", why =>
        {
            if (why != null)
            {
                Fail(error, why);
                return;
            }
            HandOver(Gm.UserID!);
            User_Data();
        }));
    }

    /// <summary>The profile fetch into the shared state.</summary>
    public void User_Data() => StartCoroutine(SignIn.User_Data());

    /// <summary>The exit panel's confirm: quits the game.</summary>
    public void YesExit() => Device.Quit();

    /// <summary>Hands the signed-in player to the network session, which opens the menu once connected.</summary>
    private void HandOver(string id)
    {
        if (playFab.GetComponent<INetworkSession>() is not { } session)
        {
            Log.Line("Login: no network session to hand over to");
            return;
        }
        var device = Device;
        handingOver.Set(device, true);
        if (menuWatch.Get(device) == null)
        {
            string here = device.Scenes.ActiveScene;
            Action<string>? watch = null;
            watch = scene =>
            {
                if (scene == here)
                    return;
                device.Scenes.SceneLoaded -= watch;
                menuWatch.Set(device, null);
                handingOver.Set(device, false);
            };
            menuWatch.Set(device, watch);
            device.Scenes.SceneLoaded += watch;
        }
        session.PhotonLogin(id);
    }

    private void ShowLoading(string caption)
    {
        if (loadingText != null)
            loadingText.Text = caption;
        Ui.ShowWindow(loadingPanel);
    }

    private void Fail(Label where, string text)
    {
        Ui.HideWindow(loadingPanel);
        Say(where, text, ErrorColor);
    }

    private static void Say(Label where, string text, Color color)
    {
        where.Text = text;
        where.Color = color;
    }
}
