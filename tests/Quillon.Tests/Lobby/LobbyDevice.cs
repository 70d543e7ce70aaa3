using Quillon.Account;
using Quillon.Lobby;
using Quillon.Platform;
using Quillon.Scenes;
using Quillon.State;

namespace Quillon.Tests.Lobby;

/// <summary>
/// One headless device of a matchmaking test: signed in as a guest on the real server, connected to the realtime
/// service, standing in the menu scene. The game and login scenes are stand-ins that count their loads.
/// </summary>
internal sealed class LobbyDevice : IDisposable
{
    private LobbyDevice(HeadlessHost host, string userId, string name, bool realGameScene)
    {
        Host = host;
        UserId = userId;
        Name = name;
        MenuScene.Register();
        if (realGameScene)
            GameScene.Register();
        else
            host.Device.Scenes.Register("GameScene", () => _ = new SceneObject("GameStandIn"));
        host.Device.Scenes.Register(PlayFabManager.LoginScene, () => _ = new SceneObject("LoginStandIn"));
        host.Device.Scenes.SceneLoaded += scene =>
        {
            if (scene == "GameScene")
                GameSceneLoads++;
            else if (scene == MenuScene.Name)
                MenuSceneLoads++;
        };
    }

    public HeadlessHost Host { get; }
    public string UserId { get; }
    public string Name { get; }
    public int GameSceneLoads { get; private set; }
    public int MenuSceneLoads { get; private set; }

    public Device Device => Host.Device;
    public GameManager Gm => Host.Run(() => GameManager.Instance);
    public PlayFabManager Session => Host.Run(() => PlayFabManager.Instance!);
    public ControlAvatars? WaitingRoom => Host.Run(() => GameManager.Instance.controlAvatars as ControlAvatars);
    public string ActiveScene => Device.Scenes.ActiveScene;

    /// <summary>The players of the match this device opened (ids with their names), in the room's play order.</summary>
    public (string? Id, string? Name)[] Seated => Host.Run(() => GameManager.Instance.opponentsIDs.Zip(GameManager.Instance.opponentsNames).ToArray());
    public bool InRoom => Host.Run(() => PlayFabManager.Instance is { InRoom: true });
    public string? RoomName => Host.Run(() => PlayFabManager.Instance?.Client.CurrentRoom?.Name);

    /// <summary>Game seconds a pure network wait may take: bounded by real time rather than by the game clock.</summary>
    public const double NetworkWait = 3600;

    /// <summary>
    /// A device signed in on <paramref name="server"/>, connected, and in the menu scene; with <paramref name="via"/>
    /// (a base address ending in "quillon/") it reaches the server through another address, such as a proxy.
    /// </summary>
    public static LobbyDevice Online(LobbyServer server, string name, int seed, bool realGameScene = false, string avatarValue = "01", string? via = null)
    {
        var (id, token, shownName, avatar) = server.SignInGuest(name, avatarValue);
        return SignedIn(server, id, token, shownName, avatar, seed, realGameScene, via);
    }

    /// <summary>A device of an account signed in already (<paramref name="before"/> runs on it before it connects), in the menu scene.</summary>
    public static LobbyDevice SignedIn(LobbyServer server, string id, string token, string shownName, string avatar, int seed,
        bool realGameScene = false, string? via = null, Action? before = null)
    {
        var device = new LobbyDevice(new HeadlessHost(shownName, seed: seed), id, shownName, realGameScene);
        device.Host.Run(() =>
        {
            var gm = GameManager.Instance;
            gm.UserID = id;
            gm.facebookIDMy = id;
            gm.nameMy = shownName;
            gm.avatarIndex = avatar;
            gm.avatarMy = Avatar.PictureNumber(avatar) is { } n ? Avatar.Picture(n) : null;
            WebApi.ServerBaseAddress = via ?? server.GameServerBase;
            WebApi.SessionToken = token;
            PlayFabManager.Ensure();
            before?.Invoke();
        });
        device.Host.Frames(1);
        device.Host.Run(() => PlayFabManager.Instance!.PhotonLogin(id));
        device.PumpUntil(() => device.ActiveScene == MenuScene.Name && device.WaitingRoom != null, "in the menu", NetworkWait);
        return device;
    }

    /// <summary>A device that plays on its own screen only (no sign-in), in the menu scene.</summary>
    public static LobbyDevice Offline(string name, int seed)
    {
        var device = new LobbyDevice(new HeadlessHost(name, seed: seed), "local-" + name, name, realGameScene: false);
        device.Host.Run(() =>
        {
            var gm = GameManager.Instance;
            gm.UserID = device.UserId;
            gm.facebookIDMy = device.UserId;
            gm.nameMy = name;
            gm.avatarIndex = "03";
            gm.avatarMy = Avatar.Picture(3);
            PlayFabManager.Ensure();
        });
        device.Host.LoadScene(MenuScene.Name);
        device.Host.Frames(1);
        Assert.NotNull(device.WaitingRoom);
        return device;
    }

    /// <summary>Chooses the table and starts public matchmaking as the menu's play buttons do.</summary>
    public void Search(MyGameType type, int stake, MyGameMode mode = MyGameMode.Classic) => Host.Run(() =>
    {
        Choose(type, stake, mode);
        SearchStarter.startRandomGame();
    });

    public void Choose(MyGameType type, int stake, MyGameMode mode = MyGameMode.Classic) => Host.Run(() =>
    {
        var gm = GameManager.Instance;
        gm.Apply(new MatchSetup(type, mode, stake));
    });

    public void PumpUntil(Func<bool> condition, string what, double maxGameSeconds = 60) =>
        Pump([this], condition, what, maxGameSeconds);

    /// <summary>
    /// Pumps the devices until the condition holds, game time standing still while one waits on the server; a time-out
    /// carries the devices' recent log lines.
    /// </summary>
    public static void Pump(IReadOnlyList<LobbyDevice> devices, Func<bool> condition, string what, double maxGameSeconds)
    {
        try
        {
            HeadlessHost.PumpUntil([.. devices.Select(d => d.Host)], condition, maxGameSeconds, 30, what, holdForNetwork: true);
        }
        catch (TimeoutException e)
        {
            var log = string.Join("\n", devices.SelectMany(d => d.Host.LogLines.TakeLast(25).Select(l => d.Name + ": " + l)));
            throw new TimeoutException(e.Message + "\n" + log, e);
        }
    }

    public string Label(string objectName) => Host.Text(objectName);

    /// <summary>Ends the session (its connections close) before the device goes.</summary>
    public void Dispose()
    {
        Host.Run(() => PlayFabManager.Instance?.destroy());
        Host.Frames(1);
        Host.Dispose();
    }
}

/// <summary>Several devices of one test, pumped and advanced together; disposed in reverse order.</summary>
internal sealed class LobbyDevices : IDisposable
{
    private readonly List<LobbyDevice> devices = [];

    public LobbyDevice Add(LobbyDevice device)
    {
        devices.Add(device);
        return device;
    }

    private HeadlessHost[] Hosts => [.. devices.Select(d => d.Host)];

    public void PumpUntil(Func<bool> condition, string what, double maxGameSeconds = 60) =>
        LobbyDevice.Pump(devices, condition, what, maxGameSeconds);

    /// <summary>Runs game time on every device, one frame of each in turn, and lets network work arrive meanwhile.</summary>
    public void Advance(double seconds) => HeadlessHost.Advance(Hosts, seconds);

    public void Dispose()
    {
        for (int i = devices.Count - 1; i >= 0; i--)
            devices[i].Dispose();
    }
}
