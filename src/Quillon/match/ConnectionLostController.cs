using System.Net.NetworkInformation;
using Quillon.Account;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Match;

/// <summary>
/// The lost-connection window, one per device and kept across scene loads (<see cref="GameManager.connectionLost"/>).
/// When it first starts and the device has no network, it shows itself; its button quits the game.
/// </summary>
public sealed class ConnectionLostController : Controller
{
    private static readonly PerDevice<ConnectionLostController?> current = new();

    /// <summary>The window's visible part.</summary>
    public SceneObject? canvas;

    /// <summary>Whether the device can reach the game server: a network is up, or the server runs on this machine.</summary>
    public Func<bool> reachable = () => NetworkInterface.GetIsNetworkAvailable() || ServerIsLocal();

    /// <summary>The device's window, or null while there is none.</summary>
    public static ConnectionLostController? Instance => current.Value is { SceneObject.IsDestroying: false } c ? c : null;

    protected override void Awake()
    {
        if (!PersistentSingleton.Claim(this, current))
            return;
        GameManager.Instance.connectionLost = this;
    }

    protected override void Start()
    {
        if (current.Get(Device) == this && !reachable())
            showDialog();
    }

    protected override void OnDestroy()
    {
        if (current.Get(Device) == this)
            current.Set(Device, null);
        if (GameManager.Instance.connectionLost == this)
            GameManager.Instance.connectionLost = null;
    }

    private static bool ServerIsLocal() =>
        Uri.TryCreate(WebApi.ServerBaseAddress, UriKind.Absolute, out var address) && address.IsLoopback;

    /// <summary>Shows the window in front of everything.</summary>
    public void showDialog()
    {
        if (canvas == null)
            return;
        // Kept across scenes, the window was made before the scene it now stands over: bring it in front.
        SceneObject.SetAsLastSibling();
        Ui.ShowWindow(canvas);
    }

    /// <summary>The window's button: quits the game.</summary>
    public void closeApp() => Device.Quit();

    /// <summary>Removes the window at once (log-out and user switch).</summary>
    public void destroy()
    {
        if (!SceneObject.IsDestroying)
            SceneObject.Destroy();
    }
}
