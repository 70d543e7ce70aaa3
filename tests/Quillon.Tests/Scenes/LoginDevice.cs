using Quillon.Account;
using Quillon.Lobby;
using Quillon.Platform;
using Quillon.Platform.Web;
using Quillon.Scenes;
using Quillon.State;
using Quillon.Tests.Lobby;

namespace Quillon.Tests.Scenes;

/// <summary>
/// One game start on a headless device: the login scene loaded against a game server, the platform's web transport
/// replaced by the test's own, and a stand-in for the menu scene the sign-in ends in.
/// </summary>
internal abstract class LoginDevice : IDisposable
{
    private const string MenuStandIn = "MenuStandIn";

    protected LoginDevice(string name, string serverBase, IWebTransport transport, string? config, Action? before)
    {
        Host = new HeadlessHost(name, configDir: config);
        Host.Device.Scenes.Register(PlayFabManager.MenuScene, () => _ = new SceneObject(MenuStandIn));
        WebTransport.Use(Host.Device, transport);
        Host.Run(() =>
        {
            LoginScene.Register();
            WebApi.ServerBaseAddress = serverBase;
            before?.Invoke();
        });
        Host.LoadScene(LoginScene.Name);
    }

    public HeadlessHost Host { get; }

    public GameManager Gm => Host.Run(() => GameManager.Instance);

    public string Stored(string key) => Host.Run(() => Settings.GetString(key, ""));

    public bool InMenu => Host.Device.Scenes.ActiveScene == PlayFabManager.MenuScene;

    public void AfterIntro() => Host.Advance(Login.IntroSeconds + 0.4);

    public void PumpUntilMenu() => Host.PumpUntil(() => InMenu, LobbyDevice.NetworkWait, 30, "menu scene");

    public void Dispose()
    {
        Host.Run(() => PlayFabManager.Instance?.destroy());
        Host.Frames(1);
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
