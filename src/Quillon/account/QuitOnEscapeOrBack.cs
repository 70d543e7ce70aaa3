using Quillon.Platform;

namespace Quillon.Account;

/// <summary>
/// The back key (Escape) of a scene: it first closes the window that is open on top, and otherwise quits, at once
/// or, with a <see cref="confirm"/> window, after asking. While one of <see cref="keepKey"/> is showing (a window
/// with a back key of its own) it does nothing.
/// </summary>
public sealed class QuitOnEscapeOrBack : Controller
{
    /// <summary>The "quit?" window (made by <see cref="Ui.Window"/>); none: Escape quits at once.</summary>
    public SceneObject? confirm;
    /// <summary>Windows the back key closes, most recently opened first.</summary>
    public List<SceneObject> windows = [];
    public List<SceneObject> keepKey = [];

    protected override void Update()
    {
        if (!Device.Input.GetKeyDown(Key.Escape))
            return;
        if (keepKey.Any(o => o.ActiveInHierarchy))
            return;
        var open = windows.Where(w => Root(w).ActiveSelf).OrderByDescending(w => Root(w).GetSiblingIndex()).FirstOrDefault();
        if (open != null)
            Ui.HideWindow(open);
        else if (confirm == null)
            Device.Quit();
        else
            Ui.ShowWindow(confirm);
    }

    private static SceneObject Root(SceneObject window) => window.Name == "Panel" && window.Parent != null ? window.Parent : window;
}
