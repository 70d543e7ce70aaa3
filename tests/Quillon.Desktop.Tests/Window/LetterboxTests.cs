using System.Diagnostics;
using System.Numerics;
using Quillon.TestSupport;

namespace Quillon.Desktop.Tests.Window;

/// <summary>The canvas scaled into a window of another shape: bars where the shapes differ, the canvas in between.</summary>
[Collection(WindowCollection.Name)]
public sealed class LetterboxTests 
{
    private readonly XvfbDisplay x;

    public LetterboxTests(XvfbDisplay x) => this.x = x;

    [Fact]
    public void A_taller_window_shows_the_whole_canvas_between_bars_above_and_below()
    {
        var import = Requires.Program("import", "imagemagick");
        string display = x.Display;
        using var program = new DesktopProgram(display, "--windowed", "900x700");
        program.WaitForOutput("First frame shown", TimeSpan.FromSeconds(60));
        using var folder = new TempFolder();
        var path = folder.File("window.png");
        // Grab the window by its title.
        var grab = Process.Start(new ProcessStartInfo(import, ["-display", display, "-window", "Quillon", path]) { UseShellExecute = false })!;
        Assert.True(grab.WaitForExit(30_000) && grab.ExitCode == 0, "import could not grab the screen");
        var shot = Screenshot.Load(path);
        Assert.Equal((900, 700), (shot.Width, shot.Height));

        // 900x700 holds the 1280x720 canvas at 900x506, with bars of 97 pixels above and below.
        const float scale = 900f / 1280;
        const float top = (700 - 720 * scale) / 2;
        var bar = new Vector3(12, 8, 28);
        foreach (var p in new[] { new Vector2(450, 30), new Vector2(20, 80), new Vector2(450, 680), new Vector2(880, 620) })
            Assert.True(Vector3.Distance(bar, shot.At(p)) < 12, $"bar at {p} shows {shot.At(p)}");
        // Inside: the violet backdrop near the canvas' left edge, and the board in the right half.
        var backdrop = shot.At(new Vector2(20 * scale, top + 640 * scale));
        Assert.True(backdrop.Z > backdrop.X && backdrop.X > backdrop.Y && backdrop.Z > 50, $"backdrop shows {backdrop}");
        int bright = shot.Count((int)(700 * scale), (int)(top + 200 * scale), (int)(400 * scale), (int)(300 * scale), c => c.X > 200 && c.Y > 200 && c.Z > 200);
        Assert.True(bright > 2000, $"the board's light squares are missing ({bright} light pixels)");
    }
}
