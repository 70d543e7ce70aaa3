/*
 * Carries a tagged value in which Kind tells which of Text, Int and Bytes counts. The Of factories
 * set a matching pair, but the init setters also allow mismatches, so IsWellFormed checks the
 * combination and Size tolerates a missing text or array. SameAs compares by content, which the
 * lobby uses to match room properties.
 */
using System.Runtime.Serialization;
using System.Text.Json.Serialization;

namespace Quillon.Server.Realtime;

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
    public static readonly WireValue Nothing = new();

    public static WireValue Of(string text) => new() { Kind = WireValueKind.Text, Text = text };
    public static WireValue Of(int value) => new() { Kind = WireValueKind.Int, Int = value };
    public static WireValue Of(byte[] bytes) => new() { Kind = WireValueKind.Bytes, Bytes = bytes };

    [Id(0)] public WireValueKind Kind { get; init; }
    [Id(1)] public string? Text { get; init; }
    [Id(2)] public int Int { get; init; }
    [Id(3)] public byte[]? Bytes { get; init; }

    /// <summary>Size in bytes for the payload limit (texts count two bytes a character).</summary>
    [JsonIgnore, IgnoreDataMember]
    public int Size => Kind switch
    {
        WireValueKind.Text => (Text?.Length ?? 0) * 2,
        WireValueKind.Bytes => Bytes?.Length ?? 0,
        _ => 4,
    };

    /// <summary>
    /// Int is not looked at, so a text with a non-zero Int still passes. A Kind number outside the
    /// enum gives false.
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

    /// <summary>
    /// Kinds must match first: the text "1" differs from the integer 1. Two values of kind None are
    /// equal, and null equals nothing.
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
