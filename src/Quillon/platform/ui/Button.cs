using System.Numerics;

namespace Quillon.Platform;

/// <summary>
/// A tappable object: a tap calls the <see cref="onClick"/> listeners when <see cref="Interactable"/>, and the button
/// answers the press first: its click sound and a quick dip of its size (<see cref="IsPressed"/> while it lasts).
/// A control that answers with a sound and motion of its own (a pawn, the dice) turns this off with
/// <see cref="answersPress"/>. A button that is not interactable still takes taps (nothing under it gets them) and
/// does nothing.
/// </summary>
public sealed class Button : Component, ITapTarget
{
    public const string ClickSoundName = "click";

    public UiEvent onClick { get; private set; } = new();
    public bool Interactable { get; set; } = true;
    public bool answersPress = true;
    /// <summary>Played as the press is answered; null: silent.</summary>
    public Sound? clickSound = Sound.Named(ClickSoundName);

    private PressAnswer press = new();

    /// <summary>True while the button shows that it was just pressed.</summary>
    public bool IsPressed => press.Pressed;

    bool ITapTarget.ReceivesTaps => true;
    bool ITapTarget.Tappable => Interactable;
    void ITapTarget.OnTap(Vector2 canvasPoint)
    {
        if (Interactable && answersPress)
            press.Play(SceneObject, clickSound);
        Click();
    }

    /// <summary>Acts as if tapped (when interactable).</summary>
    public void Click()
    {
        if (Interactable)
            onClick.Invoke();
    }

    protected internal override void OnCloned(Component original)
    {
        onClick = ((Button)original).onClick.Copy();
        press = new PressAnswer();
    }
}

/// <summary>Takes taps and does nothing with them (a modal window's backdrop).</summary>
public sealed class TapBlocker : Component, ITapTarget
{
    bool ITapTarget.ReceivesTaps => true;
    bool ITapTarget.Tappable => false;
    void ITapTarget.OnTap(Vector2 canvasPoint) { }
}
