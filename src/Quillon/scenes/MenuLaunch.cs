using Quillon.Account;
using Quillon.Lobby;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Scenes;

/// <summary>
/// <c>--menu [window]</c>: signs in as the device's guest, connects, and opens the menu scene the way a sign-in
/// does, with one of its windows open if named (for trying the menu and for screenshots of it).
/// </summary>
public static class MenuLaunch
{
    public const string Usage = "--menu [main|profile|editor|settings|players|rate|config|config-local|config-comp|private|code|tournaments|friends|wheel|freedice|shop|deposit|matches]";

    private static readonly Dictionary<string, string> Windows = new(StringComparer.OrdinalIgnoreCase)
    {
        ["main"] = "",
        ["profile"] = MenuScene.PlayerInfoObject,
        ["editor"] = MenuScene.EditProfileObject,
        ["settings"] = MenuScene.SettingsObject,
        ["players"] = MenuScene.LocalPlayersObject,
        ["rate"] = MenuScene.RateWindowObject,
        ["config"] = MenuScene.ConfigurationObject,
        ["config-local"] = "PlayLocal2Button",
        ["config-comp"] = "PlayComputerButton",
        ["private"] = MenuScene.PlayPrivateObject,
        ["code"] = MenuScene.PrivateCodeObject,
        ["tournaments"] = MenuScene.TournamentsObject,
        ["friends"] = MenuScene.FriendsMenuObject,
        ["wheel"] = MenuScene.WheelWindowObject,
        ["freedice"] = MenuScene.FreeDiceWindowObject,
        ["shop"] = MenuScene.ShopWindowObject,
        ["deposit"] = MenuScene.DepositWindowObject,
        ["matches"] = MenuScene.MyMatchesObject,
    };

    /// <summary>The window named after <c>--menu</c> ("main" for the menu alone) is one this shortcut can open.</summary>
    public static bool IsWindow(string name) => Windows.ContainsKey(name);

    /// <summary>Returns false when <c>--menu</c> is absent or malformed (reported on the console and in the log).</summary>
    public static bool TryStart(IReadOnlyList<string> args, Device device, Task? serverReady = null)
    {
        int at = args.ToList().IndexOf("--menu");
        if (at < 0)
            return false;
        string window = at + 1 < args.Count && !args[at + 1].StartsWith("--", StringComparison.Ordinal) ? args[at + 1] : "main";
        using var scope = device.Enter();
        if (!Windows.TryGetValue(window, out var windowObject))
        {
            var error = $"Unknown menu window '{window}'. Usage: {Usage}";
            Console.Error.WriteLine(error);
            Log.Line(error);
            return false;
        }
        if (Environment.GetEnvironmentVariable("QUILLON_SERVER") is { Length: > 0 } server)
            WebApi.ServerBaseAddress = server;
        MenuScene.Register();
        GameScene.Register();
        StaticGameVariablesController.Ensure();
        var session = PlayFabManager.Ensure();
        FacebookManager.Ensure();
        if (windowObject.Length > 0)
            OpenWhenMenuStands(session, windowObject);
        // Without the server there is no menu to show: the first screen opens instead.
        session.StartCoroutine(SearchLaunch.SignInForShortcut(serverReady, failed: _ => device.Scenes.LoadScene(LoginScene.Name),
            () => session.PhotonLogin(GameManager.Instance.UserID!)));
        return true;
    }

    /// <summary>Opens the window once the menu stands and has had a moment for its first replies.</summary>
    private static void OpenWhenMenuStands(PlayFabManager session, string windowObject)
    {
        var scenes = session.Device.Scenes;
        void OnMenu(string scene)
        {
            if (scene != MenuScene.Name)
                return;
            scenes.SceneLoaded -= OnMenu;
            session.Invoke("openMenuWindow", 1.5f, () => MenuScene.OpenWindow(windowObject));
        }
        scenes.SceneLoaded += OnMenu;
    }
}
