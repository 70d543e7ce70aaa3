using System.Numerics;
using Quillon.Lobby;
using Quillon.Platform;
using static Quillon.Scenes.SceneParts;
using Quillon.State;

namespace Quillon.Scenes;

public static partial class MenuScene
{
    public const string PlayPanelObject = "PlayPanel";
    public const string QuitConfirmObject = "QuitConfirm";
    /// <summary>Settings keys of the last mode (0 Classic, 1 Master, 2 Quick) and number of computer players chosen.</summary>
    public const string ModeSetting = "MenuMode";
    public const string BotsSetting = "MenuBots";

    private static readonly MyGameMode[] Modes = [MyGameMode.Classic, MyGameMode.Master, MyGameMode.Quick];

    /// <summary>
    /// The play panel: the rule mode, matches on this computer (two or four players, or against one to three
    /// computer players) and online searches for two or four players, with a line telling how an online start
    /// goes. Everything chosen here starts through the same entry points as the command line.
    /// </summary>
    private static void BuildPlayPanel()
    {
        var settings = Device.Current.Settings;
        int mode = Math.Clamp(settings.GetInt(ModeSetting, 0), 0, Modes.Length - 1);
        int bots = Math.Clamp(settings.GetInt(BotsSetting, 1), 1, 3);

        var panel = Panel(PlayPanelObject, null, new(640, 425), new(940, 500), ArtCatalog.Panel);
        var ribbon = Panel("PlayRibbon", panel, new(0, -246), new(320, 84), ArtCatalog.Ribbon);
        Text("PlayTitle", ribbon, new(0, -6), new(280, 60), "Play", 38, Color.White, bold: true).Outline = true;

        Choice("Mode", panel, new(0, -160), "Mode", ["Classic", "Master", "Quick"], mode, i =>
        {
            mode = i;
            settings.SetInt(ModeSetting, i);
        });

        Text("LocalHeader", panel, new(-225, -92), new(420, 40), "On this computer", 28, Ink, bold: true);
        Text("OnlineHeader", panel, new(225, -92), new(420, 40), "Online", 28, Ink, bold: true);
        Panel("Divider", panel, new(0, 90), new(3, 300), ArtCatalog.White, Ink.WithAlpha(0.18f));

        var status = Text("OnlineStatus", panel, new(225, 150), new(400, 80), "Plays against people on the game server; signs in as a guest if you are not signed in.", 20, Ink.WithAlpha(0.75f));
        status.Wrap = true;

        var buttons = new List<Button>();
        Button PlayButton(string name, Vector2 at, string color, string caption, Action onClick)
        {
            var (o, _) = ButtonObject(name, panel, at, new(410, 64), ArtCatalog.Button(color), caption, 24);
            var button = o.GetComponent<Button>()!;
            button.onClick.AddListener(onClick);
            buttons.Add(button);
            return button;
        }

        void Local(MyGameType type, int computerPlayers) =>
            QuickPlay.TryStart(QuickPlayOptions.For(type, Modes[mode], computerPlayers));

        void Online(MyGameType type)
        {
            foreach (var b in buttons)
                b.Interactable = false;
            status.Text = "Connecting to the game server...";
            var device = Device.Current;
            SearchLaunch.Start(new SearchOptions(type, Modes[mode], SearchOptions.DefaultStake), failed: why =>
            {
                // The menu stays while signing in (every play button waits), so this panel is the one that asked.
                if (panel.IsDestroying)
                    return;
                foreach (var b in buttons)
                    b.Interactable = true;
                status.Text = "Could not sign in to the game server. Check the connection and try again.";
                status.Color = Color.FromBytes(190, 40, 40);
            });
            // Signed in and connected already: the waiting room is up now; the panel waits behind it.
            if (device.Scenes.ActiveScene == Name && GameManager.Instance.controlAvatars is ControlAvatars { screenRoot.ActiveSelf: true })
            {
                foreach (var b in buttons)
                    b.Interactable = true;
                status.Text = "";
            }
        }

        PlayButton("PlayLocal2Button", new(-225, -30), "green", "Two players on this computer", () => Local(MyGameType.local, 0));
        PlayButton("PlayLocal4Button", new(-225, 50), "green", "Four players on this computer", () => Local(MyGameType.local4, 0));
        PlayButton("PlayComputerButton", new(-225, 130), "orange", "Against the computer", () => Local(MyGameType.comp, bots));
        Choice("Bots", panel, new(-170, 200), "Opponents", ["1", "2", "3"], bots - 1, i =>
        {
            bots = i + 1;
            settings.SetInt(BotsSetting, bots);
        }, optionWidth: 64);

        PlayButton("PlayOnline2Button", new(225, -30), "blue", "Online: two players", () => Online(MyGameType.TwoPlayer));
        PlayButton("PlayOnline4Button", new(225, 50), "blue", "Online: four players", () => Online(MyGameType.FourPlayer));

        var (quit, _) = ButtonObject("QuitButton", null, new(1226, 54), new(72, 72), ArtCatalog.IconClose, "", 1);
        var confirm = BuildQuitConfirm();
        quit.GetComponent<Button>()!.onClick.AddListener(() => Ui.ShowWindow(confirm));
        panel.AddComponent<BackKeyHandler>(h => h.Pressed = () => OnBackKey(confirm));
    }

    /// <summary>
    /// Escape on the menu: asks before quitting, and closes that question again. The waiting room and the
    /// join-failure window keep the key to themselves.
    /// </summary>
    private static void OnBackKey(SceneObject confirmPanel)
    {
        var device = Device.Current;
        var root = confirmPanel.Parent!;
        if (root.ActiveSelf)
            Ui.HideWindow(confirmPanel);
        else if (SceneObject.Find(WaitingRoomObject, device) == null && SceneObject.Find(FailedToJoinObject, device) == null)
            Ui.ShowWindow(confirmPanel);
    }

    private static SceneObject BuildQuitConfirm()
    {
        var box = Ui.Window(QuitConfirmObject, new(500, 260), Sprite.Named(ArtCatalog.Panel));
        Text("QuitQuestion", box, new(0, -58), new(460, 50), "Quit Quillon?", 34, Ink, bold: true);
        Text("QuitHint", box, new(0, -12), new(460, 30), "The game closes; your settings are kept.", 20, Ink.WithAlpha(0.7f));
        var (yes, _) = ButtonObject("QuitYes", box, new(-110, 68), new(190, 64), ArtCatalog.Button("red"), "Quit", 26);
        var (no, _) = ButtonObject("QuitNo", box, new(110, 68), new(190, 64), ArtCatalog.Button("green"), "Stay", 26);
        yes.GetComponent<Button>()!.onClick.AddListener(() => Device.Current.Quit());
        no.GetComponent<Button>()!.onClick.AddListener(() => Ui.HideWindow(box));
        return box;
    }

    /// <summary>A caption and a row of buttons of which one is chosen (drawn orange; the others grey).</summary>
    private static void Choice(string name, SceneObject parent, Vector2 at, string caption, string[] options, int selected, Action<int> chosen, float optionWidth = 150)
    {
        var row = new SceneObject(name, parent) { LocalPosition = at, Size = new(900, 60) };
        float gap = 12, width = options.Length * optionWidth + (options.Length - 1) * gap;
        var label = Text(name + "Caption", row, new(-width / 2 - 86, 0), new(150, 44), caption, 24, Ink, bold: true);
        label.Alignment = TextAlign.Right;
        var pictures = new Picture[options.Length];
        for (int i = 0; i < options.Length; i++)
        {
            var x = -width / 2 + optionWidth / 2 + i * (optionWidth + gap);
            var (o, _) = ButtonObject(name + options[i], row, new(x, 0), new(optionWidth, 52), ArtCatalog.Button(i == selected ? "orange" : "grey"), options[i], 22);
            pictures[i] = o.GetComponent<Picture>()!;
            int index = i;
            o.GetComponent<Button>()!.onClick.AddListener(() =>
            {
                for (int k = 0; k < pictures.Length; k++)
                    pictures[k].Sprite = Sprite.Named(ArtCatalog.Button(k == index ? "orange" : "grey"));
                chosen(index);
            });
        }
    }
}
