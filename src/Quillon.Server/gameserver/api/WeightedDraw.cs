namespace Quillon.Server.GameServer.Api;

/// <summary>The wheel's weighted choice.</summary>
public static class WeightedDraw
{
    /// <summary>
    /// Draws r from 1 to total − 1 (the total itself is never drawn) and returns the first index whose running sum of
    /// weights reaches r; index 0 when none does.
    /// </summary>
    public static int Pick(IReadOnlyList<int> weights, Random random)
    {
        long total = 0;
        foreach (var w in weights)
            total += w;
        if (total < 2)
            return 0;
        var r = random.NextInt64(1, total);
        long sum = 0;
        for (var i = 0; i < weights.Count; i++)
        {
            sum += weights[i];
            if (sum >= r)
                return i;
        }
        return 0;
    }
}
