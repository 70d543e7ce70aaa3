/*
 * Carries a loosely typed value as a tag plus one typed field, so its type survives the trip. From
 * wraps a value or a whole property map, and ToObject and ToObjects turn them back.
 */
namespace Quillon.Platform.Network.Wire;

internal enum WireValueKind
{
    /// <summary>
    /// Zero, so an untouched WireValue stands for null.
    /// </summary>
    None = 0,
    Text = 1,
    Int = 2,
    Bytes = 3,
}

/// <summary>An event content or room property as the realtime service carries it.</summary>
internal sealed class WireValue
{
    /// <summary>
    /// Selects the one field ToObject reads; set both together, since nothing else links them.
    /// </summary>
    public WireValueKind Kind { get; set; }
    public string? Text { get; set; }
    public int Int { get; set; }
    public byte[]? Bytes { get; set; }

    /// <summary>Null, a string, an int or a byte array; anything else is a caller's mistake.</summary>
    public static WireValue From(object? value) => value switch
    {
        null => new WireValue(),
        string s => new WireValue { Kind = WireValueKind.Text, Text = s },
        int i => new WireValue { Kind = WireValueKind.Int, Int = i },
        byte[] b => new WireValue { Kind = WireValueKind.Bytes, Bytes = b },
        _ => throw new ArgumentException($"Content must be null, a string, an int or a byte[], not {value.GetType().Name}", nameof(value)),
    };

    /// <summary>
    /// From(7) sets Kind to Int and Int to 7, and this returns a boxed 7. An unknown Kind gives
    /// null.
    /// </summary>
    public object? ToObject() => Kind switch
    {
        WireValueKind.Text => Text,
        WireValueKind.Int => Int,
        WireValueKind.Bytes => Bytes,
        _ => null,
    };

    /// <summary>
    /// A null map gives an empty one; a single unsupported value throws for the whole map.
    /// </summary>
    public static Dictionary<string, WireValue> From(IReadOnlyDictionary<string, object?>? values) =>
        values?.ToDictionary(kv => kv.Key, kv => From(kv.Value), StringComparer.Ordinal) ?? new Dictionary<string, WireValue>(StringComparer.Ordinal);

    public static Dictionary<string, object?> ToObjects(Dictionary<string, WireValue>? values) =>
        values?.ToDictionary(kv => kv.Key, kv => kv.Value?.ToObject(), StringComparer.Ordinal) ?? new Dictionary<string, object?>(StringComparer.Ordinal);
}
