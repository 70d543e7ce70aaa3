/*
 * Assembles the menu's objects in code and wires their controls to the controllers that act on
 * them. Register hands Build to the SceneManager under the scene's name. Build runs from top to
 * bottom, with later steps using objects that earlier ones returned or that can be found by name.
 * OpenWindow then works on the finished scene, mostly by pressing the buttons a player would
 * press. The helpers at the end give windows and buttons their common look, and BuildWatch relies
 * on MenuWindow too.
 */
using System.Numerics;
using Quillon.Account;
using Quillon.Friends;
using Quillon.Lobby;
using Quillon.Platform;
using Quillon.State;
using static Quillon.Scenes.SceneParts;

namespace Quillon.Scenes;

/// <summary>
/// The menu scene, the first screen after sign-in: a top bar with the player, the balance and the settings; the
/// player's card (games, invite code, pawn colour), the play panel and the weekly leaderboard side by side; the
/// windows of the menu (player info, profile editor, settings, same-device names, rating, sign-out and quit
/// questions); and the waiting room shown between "play" and the game scene, with the window that reports a
/// failed join.
/// </summary>
public static partial class MenuScene
{
    public const string Name = "MenuScene";
    public const string MainMenuObject = "MainMenu";
    public const string WaitingRoomObject = "WaitingRoom";
    public const string FailedToJoinObject = "FailedToJoinRoomWindow";
    public const string ServerNoticeObject = "ServerNotice";

    private static readonly Color Ink = Color.FromBytes(40, 34, 52);
    private static readonly Color Cream = Color.FromBytes(255, 249, 236);
    private static readonly Color Gold = Color.FromBytes(255, 200, 40);
    private static readonly Color Lilac = Color.FromBytes(200, 180, 255);
    private static readonly Color Violet = Color.FromBytes(58, 26, 130);
    private static readonly Color Refusal = Color.FromBytes(190, 40, 40);

    /// <summary>Panels under the top bar: the player's card, the play panel and the leaderboard.</summary>
    private const float ColumnsY = 380, ColumnsHeight = 528;

    /// <summary>Makes "MenuScene" loadable on every device.</summary>
    public static void Register()
    {
        SceneManager.RegisterShared(Name, Build);
        // Registering the menu brings the replay scene along, so a caller such as
        // QuickPlay.TryStart need not register it separately.
        ReplayScene.Register();
    }

    /// <summary>
    /// The order follows what each step consumes: the play panel takes the local players' window,
    /// the settings take the menu manager, the tournaments take the init script, and the waiting
    /// room takes the join-failure window. Move a step only together with those it feeds on.
    /// </summary>
    private static void Build()
    {
        StaticGameVariablesController.Ensure();
        ConnectionWindows.Ensure();
        var background = new SceneObject("MenuBackground") { Size = new(Canvas.Width, Canvas.Height), LocalPosition = Canvas.Center };
        background.AddComponent<Picture>(p => p.Sprite = Sprite.Named(ArtCatalog.BackgroundMenu));

        // Has no size of its own: it carries the menu's scripts, while the top bar, card and
        // leaderboard are built without being given it as parent.
        var menu = new SceneObject(MainMenuObject) { Size = Vector2.Zero };
        var top = BuildTopBar();
        var card = BuildPlayerCard();
        var board = BuildLeaderboard();
        var notice = Text(ServerNoticeObject, null, new(640, 653), new(1000, 26), "", 20, Gold, bold: true);
        notice.Outline = true;
        notice.OutlineColor = Color.Black.WithAlpha(0.6f);

        var localNames = BuildLocalPlayers();
        var (configuration, codeDialog, playPanel) = BuildPlayPanel(localNames);

        // The view is filled from controls that already exist, which is why the top bar, card,
        // leaderboard and notice come first. The card and the top bar both show name, avatar and
        // balance, so each of these goes in twice.
        var main = menu.AddComponent<Mainmenumanager>(m => m.view = new MainMenuView
        {
            name = top.Name,
            name1 = card.Name,
            profile_image = top.Avatar,
            profile_image1 = card.Avatar,
            totalBalance = top.Balance,
            current_coins = card.Balance,
            joinned = card.Joined,
            winner = card.Won,
            referal = card.Referral,
            invitedBy = card.InvitedBy,
            inviteReward = card.InviteReward.Show,
            Parent = board.List,
            Items = board.Row,
            noData = board.NoData,
            pawnyellow = card.Chosen[0],
            pawnblue = card.Chosen[1],
            pawnred = card.Chosen[2],
            pawngreen = card.Chosen[3],
            serverNotice = notice,
            spinner = top.Spinner,
            refreshButton = top.Refresh,
        });
        top.Refresh.onClick.AddListener(main.reload);
        // Must keep the order of card.Chosen above: 0 yellow, 1 blue, 2 red, 3 green. Pawn 2 calls
        // main.reds, and its mark is Chosen[2]; changing one list alone would pair a pawn with
        // another colour's mark.
        Action[] colours = [main.yellows, main.BLue, main.reds, main.greens];
        // The delegate colours[i] is read during the loop and passed on itself, so no listener
        // captures the changing i.
        for (int i = 0; i < 4; i++)
            card.Pawns[i].onClick.AddListener(colours[i]);

        var editor = BuildProfileEditor(top, card);
        var info = BuildPlayerInfo(editor);
        top.Profile.onClick.AddListener(() => info.ShowPlayerInfo(0));
        var (settings, signOut, rate, quit) = BuildSettings(main);
        top.Settings.onClick.AddListener(() => Ui.ShowWindow(settings));

        var init = menu.AddComponent<InitMenuScript>(s =>
        {
            s.rateWindow = rate;
            // Found by name, so the button must have been built before this initializer runs, and
            // renaming it also affects OpenWindow.
            s.FourPlayerMenuButton = SceneObject.Find("PlayLocal4Button");
            s.playerName = top.Name.SceneObject;
            s.playerAvatar = top.Avatar.SceneObject;
            s.coinsText = top.Balance.SceneObject;
            s.screenshotNotice = settings.Find("ScreenshotText")?.GetComponent<Label>();
        });
        init.GameConfigurationScreen = configuration;
        var tournaments = BuildTournaments(init);
        ActionButton(TournamentsButtonObject, playPanel, new(148, 106), new(272, 64), "orange", "Tournaments", () => init.showSelectTableScene(false), 23);
        // These buttons are required: a missing one stops the build with an exception, whereas a
        // missing "ScreenshotText" label above only leaves the notice null.
        settings.Find("ScreenshotButton")!.GetComponent<Button>()!.onClick.AddListener(init.TakeScreenshot);
        settings.Find("SwitchUserButton")!.GetComponent<Button>()!.onClick.AddListener(init.switchUser);
        rate.Find("RateNow")!.GetComponent<Button>()!.onClick.AddListener(init.QuitApp);
        settings.Find("RateButton")!.GetComponent<Button>()!.onClick.AddListener(init.QuitApp);

        var failed = BuildFailedToJoinWindow();
        var waiting = BuildWaitingRoom(failed);
        var friends = BuildFriends(waiting);
        var wallet = BuildWallet(main);
        // The parent of the refresh button serves as the top bar, so the buttons for "My matches"
        // and "Watch" share one container.
        var myMatches = BuildMyMatches(top.Refresh.SceneObject.Parent!);
        var watch = BuildWatch(top.Refresh.SceneObject.Parent!);
        // Joined here because both the friends menu and the watch controller must exist first;
        // without a friends menu the link is left out.
        if (Device.Current.Scenes.FindAny(FriendsMenuControllerObject)?.GetComponent<FacebookFriendsMenu>() is { } friendsMenu)
            friendsMenu.watchFriend = watch.WatchFriend;
        menu.AddComponent<QuitOnEscapeOrBack>(q =>
        {
            q.confirm = quit;
            // The window fields are read now, so each builder must have set its own by this point.
            // A window added to the menu has to be listed here as well, or this component does not
            // know of it.
            q.windows = [quit, settings, signOut, rate, info.window!, editor.SceneObject.Find("Panel")!, localNames.Panel,
                configuration.view.window!, codeDialog.view.window!, tournaments, myMatches.window!, watch.window!, .. friends, .. wallet];
            // Playing() is expanded once, when this initializer runs.
            q.keepKey = [waiting, failed, .. AdvertWindows.Playing()];
        });
        // Enter presses the confirming button of the dialog shown last.
        foreach (var button in (string[])["QuitYes", "SignOutYes", "RateNow", "FailedOkButton", ConfigurationStartObject, LocalStartObject, "CodeLookUp", "CodeJoin"])
            Device.Current.Scenes.FindAny(button)?.AddComponent<EnterKeyButton>();
    }

    /// <summary>Opens one of the menu's windows (by its object name) as its own control would.</summary>
    public static void OpenWindow(string windowObject)
    {
        var scenes = Device.Current.Scenes;
        // A button that is not found is passed over silently, so renaming one makes OpenWindow do
        // nothing instead of failing.
        void Click(string button) => scenes.FindAny(button)?.GetComponent<Button>()?.Click();
        var root = scenes.FindAny(windowObject);
        if (root == null)
            return;
        // Recognised by its component, not its name, and outside the chain below: after Open, a
        // root that matches no name and has no Button of its own also reaches the last branch,
        // which shows its "Panel".
        if (root.GetComponent<EditProfileController>() is { } editor)
            editor.Open();
        // Windows with work behind their control are opened through it, since showing the panel
        // alone would skip that work. "WatchWindow", for one, becomes a click on "WatchButton",
        // which runs WatchListController.Open.
        if (windowObject == PlayerInfoObject)
            scenes.FindAny("PlayerInfo")?.GetComponent<PlayerInfoController>()?.ShowPlayerInfo(0);
        else if (windowObject == LocalPlayersObject)
            Click("PlayLocal4Button");
        else if (windowObject == ConfigurationObject)
            Click("PlayOnline2Button");
        else if (windowObject == PlayPrivateObject)
            Click(PlayPrivateObject);
        else if (windowObject == TournamentsObject)
            Click(TournamentsButtonObject);
        else if (windowObject == FriendsMenuObject)
            scenes.FindAny(FriendsMenuControllerObject)?.GetComponent<FacebookFriendsMenu>()?.showFriends();
        else if (windowObject == MyMatchesObject)
            Click(MyMatchesButtonObject);
        else if (windowObject == WatchObject)
            Click(WatchButtonObject);
        else if (windowObject == PrivateCodeObject)
        {
            // The code entry lies one level deeper, so the private-play button is pressed before
            // "JoinWithCode".
            Click(PlayPrivateObject);
            Click("JoinWithCode");
        }
        else if (root.GetComponent<Button>() is { } playButton)
            playButton.Click();
        else
            Ui.ShowWindow(root.Find("Panel") ?? root);
    }

    /// <summary>The join-failure window: its own message and a close button.</summary>
    private static SceneObject BuildFailedToJoinWindow()
    {
        var window = new SceneObject(FailedToJoinObject) { LocalPosition = Canvas.Center, Size = new(Canvas.Width, Canvas.Height) };
        window.AddComponent<Picture>(p =>
        {
            p.Sprite = Sprite.Named(ArtCatalog.White);
            p.Color = Color.Black.WithAlpha(0.55f);
            // The shade covers the whole canvas and takes the taps, so the menu behind it cannot
            // be pressed while the window is shown.
            p.BlocksTaps = true;
        });
        var panel = Panel("FailedPanel", window, Vector2.Zero, new(560, 300), ArtCatalog.Panel);
        Text("FailedTitle", panel, new(0, -90), new(500, 50), "Could not join", 36, Ink, bold: true);
        Text("FailedText", panel, new(0, -10), new(480, 90), ControlAvatars.UsualFailure, 22, Ink).Wrap = true;
        var (ok, _) = ButtonObject("FailedOkButton", panel, new(0, 95), new(200, 64), ArtCatalog.Button("green"), "OK", 26);
        // Hides the root and not just the panel; otherwise the shade would stay and go on blocking
        // the menu.
        ok.GetComponent<Button>()!.onClick.AddListener(() => window.SetActive(false));
        window.SetActive(false);
        return window;
    }

    /// <summary>A window in the menu's look: cream panel, a title ribbon, and a close button at its corner.</summary>
    private static SceneObject MenuWindow(string name, Vector2 size, string title)
    {
        var panel = Ui.Window(name, size, Sprite.Named(ArtCatalog.Panel));
        // The ribbon is centred 4 above the panel's top edge and widens with the title: "Watch a
        // match" has 13 characters, giving 13 * 22 + 120 = 406. Titles of up to 8 characters get
        // the minimum of 300.
        var ribbon = Panel(name + "Ribbon", panel, new(0, -size.Y / 2 - 4), new(Math.Max(300, title.Length * 22 + 120), 80), ArtCatalog.Ribbon);
        var caption = Text(name + "Title", ribbon, new(0, -6), new(ribbon.Size.X - 60, 56), title, 34, Color.White, bold: true);
        caption.Outline = true;
        // For a 940 by 580 window the button is placed at (452, -272), by the upper right corner.
        // Callers find it as name + "Close" to add listeners of their own.
        var (close, _) = ButtonObject(name + "Close", panel, new(size.X / 2 - 18, -size.Y / 2 + 18), new(60, 60), ArtCatalog.IconClose, "");
        close.GetComponent<Button>()!.onClick.AddListener(() => Ui.HideWindow(panel));
        return panel;
    }

    /// <summary>A button of the art catalog wired to an action.</summary>
    private static Button ActionButton(string name, SceneObject parent, Vector2 at, Vector2 size, string color, string caption, Action onClick, float fontSize = 24)
    {
        // The color is a key of the art catalog, such as "orange", not a Color value. The button
        // is returned so that a caller can add to it.
        var (_, button) = ButtonObject(name, parent, at, size, ArtCatalog.Button(color), caption, fontSize);
        button.onClick.AddListener(onClick);
        return button;
    }
}
