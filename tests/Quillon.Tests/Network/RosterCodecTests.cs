using System.Text;
using Quillon.Match;

namespace Quillon.Tests.Network;

public sealed class RosterCodecTests
{
    private static readonly Roster FourPlayers = new(
        ["1042", "_BOT1", "2077", "_BOT2"],
        ["Player", "comp", "Zoë 🎲", ""],
        ["05", "12", "https://example.invalid/p/2077.png", null]);

    [Fact]
    public void Our_bytes_read_back_with_the_safe_reader()
    {
        foreach (var roster in new[] { FourPlayers, new Roster(["7", "9"], ["a", "b"], ["0", "21"]), new Roster([], [], []) })
        {
            Assert.True(Roster.TryRead(roster.ToBytes(), out var back, out var error), error);
            Assert.Equal(roster.Ids, back.Ids);
            Assert.Equal(roster.Names, back.Names);
            Assert.Equal(roster.Avatars, back.Avatars);
        }
    }

    [Fact]
    public void The_payload_is_the_standard_record_stream_of_a_string_to_object_dictionary()
    {
        var bytes = FourPlayers.ToBytes();
        Assert.Equal(new byte[] { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0 }, bytes[..17]);
        Assert.Equal(11, bytes[^1]);
        var text = Encoding.UTF8.GetString(bytes);
        Assert.Contains("System.Collections.Generic.Dictionary`2[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089],[System.Object, mscorlib", text, StringComparison.Ordinal);
        Assert.Contains("System.Collections.Generic.List`1[[System.String, mscorlib", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_truncation_is_refused()
    {
        var bytes = FourPlayers.ToBytes();
        for (var length = 0; length < bytes.Length; length++)
            Assert.False(Roster.TryRead(bytes.AsSpan(0, length), out _, out _), $"accepted {length} of {bytes.Length} bytes");
    }

    /// <summary>Our valid bytes with one text replaced by another of the same length.</summary>
    public static TheoryData<string, string, string> Swaps => new()
    {
        { "dictionary of strings", "[System.Object, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]", "[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]" },
        { "list of objects", "List`1[[System.String", "List`1[[System.Object" },
        { "a type from another library", "Dictionary`2[[System.String, mscorlib", "Dictionary`2[[System.String, evil.dll" },
        { "another root type", "System.Collections.Generic.Dictionary`2", "System.Collections.Generic.SortedList`2" },
        { "an unknown key", "\u0006avatar", "\u0006avitar" },
        { "a different record type", "\u0011", "\u0010" },
    };

    [Theory]
    [MemberData(nameof(Swaps))]
    public void Payloads_of_another_shape_are_refused(string what, string from, string to)
    {
        var bytes = Replace(FourPlayers.ToBytes(), from, to);
        Assert.False(Roster.TryRead(bytes, out _, out var error), what);
        Assert.NotEmpty(error);
    }

    public static TheoryData<string, (string, string?[])[]> OtherDictionaries => new()
    {
        { "two keys", [("ids", ["1", "2"]), ("name", ["a", "b"])] },
        { "four keys", [("ids", ["1"]), ("name", ["a"]), ("avatar", ["0"]), ("extra", ["x"])] },
        { "lists of different lengths", [("ids", ["1", "2"]), ("name", ["a"]), ("avatar", ["0", "1"])] },
        { "too many players", [("ids", Many(17)), ("name", Many(17)), ("avatar", Many(17))] },
        { "a repeated key", [("ids", ["1"]), ("ids", ["a"]), ("avatar", ["0"])] },
        { "no entries", [] },
    };

    [Theory]
    [MemberData(nameof(OtherDictionaries))]
    public void Dictionaries_that_are_not_a_roster_are_refused(string what, (string, string?[])[] lists)
    {
        var bytes = RosterWriter.Write(lists.Select(l => (l.Item1, (IReadOnlyList<string?>)l.Item2)).ToArray());
        Assert.False(Roster.TryRead(bytes, out _, out _), what);
    }

    public static TheoryData<string, byte[]> Garbage => new()
    {
        { "empty", [] },
        { "text", Encoding.UTF8.GetBytes("1042;_BOT1;2077") },
        { "header only", [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 11] },
        { "a bare string record", [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 6, 1, 0, 0, 0, 2, 104, 105, 11] },
        { "random", Enumerable.Range(0, 300).Select(i => (byte)(i * 37 + 11)).ToArray() },
        { "too large", new byte[RosterReader.MaxPayloadBytes + 1] },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Garbage_is_refused(string what, byte[] bytes)
    {
        Assert.False(Roster.TryRead(bytes, out var roster, out var error), what);
        Assert.Null(roster);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Trailing_bytes_are_refused()
    {
        Assert.False(Roster.TryRead([.. FourPlayers.ToBytes(), 0], out _, out _));
    }

    private static string?[] Many(int n) => Enumerable.Range(0, n).Select(i => (string?)i.ToString()).ToArray();

    private static byte[] Replace(byte[] bytes, string from, string to)
    {
        var f = Encoding.UTF8.GetBytes(from);
        var t = Encoding.UTF8.GetBytes(to);
        Assert.Equal(f.Length, t.Length);
        var at = bytes.AsSpan().IndexOf(f);
        Assert.True(at >= 0, "pattern not found: " + from);
        var copy = bytes.ToArray();
        t.CopyTo(copy, at);
        return copy;
    }
}
