using System.Globalization;
using System.Text;

namespace Quillon.Rules;

/// <summary>
/// The room property "bt": 100 dice values and 100 think times as two comma-separated lists joined by ";",
/// for example "3,6,1,...;2.07,1.93,...". The service draws it from the room's seed; every device reads it back.
/// </summary>
public static class BotMoveText
{
    public static string Format(BotMoveList list) => Format(list.Values, list.Delays);

    public static string Format(IReadOnlyList<int> values, IReadOnlyList<float> delays)
    {
        var text = new StringBuilder(values.Count * 2 + delays.Count * 10);
        for (int i = 0; i < values.Count; i++)
        {
            if (i > 0)
                text.Append(',');
            text.Append(values[i].ToString(CultureInfo.InvariantCulture));
        }
        text.Append(';');
        for (int i = 0; i < delays.Count; i++)
        {
            if (i > 0)
                text.Append(',');
            text.Append(delays[i].ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>
    /// Reads the text form. Anything that is not two lists of numbers gives false and an error text, and the
    /// output lists are then empty.
    /// </summary>
    public static bool TryParse(string? text, out List<int> values, out List<float> delays, out string error)
    {
        values = [];
        delays = [];
        error = "";
        if (string.IsNullOrEmpty(text))
        {
            error = "empty bot move list";
            return false;
        }
        var parts = text.Split(';');
        if (parts.Length != 2)
        {
            error = $"bot move list has {parts.Length} parts, not 2";
            return false;
        }
        foreach (var v in parts[0].Split(','))
        {
            if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            {
                values.Clear();
                error = $"bad dice value '{v}'";
                return false;
            }
            values.Add(n);
        }
        foreach (var d in parts[1].Split(','))
        {
            if (!float.TryParse(d, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
            {
                values.Clear();
                delays.Clear();
                error = $"bad think time '{d}'";
                return false;
            }
            delays.Add(f);
        }
        return true;
    }
}
