using System.Diagnostics;
using Quillon.TestSupport;

namespace Quillon.Desktop.Tests.Window;

/// <summary>
/// Pictures of the game's window as the X server shows it (ImageMagick's <c>import</c>), and waiting with a
/// deadline until one shows what a test expects: the program runs in real time.
/// </summary>
public sealed class WindowShots : IDisposable
{
    private readonly string display;
    private readonly string import = Requires.Program("import", "imagemagick");
    private readonly TempFolder folder = new();
    private int shots;

    public WindowShots(string display) => this.display = display;

    public Screenshot Grab()
    {
        var path = folder.File($"{shots++}.png");
        WindowTools.Run(display, import, "-display", display, "-window", WindowTools.GameWindowId(display), path);
        return Screenshot.Load(path);
    }

    /// <summary>
    /// Grabs the window until <paramref name="problem"/> finds nothing wrong (returns null) and returns that
    /// picture; fails with the last problem found when <paramref name="seconds"/> pass first.
    /// </summary>
    public Screenshot Until(Func<Screenshot, string?> problem, string what, double seconds = 20)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            var shot = Grab();
            var wrong = problem(shot);
            if (wrong == null)
                return shot;
            if (deadline.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"{what}: still {wrong} after {seconds} s");
            Thread.Sleep(100);
        }
    }

    public void Dispose() => folder.Dispose();
}
