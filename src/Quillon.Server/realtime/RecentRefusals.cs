using System.Collections.Concurrent;

namespace Quillon.Server.Realtime;

/// <summary>
/// Refusals this instance remembers for a short while, so a client that tries again at once is refused again
/// without asking the cluster or the database. It only ever refuses more: what it has forgotten is asked again.
/// </summary>
internal sealed class RecentRefusals(TimeProvider time, int capacity)
{
    private readonly ConcurrentDictionary<string, long> _until = new(StringComparer.Ordinal);
    private long _prunedAt;

    public bool Holds(string key)
    {
        if (!_until.TryGetValue(key, out var until))
            return false;
        if (time.GetTimestamp() < until)
            return true;
        _until.TryRemove(KeyValuePair.Create(key, until));
        return false;
    }

    public void Remember(string key, TimeSpan duration)
    {
        var now = time.GetTimestamp();
        if (_until.Count >= capacity)
        {
            // At most once a second, so a full cache under attack does not scan on every refusal.
            var pruned = Interlocked.Read(ref _prunedAt);
            if (time.GetElapsedTime(pruned, now) >= TimeSpan.FromSeconds(1) && Interlocked.CompareExchange(ref _prunedAt, now, pruned) == pruned)
                foreach (var (k, until) in _until)
                    if (until <= now)
                        _until.TryRemove(KeyValuePair.Create(k, until));
            if (_until.Count >= capacity)
                return;
        }
        _until[key] = now + (long)(duration.TotalSeconds * time.TimestampFrequency);
    }
}
