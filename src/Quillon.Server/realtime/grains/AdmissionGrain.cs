namespace Quillon.Server.Realtime.Grains;

/// <summary>
/// Counts one account's or one address's connections and rates for the whole cluster. The state is small and
/// in memory: the grain stays active while it holds a connection or a bucket that has not refilled yet.
/// </summary>
public sealed class AdmissionGrain(TimeProvider time) : Grain, IAdmissionGrain
{
    /// <summary>Named buckets one key keeps at most (the callers use a handful of names).</summary>
    private const int MaxBuckets = 16;

    /// <summary>How often held connections whose lease ran out are looked for (each call must stay cheap with many held).</summary>
    private static readonly TimeSpan PruneEvery = TimeSpan.FromSeconds(1);

    private readonly Dictionary<Guid, (string Group, DateTimeOffset Until)> _held = new();
    private readonly Dictionary<string, int> _heldPerGroup = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (TokenBucket Bucket, RateLimit Rate)> _buckets = new(StringComparer.Ordinal);
    private DateTimeOffset _prunedAt;

    public Task<AdmissionRefusal> TryHold(Guid connection, string group, int cap, RateLimit? rate, TimeSpan lease)
    {
        Prune();
        if (_held.ContainsKey(connection))
            return Task.FromResult(AdmissionRefusal.None);
        if (_heldPerGroup.GetValueOrDefault(group) >= cap)
            return Task.FromResult(AdmissionRefusal.TooMany);
        if (rate != null && Bucket(rate)?.TryTake() != true)
            return Task.FromResult(AdmissionRefusal.TooFast);
        _held[connection] = (group, time.GetUtcNow() + lease);
        _heldPerGroup[group] = _heldPerGroup.GetValueOrDefault(group) + 1;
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
                _held[connection] = (hold.Group, until);
        StayWhileNeeded();
        return Task.CompletedTask;
    }

    public Task<bool> TryTake(RateLimit rate)
    {
        var taken = Bucket(rate)?.TryTake() == true;
        StayWhileNeeded();
        return Task.FromResult(taken);
    }

    public Task<int> Held(string group)
    {
        Prune();
        return Task.FromResult(_heldPerGroup.GetValueOrDefault(group));
    }

    /// <summary>The bucket of that name and limits; null when the key already keeps as many buckets as it may.</summary>
    private TokenBucket? Bucket(RateLimit rate)
    {
        // A bucket is made again when its limits change (settings differ between instances during a roll-out).
        if (_buckets.TryGetValue(rate.Name, out var known) && known.Rate == rate)
            return known.Bucket;
        if (_buckets.Count >= MaxBuckets && !_buckets.ContainsKey(rate.Name))
        {
            foreach (var (name, (bucket, _)) in _buckets.ToArray())
                if (bucket.IsFull)
                    _buckets.Remove(name);
            if (_buckets.Count >= MaxBuckets)
                return null;
        }
        var made = new TokenBucket(rate.Burst, rate.PerSecond, time);
        _buckets[rate.Name] = (made, rate);
        return made;
    }

    private void Forget(Guid connection)
    {
        if (!_held.Remove(connection, out var hold))
            return;
        if (--_heldPerGroup[hold.Group] == 0)
            _heldPerGroup.Remove(hold.Group);
    }

    private void Prune()
    {
        var now = time.GetUtcNow();
        if (now - _prunedAt < PruneEvery)
            return;
        _prunedAt = now;
        foreach (var (connection, hold) in _held.ToArray())
            if (hold.Until < now)
                Forget(connection);
    }

    /// <summary>Kept active while anything here would be lost: a held connection or a bucket still refilling.</summary>
    private void StayWhileNeeded()
    {
        var refilling = TimeSpan.Zero;
        foreach (var (bucket, rate) in _buckets.Values)
            if (!bucket.IsFull)
                refilling = TimeSpan.FromSeconds(Math.Max(refilling.TotalSeconds, Math.Min(rate.Burst / rate.PerSecond, TimeSpan.FromDays(30).TotalSeconds)));
        var keep = _held.Count > 0 ? TimeSpan.FromDays(1) : refilling;
        DelayDeactivation(keep > TimeSpan.Zero ? keep : TimeSpan.FromSeconds(-1));
    }
}
