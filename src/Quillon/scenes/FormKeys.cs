using Quillon.Platform;

namespace Quillon.Scenes;

/// <summary>
/// The keys of a form while it is shown: Enter submits it, Tab moves to the next field. Opening the form puts the
/// caret into its first field.
/// </summary>
public sealed class FormKeys : Controller
{
    public InputField[] Fields = [];
    public Action? Submit;
    /// <summary>True while something in front of the form (an overlay, a question) takes the keys.</summary>
    public Func<bool>? Blocked;

    private bool focusFirst;

    // The fields become active after their form's components hear of it: the caret goes in on the next update.
    protected override void OnEnable() => focusFirst = true;

    protected override void Update()
    {
        var input = Device.Input;
        if (Blocked?.Invoke() == true || Fields.Length == 0)
            return;
        if (focusFirst)
        {
            focusFirst = false;
            if (Device.Input.Focused == null)
                Fields[0].ActivateInputField();
        }
        if (input.GetKeyDown(Key.Tab))
            Fields[(Array.FindIndex(Fields, f => f.IsFocused) + 1) % Fields.Length].ActivateInputField();
        else if (input.GetKeyDown(Key.Enter))
            Submit?.Invoke();
    }
}
