using System.Numerics;

namespace Quillon.Platform;

/// <summary>
/// An on/off switch. A tap flips it (in a <see cref="ToggleGroup"/> a tap only turns it on, and the others off).
/// <see cref="onValueChanged"/> runs on every change, also when <see cref="IsOn"/> is set from code.
/// <see cref="Checkmark"/> (optional) is shown only while on.
/// </summary>
public sealed class Toggle : Component, ITapTarget
{
    private bool isOn;
    private ToggleGroup? group;

    public UiEvent<bool> onValueChanged { get; private set; } = new();
    public bool Interactable { get; set; } = true;
    public SceneObject? Checkmark { get; set; }
    /// <summary>Played as a tap is answered (with a quick dip of the switch); null: silent.</summary>
    public Sound? clickSound = Sound.Named(Button.ClickSoundName);

    private PressAnswer press = new();

    /// <summary>True while the switch shows that it was just pressed.</summary>
    public bool IsPressed => press.Pressed;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
                return;
            isOn = value;
            Checkmark?.SetActive(value);
            if (value)
                group?.TurnedOn(this);
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        Checkmark?.SetActive(value);
        if (value)
            group?.TurnedOn(this, notify: false);
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Remove(this);
            group = value;
            group?.Add(this);
        }
    }

    protected override void Awake() => Checkmark?.SetActive(isOn);

    bool ITapTarget.ReceivesTaps => true;
    bool ITapTarget.Tappable => Interactable;

    void ITapTarget.OnTap(Vector2 canvasPoint)
    {
        if (!Interactable)
            return;
        press.Play(SceneObject, clickSound);
        if (group != null && isOn)
            return;
        IsOn = !isOn;
    }

    protected internal override void OnCloned(Component original)
    {
        onValueChanged = ((Toggle)original).onValueChanged.Copy();
        press = new PressAnswer();
        if (group != null && !group.Toggles.Contains(this))
            group.Add(this);
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = [];

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Add(Toggle t) => toggles.Add(t);

    internal void Remove(Toggle t) => toggles.Remove(t);

    internal void TurnedOn(Toggle on, bool notify = true)
    {
        foreach (var t in toggles.ToArray())
            if (t != on && t.IsOn)
            {
                if (notify)
                    t.IsOn = false;
                else
                    t.SetIsOnWithoutNotify(false);
            }
    }
}
