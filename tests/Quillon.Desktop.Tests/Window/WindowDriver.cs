using System.Globalization;
using System.Numerics;
using Quillon.TestSupport;

namespace Quillon.Desktop.Tests.Window;

/// <summary>
/// Drives the real program's window at its default size (canvas and window coincide) through the X server: clicks
/// with a hand's pace, and grabs of the window for its pixels.
/// </summary>
public sealed class WindowDriver(string display) : IDisposable
{
    private readonly string xdotool = Requires.Program("xdotool", "xdotool");
    private readonly WindowShots shots = new(display);

    /// <summary>Grabs again for a few seconds until a grab passes; every grab is shown to <paramref name="each"/>.</summary>
    public bool Eventually(Func<Screenshot, bool> test, double seconds = 10, Action<Screenshot>? each = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            Thread.Sleep(200);
            var shot = shots.Grab();
            each?.Invoke(shot);
            if (test(shot))
                return true;
            if (DateTime.UtcNow > deadline)
                return false;
        }
    }

    public void Click(Vector2 canvasPoint) =>
        WindowTools.Run(display, xdotool, "search", "--sync", "--name", WindowTools.GameWindow, "mousemove", "--window", "%1",
            ((int)canvasPoint.X).ToString(CultureInfo.InvariantCulture), ((int)canvasPoint.Y).ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", "0.1", "mouseup", "1");

    public void Dispose() => shots.Dispose();
}
