using Quillon.Platform;
using Quillon.State;

namespace Quillon.Match;

/// <summary>
/// The reconnect window, one per device and kept across scene loads (<see cref="GameManager.reconnectingWindow"/>):
/// "Reconnecting…" while the match's connection is being re-established, gone again once the seat is resumed.
/// </summary>
public sealed class ReconnectWindowController : Controller
{
    private static readonly PerDevice<ReconnectWindowController?> current = new();

    /// <summary>The window's visible part.</summary>
    public SceneObject? window;

    /// <summary>The device's window, or null while there is none.</summary>
    public static ReconnectWindowController? Instance => current.Value is { SceneObject.IsDestroying: false } c ? c : null;

    public bool Shown { get; private set; }

    protected override void Awake()
    {
        if (!PersistentSingleton.Claim(this, current))
            return;
        GameManager.Instance.reconnectingWindow = this;
    }

    protected override void OnDestroy()
    {
        if (current.Get(Device) == this)
            current.Set(Device, null);
        if (GameManager.Instance.reconnectingWindow == this)
            GameManager.Instance.reconnectingWindow = null;
    }

    /// <summary>Shows or hides the window ("ShowScreen" / "HideScreen"); the same state again changes nothing.</summary>
    public void SetShown(bool shown)
    {
        if (shown == Shown || window == null)
            return;
        Shown = shown;
        if (shown)
        {
            SceneObject.SetAsLastSibling();
            Ui.ShowWindow(window);
        }
        else
            Ui.HideWindow(window);
    }
}
