using Quillon.Platform;

namespace Quillon.Scenes;

/// <summary>
/// The keys of a form while it is shown: Enter submits it, Tab moves to the next field (round the form). Opening
/// the form puts the caret into its first field.
/// </summary>
public sealed class FormKeys : Controller
{
    public InputField[] Fields = [];
    public Action? Submit;
    /// <summary>True while something in front of the form (an overlay, a question) takes the keys.</summary>
    public Func<bool>? Blocked;

    private bool focusFirst;

    protected override void Awake()
    {
        for (int i = 0; i < Fields.Length; i++)
            Fields[i].NextField = Fields[(i + 1) % Fields.Length];
    }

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
        // Tab inside a field is the field's own (it moves at once); from nowhere it starts at the first field.
        if (input.GetKeyDown(Key.Tab) && input.Focused == null)
            Fields[0].ActivateInputField();
        else if (input.GetKeyDown(Key.Enter))
            Submit?.Invoke();
    }
}
