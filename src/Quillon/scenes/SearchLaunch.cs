using System.Collections;
using Quillon.Account;
using Quillon.Lobby;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Scenes;

/// <summary>
/// Starts a search straight from the command line (see <see cref="SearchOptions"/>): signs in as the device's guest
/// (<see cref="SignIn.Guest"/>, the login panel's way) on the game server, connects to the realtime service, and as
/// soon as the menu scene stands starts matchmaking for the chosen table, the way the menu's play buttons do.
/// </summary>
public static class SearchLaunch
{
    /// <summary>
    /// Returns false when no search was asked for; a malformed option is reported on the console and in the log.
    /// <paramref name="serverReady"/> completes once the game server answers (the embedded one starts beside the
    /// window); the guest sign-in waits for it.
    /// </summary>
    public static bool TryStart(IReadOnlyList<string> args, Device device, Task? serverReady = null)
    {
        var options = SearchOptions.Parse(args, out var error);
        using var scope = device.Enter();
        if (error != null)
        {
            Console.Error.WriteLine(error);
            Log.Line(error);
            return false;
        }
        if (options == null)
            return false;
        if (Environment.GetEnvironmentVariable("QUILLON_SERVER") is { Length: > 0 } server)
            WebApi.ServerBaseAddress = server;
        Start(options, serverReady);
        return true;
    }

    /// <summary>
    /// Starts matchmaking for <paramref name="options"/> on the current device, the way <c>--search</c> and the
    /// menu's online buttons do: a same-device table opens the waiting room at once; an online one, when nobody is
    /// signed in yet, takes the player stored on this device (while the server accepts the session) or signs in as
    /// the device's guest, connects to the realtime service when the session is not connected, and searches as soon
    /// as the menu scene stands. <paramref name="failed"/> hears a sign-in
    /// failure (it is logged either way).
    /// </summary>
    public static void Start(MatchSetup options, Task? serverReady = null, Action<string>? failed = null)
    {
        MenuScene.Register();
        GameScene.Register();
        QuickPlay.Forget();
        Last = options;
        StaticGameVariablesController.Ensure();
        var session = PlayFabManager.Ensure();
        var gm = GameManager.Instance;
        if (options.Type is MyGameType.local or MyGameType.local4)
            SearchOnThisScreen(session, options);
        else if (!IsSignedIn(gm))
            session.StartCoroutine(SignInAndSearch(session, options, serverReady, failed));
        else if (session.Client.IsConnected && session.Device.Scenes.ActiveScene == MenuScene.Name)
            Search(options); // waits for the lobby itself
        else
        {
            SearchWhenMenuStands(session, options);
            session.PhotonLogin(gm.UserID!);
        }
    }

    /// <summary>
    /// Signed in on the game server: an account id and a session token (a match tried without signing in leaves
    /// a local id and no token).
    /// </summary>
    public static bool IsSignedIn(GameManager gm) =>
        gm.UserID is { Length: > 0 } id && id != LocalScreenId && id != QuickPlay.LocalPlayerId && !string.IsNullOrEmpty(WebApi.SessionToken);

    /// <summary>The id of the player of a same-screen search started without signing in.</summary>
    public const string LocalScreenId = "local";

    /// <summary>Same-device matches need neither the server nor a room: the waiting room opens at once, in the menu.</summary>
    private static void SearchOnThisScreen(PlayFabManager session, MatchSetup options)
    {
        var gm = GameManager.Instance;
        gm.UserID ??= LocalScreenId;
        gm.facebookIDMy ??= gm.UserID;
        gm.nameMy ??= "Player";
        gm.avatarIndex ??= "00";
        gm.avatarMy ??= Avatar.Picture(0);
        if (session.Device.Scenes.ActiveScene == MenuScene.Name && gm.controlAvatars != null)
        {
            Search(options);
            return;
        }
        SearchWhenMenuStands(session, options);
        session.Device.Scenes.LoadScene(MenuScene.Name);
    }

    private static readonly PerDevice<MatchSetup?> last = new();

    /// <summary>The table of the last search started from the menu or the command line (for "Play again").</summary>
    public static MatchSetup? Last
    {
        get => last.Value;
        private set => last.Value = value;
    }

    /// <summary>The match of <paramref name="gm"/> is the last table searched (other ways into a match search without it); a private room is not played again.</summary>
    public static bool IsLastTable(GameManager gm) =>
        Last is { } t && t.Type != MyGameType.Private && t with { Players = 0 } == gm.Setup with { Players = 0 };

    /// <summary>
    /// "Play again" after a match found through the waiting room: back to the menu, and the same table searched
    /// again as soon as the menu stands in the lobby, with the computer and same-device players of this match in
    /// their slots with the same pictures and names (when they are seated again).
    /// </summary>
    public static void PlayAgain(Match.GameGUIController gui, Match.GameFinishWindowController window)
    {
        if (Last is not { } options || PlayFabManager.Instance is not { } session)
            return;
        if (!TableStakes.IsPaid(options.Type))
        {
            Again(gui, session, options);
            return;
        }
        // The prize of this match may just have been paid: the table is checked against the balance the server has now.
        gui.StartCoroutine(Account.Mainmenumanager.ReadBalance(() =>
        {
            if (TableStakes.CanAfford(GameManager.Instance, options.Stake))
                Again(gui, session, options);
            else
                window.Say(NoCoinsToPlayAgain);
        }));
    }

    public const string NoCoinsToPlayAgain = "Not enough coins to play this table again";

    private static void Again(Match.GameGUIController gui, PlayFabManager session, MatchSetup options)
    {
        var gm = GameManager.Instance;
        session.KeepSeats(gm.opponentsIDs, gm.opponentsAvatarsIndex, gm.opponentsNames);
        SearchWhenMenuStands(session, options);
        gui.LeaveGame1(true);
    }

    /// <summary>
    /// Searches once the menu stands; a table in a room waits for the menu that opens in the lobby (leaving a
    /// room loads the menu once at once and again when the lobby is joined).
    /// </summary>
    private static void SearchWhenMenuStands(PlayFabManager session, MatchSetup options)
    {
        var scenes = session.Device.Scenes;
        bool inRoom = options.Type is not (MyGameType.local or MyGameType.local4);
        void OnMenu(string scene)
        {
            // Signed out or disconnected on the way: the search is off.
            if (scene == LoginScene.Name)
                scenes.SceneLoaded -= OnMenu;
            if (scene != MenuScene.Name || (inRoom && !(session.isInLobby && session.isInMaster)))
                return;
            scenes.SceneLoaded -= OnMenu;
            // The waiting room registers itself when it starts, one frame after the scene is built.
            session.Invoke("launchSearch", 0f, () => Search(options));
        }
        scenes.SceneLoaded += OnMenu;
    }

    private static IEnumerator SignInAndSearch(PlayFabManager session, MatchSetup options, Task? serverReady, Action<string>? failed) =>
        SignInForShortcut(serverReady, failed, () =>
        {
            SearchWhenMenuStands(session, options);
            session.PhotonLogin(GameManager.Instance.UserID!);
        });

    /// <summary>
    /// Signs in for a shortcut that skips the login scene: as the player stored on this device while the server
    /// accepts the stored session, else as the device's guest (see <see cref="DeviceCredential"/>); then runs
    /// <paramref name="signedIn"/>, or tells <paramref name="failed"/> why not.
    /// </summary>
    public static IEnumerator SignInForShortcut(Task? serverReady, Action<string>? failed, Action signedIn)
    {
        if (serverReady != null)
            yield return serverReady;
        bool stillSignedIn = false;
        if (SignIn.StoredUserId is { Length: > 0 } stored && WebApi.SessionToken.Length > 0)
        {
            GameManager.Instance.UserID = stored;
            yield return SignIn.User_Data((_, ok) => stillSignedIn = ok);
        }
        if (!stillSignedIn)
        {
            string? refused = null;
            yield return SignIn.Guest(why => refused = why);
            if (refused != null)
            {
                var why = "Guest sign-in failed: " + refused;
                Console.Error.WriteLine(why);
                Log.Line(why);
                failed?.Invoke(why);
                yield break;
            }
            yield return SignIn.User_Data();
        }
        signedIn();
    }

    private static void Search(MatchSetup options)
    {
        var gm = GameManager.Instance;
        gm.Apply(options);
        if (options.Type == MyGameType.Private)
        {
            gm.JoinedByID = false;
            if (PlayFabManager.Instance is { } session)
                TournamentRoom.CreateForFriends(session);
            return;
        }
        if (options.Type == MyGameType.comp && options.Players is >= 2 and <= 4)
            SearchStarter.startRandomGamePrivate(options.Players);
        else
            SearchStarter.startRandomGame();
    }
}
