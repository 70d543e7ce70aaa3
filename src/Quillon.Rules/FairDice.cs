using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Quillon.Rules;

/// <summary>
/// Dice drawn from a secret room seed so that anybody can check them once the seed is out: the room publishes
/// SHA-256 of the seed when it is made, every value is HMAC-SHA256(seed, stream name ":" index) read as bytes with
/// values of 252 and above skipped (so 1..6 come out equally likely), and the seed is revealed when the match ends.
/// Streams: <see cref="RollStream"/> numbers the people's rolls of the match in the order the room relays them,
/// <see cref="BotStream"/> the computer players' list, <see cref="DelayStream"/> their think times and
/// <see cref="FirstStream"/> the first mover, <see cref="OrderStream"/> the play order.
/// </summary>
public static class FairDice
{
    public const int SeedBytes = 32;
    public const string RollStream = "roll";
    public const string BotStream = "bt";
    public const string DelayStream = "bd";
    public const string FirstStream = "fp";
    public const string OrderStream = "po";

    public static byte[] NewSeed() => RandomNumberGenerator.GetBytes(SeedBytes);

    /// <summary>Lower-case hex of SHA-256 of the seed.</summary>
    public static string Commitment(ReadOnlySpan<byte> seed) => Convert.ToHexStringLower(SHA256.HashData(seed));

    /// <summary>A whole number in 0..<paramref name="n"/>−1, each equally likely, for index <paramref name="index"/> of a stream.</summary>
    public static int Uniform(ReadOnlySpan<byte> seed, string stream, long index, int n)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(n, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(n, 256);
        int limit = 256 - 256 % n;
        Span<byte> mac = stackalloc byte[32];
        for (int round = 0; ; round++)
        {
            Mac(seed, stream, index, round, mac);
            foreach (byte b in mac)
                if (b < limit)
                    return b % n;
        }
    }

    /// <summary>
    /// The play order of a match's players: their ids sorted (so the order a device lists them in counts for
    /// nothing), then shuffled by <see cref="OrderStream"/>. Entry i is the index in <paramref name="ids"/> of the
    /// player who plays i-th.
    /// </summary>
    public static int[] PlayOrder(ReadOnlySpan<byte> seed, IReadOnlyList<string> ids)
    {
        int[] order = [.. Enumerable.Range(0, ids.Count).OrderBy(i => ids[i], StringComparer.Ordinal)];
        for (int i = order.Length - 1; i > 0; i--)
        {
            int j = Uniform(seed, OrderStream, i, i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        return order;
    }

    /// <summary>A dice value 1..6.</summary>
    public static int Value(ReadOnlySpan<byte> seed, string stream, long index) => Uniform(seed, stream, index, 6) + 1;

    /// <summary>A number in [0, 1) from the first 8 bytes of the stream's code.</summary>
    public static double Fraction(ReadOnlySpan<byte> seed, string stream, long index)
    {
        Span<byte> mac = stackalloc byte[32];
        Mac(seed, stream, index, 0, mac);
        return (BinaryPrimitives.ReadUInt64BigEndian(mac) >> 11) * (1.0 / (1UL << 53));
    }

    /// <summary>The computer players' list of a room: values from <see cref="BotStream"/>, think times as the room's creator used to draw them.</summary>
    public static BotMoveList BotList(ReadOnlySpan<byte> seed, float playerTime, int length = BotMoveList.DefaultLength)
    {
        var values = new int[length];
        var delays = new float[length];
        float lo = Math.Max(playerTime / 10f, 1.5f), hi = playerTime * 0.125f;
        if (hi < lo)
            (lo, hi) = (hi, lo);
        for (int i = 0; i < length; i++)
        {
            values[i] = Value(seed, BotStream, i);
            delays[i] = lo + (float)Fraction(seed, DelayStream, i) * (hi - lo);
        }
        return new BotMoveList(values, delays);
    }

    /// <summary>The seed from its hex text, or null when it is not <see cref="SeedBytes"/> bytes of hex.</summary>
    public static byte[]? ParseSeed(string? hex)
    {
        if (hex is not { Length: SeedBytes * 2 })
            return null;
        try { return Convert.FromHexString(hex); }
        catch (FormatException) { return null; }
    }

    /// <summary>
    /// Checks a match's dice against the room's commitment: the seed hashes to the commitment, the people's rolls
    /// are the roll stream from index 0 on, and the computer players' values are the bot stream.
    /// </summary>
    public static bool Verify(string? commitment, string? seedHex, IReadOnlyList<int> rolls, IReadOnlyList<int> botValues)
    {
        var seed = ParseSeed(seedHex);
        if (seed == null || commitment == null || !string.Equals(Commitment(seed), commitment, StringComparison.OrdinalIgnoreCase))
            return false;
        for (int i = 0; i < rolls.Count; i++)
            if (rolls[i] != Value(seed, RollStream, i))
                return false;
        for (int i = 0; i < botValues.Count; i++)
            if (botValues[i] != Value(seed, BotStream, i))
                return false;
        return true;
    }

    private static void Mac(ReadOnlySpan<byte> seed, string stream, long index, int round, Span<byte> into)
    {
        var text = round == 0 ? $"{stream}:{index}" : $"{stream}:{index}:{round}";
        Span<byte> message = stackalloc byte[Encoding.ASCII.GetMaxByteCount(text.Length)];
        int n = Encoding.ASCII.GetBytes(text, message);
        HMACSHA256.HashData(seed, message[..n], into);
    }
}
