/*
 * Collects delivery times as counts per bucket, so memory stays fixed however many samples arrive.
 * Samples come in through Add, TakeAndReset cuts off a period, Encode and Decode carry it between
 * processes as text, and Merge sums the parts before Percentile reads them.
 */
using System.Globalization;

namespace Quillon.Bench.Realtime;

/// <summary>Delivery times in 0.25 ms buckets up to 500 ms (the last bucket holds everything slower). Thread-safe adds.</summary>
internal sealed class LatencyHistogram
{
    public const double BucketMs = 0.25;
    /// <summary>
    /// 500 / 0.25 gives 2000 regular buckets, plus one for overflow.
    /// </summary>
    private const int Buckets = 2001;
    private readonly long[] _counts = new long[Buckets];

    public void Add(double ms)
    {
        // Clamping happens before the cast, so a negative time lands in bucket 0; 0.6 ms gives 2.4
        // and lands in bucket 2.
        var i = (int)Math.Clamp(ms / BucketMs, 0, Buckets - 1);
        Interlocked.Increment(ref _counts[i]);
    }

    public long Count => _counts.Sum();

    public void Merge(LatencyHistogram other)
    {
        // These are plain additions, so nothing else may write to this histogram meanwhile.
        for (var i = 0; i < Buckets; i++)
            _counts[i] += other._counts[i];
    }

    public LatencyHistogram TakeAndReset()
    {
        var copy = new LatencyHistogram();
        // Each bucket is swapped atomically, so a concurrent Add is counted either in the copy or
        // in the next period.
        for (var i = 0; i < Buckets; i++)
            copy._counts[i] = Interlocked.Exchange(ref _counts[i], 0);
        return copy;
    }

    /// <summary>The upper edge of the bucket holding the given fraction of samples.</summary>
    public double Percentile(double fraction)
    {
        var total = Count;
        if (total == 0)
            return 0;
        // Rounds up to a whole rank: with 10 samples, 0.99 gives 9.9 and so the 10th sample.
        var target = (long)Math.Ceiling(total * fraction);
        long seen = 0;
        for (var i = 0; i < Buckets; i++)
        {
            seen += _counts[i];
            if (seen >= target)
                return (i + 1) * BucketMs;
        }
        return Buckets * BucketMs;
    }

    /// <summary>Sparse text form "index:count,..." for passing between processes.</summary>
    public string Encode() => string.Join(",", _counts.Select((c, i) => (c, i)).Where(x => x.c > 0).Select(x => $"{x.i}:{x.c}"));

    public static LatencyHistogram Decode(string text)
    {
        var h = new LatencyHistogram();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = part.IndexOf(':');
            h._counts[int.Parse(part[..colon], CultureInfo.InvariantCulture)] += long.Parse(part[(colon + 1)..], CultureInfo.InvariantCulture);
        }
        return h;
    }
}
