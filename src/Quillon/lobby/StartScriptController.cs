using System.Globalization;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>
/// The first scene's start script: the starting coins of a social and of a guest account on their sign-in
/// buttons, and the splash for a player who signed in socially before, otherwise the sign-in's own parts.
/// </summary>
public sealed class StartScriptController : Controller
{
    public const string LoggedTypeKey = "LoggedType";

    public Label? fbLoginCoinText, guestLoginCoinText;
    public SceneObject? splashCanvas, LoginCanvas;

    protected override void Start()
    {
        if (fbLoginCoinText != null)
            fbLoginCoinText.Text = StaticStrings.initCoinsCountFacebook.ToString(CultureInfo.InvariantCulture);
        if (guestLoginCoinText != null)
            guestLoginCoinText.Text = StaticStrings.initCoinsCountGuest.ToString(CultureInfo.InvariantCulture);
        if (Device.Settings.HasKey(LoggedTypeKey))
            splashCanvas?.SetActive(true);
        else
            LoginCanvas?.SetActive(true);
    }
}
