using System.Globalization;
using Quillon.Account;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>
/// The menu scene's chores: at start the sound volume from the stored switch, the four-player button, the menu
/// objects published in <see cref="GameManager"/>, and the rating prompt every eighth game; then the rating
/// control, the user switch and the screenshot; and the ways into tournaments: choosing a table of the list,
/// creating a tournament room, and the table screen.
/// </summary>
public sealed class InitMenuScript : Controller
{
    public const string GamesPlayedKey = "GamesPlayed";
    public const string GameRatedKey = "GameRated";
    public const string ScreenshotFile = "TestScreenshot.png";

    public SceneObject? rateWindow;
    public SceneObject? FourPlayerMenuButton;
    public SceneObject? playerName, playerAvatar, coinsText;
    /// <summary>Says where the screenshot went.</summary>
    public Label? screenshotNotice;

    public InputField? createtournamentAmount;
    /// <summary>The two player-count choices of a new tournament; the chosen one is on.</summary>
    public Func<bool>? twoPlayer, FourPlayer;
    /// <summary>The last chosen player count, kept between attempts.</summary>
    public int totalPlayer;
    public Label? errorMsg;
    public GameConfigrationController? GameConfigurationScreen;
    public SceneObject? tablesCanvas, menuCanvas, gameTitle, TheMillButton;
    public bool offlineMode;

    private bool creating;

    protected override void Start()
    {
        var settings = Device.Settings;
        Device.Audio.MasterVolume = settings.GetInt(StaticStrings.SoundsKey) != 0 ? 0 : 1;
        if (!StaticStrings.isFourPlayerModeEnabled)
            FourPlayerMenuButton?.SetActive(false);

        var gm = GameManager.Instance;
        gm.initMenuScript = this;
        gm.myNameGameObject = playerName;
        gm.myAvatarGameObject = playerAvatar;
        gm.coinsTextMenu = coinsText;

        int played = settings.GetInt(GamesPlayedKey, 1);
        if (played % 8 == 0 && settings.GetInt(GameRatedKey) == 0 && rateWindow != null)
        {
            Ui.ShowWindow(rateWindow);
            settings.SetInt(GamesPlayedKey, played + 1);
            settings.Save();
        }
    }

    protected override void OnDestroy()
    {
        if (GameManager.Instance.initMenuScript == this)
            GameManager.Instance.initMenuScript = null;
    }

    /// <summary>
    /// The menu's table buttons: index 0 to 4 is the type in its enumeration's order (two, three, four players,
    /// private room, against the computer; four players also sets <see cref="GameManager.FourPlayer"/>), for a new
    /// configuration; any index opens the configuration screen.
    /// </summary>
    public void ShowGameConfiguration(int index)
    {
        var gm = GameManager.Instance;
        if (index is >= 0 and <= (int)MyGameType.comp)
        {
            ChooseType((MyGameType)index);
            if (gm.type == MyGameType.FourPlayer)
                gm.FourPlayer = true;
            GameConfigurationScreen?.setCreatedProvateRoom();
        }
        GameConfigurationScreen?.Open();
    }

    /// <summary>Two people on this computer.</summary>
    public void ShowGameConfigurationlocal() => ChooseType(MyGameType.local);

    /// <summary>Four people on this computer.</summary>
    public void ShowGameConfigurationlocal4() => ChooseType(MyGameType.local4);

    /// <summary>The menu's choice of a kind of match; the configuration screen chooses the rest of the table.</summary>
    private static void ChooseType(MyGameType type)
    {
        var gm = GameManager.Instance;
        gm.Apply(gm.Setup with { Type = type });
    }

    /// <summary>
    /// Table <paramref name="k"/> (1 to 8) of the tournament list: its fee, and its type when the list says "2p"
    /// or "4p"; any other player count sets only the fee.
    /// </summary>
    public void ShowGametypeConfiguration(int k)
    {
        var list = enroll_tournaments.Instance();
        if (list == null || k < 1 || k > enroll_tournaments.Tables)
            return;
        var gm = GameManager.Instance;
        gm.fee = list.Enteryfee[k - 1]?.Text;
        switch (list.Type[k - 1]?.Text)
        {
            case "2p": ChooseType(MyGameType.TwoPlayer); break;
            case "4p": ChooseType(MyGameType.FourPlayer); break;
            default: return;
        }
        GameConfigurationScreen?.setCreatedProvateRoom();
    }

    /// <summary>Index 3: the room of a tournament just registered, created with its player count.</summary>
    public void ShowGameConfigurationPrivate(int index, int player)
    {
        var gm = GameManager.Instance;
        if (index == 3)
        {
            gm.JoinedByID = true;
            ChooseType(MyGameType.Private);
        }
        GameConfigurationScreen?.startGamePrivate(player);
    }

    /// <summary>Registers a tournament room with the game server and creates it under the returned code.</summary>
    public void craeteTournament()
    {
        if (creating)
            return;
        var gm = GameManager.Instance;
        var text = (createtournamentAmount?.Text ?? "").Trim();
        if (text.Length == 0)
        {
            ShowError("Enter amount");
            return;
        }
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var amount) || TableStakes.Balance(gm) is { } coins && amount > coins)
        {
            ShowError("Insufficent amount");
            return;
        }
        errorMsg?.SceneObject.SetActive(false);
        totalPlayer = twoPlayer?.Invoke() == true ? 2 : FourPlayer?.Invoke() == true ? 4 : totalPlayer;
        creating = true;
        StartCoroutine(TournamentRoom.Register(text, totalPlayer, players =>
        {
            creating = false;
            backToMenuFromTableSelect();
            ShowGameConfigurationPrivate(3, players);
        }, why =>
        {
            creating = false;
            ShowError(why);
        }));
    }

    public void showSelectTableScene(bool challengeFriend)
    {
        TheMillButton?.SetActive(!offlineMode);
        menuCanvas?.SetActive(false);
        gameTitle?.SetActive(false);
        if (tablesCanvas != null)
            Ui.ShowWindow(tablesCanvas);
    }

    public void backToMenuFromTableSelect()
    {
        offlineMode = false;
        if (tablesCanvas != null)
            Ui.HideWindow(tablesCanvas);
        menuCanvas?.SetActive(true);
        gameTitle?.SetActive(true);
    }

    public void playOffline()
    {
        offlineMode = true;
        GameManager.Instance.roomOwner = true;
        showSelectTableScene(false);
        Device.Scenes.LoadScene(GameManager.Instance.GameScene);
    }

    /// <summary>Table <paramref name="tableNumer"/> of the list is the next match, at its entry <paramref name="fee"/> and for its number of players.</summary>
    public void startQuickGameTableNumer(int tableNumer, int fee)
    {
        var gm = GameManager.Instance;
        gm.Apply(gm.Setup with { Stake = fee, Players = tableNumer });
        gm.tableNumber = tableNumer;
    }

    private void ShowError(string text)
    {
        if (errorMsg == null)
            return;
        errorMsg.Text = text;
        errorMsg.SceneObject.SetActive(true);
    }

    /// <summary>The rating control: marks the game rated and opens its store page.</summary>
    public void QuitApp()
    {
        Device.Settings.SetInt(GameRatedKey, 1);
        Device.Settings.Save();
        WebApi.OpenInBrowser(StaticStrings.StoreLink);
        if (rateWindow != null)
            Ui.HideWindow(rateWindow);
    }

    /// <summary>Another player takes this computer: signs out here without asking the server.</summary>
    public void switchUser() => SignOut.OnThisDevice();

    /// <summary>Saves the screen as <see cref="ScreenshotFile"/> in the data folder.</summary>
    public void TakeScreenshot()
    {
        var path = Path.Combine(Device.DataDir, ScreenshotFile);
        bool asked = Device.RequestScreenshot(path);
        Log.Line(asked ? "Screenshot asked for " + path : "Screenshot not taken: nothing draws this device");
        if (screenshotNotice != null)
            screenshotNotice.Text = asked ? "Saved as " + path : "This device shows no picture to save.";
    }
}
