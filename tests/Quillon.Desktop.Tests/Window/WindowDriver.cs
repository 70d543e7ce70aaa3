using System.Diagnostics;
using System.Numerics;
using Quillon.TestSupport;

namespace Quillon.Desktop.Tests.Window;

/// <summary>
/// Drives the real program's window at its default size (canvas and window coincide) through the X server: clicks
/// with a hand's pace, typed text, keys, and grabs of the window for its pixels.
/// </summary>
public sealed class WindowDriver(string display) : IDisposable
{
    private readonly string xdotool = Requires.Program("xdotool", "xdotool");
    private readonly string import = Requires.Program("import", "imagemagick");
    private readonly TempFolder folder = new();
    private int shots;

    public Screenshot Grab()
    {
        var path = folder.File($"{shots++}.png");
        Run(import, "-display", display, "-window", "Quillon", path);
        return Screenshot.Load(path);
    }

    /// <summary>Grabs again for a few seconds until a grab passes; every grab is shown to <paramref name="each"/>.</summary>
    public bool Eventually(Func<Screenshot, bool> test, double seconds = 10, Action<Screenshot>? each = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            Thread.Sleep(200);
            var shot = Grab();
            each?.Invoke(shot);
            if (test(shot))
                return true;
            if (DateTime.UtcNow > deadline)
                return false;
        }
    }

    public void Click(Vector2 canvasPoint)
    {
        Run(xdotool, "search", "--sync", "--name", "^Quillon$", "mousemove", "--window", "%1",
            ((int)canvasPoint.X).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ((int)canvasPoint.Y).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Run(xdotool, "mousedown", "1", "sleep", "0.1", "mouseup", "1");
    }

    public void Dispose() => folder.Dispose();

    private void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program, args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), $"{program} did not finish");
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} failed");
    }
}
