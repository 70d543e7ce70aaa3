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

    /// <summary>A wait indicator: a turning ring of dots that fade along the ring.</summary>
    public static SceneObject Spinner(string name, SceneObject? parent, Vector2 position, float diameter, Color color)
    {
        const int dots = 10;
        var ring = new SceneObject(name, parent) { LocalPosition = position, Size = new(diameter, diameter) };
        float dot = diameter * 0.22f;
        for (int i = 0; i < dots; i++)
        {
            float angle = MathF.Tau * i / dots;
            var at = new Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * (diameter - dot) / 2;
            float size = dot * (0.55f + 0.45f * i / (dots - 1));
            Panel("Dot" + i, ring, at, new(size, size), ArtCatalog.Circle, color.WithAlpha(0.15f + 0.85f * i / (dots - 1)));
        }
        ring.AddComponent<Spinner>();
        return ring;
    }
}
