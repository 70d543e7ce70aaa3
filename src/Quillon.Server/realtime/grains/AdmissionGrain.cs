namespace Quillon.Server.Realtime.Grains;

/// <summary>
/// Counts the connections and rates of one shard's keys for the whole cluster. The state is small and in memory:
/// the grain stays active while it holds a connection or a bucket that has not refilled yet.
/// </summary>
public sealed class AdmissionGrain(TimeProvider time) : Grain, IAdmissionGrain
{
    /// <summary>Named buckets one key keeps at most (the callers use a handful of names).</summary>
    private const int MaxBuckets = 16;

    /// <summary>How often held connections whose lease ran out, and buckets that refilled, are looked for.</summary>
    private static readonly TimeSpan PruneEvery = TimeSpan.FromSeconds(1);

    private readonly Dictionary<Guid, (string Key, string Group, DateTimeOffset Until)> _held = new();
    private readonly Dictionary<(string Key, string Group), int> _heldPerGroup = new();
    private readonly Dictionary<string, List<(TokenBucket Bucket, RateLimit Rate)>> _buckets = new(StringComparer.Ordinal);
    private readonly List<Guid> _expired = [];
    private readonly List<string> _refilled = [];
    private DateTimeOffset _prunedAt;
    private TimeSpan _refilling;

    public Task<AdmissionRefusal> TryHold(string key, Guid connection, string group, int cap, RateLimit? rate, TimeSpan lease)
    {
        Prune();
        if (_held.ContainsKey(connection))
            return Task.FromResult(AdmissionRefusal.None);
        if (_heldPerGroup.GetValueOrDefault((key, group)) >= cap)
            return Task.FromResult(AdmissionRefusal.TooMany);
        if (rate != null && Bucket(key, rate)?.TryTake() != true)
            return Task.FromResult(AdmissionRefusal.TooFast);
        _held[connection] = (key, group, time.GetUtcNow() + lease);
        _heldPerGroup[(key, group)] = _heldPerGroup.GetValueOrDefault((key, group)) + 1;
        StayWhileNeeded();
        return Task.FromResult(AdmissionRefusal.None);
    }

    public Task Release(Guid connection)
    {
        Forget(connection);
        StayWhileNeeded();
        return Task.CompletedTask;
    }

    public Task Renew(Guid[] connections, TimeSpan lease)
    {
        var until = time.GetUtcNow() + lease;
        foreach (var connection in connections)
            if (_held.TryGetValue(connection, out var hold))
                _held[connection] = hold with { Until = until };
        StayWhileNeeded();
        return Task.CompletedTask;
    }

    public Task<bool> TryTake(string key, RateLimit rate)
    {
        Prune();
        var taken = Bucket(key, rate)?.TryTake() == true;
        StayWhileNeeded();
        return Task.FromResult(taken);
    }

    public Task<int> Held(string key, string group)
    {
        Prune();
        return Task.FromResult(_heldPerGroup.GetValueOrDefault((key, group)));
    }

    /// <summary>The key's bucket of that name and limits; null when the key already keeps as many buckets as it may.</summary>
    private TokenBucket? Bucket(string key, RateLimit rate)
    {
        if (!_buckets.TryGetValue(key, out var buckets))
            _buckets[key] = buckets = new List<(TokenBucket, RateLimit)>(1);
        var index = buckets.FindIndex(b => b.Rate.Name == rate.Name);
        // A bucket is made again when its limits change (settings differ between instances during a roll-out).
        if (index >= 0 && buckets[index].Rate == rate)
            return buckets[index].Bucket;
        if (index < 0 && buckets.Count >= MaxBuckets)
        {
            buckets.RemoveAll(b => b.Bucket.IsFull);
            if (buckets.Count >= MaxBuckets)
                return null;
        }
        var made = new TokenBucket(rate.Burst, rate.PerSecond, time);
        if (index >= 0)
            buckets[index] = (made, rate);
        else
            buckets.Add((made, rate));
        var refill = TimeSpan.FromSeconds(Math.Min(rate.Burst / rate.PerSecond, TimeSpan.FromDays(30).TotalSeconds));
        if (refill > _refilling)
            _refilling = refill;
        return made;
    }

    private void Forget(Guid connection)
    {
        if (!_held.Remove(connection, out var hold))
            return;
        var group = (hold.Key, hold.Group);
        if (--_heldPerGroup[group] == 0)
            _heldPerGroup.Remove(group);
    }

    /// <summary>Forgets leases that ran out, and buckets that refilled (a full bucket is as good as a new one).</summary>
    private void Prune()
    {
        var now = time.GetUtcNow();
        if (now - _prunedAt < PruneEvery)
            return;
        _prunedAt = now;
        foreach (var (connection, hold) in _held)
            if (hold.Until < now)
                _expired.Add(connection);
        foreach (var connection in _expired)
            Forget(connection);
        _expired.Clear();
        foreach (var (key, buckets) in _buckets)
        {
            buckets.RemoveAll(b => b.Bucket.IsFull);
            if (buckets.Count == 0)
                _refilled.Add(key);
        }
        foreach (var key in _refilled)
            _buckets.Remove(key);
        _refilled.Clear();
        if (_buckets.Count == 0)
            _refilling = TimeSpan.Zero;
    }

    /// <summary>Kept active while anything here would be lost: a held connection or a bucket still refilling.</summary>
    private void StayWhileNeeded()
    {
        var keep = _held.Count > 0 ? TimeSpan.FromDays(1) : _buckets.Count > 0 ? _refilling : TimeSpan.Zero;
        DelayDeactivation(keep > TimeSpan.Zero ? keep : TimeSpan.FromSeconds(-1));
    }
}
