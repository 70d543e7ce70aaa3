using System.Numerics;
using Quillon.Platform;

namespace Quillon.Scenes;

/// <summary>The pieces the screen builders lay out with: pictures from the art catalog, texts and art buttons.</summary>
internal static class SceneParts
{
    public static SceneObject Panel(string name, SceneObject? parent, Vector2 position, Vector2 size, string sprite, Color? tint = null)
    {
        var o = new SceneObject(name, parent) { LocalPosition = position, Size = size };
        o.AddComponent<Picture>(p =>
        {
            p.Sprite = Sprite.Named(sprite);
            if (tint is { } t)
                p.Color = t;
        });
        return o;
    }

    public static Label Text(string name, SceneObject? parent, Vector2 position, Vector2 size, string text, float fontSize, Color color, bool bold = false)
    {
        var o = new SceneObject(name, parent) { LocalPosition = position, Size = size };
        return o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Color = color;
            l.Bold = bold;
        });
    }

    /// <summary>A button drawn with an art-catalog picture and an outlined white caption (none when empty).</summary>
    public static (SceneObject Object, Button Button) ButtonObject(string name, SceneObject? parent, Vector2 position, Vector2 size, string sprite, string caption, float fontSize = 26)
    {
        var o = Panel(name, parent, position, size, sprite);
        var button = o.AddComponent<Button>();
        if (caption.Length > 0)
        {
            var label = Text("Text", o, Vector2.Zero, size, caption, fontSize, Color.White, bold: true);
            label.Outline = true;
            label.OutlineColor = Color.FromBytes(0, 0, 0, 90);
        }
        return (o, button);
    }

    /// <summary>A wait indicator, hidden until shown: a turning ring of dots that fade along the ring.</summary>
    public static WaitSpinner HiddenSpinner(string name, SceneObject? parent, Vector2 position, float diameter, Color color) =>
        WaitSpinner.Build(name, parent, position, diameter, Sprite.Named(ArtCatalog.Circle), color);

    /// <summary>A wait indicator shown at once.</summary>
    public static SceneObject Spinner(string name, SceneObject? parent, Vector2 position, float diameter, Color color)
    {
        var spinner = HiddenSpinner(name, parent, position, diameter, color);
        spinner.Show();
        return spinner.SceneObject;
    }
}
