using Quillon.Platform;

namespace Quillon.Scenes;

/// <summary>
/// The button Enter presses in its dialog: of the dialogs on screen, the one shown last takes the key, once per
/// press, while no text field has the caret (a field's Enter submits its own form).
/// </summary>
public sealed class EnterKeyButton : Controller
{
    private static readonly PerDevice<List<EnterKeyButton>> shown = new(() => []);
    private static readonly PerDevice<long> usedInFrame = new(() => -1);

    protected override void OnEnable()
    {
        var list = shown.Get(Device);
        list.Remove(this);
        list.Add(this);
    }

    protected override void OnDisable() => shown.Get(Device).Remove(this);

    protected override void OnDestroy() => shown.Get(Device).Remove(this);

    protected override void Update()
    {
        var input = Device.Input;
        if (!input.GetKeyDown(Key.Enter) || input.Focused != null || usedInFrame.Get(Device) == Device.FrameCount)
            return;
        var list = shown.Get(Device);
        if (list.Count == 0 || list[^1] != this)
            return;
        if (SceneObject.GetComponent<Button>() is not { Interactable: true } button || !SceneObject.ActiveInHierarchy)
            return;
        usedInFrame.Set(Device, Device.FrameCount);
        button.Click();
    }
}
