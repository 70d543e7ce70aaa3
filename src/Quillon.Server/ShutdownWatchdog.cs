namespace Quillon.Server;

/// <summary>
/// Ends the process when stopping takes longer than a grace period (a hung service, a process short of memory).
/// Its timer is made up front, so arming it needs no new thread or allocation at the moment it matters.
/// </summary>
public sealed class ShutdownWatchdog : IDisposable
{
    private readonly ITimer _timer;
    private readonly TimeSpan _grace;

    public ShutdownWatchdog(TimeProvider time, TimeSpan grace, Action exit)
    {
        _grace = grace;
        _timer = time.CreateTimer(_ => exit(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Starts the grace period; the process exits when it runs out.</summary>
    public void Arm() => _timer.Change(_grace, Timeout.InfiniteTimeSpan);

    public void Dispose() => _timer.Dispose();
}
