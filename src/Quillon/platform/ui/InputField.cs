using System.Numerics;
using System.Text;

namespace Quillon.Platform;

public enum ContentType
{
    Standard,
    /// <summary>Shown as one '*' per character.</summary>
    Password,
    IntegerNumber,
    DecimalNumber,
    Email,
}

/// <summary>
/// A one-line text entry. A tap gives it the keyboard focus with the caret at the end; typed characters go in at
/// the caret (up to <see cref="CharacterLimit"/>, 0 = no limit); Backspace, Delete, Left, Right, Home and End edit
/// and move the caret; Tab moves to <see cref="NextField"/>; Enter submits (<see cref="onSubmit"/> then <see cref="onEndEdit"/>) and drops the focus; losing
/// the focus otherwise calls <see cref="onEndEdit"/>. It shows its text (masked for passwords) in
/// <see cref="TextLabel"/>, or <see cref="Placeholder"/> in <see cref="PlaceholderLabel"/> while empty; both labels
/// are made as children "Text" and "Placeholder" when not given.
/// </summary>
public sealed class InputField : Component, ITapTarget, IKeyboardFocus
{
    private string text = "";
    private string placeholder = "";
    private ContentType contentType;
    private int caret;

    public UiEvent<string> onValueChanged { get; private set; } = new();
    public UiEvent<string> onEndEdit { get; private set; } = new();
    public UiEvent<string> onSubmit { get; private set; } = new();

    public Label? TextLabel { get; set; }
    public Label? PlaceholderLabel { get; set; }
    public bool Interactable { get; set; } = true;
    public int CharacterLimit { get; set; }
    /// <summary>The field Tab moves the focus to (none: Tab does nothing here).</summary>
    public InputField? NextField { get; set; }

    public ContentType ContentType
    {
        get => contentType;
        set { contentType = value; Refresh(); }
    }

    public string Placeholder
    {
        get => placeholder;
        set { placeholder = value ?? ""; Refresh(); }
    }

    /// <summary>The entered text. Setting it from code calls <see cref="onValueChanged"/> and moves the caret to the end.</summary>
    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit)
                value = value[..CharacterLimit];
            if (value == text)
                return;
            text = value;
            caret = text.Length;
            Refresh();
            onValueChanged.Invoke(text);
        }
    }

    /// <summary>What is drawn: the text, or one '*' per character for a password.</summary>
    public string DisplayText => contentType == ContentType.Password ? new string('*', text.Length) : text;

    /// <summary>Caret index into <see cref="Text"/> (0..length).</summary>
    public int CaretPosition
    {
        get => caret;
        set => SetVisual(ref caret, Math.Clamp(value, 0, text.Length));
    }

    public bool IsFocused => Device.Input.Focused == this;

    /// <summary>Takes the keyboard focus (caret at the end).</summary>
    public void ActivateInputField()
    {
        if (!Interactable || !SceneObject.ActiveInHierarchy)
            return;
        caret = text.Length;
        Device.Input.Focus(this);
    }

    public void DeactivateInputField()
    {
        if (IsFocused)
            Device.Input.Focus(null);
    }

    protected override void Awake()
    {
        TextLabel ??= MakeLabel("Text", Color.White);
        PlaceholderLabel ??= MakeLabel("Placeholder", new Color(1, 1, 1, 0.5f));
        Refresh();
    }

    protected override void OnDisable() => DeactivateInputField();

    private Label MakeLabel(string childName, Color color)
    {
        var existing = this.SceneObject.Find(childName)?.GetComponent<Label>();
        if (existing != null)
            return existing;
        var o = new SceneObject(childName, SceneObject) { Size = SceneObject.Size - new Vector2(20, 0) };
        return o.AddComponent<Label>(l => { l.Color = color; l.Alignment = TextAlign.Left; l.Wrap = false; l.FontSize = Math.Min(28, SceneObject.Size.Y * 0.5f); });
    }

    private void Refresh()
    {
        if (TextLabel != null)
            TextLabel.Text = DisplayText;
        if (PlaceholderLabel != null)
        {
            PlaceholderLabel.Text = placeholder;
            PlaceholderLabel.SceneObject.SetActive(text.Length == 0);
        }
    }

    bool ITapTarget.ReceivesTaps => true;
    bool ITapTarget.Tappable => Interactable;
    void ITapTarget.OnTap(Vector2 canvasPoint) => ActivateInputField();

    void IKeyboardFocus.OnFocusChanged(bool focused)
    {
        SceneObject.MarkVisualChanged();
        if (!focused)
            onEndEdit.Invoke(text);
    }

    void IKeyboardFocus.OnText(string typed)
    {
        var sb = new StringBuilder(text.Length + typed.Length);
        sb.Append(text, 0, caret);
        int added = 0;
        foreach (var ch in typed)
        {
            if (CharacterLimit > 0 && text.Length + added >= CharacterLimit)
                break;
            if (!Accepts(ch, caret + added, sb))
                continue;
            sb.Append(ch);
            added++;
        }
        if (added == 0)
            return;
        sb.Append(text, caret, text.Length - caret);
        text = sb.ToString();
        caret += added;
        Refresh();
        onValueChanged.Invoke(text);
    }

    void IKeyboardFocus.OnKey(Key key)
    {
        switch (key)
        {
            case Key.Backspace when caret > 0:
                Edit(text.Remove(caret - 1, 1), caret - 1);
                break;
            case Key.Delete when caret < text.Length:
                Edit(text.Remove(caret, 1), caret);
                break;
            case Key.Left: CaretPosition = caret - 1; break;
            case Key.Right: CaretPosition = caret + 1; break;
            case Key.Home: CaretPosition = 0; break;
            case Key.End: CaretPosition = text.Length; break;
            case Key.Tab when NextField != null:
                // At once, so text typed in the same frame after the Tab goes into the next field.
                NextField.ActivateInputField();
                break;
            case Key.Enter:
                onSubmit.Invoke(text);
                DeactivateInputField();
                break;
        }
    }

    private void Edit(string value, int newCaret)
    {
        text = value;
        caret = newCaret;
        Refresh();
        onValueChanged.Invoke(text);
    }

    private bool Accepts(char ch, int at, StringBuilder soFar)
    {
        if (char.IsControl(ch))
            return false;
        return contentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && at == 0),
            ContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && at == 0) || (ch == '.' && !soFar.ToString().Contains('.') && !text.Contains('.')),
            ContentType.Email => !char.IsWhiteSpace(ch),
            _ => true,
        };
    }

    protected internal override void OnCloned(Component original)
    {
        var o = (InputField)original;
        onValueChanged = o.onValueChanged.Copy();
        onEndEdit = o.onEndEdit.Copy();
        onSubmit = o.onSubmit.Copy();
    }
}
