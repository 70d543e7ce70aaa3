namespace Quillon.Server.Realtime;

/// <summary>The entry amounts of the game's tables: an invitation may carry only one of these.</summary>
public static class TableAmounts
{
    public static readonly IReadOnlyList<long> All =
        [500, 1000, 3000, 5000, 10000, 30000, 50000, 100000, 200000, 300000, 400000, 500000, 700000, 1000000];

    public static bool Contains(long amount) => All.Contains(amount);
}
