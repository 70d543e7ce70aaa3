/*
 * Pins down dice that can be checked after a match: values computed from a seed, a stream and an
 * index, the computer players' list built from them, and Verify, which compares a revealed seed
 * with its commitment and with the values played. The tests share one fixed seed, so their
 * expected values repeat from run to run.
 */
using System.Security.Cryptography;

namespace Quillon.Tests.Board;

public sealed class FairDiceTests
{
    private static readonly byte[] Seed = Convert.FromHexString("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f");

    [Fact]
    public void Values_follow_from_the_seed_alone_and_come_out_evenly()
    {
        // The copied array shows that the seed's bytes count, not the array instance; another
        // stream over the same indexes must give another sequence.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => FairDice.Value(Seed, FairDice.RollStream, i)),
            Enumerable.Range(0, 50).Select(i => FairDice.Value(Seed.ToArray(), FairDice.RollStream, i)));
        Assert.NotEqual(Enumerable.Range(0, 50).Select(i => FairDice.Value(Seed, FairDice.RollStream, i)),
            Enumerable.Range(0, 50).Select(i => FairDice.Value(Seed, FairDice.BotStream, i)));

        // Indexed by face, so slot 0 must stay empty.
        var counts = new int[7];
        for (int i = 0; i < 60_000; i++)
            counts[FairDice.Value(Seed, FairDice.RollStream, i)]++;
        Assert.Equal(0, counts[0]);
        // 10,000 expected per face; a fair die stays within about 1 % of that, a modulo bias of 256 % 6 would not.
        Assert.All(counts.Skip(1), c => Assert.InRange(c, 9_600, 10_400));
        // Uniform counts from zero: a bound of 3 gives 0, 1 or 2.
        Assert.All(Enumerable.Range(0, 1000).Select(i => FairDice.Uniform(Seed, FairDice.FirstStream, i, 3)), v => Assert.InRange(v, 0, 2));
    }

    [Fact]
    public void The_computer_players_list_is_the_bot_stream_with_think_times_in_the_usual_range()
    {
        var list = FairDice.BotList(Seed, 20f);
        Assert.Equal(BotMoveList.DefaultLength, list.Length);
        Assert.Equal(Enumerable.Range(0, list.Length).Select(i => FairDice.Value(Seed, FairDice.BotStream, i)), list.Values);
        Assert.All(list.Delays, d => Assert.InRange(d, 2.0f, 2.5f));
    }

    [Fact]
    public void Verification_needs_the_committed_seed_and_every_value_unaltered()
    {
        var commitment = FairDice.Commitment(Seed);
        // The hash covers the raw seed bytes, not their hex text.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Seed)), commitment);
        var hex = Convert.ToHexStringLower(Seed);
        int[] rolls = [.. Enumerable.Range(0, 40).Select(i => FairDice.Value(Seed, FairDice.RollStream, i))];
        int[] bots = [.. FairDice.BotList(Seed, 20f).Values];
        Assert.True(FairDice.Verify(commitment, hex, rolls, bots));

        int[] altered = [.. rolls];
        // This turns any face into a different valid one (3 becomes 4, 6 becomes 1), so Verify has
        // to notice the mismatch itself.
        altered[17] = altered[17] % 6 + 1;
        int[] alteredBots = [.. bots];
        alteredBots[3] = alteredBots[3] % 6 + 1;
        // Used below with the old commitment, and also with its own matching one, where only the
        // recomputed values can expose it.
        var other = Convert.ToHexStringLower(FairDice.NewSeed());
        (string? Commitment, string? Seed, int[] Rolls, int[] Bots)[] failing =
        [
            (commitment, hex, altered, bots),
            (commitment, hex, rolls, alteredBots),
            (commitment, other, rolls, bots),
            (FairDice.Commitment(Convert.FromHexString(other)), other, rolls, bots),
            (commitment, "not hex", rolls, bots),
            (commitment, null, rolls, bots),
            (null, hex, rolls, bots),
        ];
        Assert.All(failing, f => Assert.False(FairDice.Verify(f.Commitment, f.Seed, f.Rolls, f.Bots)));
    }
}
