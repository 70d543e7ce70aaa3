using System.Diagnostics;
using Quillon.Platform;

namespace Quillon.Desktop;

/// <summary>
/// The device's clock on the desktop: real time, standing at zero until the window's frame loop starts, so the
/// time spent opening the window does not count as game time (the first screen's intro starts at its beginning).
/// </summary>
internal sealed class WindowClock : IClock
{
    private readonly Stopwatch watch = new();

    public double Now => watch.Elapsed.TotalSeconds;

    public void Start() => watch.Start();
}
