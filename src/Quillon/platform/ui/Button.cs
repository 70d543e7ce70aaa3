using System.Numerics;

namespace Quillon.Platform;

/// <summary>
/// A tappable object: a tap calls the <see cref="onClick"/> listeners when <see cref="Interactable"/>. A button that
/// is not interactable still takes taps (nothing under it gets them) and does nothing.
/// </summary>
public sealed class Button : Component, ITapTarget
{
    public UiEvent onClick { get; private set; } = new();
    public bool Interactable { get; set; } = true;

    bool ITapTarget.ReceivesTaps => true;
    bool ITapTarget.Tappable => Interactable;
    void ITapTarget.OnTap(Vector2 canvasPoint) => Click();

    /// <summary>Acts as if tapped (when interactable).</summary>
    public void Click()
    {
        if (Interactable)
            onClick.Invoke();
    }

    protected internal override void OnCloned(Component original) => onClick = ((Button)original).onClick.Copy();
}

/// <summary>Takes taps and does nothing with them (a modal window's backdrop).</summary>
public sealed class TapBlocker : Component, ITapTarget
{
    bool ITapTarget.ReceivesTaps => true;
    bool ITapTarget.Tappable => false;
    void ITapTarget.OnTap(Vector2 canvasPoint) { }
}
