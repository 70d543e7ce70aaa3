using System.Diagnostics;

namespace Quillon.Platform;

/// <summary>A source of seconds for a device's frames. The desktop uses real time, tests a virtual clock.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started; never goes backwards.</summary>
    double Now { get; }
}

/// <summary>Wall-clock time from a stopwatch.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>Time that moves only when told to (headless hosts and tests).</summary>
public sealed class VirtualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds > 0)
            Now += seconds;
    }
}
