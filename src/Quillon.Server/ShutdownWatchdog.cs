namespace Quillon.Server;

/// <summary>
/// Ends the process when stopping takes longer than a grace period (a hung service, a process short of memory).
/// Its timer is made up front, so arming it needs no new thread or allocation at the moment it matters.
/// </summary>
public sealed class ShutdownWatchdog : IDisposable
{
    private readonly ITimer _timer;
    public ShutdownWatchdog(TimeProvider time, TimeSpan grace, Action exit)
    {
        Grace = grace;
        _timer = time.CreateTimer(_ => exit(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>How long after <see cref="Arm"/> the process exits (settable once the settings are known).</summary>
    public TimeSpan Grace { get; set; }

    /// <summary>Starts the grace period; the process exits when it runs out.</summary>
    public void Arm() => _timer.Change(Grace, Timeout.InfiniteTimeSpan);

    public void Dispose() => _timer.Dispose();
}
