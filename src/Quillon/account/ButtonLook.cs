using Quillon.Platform;

namespace Quillon.Account;

/// <summary>A button that cannot be used now looks it: faded, and deaf to taps.</summary>
public static class ButtonLook
{
    public const float UnusableAlpha = 0.45f;

    public static void SetUsable(Button button, bool usable)
    {
        button.Interactable = usable;
        button.SceneObject.Alpha = usable ? 1f : UnusableAlpha;
    }
}
