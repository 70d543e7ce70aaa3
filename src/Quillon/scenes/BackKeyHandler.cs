using Quillon.Platform;

namespace Quillon.Scenes;

/// <summary>Runs an action when the back key (Escape) is pressed while its object is active.</summary>
public sealed class BackKeyHandler : Controller
{
    public Action? Pressed;

    protected override void Update()
    {
        if (Device.Input.GetKeyDown(Key.Escape))
            Pressed?.Invoke();
    }
}
