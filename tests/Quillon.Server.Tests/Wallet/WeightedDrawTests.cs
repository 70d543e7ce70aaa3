using Quillon.Server.GameServer.Api;

namespace Quillon.Server.Tests.Wallet;

public sealed class WeightedDrawTests
{
    /// <summary>Weights, then how many of 100,000 seeded draws each sector may get (low, high).</summary>
    public static TheoryData<int[], (int Low, int High)[]> Cases => new()
    {
        // r runs from 1 to 200: the third sector's 201 is never drawn.
        { [100, 100, 1], [(48_000, 52_000), (48_000, 52_000), (0, 0)] },
        // r is always 1.
        { [1, 1], [(100_000, 100_000), (0, 0)] },
        // r from 1 to 5: 1..3 the first, 4..5 the third; a weight of 0 is never chosen.
        { [3, 0, 3], [(58_000, 62_000), (0, 0), (38_000, 42_000)] },
        { [100, 100, 60, 20, 80, 5, 100, 60], [(18_000, 20_100), (18_000, 20_100), (10_800, 12_000), (3_400, 4_300), (14_400, 16_100), (700, 1_200), (18_000, 20_100), (10_800, 12_000)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Sectors_are_drawn_by_weight_and_the_total_itself_never(int[] weights, (int Low, int High)[] expected)
    {
        var random = new Random(12345);
        var counts = new int[weights.Length];
        for (var i = 0; i < 100_000; i++)
            counts[WeightedDraw.Pick(weights, random)]++;
        for (var k = 0; k < weights.Length; k++)
            Assert.InRange(counts[k], expected[k].Low, expected[k].High);
    }
}
