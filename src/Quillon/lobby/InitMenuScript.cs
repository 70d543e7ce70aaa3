using Quillon.Account;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>
/// The menu scene's chores: at start the sound volume from the stored switch, the four-player button, the menu
/// objects published in <see cref="GameManager"/>, and the rating prompt every eighth game; then the rating
/// control, the user switch and the screenshot.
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
