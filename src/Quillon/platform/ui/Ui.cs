using System.Numerics;

namespace Quillon.Platform;

/// <summary>
/// Shorthands for building screens in code. Positions are local (relative to the parent's pivot; for roots, canvas
/// coordinates); every object is centred on its position.
/// </summary>
public static class Ui
{
    /// <summary>Dim colour behind modal windows.</summary>
    public static readonly Color Backdrop = new(0, 0, 0, 0.55f);

    /// <summary>A plain container, with a picture when a sprite or colour is given.</summary>
    public static SceneObject Panel(string name, SceneObject? parent, Vector2 position, Vector2 size, Sprite? sprite = null, Color? color = null)
    {
        var o = new SceneObject(name, parent) { LocalPosition = position, Size = size };
        if (sprite != null || color != null)
            o.AddComponent<Picture>(p => { p.Sprite = sprite; p.Color = color ?? Color.White; });
        return o;
    }

    public static Label Text(string name, SceneObject? parent, Vector2 position, Vector2 size, string text, float fontSize = 28,
        Color? color = null, TextAlign alignment = TextAlign.Center, bool bold = false)
    {
        var o = new SceneObject(name, parent) { LocalPosition = position, Size = size };
        return o.AddComponent<Label>(l => { l.Text = text; l.FontSize = fontSize; l.Color = color ?? Color.White; l.Alignment = alignment; l.Bold = bold; });
    }

    /// <summary>A button with a background picture and a caption in a child "Text" (no caption when empty).</summary>
    public static Button Button(string name, SceneObject? parent, Vector2 position, Vector2 size, string caption, Action? onClick = null,
        Sprite? sprite = null, Color? color = null, float fontSize = 28, Color? captionColor = null)
    {
        var o = Panel(name, parent, position, size, sprite, color ?? (sprite == null ? Color.FromBytes(60, 110, 220) : null));
        if (caption.Length > 0)
            Text("Text", o, Vector2.Zero, size, caption, fontSize, captionColor, bold: true);
        var b = o.AddComponent<Button>();
        if (onClick != null)
            b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A text entry on a background picture.</summary>
    public static InputField Input(string name, SceneObject? parent, Vector2 position, Vector2 size, string placeholder,
        ContentType contentType = ContentType.Standard, int characterLimit = 0, Sprite? sprite = null, Color? color = null, Color? textColor = null)
    {
        var o = Panel(name, parent, position, size, sprite, color ?? (sprite == null ? Color.White : null));
        var ink = textColor ?? (sprite == null ? Color.FromBytes(30, 30, 40) : Color.White);
        var text = Text("Text", o, Vector2.Zero, size - new Vector2(24, 0), "", Math.Min(28, size.Y * 0.5f), ink, TextAlign.Left);
        text.Wrap = false;
        var hint = Text("Placeholder", o, Vector2.Zero, size - new Vector2(24, 0), placeholder, Math.Min(28, size.Y * 0.5f), ink.WithAlpha(0.5f), TextAlign.Left);
        hint.Wrap = false;
        return o.AddComponent<InputField>(f =>
        {
            f.TextLabel = text;
            f.PlaceholderLabel = hint;
            f.Placeholder = placeholder;
            f.ContentType = contentType;
            f.CharacterLimit = characterLimit;
        });
    }

    /// <summary>A toggle: a box picture with a check mark child "Checkmark" and a caption to its right.</summary>
    public static Toggle Toggle(string name, SceneObject? parent, Vector2 position, Vector2 size, string caption, ToggleGroup? group = null,
        Sprite? box = null, Sprite? check = null, float fontSize = 24, Color? captionColor = null)
    {
        var o = Panel(name, parent, position, size, box, box == null ? Color.White : null);
        var mark = Panel("Checkmark", o, Vector2.Zero, size * 0.6f, check, check == null ? Color.FromBytes(40, 160, 80) : null);
        if (caption.Length > 0)
        {
            var label = Text("Label", o, new Vector2(size.X / 2 + 110, 0), new Vector2(200, size.Y), caption, fontSize, captionColor, TextAlign.Left);
            label.Wrap = false;
        }
        return o.AddComponent<Toggle>(t => { t.Checkmark = mark; t.Group = group; });
    }

    /// <summary>A clipping scroll list; <paramref name="rowTemplate"/> (made inactive here) becomes its row template.</summary>
    public static ScrollList List(string name, SceneObject? parent, Vector2 position, Vector2 size, SceneObject? rowTemplate = null,
        int columns = 1, float spacing = 8)
    {
        var o = new SceneObject(name, parent) { LocalPosition = position, Size = size };
        rowTemplate?.SetActive(false);
        return o.AddComponent<ScrollList>(l => { l.RowTemplate = rowTemplate; l.Columns = columns; l.Spacing = spacing; });
    }

    /// <summary>
    /// A modal window: a full-canvas root object that dims and blocks what lies under it, with a centred child
    /// "Panel" of the given size (returned), and the animation states "ShowScreen" and "HideScreen". It starts
    /// hidden; open and close it with <see cref="ShowWindow"/> and <see cref="HideWindow"/>.
    /// </summary>
    public static SceneObject Window(string name, Vector2 size, Sprite? background = null, Color? color = null, SceneObject? parent = null)
    {
        var root = new SceneObject(name, parent) { LocalPosition = parent == null ? Canvas.Center : Vector2.Zero, Size = new Vector2(Canvas.Width, Canvas.Height) };
        root.AddComponent<Picture>(p => { p.Color = Backdrop; p.BlocksTaps = true; });
        var panel = Panel("Panel", root, Vector2.Zero, size, background, color ?? (background == null ? Color.FromBytes(250, 246, 236) : null));
        root.AddComponent<SpriteAnimator>().AddState(AnimationState.ShowScreen()).AddState(AnimationState.HideScreen());
        root.SetActive(false);
        return panel;
    }

    /// <summary>Shows a window made by <see cref="Window"/> (or any object) in front, playing "ShowScreen".</summary>
    public static void ShowWindow(SceneObject window, Action? shown = null)
    {
        var root = WindowRoot(window);
        root.SetActive(true);
        root.SetAsLastSibling();
        if (root.GetComponent<SpriteAnimator>() is { } a && a.HasState("ShowScreen"))
            a.Play("ShowScreen", shown);
        else
            shown?.Invoke();
    }

    /// <summary>Plays "HideScreen", then hides the window.</summary>
    public static void HideWindow(SceneObject window, Action? hidden = null)
    {
        var root = WindowRoot(window);
        if (!root.ActiveInHierarchy)
        {
            root.SetActive(false);
            hidden?.Invoke();
            return;
        }
        void Done()
        {
            root.SetActive(false);
            root.Alpha = 1;
            root.Scale = Vector2.One;
            hidden?.Invoke();
        }
        if (root.GetComponent<SpriteAnimator>() is { } a && a.HasState("HideScreen"))
            a.Play("HideScreen", Done);
        else
            Done();
    }

    private static SceneObject WindowRoot(SceneObject o) =>
        o.Name == "Panel" && o.Parent?.GetComponent<SpriteAnimator>() != null ? o.Parent : o;
}
