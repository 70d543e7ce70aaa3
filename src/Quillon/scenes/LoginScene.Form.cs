/*
 * Builds the sign-in screen's forms and overlays and connects them to the Login component.
 * BuildForms creates that component first, and each builder then stores its panel, fields and
 * message label in it and hangs its methods on the buttons. The social login shares the sign-in
 * panel and its message line. Both forms get a FormKeys component for Enter and Tab, which stands
 * aside while the loading or quit overlay is active.
 */
using System.Numerics;
using Quillon.Account;
using Quillon.Lobby;
using Quillon.Platform;
using static Quillon.Scenes.SceneParts;

namespace Quillon.Scenes;

public static partial class LoginScene
{
    public const string LoginPanelObject = "login2";
    public const string SignupObject = "signup";
    public const string LoadingObject = "loadingPanel";
    public const string ExitObject = "Exitpanel";

    private static readonly Color Ink = Color.FromBytes(40, 34, 52);

    private static void BuildForms(SceneObject intro, SceneObject status, SceneObject playFab)
    {
        var login = new SceneObject("Login").AddComponent<Login>(c =>
        {
            c.intro = intro;
            c.autoLoginStatus = status;
            c.playFab = playFab;
        });
        // The connecting status is built elsewhere and passed in; its cancel button can be
        // connected only now that the Login component exists.
        status.Find(CancelConnectObject)!.GetComponent<Button>()!.onClick.AddListener(login.CancelAutoLogin);
        var social = FacebookManager.Ensure();
        BuildLoginPanel(login, social, intro);
        BuildSignup(login);
        BuildLoading(login);
        // This has to follow BuildLoading, which is what sets login.loadingPanel; earlier, the
        // social login would be given an unset panel.
        social.loading = login.loadingPanel;
        BuildExit(login);
    }

    /// <summary>A panel in the column under the title, hidden until the controller shows it.</summary>
    private static SceneObject FormPanel(string name, string heading)
    {
        // With no parent given, the panel stands at the top level of the scene. Its two animator
        // states serve for showing and hiding it.
        var panel = Panel(name, null, FormCenter, FormSize, ArtCatalog.Panel);
        panel.AddComponent<SpriteAnimator>().AddState(AnimationState.ShowScreen()).AddState(AnimationState.HideScreen());
        Text(name + "Heading", panel, new(0, -FormSize.Y / 2 + 40), new(FormSize.X - 80, 44), heading, 32, Ink, bold: true);
        panel.SetActive(false);
        return panel;
    }

    private static InputField Field(string name, SceneObject panel, float y, float height, string placeholder, ContentType type, int limit) =>
        Ui.Input(name, panel, new(0, y), new(FormSize.X - 60, height), placeholder, type, limit, Sprite.Named(ArtCatalog.Field), textColor: Ink);

    /// <summary>A field of half the panel's width, on its left (<paramref name="side"/> -1) or right (1) half.</summary>
    private static InputField HalfField(string name, SceneObject panel, int side, float y, string placeholder, int limit)
    {
        // Two halves and the 12 between them add up to the width of a full field, so the edges
        // line up. In a panel 540 wide each half is 234, centred 123 from the middle: it runs from
        // 6 to 240, and a full field of 480 also ends at 240.
        float width = (FormSize.X - 72) / 2;
        return Ui.Input(name, panel, new(side * (width / 2 + 6), y), new(width, 44), placeholder, ContentType.Standard, limit,
            Sprite.Named(ArtCatalog.Field), textColor: Ink);
    }

    /// <summary>A line for checks and refusals: room for two lines, so a longer server text still fits.</summary>
    private static Label Message(string name, SceneObject panel, float y)
    {
        var label = Text(name, panel, new(0, y), new(FormSize.X - 60, 44), "", 19, Ink, bold: true);
        label.Wrap = true;
        return label;
    }

    private static Button FormButton(string name, SceneObject panel, Vector2 at, Vector2 size, string color, string caption, Action onClick, float fontSize = 26)
    {
        var (_, button) = ButtonObject(name, panel, at, size, ArtCatalog.Button(color), caption, fontSize);
        button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A gold pill with a coin and an amount, pinned to a button's corner.</summary>
    private static Label CoinSticker(string name, SceneObject parent, Vector2 at)
    {
        // The corner radius below is half the height of 26, which makes the ends round. The text
        // starts empty, and the returned label is how the caller gets an amount into it.
        var pill = new SceneObject(name, parent) { LocalPosition = at, Size = new(96, 26) };
        pill.AddComponent<Picture>(p =>
        {
            p.Color = Color.FromBytes(255, 200, 40);
            p.CornerRadius = 13;
        });
        Panel(name + "Coin", pill, new(-34, 0), new(22, 22), ArtCatalog.Coin);
        return Text(name + "Text", pill, new(12, 0), new(70, 24), "", 17, Ink, bold: true);
    }

    private static void BuildLoginPanel(Login login, FacebookManager social, SceneObject intro)
    {
        var panel = FormPanel(LoginPanelObject, "Sign in with e-mail");
        login.login2 = panel;
        login.email = Field("email", panel, -118, 50, "E-mail address", ContentType.Email, 254);
        login.password = Field("password", panel, -62, 50, "Password", ContentType.Password, 128);
        login.error = Message("error", panel, -12);
        FormButton("LoginButton", panel, new(0, 44), new(FormSize.X - 60, 58), "green", "Sign in", login.logins, 30);
        FormButton("RegisterButton", panel, new(-121, 112), new(238, 54), "blue", "New account", login.OpenRegistration, 24);
        FormButton("GuestButton", panel, new(121, 112), new(238, 54), "orange", "Play as guest", login.GuestLogin, 24);

        var socialButton = FormButton("FbLoginButton", panel, new(0, 176), new(FormSize.X - 60, 46), "purple", "Sign in with Quillon Account", social.FBLinkAccount, 22);
        // Both fields refer to the same button, so hiding it through one hides it for the other.
        social.FbLoginButton = social.facebookLoginButton = socialButton.SceneObject;
        // Found by name, so the guest button must be built before this and keep its name.
        social.guestLoginButton = panel.Find("GuestButton");
        // Social sign-in and e-mail sign-in write to the same line, so the later message replaces
        // the earlier one.
        social.loginMessage = login.error;
        social.loginCanvas = panel;
        social.startRandomGame = SearchStarter.startRandomGame;

        // The starting coins of each kind of account, as stickers on their buttons, for a player new to the game.
        var coins = new SceneObject("StartCoins", panel) { Size = Vector2.Zero };
        // Each pill sits on its button's top edge, clear of the caption.
        var guestCoins = CoinSticker("GuestCoins", coins, new(196, 80));
        // The social button's top edge is 176 - 23 = 153. The pill reaches from 140 to 166 and so
        // just clears the guest button, which ends at 139.
        var socialCoins = CoinSticker("SocialCoins", coins, new(196, 153));
        coins.SetActive(false);
        panel.AddComponent<StartScriptController>(c =>
        {
            c.guestLoginCoinText = guestCoins;
            c.fbLoginCoinText = socialCoins;
            c.splashCanvas = intro;
            // LoginCanvas is given the stickers' holder, not the sign-in panel, so switching it
            // shows or hides only the coin amounts.
            c.LoginCanvas = coins;
        });

        panel.AddComponent<FormKeys>(k =>
        {
            // The order here is the Tab order, and after the last field it returns to the first.
            k.Fields = [login.email, login.password];
            k.Submit = login.logins;
            // The overlays are built after this panel, so the check reads them from login at each
            // call instead of capturing them now.
            k.Blocked = () => login.loadingPanel.ActiveSelf || login.Exitpanel.ActiveSelf;
        });
    }

    private static void BuildSignup(Login login)
    {
        var panel = FormPanel(SignupObject, "New account");
        login.signup = panel;
        login.NameField = Field("Name", panel, -124, 44, "Name", ContentType.Standard, 32);
        // The length limits for address and password equal those of the sign-in panel, so whatever
        // fits here can be typed again there.
        login.Email = Field("Email", panel, -74, 44, "E-mail address", ContentType.Email, 254);
        login.Password = Field("Password", panel, -24, 44, "Password (6 characters or more)", ContentType.Password, 128);
        login.C_Password = Field("C_Password", panel, 26, 44, "Confirm the password", ContentType.Password, 128);
        login.Mobile = HalfField("Mobile", panel, -1, 76, "Mobile number", 16);
        login.InviteCode = HalfField("InviteCode", panel, 1, 76, "Invite code (if any)", 16);
        login.errors = Message("errors", panel, 120);
        var (back, _) = ButtonObject("SignupBackButton", panel, new(-190, 170), new(120, 54), ArtCatalog.Button("blue"), "Back", 24);
        back.GetComponent<Button>()!.onClick.AddListener(login.OpenLoginPanel);
        FormButton("RegisterUserButton", panel, new(66, 170), new(348, 58), "green", "Create account", login.RegisterUser, 28);

        panel.AddComponent<FormKeys>(k =>
        {
            // Tab follows the layout downwards, then from the left half field to the right one,
            // and from there back to the name.
            k.Fields = [login.NameField, login.Email, login.Password, login.C_Password, login.Mobile, login.InviteCode];
            k.Submit = login.RegisterUser;
            k.Blocked = () => login.loadingPanel.ActiveSelf || login.Exitpanel.ActiveSelf;
        });
    }

    /// <summary>The waiting overlay: dims the screen, takes every tap, and shows a spinner with a caption.</summary>
    private static void BuildLoading(Login login)
    {
        var box = Ui.Window(LoadingObject, new(360, 180), Sprite.Named(ArtCatalog.Panel));
        Spinner("LoadingSpinner", box, new(0, -28), 64, Violet);
        login.loadingText = Text("LoadingText", box, new(0, 48), new(320, 40), "Signing in...", 26, Ink, bold: true);
        // The overlay around the box is stored, not the box, so switching it takes the dimming
        // along; the forms' Blocked checks look at this same object.
        login.loadingPanel = box.Parent!;
    }

    private static void BuildExit(Login login)
    {
        var box = Ui.Window(ExitObject, new(560, 300), Sprite.Named(ArtCatalog.Panel));
        Text("ExitTitle", box, new(0, -82), new(480, 50), "Quit Quillon?", 36, Ink, bold: true);
        Text("ExitText", box, new(0, -18), new(480, 60), "The game closes. You can come back any time.", 22, Ink);
        // Stay hides the whole overlay, not just the box, and its ActiveSelf is also what holds
        // back the forms' keys.
        var exit = box.Parent!;
        FormButton("ExitStayButton", box, new(-120, 78), new(210, 64), "blue", "Stay", () => Ui.HideWindow(exit));
        FormButton("YesExitButton", box, new(120, 78), new(210, 64), "red", "Quit", login.YesExit);
        login.Exitpanel = exit;
    }
}
