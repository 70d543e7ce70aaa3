/*
 * Wraps greedily: Lay takes each newline-separated paragraph on its own, adds words while Measure
 * says the joined text still fits, and pairs each line with its width.
 */
using Raylib_cs;

namespace Quillon.Desktop.Render;

/// <summary>Breaks a label's text into lines that fit a width (at explicit newlines and between words).</summary>
internal static class TextLayout
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    public static float Measure(Font font, string s, float size) =>
        s.Length == 0 ? 0 : Raylib.MeasureTextEx(font, s, size, 0).X;

    public static List<(string Line, float Width)> Lay(Font font, string text, float size, float maxWidth)
    {
        var lines = new List<(string, float)>();
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            // float.MaxValue means no limit and skips this measurement; an empty paragraph stays
            // as a line of width 0.
            if (maxWidth == float.MaxValue || Measure(font, para, size) <= maxWidth)
            {
                lines.Add((para, Measure(font, para, size)));
                continue;
            }
            var words = para.Split(' ');
            string current = "";
            foreach (var word in words)
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                // The length test keeps a first word wider than maxWidth from emitting an empty
                // line; that word is never split, so its line overflows.
                if (current.Length > 0 && Measure(font, candidate, size) > maxWidth)
                {
                    lines.Add((current, Measure(font, current, size)));
                    current = word;
                }
                else
                {
                    current = candidate;
                }
            }
            // The loop only emits a line when the next word overflows, so the last one is added
            // here.
            lines.Add((current, Measure(font, current, size)));
        }
        return lines;
    }
}
