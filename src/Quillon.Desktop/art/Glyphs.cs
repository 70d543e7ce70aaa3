/*
 * Builds text as a single Shape that the caller then paints. Text takes each character's strokes
 * from Strokes in unit coordinates, scales and shifts them to the pen position and unions them,
 * while Arc supplies the curved runs. Width adds up the same advances as Text, so a change to the
 * spacing must be made in both. Characters without strokes leave a gap.
 */
using System.Numerics;

namespace Quillon.Desktop.Art;

/// <summary>
/// Round-stroked digits and the few letters of place badges ("st", "nd", "rd", "th"), for art that carries a number.
/// Glyphs live in a box 0.6 wide and 1 high (y down); text is laid out left to right.
/// </summary>
public static class Glyphs
{
    private const float Advance = 0.78f;

    /// <summary>The strokes of <paramref name="text"/> with its top-left at (x, y), <paramref name="height"/> pixels tall.</summary>
    public static Shape Text(string text, float x, float y, float height, float stroke)
    {
        Shape? all = null;
        float pen = x;
        foreach (char ch in text)
        {
            bool small = char.IsLetter(ch);
            float h = small ? height * 0.55f : height;
            // Letters are lowered to share the digits' baseline: at height 100 a letter's box is
            // 55 tall and starts at y + 45.
            float top = small ? y + height - h : y;
            foreach (var part in Strokes(ch))
            {
                // ToArray runs the projection at once, while pen still holds this character's
                // position.
                var pts = part.Select(p => new Vector2(pen + p.X * h, top + p.Y * h)).ToArray();
                var s = Shape.Polyline(small ? stroke * 0.75f : stroke, pts);
                all = all == null ? s : all.Union(s);
            }
            pen += (small ? 0.72f : Advance) * h;
        }
        // Text without strokes yields a circle of radius 0, so callers get a Shape and not null.
        return all ?? Shape.Circle(x, y, 0);
    }

    /// <summary>Width in pixels of <paramref name="text"/> at that height.</summary>
    public static float Width(string text, float height) =>
        text.Sum(ch => char.IsLetter(ch) ? 0.72f * height * 0.55f : Advance * height) - 0.18f * height;

    private static IEnumerable<Vector2[]> Strokes(char ch)
    {
        switch (ch)
        {
            case '0': yield return Arc(0.3f, 0.5f, 0.3f, 0.5f, 0, 360); break;
            case '1': yield return [new(0.1f, 0.22f), new(0.38f, 0), new(0.38f, 1)]; break;
            // One array is one unbroken stroke, so a straight line joins the arc's last point to
            // the next. Angles past 360 keep the sweep clockwise: 200 to 380 passes over the top,
            // whereas 200 to 20 would go round the bottom.
            case '2': yield return [.. Arc(0.3f, 0.3f, 0.28f, 0.28f, 200, 380), new(0.04f, 1), new(0.6f, 1)]; break;
            case '3':
                yield return Arc(0.3f, 0.26f, 0.25f, 0.24f, 200, 450);
                yield return Arc(0.3f, 0.74f, 0.29f, 0.26f, 270, 520);
                break;
            case '4': yield return [new(0.46f, 1), new(0.46f, 0), new(0.02f, 0.68f), new(0.62f, 0.68f)]; break;
            case '5': yield return [new(0.56f, 0), new(0.08f, 0), new(0.05f, 0.45f), .. Arc(0.3f, 0.68f, 0.29f, 0.3f, 230, 500)]; break;
            case '6': yield return [.. Arc(0.32f, 0.5f, 0.3f, 0.5f, 290, 180), .. Arc(0.3f, 0.7f, 0.28f, 0.3f, 180, 540)]; break;
            case '7': yield return [new(0.02f, 0), new(0.6f, 0), new(0.2f, 1)]; break;
            case '8':
                yield return Arc(0.3f, 0.25f, 0.23f, 0.24f, 0, 360);
                yield return Arc(0.3f, 0.73f, 0.29f, 0.27f, 0, 360);
                break;
            case '9': yield return [.. Arc(0.3f, 0.3f, 0.28f, 0.3f, 0, 360), .. Arc(0.28f, 0.5f, 0.3f, 0.5f, 0, 110)]; break;
            case 's': yield return [.. Arc(0.3f, 0.27f, 0.24f, 0.23f, 320, 90), .. Arc(0.3f, 0.73f, 0.24f, 0.23f, 270, 510)]; break;
            case 't':
                yield return [new(0.25f, -0.35f), new(0.25f, 0.85f), new(0.5f, 1)];
                yield return [new(0.02f, 0.08f), new(0.5f, 0.08f)];
                break;
            case 'n': yield return [new(0.05f, 1), new(0.05f, 0.05f), .. Arc(0.3f, 0.32f, 0.25f, 0.3f, 180, 360), new(0.55f, 1)]; break;
            case 'd':
                yield return Arc(0.28f, 0.55f, 0.25f, 0.45f, 0, 360);
                yield return [new(0.55f, -0.6f), new(0.55f, 1)];
                break;
            case 'r': yield return [new(0.05f, 1), new(0.05f, 0.05f), .. Arc(0.32f, 0.32f, 0.25f, 0.28f, 180, 300)]; break;
            case 'h':
                // Negative y lifts the stem above the small box: at height 100, -0.6 × 55 = -33
                // from y + 45 ends at y + 12.
                yield return [new(0.05f, -0.6f), new(0.05f, 1)];
                yield return [new(0.05f, 0.35f), .. Arc(0.3f, 0.32f, 0.25f, 0.3f, 180, 360), new(0.55f, 1)];
                break;
        }
    }

    /// <summary>Points of an elliptic arc from a0 to a1 degrees (clockwise on screen from +x).</summary>
    private static Vector2[] Arc(float cx, float cy, float rx, float ry, float a0, float a1)
    {
        // One segment per 15 degrees, at least four: 360 degrees give 24 segments and 25 points,
        // 110 give 7.
        int n = Math.Max(4, (int)(MathF.Abs(a1 - a0) / 15));
        var pts = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float a = (a0 + (a1 - a0) * i / n) * MathF.PI / 180;
            pts[i] = new Vector2(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry);
        }
        return pts;
    }
}
