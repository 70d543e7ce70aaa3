namespace Quillon.Server.Realtime;

/// <summary>A rate limit: up to <c>capacity</c> at once, refilled at <c>perSecond</c>. Not thread-safe: one owner calls it.</summary>
internal sealed class TokenBucket
{
    private readonly double _capacity;
    private readonly double _perSecond;
    private readonly TimeProvider _time;
    private double _tokens;
    private long _counted;

    public TokenBucket(double capacity, double perSecond, TimeProvider time)
    {
        _capacity = capacity;
        _perSecond = perSecond;
        _time = time;
        _tokens = capacity;
        _counted = time.GetTimestamp();
    }

    /// <summary>Nothing taken that has not been refilled: the bucket may be forgotten.</summary>
    public bool IsFull
    {
        get
        {
            Refill();
            return _tokens >= _capacity;
        }
    }

    public bool TryTake(double amount = 1)
    {
        Refill();
        if (_tokens < amount)
            return false;
        _tokens -= amount;
        return true;
    }

    /// <summary>Puts back what was taken (never above the capacity).</summary>
    public void Give(double amount = 1)
    {
        Refill();
        _tokens = Math.Min(_capacity, _tokens + amount);
    }

    private void Refill()
    {
        var now = _time.GetTimestamp();
        _tokens = Math.Min(_capacity, _tokens + _time.GetElapsedTime(_counted, now).TotalSeconds * _perSecond);
        _counted = now;
    }
}
