/*
 * Builds the settings window and the three small windows around it: sign-out question, rating
 * prompt and quit question. BuildSettings makes the switches from the Switches table, hands them
 * to a SettingsWindowController and returns all four windows to its caller. The sign-out and quit
 * questions are built just before the buttons that show them, while the rating prompt is only
 * returned, not opened from here. Signing out goes through the Mainmenumanager passed in, which
 * also receives the two buttons that lead to it.
 */
using System.Numerics;
using Quillon.Account;
using Quillon.Platform;
using static Quillon.Scenes.SceneParts;

namespace Quillon.Scenes;

public static partial class MenuScene
{
    public const string SettingsObject = "SettingsWindow";
    public const string SignOutConfirmObject = "SignOutConfirm";
    public const string RateWindowObject = "RateWindow";
    public const string QuitConfirmObject = "QuitConfirm";

    /// <summary>The five switches: object name and caption, in the order of <see cref="SettingsWindowController"/>'s toggles.</summary>
    public static readonly (string Name, string Caption)[] Switches =
    [
        ("SoundsToggle", "Sound"),
        ("VibrationsToggle", "Vibration"),
        ("NotificationsToggle", "Notifications"),
        ("FriendsRequestsToggle", "Friend requests"),
        ("PrivateRoomRequestsToggle", "Private room invitations"),
    ];

    /// <summary>
    /// The settings window (five switches, rating, screenshot, and the ways out: sign out, switch player, quit),
    /// the sign-out question, the rating prompt and the quit question.
    /// </summary>
    private static (SceneObject Settings, SceneObject SignOut, SceneObject Rate, SceneObject Quit) BuildSettings(Mainmenumanager main)
    {
        var panel = MenuWindow(SettingsObject, new(640, 600), "Settings");
        var toggles = new Toggle[Switches.Length];
        for (int i = 0; i < Switches.Length; i++)
        {
            // Rows are 62 apart, from y = -214 for the first to 34 for the fifth. A sixth would
            // land at 96 and run into the buttons at 110.
            float y = -214 + i * 62;
            Panel(Switches[i].Name + "Row", panel, new(0, y), new(520, 54), ArtCatalog.Field);
            var caption = Text(Switches[i].Name + "Caption", panel, new(-46, y), new(380, 44), Switches[i].Caption, 24, Ink, bold: true);
            caption.Alignment = TextAlign.Left;
            toggles[i] = Ui.Toggle(Switches[i].Name, panel, new(200, y), new(84, 46), "", box: Sprite.Named(ArtCatalog.ToggleOff), check: Sprite.Named(ArtCatalog.ToggleOn));
            // The mark gets the full size of the box, so the picture for on covers the picture for
            // off completely.
            var mark = toggles[i].Checkmark!;
            mark.Size = new(84, 46);
            // Each switch starts on, before the controller is attached below.
            toggles[i].IsOn = true;
        }
        // Switches are matched by position, not by name: reordering the table without these lines
        // would tie a caption to the wrong setting. Fewer than five entries would throw here, and
        // a sixth would be drawn but not passed on.
        panel.Parent!.AddComponent<SettingsWindowController>(c =>
        {
            c.Sounds = toggles[0];
            c.Vibrations = toggles[1];
            c.Notifications = toggles[2];
            c.FriendsRequests = toggles[3];
            c.PrivateRoomRequests = toggles[4];
        });

        ActionButton("RateButton", panel, new(-130, 110), new(240, 56), "orange", "Rate Quillon", () => { }, 22);
        ActionButton("ScreenshotButton", panel, new(130, 110), new(240, 56), "blue", "Save screenshot", () => { }, 22);
        // Stays on one line and starts empty, leaving a gap under the buttons until a text is set.
        var shot = Text("ScreenshotText", panel, new(0, 156), new(580, 28), "", 16, Ink.WithAlpha(0.7f));
        shot.Wrap = false;

        Panel("LeaveDivider", panel, new(0, 184), new(540, 2), ArtCatalog.White, Ink.WithAlpha(0.15f));
        var signOut = BuildSignOutConfirm(main);
        // The button only opens the question; main.logout runs from the answer.
        var signOutButton = ActionButton("SignOutButton", panel, new(-190, 236), new(170, 60), "red", "Sign out", () => Ui.ShowWindow(signOut), 22);
        ActionButton("SwitchUserButton", panel, new(0, 236), new(190, 60), "orange", "Switch player", () => { }, 22);
        var quit = BuildQuitConfirm();
        // Widths 170, 190 and 170 at x = -190, 0 and 190 leave just 10 between neighbours, so a
        // wider button needs the others moved.
        ActionButton("QuitButton", panel, new(190, 236), new(170, 60), "grey", "Quit game", () => Ui.ShowWindow(quit), 22);
        // Both steps of signing out are registered: the button in this window and the confirming
        // one. The second is looked up by name because BuildSignOutConfirm returns only its
        // window, so renaming SignOutYes there breaks this line at run time.
        main.logoutButtons.Add(signOutButton);
        main.logoutButtons.Add(signOut.Find("SignOutYes")!.GetComponent<Button>()!);
        return (panel, signOut, BuildRateWindow(), quit);
    }

    /// <summary>
    /// Asks before signing out. The red button calls main.logout directly and does not hide the box
    /// itself; Stay hides it and changes nothing else.
    /// </summary>
    private static SceneObject BuildSignOutConfirm(Mainmenumanager main)
    {
        var box = Ui.Window(SignOutConfirmObject, new(560, 300), Sprite.Named(ArtCatalog.Panel));
        Text("SignOutQuestion", box, new(0, -84), new(500, 50), "Sign out?", 34, Ink, bold: true);
        var hint = Text("SignOutHint", box, new(0, -16), new(500, 76),
            "Everything kept on this computer is removed. A guest account cannot be signed into again.", 20, Ink.WithAlpha(0.75f));
        hint.Wrap = true;
        ActionButton("SignOutYes", box, new(-120, 84), new(210, 64), "red", "Sign out", main.logout, 26);
        ActionButton("SignOutNo", box, new(120, 84), new(210, 64), "green", "Stay", () => Ui.HideWindow(box), 26);
        return box;
    }

    /// <summary>
    /// Builds the rating prompt; Later only hides it and records nothing.
    /// </summary>
    private static SceneObject BuildRateWindow()
    {
        var box = MenuWindow(RateWindowObject, new(560, 320), "Enjoying Quillon?");
        // Five stars centred on the window, from x = -120 to 120 in steps of 60. They are plain
        // pictures, not buttons.
        for (int i = 0; i < 5; i++)
            Panel("RateStar" + i, box, new(-120 + i * 60, -62), new(54, 54), ArtCatalog.Star);
        var text = Text("RateText", box, new(0, 14), new(480, 60), "A rating in the store helps other players find the game.", 21, Ink.WithAlpha(0.8f));
        text.Wrap = true;
        ActionButton("RateNow", box, new(-120, 100), new(210, 64), "orange", "Rate now", () => { }, 26);
        ActionButton("RateLater", box, new(120, 100), new(210, 64), "grey", "Later", () => Ui.HideWindow(box), 26);
        return box;
    }

    /// <summary>
    /// Asks before closing the game. Stay only hides the box.
    /// </summary>
    private static SceneObject BuildQuitConfirm()
    {
        var box = Ui.Window(QuitConfirmObject, new(500, 260), Sprite.Named(ArtCatalog.Panel));
        Text("QuitQuestion", box, new(0, -58), new(460, 50), "Quit Quillon?", 34, Ink, bold: true);
        Text("QuitHint", box, new(0, -12), new(460, 30), "The game closes; you stay signed in.", 20, Ink.WithAlpha(0.7f));
        var (yes, _) = ButtonObject("QuitYes", box, new(-110, 68), new(190, 64), ArtCatalog.Button("red"), "Quit", 26);
        var (no, _) = ButtonObject("QuitNo", box, new(110, 68), new(190, 64), ArtCatalog.Button("green"), "Stay", 26);
        // The device is looked up at the tap, so the one current at that moment is told to quit.
        yes.GetComponent<Button>()!.onClick.AddListener(() => Device.Current.Quit());
        no.GetComponent<Button>()!.onClick.AddListener(() => Ui.HideWindow(box));
        return box;
    }
}
