using System.Numerics;
using Quillon.Account;
using Quillon.Lobby;
using Quillon.Platform;
using Quillon.State;
using static Quillon.Scenes.SceneParts;

namespace Quillon.Scenes;

public static partial class MenuScene
{
    public const string PlayPanelObject = "PlayPanel";
    public const string PlayPrivateObject = "PlayPrivateButton";
    /// <summary>Settings key of the number of computer players chosen last.</summary>
    public const string BotsSetting = "MenuBots";

    /// <summary>
    /// The play panel in the middle: matches on this computer (two or four people, who name themselves, or against
    /// one to three computer players) and online tables for two or four players or in a private room. Every button
    /// opens the configuration screen for its type; its start goes on to the waiting room, after the names form for
    /// people on this computer and after signing in and connecting for a table in a room.
    /// </summary>
    private static (GameConfigrationController Configuration, EnterPrivateCodeDialogController CodeDialog, SceneObject Panel) BuildPlayPanel(LocalPlayersForm localNames)
    {
        var settings = Device.Current.Settings;
        int bots = Math.Clamp(settings.GetInt(BotsSetting, 1), 1, 3);

        var panel = Panel(PlayPanelObject, null, new(640, ColumnsY), new(620, ColumnsHeight), ArtCatalog.Panel);
        var ribbon = Panel("PlayRibbon", panel, new(0, -ColumnsHeight / 2 - 4), new(300, 80), ArtCatalog.Ribbon);
        Text("PlayTitle", ribbon, new(0, -6), new(260, 56), "Play", 36, Color.White, bold: true).Outline = true;

        Text("LocalHeader", panel, new(-148, -196), new(280, 36), "On this computer", 26, Ink, bold: true);
        Text("OnlineHeader", panel, new(148, -196), new(280, 36), "Online", 26, Ink, bold: true);
        Panel("Divider", panel, new(0, 20), new(3, 420), ArtCatalog.White, Ink.WithAlpha(0.15f));

        var status = Text("OnlineStatus", panel, new(148, 168), new(270, 80), "Meet players online: choose the table's entry; the winner takes the prize.", 19, Ink.WithAlpha(0.75f));
        status.Wrap = true;
        var spinner = HiddenSpinner("OnlineSpinner", panel, new(148, 230), 40, Violet);

        var buttons = new List<Button>();
        GameConfigrationController? config = null;
        void PlayButton(string name, Vector2 at, string color, string caption, MyGameType type)
        {
            var (o, _) = ButtonObject(name, panel, at, new(272, 64), ArtCatalog.Button(color), caption, 23);
            var button = o.GetComponent<Button>()!;
            button.onClick.AddListener(() =>
            {
                var init = (InitMenuScript)GameManager.Instance.initMenuScript!;
                if (type is MyGameType.local or MyGameType.local4)
                {
                    if (type == MyGameType.local)
                        init.ShowGameConfigurationlocal();
                    else
                        init.ShowGameConfigurationlocal4();
                    config!.setCreatedProvateRoom();
                    config.Open();
                }
                else
                    init.ShowGameConfiguration((int)type);
                if (type == MyGameType.comp && config!.view.TitleText != null)
                    config.view.TitleText.Text = "1 Vs " + bots.ToString(System.Globalization.CultureInfo.InvariantCulture);
            });
            buttons.Add(button);
        }

        // Every table in a room: against the computer too, which takes its stake and pays its prize like the others.
        void Online(MatchSetup setup)
        {
            foreach (var b in buttons)
                ButtonLook.SetUsable(b, false);
            status.Text = "Connecting to the game server...";
            status.Color = Ink.WithAlpha(0.75f);
            spinner.Show();
            var device = Device.Current;
            SearchLaunch.Start(setup with { Players = setup.Type == MyGameType.comp ? bots + 1 : 0 }, failed: why =>
            {
                // The menu stays while signing in (every play button waits), so this panel is the one that asked.
                if (panel.IsDestroying)
                    return;
                foreach (var b in buttons)
                    ButtonLook.SetUsable(b, true);
                spinner.Hide();
                status.Text = "Could not sign in to the game server. Check the connection and try again.";
                status.Color = Refusal;
            });
            // Signed in and connected already: the waiting room is up now; the panel waits behind it.
            if (device.Scenes.ActiveScene == Name && GameManager.Instance.controlAvatars is ControlAvatars { view.screenRoot.ActiveSelf: true })
            {
                foreach (var b in buttons)
                    ButtonLook.SetUsable(b, true);
                spinner.Hide();
                status.Text = "";
            }
        }

        void Launch(MatchSetup setup)
        {
            if (setup.Type is MyGameType.local or MyGameType.local4)
                localNames.Open(setup.Type, setup.Mode);
            else
                Online(setup);
        }

        PlayButton("PlayLocal2Button", new(-148, -128), "green", "Two players", MyGameType.local);
        PlayButton("PlayLocal4Button", new(-148, -50), "green", "Four players", MyGameType.local4);
        PlayButton("PlayComputerButton", new(-148, 28), "orange", "Against the computer", MyGameType.comp);
        Text("BotsCaption", panel, new(-148, 86), new(280, 28), "Computer players", 20, Ink.WithAlpha(0.75f), bold: true);
        Choice("Bots", panel, new(-148, 128), "", ["1", "2", "3"], bots - 1, i =>
        {
            bots = i + 1;
            settings.SetInt(BotsSetting, bots);
        }, optionWidth: 70);
        Text("ComputerHint", panel, new(-148, 186), new(270, 56), "A table with an entry and a prize, like the online ones.", 19, Ink.WithAlpha(0.75f)).Wrap = true;

        PlayButton("PlayOnline2Button", new(148, -128), "blue", "Two players", MyGameType.TwoPlayer);
        PlayButton("PlayOnline4Button", new(148, -50), "blue", "Four players", MyGameType.FourPlayer);
        PlayButton(PlayPrivateObject, new(148, 28), "orange", "Private room", MyGameType.Private);

        var codeDialog = BuildCodeDialog();
        config = BuildConfiguration(codeDialog, Launch);
        codeDialog.configuration = config;
        return (config, codeDialog, panel);
    }

    /// <summary>A caption and a row of buttons of which one is chosen (drawn orange; the others grey).</summary>
    private static void Choice(string name, SceneObject parent, Vector2 at, string caption, string[] options, int selected, Action<int> chosen,
        float optionWidth = 150, float captionWidth = 100)
    {
        var row = new SceneObject(name, parent) { LocalPosition = at, Size = new(600, 60) };
        float gap = 10, width = options.Length * optionWidth + (options.Length - 1) * gap;
        var label = Text(name + "Caption", row, new(-width / 2 - captionWidth / 2 - 12, 0), new(captionWidth, 44), caption, 22, Ink, bold: true);
        label.Alignment = TextAlign.Right;
        var pictures = new Picture[options.Length];
        for (int i = 0; i < options.Length; i++)
        {
            var x = -width / 2 + optionWidth / 2 + i * (optionWidth + gap);
            var (o, _) = ButtonObject(name + options[i], row, new(x, 0), new(optionWidth, 50), ArtCatalog.Button(i == selected ? "orange" : "grey"), options[i], 21);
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
