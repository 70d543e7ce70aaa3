namespace Quillon.Platform;

/// <summary>Something a resumable step can yield and wait on until <see cref="IsDone"/> (web requests implement it).</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>Yield from a step to resume after this many seconds of device time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield from a step to resume on the first frame the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yield from a step to resume on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
