/*
 * Turns a comma-separated "fields" text into a list of GraphField records, all or nothing: one
 * malformed part makes Parse return null.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quillon.Server.Social;

/// <summary>One field of a graph request's "fields", e.g. "picture.width(200).height(200)".</summary>
public sealed partial record GraphField(string Name, int Width, int Height)
{
    public const int MaxFieldsLength = 256;
    public const int DefaultPictureSize = 100;

    /// <summary>
    /// At most four digits are matched, so the int.Parse below cannot overflow.
    /// </summary>
    [GeneratedRegex(@"^(?<name>[a-z_]{1,32})(?:\.(?<mod>width|height)\((?<n>[0-9]{1,4})\))*$", RegexOptions.CultureInvariant)]
    private static partial Regex FieldPattern();

    /// <summary>The fields of the text, or null when any of them is not a field name with optional sizes.</summary>
    public static List<GraphField>? Parse(string? text, string defaults)
    {
        text = string.IsNullOrWhiteSpace(text) ? defaults : text;
        if (text.Length > MaxFieldsLength)
            return null;
        var fields = new List<GraphField>();
        // Empty parts are kept and fail the pattern, so "id,,name" is refused.
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            var m = FieldPattern().Match(part);
            if (!m.Success)
                return null;
            int width = DefaultPictureSize, height = DefaultPictureSize;
            for (int i = 0; i < m.Groups["mod"].Captures.Count; i++)
            {
                // Each repetition captures one "mod" and one "n", so equal indexes belong
                // together.
                var n = int.Parse(m.Groups["n"].Captures[i].Value, CultureInfo.InvariantCulture);
                if (m.Groups["mod"].Captures[i].Value == "width")
                    width = n;
                else
                    height = n;
            }
            // Pictures are square, sized by the larger side before clamping: "picture.width(200)"
            // gives max(200, 100) = 200, but "picture.width(50)" gives 100, because the height
            // keeps its default.
            var size = Math.Clamp(Math.Max(width, height), SocialPicture.MinSize, SocialPicture.MaxSize);
            fields.Add(new GraphField(m.Groups["name"].Value, size, size));
        }
        return fields;
    }
}
