/*
 * Holds one piece of content in a serializable form, with Kind telling which of Text, Int and
 * Bytes counts. Of and From wrap plain values, and ToObject and ToObjects unwrap them. The public
 * setters allow Kind and content to disagree, which IsWellFormed detects; Size, ToObject and
 * SameAs look only at what Kind selects.
 */
using System.Runtime.Serialization;
using System.Text.Json.Serialization;
using Orleans;

namespace Quillon.Contracts;

public enum WireValueKind
{
    None = 0,
    Text = 1,
    Int = 2,
    Bytes = 3,
}

/// <summary>An event payload or a room property value: nothing, a text, a 32-bit integer or bytes.</summary>
[GenerateSerializer, Immutable]
public sealed class WireValue
{
    /// <summary>A new empty value (a new one each time: values have public setters).</summary>
    public static WireValue Nothing => new();

    public static WireValue Of(string text) => new() { Kind = WireValueKind.Text, Text = text };
    public static WireValue Of(int value) => new() { Kind = WireValueKind.Int, Int = value };
    public static WireValue Of(byte[] bytes) => new() { Kind = WireValueKind.Bytes, Bytes = bytes };

    /// <summary>Null, a string, an int or a byte array; anything else is a caller's mistake.</summary>
    public static WireValue From(object? value) => value switch
    {
        null => Nothing,
        string s => Of(s),
        int i => Of(i),
        byte[] b => Of(b),
        _ => throw new ArgumentException($"Content must be null, a string, an int or a byte[], not {value.GetType().Name}", nameof(value)),
    };

    /// <summary>
    /// A null map gives an empty one. Keys compare ordinally, so "a" and "A" stay apart, and one
    /// value of an unsupported type makes the whole conversion throw.
    /// </summary>
    public static Dictionary<string, WireValue> From(IReadOnlyDictionary<string, object?>? values) =>
        values?.ToDictionary(kv => kv.Key, kv => From(kv.Value), StringComparer.Ordinal) ?? new Dictionary<string, WireValue>(StringComparer.Ordinal);

    /// <summary>
    /// A null entry and a value of kind None both come out as null.
    /// </summary>
    public static Dictionary<string, object?> ToObjects(Dictionary<string, WireValue>? values) =>
        values?.ToDictionary(kv => kv.Key, kv => kv.Value?.ToObject(), StringComparer.Ordinal) ?? new Dictionary<string, object?>(StringComparer.Ordinal);

    [Id(0)] public WireValueKind Kind { get; set; }
    [Id(1)] public string? Text { get; set; }
    [Id(2)] public int Int { get; set; }
    [Id(3)] public byte[]? Bytes { get; set; }

    /// <summary>Size in bytes for the payload limit (texts count two bytes a character).</summary>
    [JsonIgnore, IgnoreDataMember]
    public int Size => Kind switch
    {
        WireValueKind.Text => (Text?.Length ?? 0) * 2,
        WireValueKind.Bytes => Bytes?.Length ?? 0,
        _ => 4,
    };

    /// <summary>
    /// Int is not checked, since 0 cannot be told from unset: a Text value with Int 5 still passes.
    /// A Kind outside the enum fails.
    /// </summary>
    [JsonIgnore, IgnoreDataMember]
    public bool IsWellFormed => Kind switch
    {
        WireValueKind.None => Text == null && Bytes == null,
        WireValueKind.Text => Text != null && Bytes == null,
        WireValueKind.Int => Text == null && Bytes == null,
        WireValueKind.Bytes => Bytes != null && Text == null,
        _ => false,
    };

    public object? ToObject() => Kind switch
    {
        WireValueKind.Text => Text,
        WireValueKind.Int => Int,
        WireValueKind.Bytes => Bytes,
        _ => null,
    };

    /// <summary>
    /// Null never matches, not even a value of kind None, while two None values do. Bytes compare
    /// by content, and a null array counts as an empty one.
    /// </summary>
    public bool SameAs(WireValue? other)
    {
        if (other == null || other.Kind != Kind)
            return false;
        return Kind switch
        {
            WireValueKind.Text => string.Equals(Text, other.Text, StringComparison.Ordinal),
            WireValueKind.Int => Int == other.Int,
            WireValueKind.Bytes => Bytes.AsSpan().SequenceEqual(other.Bytes),
            _ => true,
        };
    }
}
