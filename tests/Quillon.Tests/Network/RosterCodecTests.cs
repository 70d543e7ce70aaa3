/*
 * Checks that a roster survives a round trip through its binary form and that the reader refuses
 * bytes of another shape. Valid payloads come from Roster.ToBytes or RosterWriter.Write; the
 * helpers at the end of the class then alter a few bytes at a known place, and Roster.TryRead must
 * return false instead of throwing. The helpers search for record patterns in the written bytes,
 * so a change in the record layout shows up there first. Theory data carries a label as its first
 * value, which the tests use as the failure message.
 */
using System.Globalization;
using System.Text;
using Quillon.Match;

namespace Quillon.Tests.Network;

public sealed class RosterCodecTests
{
    /// <summary>
    /// Mixes the awkward values: a name beyond ASCII, an empty name and a null avatar. The null
    /// also gives WithItemsLength a one-byte item to step over.
    /// </summary>
    private static readonly Roster FourPlayers = new(
        ["1042", "_BOT1", "2077", "_BOT2"],
        ["Player", "comp", "Zoë 🎲", ""],
        ["05", "12", "https://example.invalid/p/2077.png", null]);

    [Fact]
    public void Our_bytes_read_back_with_the_safe_reader()
    {
        // Covers four, two and zero players; the empty roster still has to write its three lists.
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
        // The header is record type 0, root id 1, header id -1 and version 1.0, with the numbers
        // as little-endian 32-bit values: 1 + 4 * 4 = 17 bytes.
        Assert.Equal(new byte[] { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0 }, bytes[..17]);
        // 11 is the end-of-message record, which closes the stream.
        Assert.Equal(11, bytes[^1]);
        var text = Encoding.UTF8.GetString(bytes);
        Assert.Contains("System.Collections.Generic.Dictionary`2[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089],[System.Object, mscorlib", text, StringComparison.Ordinal);
        Assert.Contains("System.Collections.Generic.List`1[[System.String, mscorlib", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_truncation_is_refused()
    {
        var bytes = FourPlayers.ToBytes();
        // Runs from the empty span up to one byte short of the payload. The full length is left
        // out because it is valid.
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

    /// <summary>
    /// Well-formed streams whose content is wrong. The repeated key has the right number of
    /// entries, three, so a reader that checked the count alone would accept it although "name" is
    /// missing.
    /// </summary>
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
        // Goes straight to RosterWriter, because a Roster has just its three lists and could not
        // express a missing, extra or repeated key.
        var bytes = RosterWriter.Write(lists.Select(l => (l.Item1, (IReadOnlyList<string?>)l.Item2)).ToArray());
        Assert.False(Roster.TryRead(bytes, out _, out _), what);
    }

    /// <summary>
    /// The header case is the 17 header bytes followed directly by the end record 11. The bare
    /// string case puts one string record between them: 6, id 1, length 2, then the bytes of "hi".
    /// The "random" bytes come from a formula (11, 48, 85, ...), so a failure repeats on the next
    /// run.
    /// </summary>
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
        // A refused read must leave nothing half-built in the out value.
        Assert.Null(roster);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Trailing_bytes_are_refused()
    {
        // The extra zero comes after the end record, so the reader has to check that nothing is
        // left once the message is complete.
        Assert.False(Roster.TryRead([.. FourPlayers.ToBytes(), 0], out _, out _));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(RosterReader.MaxListCapacity)]
    public void Lists_may_declare_more_room_than_players(int capacity)
    {
        // With capacity 4, the two items are followed by a run of two nulls; the reader must
        // return two players, not four.
        var bytes = TwoPlayers.ToBytes();
        // The lists are changed one after another on the growing array, and WithItemsLength
        // searches for the headers again on each pass, so earlier insertions do not spoil the
        // offsets.
        for (var list = 0; list < 3; list++)
            bytes = WithItemsLength(bytes, list, capacity);
        Assert.True(Roster.TryRead(bytes, out var back, out var error), error);
        Assert.Equal(TwoPlayers.Ids, back.Ids);
        Assert.Equal(TwoPlayers.Avatars, back.Avatars);
    }

    /// <summary>Tiny payloads whose declared lengths would cost gigabytes if believed.</summary>
    public static TheoryData<string, byte[]> Hostile => new()
    {
        { "a list declaring 2^28 items", WithItemsLength(Empty.ToBytes(), 0, 1 << 28) },
        { "a list declaring 2^31-1 items", WithItemsLength(Empty.ToBytes(), 0, int.MaxValue) },
        { "the last list of four players declaring 2^28 items", WithItemsLength(FourPlayers.ToBytes(), 2, 1 << 28) },
        { "a list declaring one item more than the bound", WithItemsLength(Empty.ToBytes(), 1, RosterReader.MaxListCapacity + 1) },
        { "a dictionary declaring 2^28 entries", WithEntriesLength(1 << 28) },
        { "a dictionary declaring 2^31-1 entries", WithEntriesLength(int.MaxValue) },
        { "a key declaring a string of 2^31-1 bytes", Splice(TwoPlayers.ToBytes(), [6, 0, 0, 0, 0, 3, .. "ids"u8], 5, 1, [0xFF, 0xFF, 0xFF, 0xFF, 0x07]) },
        { "a dictionary declaring 2^28 members", Splice(TwoPlayers.ToBytes(), [.. Encoding.UTF8.GetBytes(RosterWriter.DictionaryType), 4, 0, 0, 0], RosterWriter.DictionaryType.Length, 4, BitConverter.GetBytes(1 << 28)) },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_declared_lengths_are_refused_without_allocating_by_them(string what, byte[] bytes)
    {
        // A warm-up read, so that one-time allocations of the first use are not counted against
        // the payload under test.
        Assert.True(Roster.TryRead(FourPlayers.ToBytes(), out _, out _));
        // The counter covers this thread alone, which keeps tests running in parallel out of the
        // measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var read = Roster.TryRead(bytes, out var roster, out var error);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(read, what);
        Assert.Null(roster);
        Assert.NotEmpty(error);
        // The bound is 4 << 20, or 4 MiB. An array of 2^28 references would take 2 GiB in a 64-bit
        // process, so allocating by the declared length fails clearly.
        Assert.True(allocated < 4 << 20, $"{what}: {allocated:N0} bytes allocated ({bytes.Length} bytes of payload)");
    }

    private static readonly Roster TwoPlayers = new(["7", "9"], ["a", "b"], ["0", null]);
    private static readonly Roster Empty = new([], [], []);

    /// <summary>
    /// Sets the declared length of the string array behind list <paramref name="list"/> (0 to 2) and fills the room
    /// after its items with one run of nulls. A list is its reference to the array, _size and _version, followed by
    /// the array record (17, id, length) and its items (short strings or nulls).
    /// </summary>
    private static byte[] WithItemsLength(byte[] roster, int list, int length)
    {
        // Finds byte 9 (a reference) followed by a 4-byte id, _size and _version, which puts the
        // array record 1 + 4 + 4 + 4 = 13 bytes later. Requiring the same id in both places rules
        // out chance matches, and the range stops early enough for p + 17 to stay inside the
        // array.
        var headers = Enumerable.Range(0, roster.Length - 18)
            .Where(p => roster[p] == 9 && roster[p + 13] == 17 && roster.AsSpan(p + 1, 4).SequenceEqual(roster.AsSpan(p + 14, 4)))
            .Select(p => p + 13)
            .ToList();
        // A roster has three lists; another count means the pattern no longer fits the layout, and
        // the edit would hit the wrong bytes.
        Assert.Equal(3, headers.Count);
        var at = headers[list];
        // Past the type byte and the 4-byte id, the length sits at +5 and the items begin at +9.
        var count = BitConverter.ToInt32(roster, at + 5);
        var end = at + 9;
        // A null item is the single byte 10. A string is type, 4-byte id, one length byte and its
        // text, so "7" takes 6 + 1 = 7 bytes. This holds for strings under 128 bytes, whose length
        // fits in one byte.
        for (var i = 0; i < count; i++)
            end += roster[end] == 10 ? 1 : 6 + roster[end + 5];
        // The nulls make up the difference between the declared and the real count, so the stream
        // stays consistent. For an empty list declaring 2^28 items that is a five-byte run.
        return [.. roster[..(at + 5)], .. BitConverter.GetBytes(length), .. roster[(at + 9)..end], .. NullRun(length - count), .. roster[end..]];
    }

    /// <summary>A dictionary with no entries whose entry array (7, id, 0, rank 1, length, 3) declares that length, filled by one run of nulls.</summary>
    private static byte[] WithEntriesLength(int length)
    {
        var bytes = RosterWriter.Write([]);
        // Single throws when there is no match or more than one, so a layout change fails here
        // instead of altering unrelated bytes.
        var at = Enumerable.Range(0, bytes.Length - 15)
            .Single(p => bytes[p] == 7 && bytes[p + 5] == 0 && BitConverter.ToInt32(bytes, p + 6) == 1 && BitConverter.ToInt32(bytes, p + 10) == 0 && bytes[p + 14] == 3);
        // Drops the closing 11, appends the nulls as the array's entries and closes the stream
        // again. This relies on the entry array being the last record before the end.
        return [.. bytes[..(at + 10)], .. BitConverter.GetBytes(length), .. bytes[(at + 14)..^1], .. NullRun(length), 11];
    }

    /// <summary>ObjectNullMultiple256 or ObjectNullMultiple.</summary>
    private static byte[] NullRun(int count) =>
        count == 0 ? [] : count <= 255 ? [13, (byte)count] : [14, .. BitConverter.GetBytes(count)];

    /// <summary>Replaces <paramref name="length"/> bytes at <paramref name="offset"/> into the only occurrence of <paramref name="pattern"/> (zero bytes in it match any byte).</summary>
    private static byte[] Splice(byte[] bytes, byte[] pattern, int offset, int length, byte[] with)
    {
        // The wildcard lets a pattern skip object ids. The "ids" case matches 6, any id, 3 and the
        // text, then replaces the 3 with FF FF FF FF 07, which is 2^31-1 in the
        // seven-bits-per-byte length encoding.
        var at = Enumerable.Range(0, bytes.Length - pattern.Length + 1)
            .Single(p => pattern.Select((b, i) => b == 0 || bytes[p + i] == b).All(m => m));
        return [.. bytes[..(at + offset)], .. with, .. bytes[(at + offset + length)..]];
    }

    /// <summary>
    /// Many(3) gives "0", "1", "2".
    /// </summary>
    private static string?[] Many(int n) => Enumerable.Range(0, n).Select(i => (string?)i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private static byte[] Replace(byte[] bytes, string from, string to)
    {
        var f = Encoding.UTF8.GetBytes(from);
        var t = Encoding.UTF8.GetBytes(to);
        // A different length would break the length prefixes and shift later bytes, and the
        // payload would then be refused for the wrong reason.
        Assert.Equal(f.Length, t.Length);
        // Changes the first occurrence; later ones keep their text.
        var at = bytes.AsSpan().IndexOf(f);
        Assert.True(at >= 0, "pattern not found: " + from);
        var copy = bytes.ToArray();
        t.CopyTo(copy, at);
        return copy;
    }
}
