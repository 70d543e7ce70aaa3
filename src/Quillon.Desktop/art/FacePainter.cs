/*
 * Paints the features of a cartoon face onto a canvas that the caller supplies, using shapes from
 * Shape and colours from Palette. Eyes, mouth and cheeks are separate calls that share no state,
 * so they line up only if each gets the same centre and radius. Offsets, sizes and stroke widths
 * are multiples of r, which lets a face scale as a whole. Within a feature, later fills land on
 * earlier ones, so the order of the calls matters.
 */
using System.Numerics;

namespace Quillon.Desktop.Art;

/// <summary>Eyes, mouths and cheeks for avatar characters and emoji, laid out on a face of radius r around (cx, cy).</summary>
public static class FacePainter
{
    public enum Eyes { Shine, Dot, Happy, Wink, Heart, Star, Sleepy, Wide, Angry, Sad, Cross, Shades }
    public enum Mouth { Smile, Grin, Laugh, O, Flat, Frown, Tongue, Kiss, Teeth, Wavy }

    private static readonly Vector4 InkColor = Palette.Rgb(50, 30, 30);

    /// <summary>
    /// The ink replaces the default colour of plain strokes and pupils, but Heart, Star and Shades
    /// keep fixed colours, as do the white glints.
    /// </summary>
    public static void PaintEyes(ArtCanvas c, float cx, float cy, float r, Eyes kind, Vector4? ink = null)
    {
        var col = ink ?? InkColor;
        // With r = 100 and the centre at (0, 0), the eyes sit at x = -36 and 36 and y = -12, above
        // the middle because y grows downwards.
        float dx = r * 0.36f, ey = cy - r * 0.12f;
        for (int side = -1; side <= 1; side += 2)
        {
            float ex = cx + side * dx;
            switch (kind)
            {
                case Eyes.Shine:
                    c.Fill(Shape.Ellipse(ex, ey, r * 0.13f, r * 0.17f), col);
                    // The glint is shifted up and left in both eyes, not mirrored by side, so the
                    // light seems to come from one direction.
                    c.Fill(Shape.Circle(ex - r * 0.04f, ey - r * 0.06f, r * 0.05f), Palette.White);
                    break;
                case Eyes.Dot:
                    c.Fill(Shape.Circle(ex, ey, r * 0.09f), col);
                    break;
                case Eyes.Happy:
                    // Angles run clockwise from +x, so 1.1π to 1.9π passes over the top and gives
                    // an arch; Sleepy goes through the lower half and curves the other way.
                    c.Fill(Shape.Arc(ex, ey + r * 0.05f, r * 0.13f, MathF.PI * 1.1f, MathF.PI * 1.9f, r * 0.07f), col);
                    break;
                // The guarded case has to stand before the plain Wink: it closes the eye on the
                // right, and the left one takes the open form.
                case Eyes.Wink when side > 0:
                    c.Fill(Shape.Capsule(ex - r * 0.13f, ey, ex + r * 0.13f, ey, r * 0.07f), col);
                    break;
                case Eyes.Wink:
                    c.Fill(Shape.Ellipse(ex, ey, r * 0.12f, r * 0.16f), col);
                    c.Fill(Shape.Circle(ex - r * 0.04f, ey - r * 0.06f, r * 0.045f), Palette.White);
                    break;
                case Eyes.Heart:
                    c.Fill(Shape.Heart(ex, ey, r * 0.17f), Palette.Rgb(235, 40, 70));
                    break;
                case Eyes.Star:
                    c.Fill(Shape.Star(ex, ey, r * 0.19f, r * 0.08f), Palette.Rgb(255, 200, 0));
                    c.Stroke(Shape.Star(ex, ey, r * 0.19f, r * 0.08f), r * 0.025f, Palette.Rgb(200, 110, 0));
                    break;
                case Eyes.Sleepy:
                    c.Fill(Shape.Arc(ex, ey - r * 0.05f, r * 0.12f, MathF.PI * 0.15f, MathF.PI * 0.85f, r * 0.06f), col);
                    break;
                case Eyes.Wide:
                    c.Fill(Shape.Circle(ex, ey, r * 0.17f), Palette.White);
                    c.Stroke(Shape.Circle(ex, ey, r * 0.17f), r * 0.03f, col);
                    c.Fill(Shape.Circle(ex, ey, r * 0.08f), col);
                    break;
                case Eyes.Angry:
                    c.Fill(Shape.Circle(ex, ey + r * 0.03f, r * 0.09f), col);
                    c.Fill(Shape.Capsule(ex - side * r * 0.17f, ey - r * 0.2f, ex + side * r * 0.12f, ey - r * 0.1f, r * 0.06f), col);
                    break;
                case Eyes.Sad:
                    c.Fill(Shape.Circle(ex, ey + r * 0.03f, r * 0.09f), col);
                    c.Fill(Shape.Capsule(ex - side * r * 0.15f, ey - r * 0.14f, ex + side * r * 0.1f, ey - r * 0.24f, r * 0.05f), col);
                    break;
                case Eyes.Cross:
                    float k = r * 0.09f;
                    c.Fill(Shape.Capsule(ex - k, ey - k, ex + k, ey + k, r * 0.055f).Union(Shape.Capsule(ex + k, ey - k, ex - k, ey + k, r * 0.055f)), col);
                    break;
                case Eyes.Shades:
                    break;
            }
        }
        if (kind == Eyes.Shades)
        {
            // The glasses are one piece, hence painted once after the loop. Each lens spans 0.10 r
            // to 0.62 r from the centre, so its middle falls on the eye at 0.36 r, and the bridge
            // reaches 0.15 r to overlap both.
            var lens = Shape.RoundRect(cx - r * 0.62f, ey - r * 0.16f, r * 0.52f, r * 0.32f, r * 0.12f)
                .Union(Shape.RoundRect(cx + r * 0.1f, ey - r * 0.16f, r * 0.52f, r * 0.32f, r * 0.12f))
                .Union(Shape.Capsule(cx - r * 0.15f, ey - r * 0.08f, cx + r * 0.15f, ey - r * 0.08f, r * 0.06f));
            c.Fill(lens, Palette.Rgb(30, 30, 40));
            c.Fill(Shape.Capsule(cx - r * 0.5f, ey - r * 0.06f, cx - r * 0.36f, ey - r * 0.1f, r * 0.05f), Palette.WithAlpha(Palette.White, 0.6f));
            c.Fill(Shape.Capsule(cx + r * 0.22f, ey - r * 0.06f, cx + r * 0.36f, ey - r * 0.1f, r * 0.05f), Palette.WithAlpha(Palette.White, 0.6f));
        }
    }

    /// <summary>
    /// The ink colours the line mouths only; Grin, Laugh, Teeth and O have fixed colours.
    /// </summary>
    public static void PaintMouth(ArtCanvas c, float cx, float cy, float r, Mouth kind, Vector4? ink = null)
    {
        var col = ink ?? InkColor;
        float my = cy + r * 0.38f;
        var red = Palette.Rgb(200, 50, 60);
        switch (kind)
        {
            case Mouth.Smile:
                c.Fill(Shape.Arc(cx, my - r * 0.2f, r * 0.3f, MathF.PI * 0.2f, MathF.PI * 0.8f, r * 0.07f), col);
                break;
            case Mouth.Grin:
            case Mouth.Laugh:
            case Mouth.Teeth:
                {
                    float w = kind == Mouth.Laugh ? 0.42f : 0.34f;
                    // A circle cut flat at 0.12 r above my leaves a bowl. Its lowest point is (w -
                    // 0.18) r below my: 0.16 r for Grin and Teeth, 0.24 r for Laugh.
                    var open = Shape.Circle(cx, my - r * 0.18f, r * w).Intersect(Shape.Rect(cx - r, my - r * 0.12f, 2 * r, r));
                    c.Fill(open, Palette.Rgb(110, 30, 40));
                    c.Fill(Shape.Rect(cx - r, my - r * 0.12f, 2 * r, r * 0.1f).Intersect(open), Palette.White);
                    // The tongue starts at (w - 0.24) r below my, so 0.06 r of it shows above the
                    // bottom of the bowl at either width. Teeth gets a second white band instead,
                    // overlapping the first by 0.03 r to form one tall row.
                    if (kind != Mouth.Teeth)
                        c.Fill(Shape.Ellipse(cx, my + r * (w - 0.12f), r * w * 0.55f, r * 0.12f).Intersect(open), Palette.Rgb(240, 100, 110));
                    else
                        c.Fill(Shape.Rect(cx - r, my - r * 0.05f, 2 * r, r * 0.12f).Intersect(open), Palette.White);
                    break;
                }
            case Mouth.O:
                c.Fill(Shape.Ellipse(cx, my, r * 0.12f, r * 0.15f), Palette.Rgb(110, 30, 40));
                break;
            case Mouth.Flat:
                c.Fill(Shape.Capsule(cx - r * 0.2f, my, cx + r * 0.2f, my, r * 0.07f), col);
                break;
            case Mouth.Frown:
                c.Fill(Shape.Arc(cx, my + r * 0.18f, r * 0.26f, MathF.PI * 1.2f, MathF.PI * 1.8f, r * 0.07f), col);
                break;
            case Mouth.Tongue:
                c.Fill(Shape.Arc(cx, my - r * 0.2f, r * 0.3f, MathF.PI * 0.2f, MathF.PI * 0.8f, r * 0.07f), col);
                // Painted after the smile line and starting above its lowest point, so the tongue
                // hides the line there.
                var tongue = Shape.RoundRect(cx - r * 0.1f, my + r * 0.04f, r * 0.22f, r * 0.24f, r * 0.1f);
                c.Fill(tongue, Palette.Rgb(240, 90, 110));
                c.Fill(Shape.Capsule(cx + r * 0.01f, my + r * 0.08f, cx + r * 0.01f, my + r * 0.18f, r * 0.025f), red);
                break;
            case Mouth.Kiss:
                // Both arcs bulge to the right and meet at (cx + 0.02 r, my + 0.03 r), forming a
                // shape like a 3.
                c.Fill(Shape.Arc(cx + r * 0.02f, my - r * 0.05f, r * 0.08f, -MathF.PI * 0.6f, MathF.PI * 0.5f, r * 0.06f), col);
                c.Fill(Shape.Arc(cx + r * 0.02f, my + r * 0.11f, r * 0.08f, -MathF.PI * 0.5f, MathF.PI * 0.6f, r * 0.06f), col);
                c.Fill(Shape.Heart(cx + r * 0.45f, my - r * 0.05f, r * 0.12f), Palette.Rgb(235, 40, 70));
                break;
            case Mouth.Wavy:
                c.Fill(Shape.Polyline(r * 0.06f, new Vector2(cx - r * 0.28f, my), new Vector2(cx - r * 0.14f, my - r * 0.07f),
                    new Vector2(cx, my), new Vector2(cx + r * 0.14f, my - r * 0.07f), new Vector2(cx + r * 0.28f, my)), col);
                break;
        }
    }

    public static void PaintCheeks(ArtCanvas c, float cx, float cy, float r, Vector4? blush = null)
    {
        var col = blush ?? Palette.Rgb(255, 120, 130);
        // The two cheeks differ only in the sign of the x offset; change their sizes together to
        // keep the face even.
        c.Fill(Shape.Ellipse(cx - r * 0.55f, cy + r * 0.2f, r * 0.14f, r * 0.09f), col, r * 0.06f, 0.55f);
        c.Fill(Shape.Ellipse(cx + r * 0.55f, cy + r * 0.2f, r * 0.14f, r * 0.09f), col, r * 0.06f, 0.55f);
    }
}
