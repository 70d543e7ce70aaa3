using System.Numerics;
using Quillon.TestSupport;

namespace Quillon.Desktop.Tests.Window;

/// <summary>The canvas scaled into windows of other sizes: bars where the shapes differ, the whole canvas in between.</summary>
[Collection(WindowCollection.Name)]
[Trait(TestCategory.Name, TestCategory.Window)]
public sealed class LetterboxTests
{
    private readonly XvfbDisplay x;

    public LetterboxTests(XvfbDisplay x) => this.x = x;

    [Theory]
    [InlineData(900, 700)]   // smaller and taller: bars above and below
    [InlineData(1600, 800)]  // bigger and wider: bars left and right, the canvas drawn at the window's resolution
    public void The_whole_canvas_shows_between_bars(int width, int height)
    {
        string display = x.Display;
        using var program = new DesktopProgram(display, "--windowed", $"{width}x{height}");
        program.WaitForOutput("First frame shown", TimeSpan.FromSeconds(60));
        using var shots = new WindowShots(display);

        float scale = MathF.Min(width / 1280f, height / 720f);
        var origin = new Vector2((width - 1280 * scale) / 2, (height - 720 * scale) / 2);
        Vector2 OnScreen(float cx, float cy) => origin + new Vector2(cx, cy) * scale;
        var bar = new Vector3(12, 8, 28);
        var bars = origin.Y > 1
            ? new[] { new Vector2(width / 2f, origin.Y / 2), new Vector2(20, height - origin.Y / 2) }
            : new[] { new Vector2(origin.X / 2, height / 2f), new Vector2(width - origin.X / 2, 20) };
        // The intro moves the board in: wait until the picture holds everything expected.
        string? Problem(Screenshot shot)
        {
            if ((shot.Width, shot.Height) != (width, height))
                return $"a window of {shot.Width}x{shot.Height}";
            foreach (var p in bars)
                if (Vector3.Distance(bar, shot.At(p)) >= 12)
                    return $"{shot.At(p)} on the bar at {p}";
            // Inside: the violet backdrop near the canvas' left edge, and the board's light squares in its right half.
            var backdrop = shot.At(OnScreen(20, 640));
            if (!(backdrop.Z > backdrop.X && backdrop.X > backdrop.Y && backdrop.Z > 50))
                return $"{backdrop} on the backdrop";
            var board = OnScreen(700, 200);
            int bright = shot.Count((int)board.X, (int)board.Y, (int)(400 * scale), (int)(300 * scale), c => c.X > 200 && c.Y > 200 && c.Z > 200);
            return bright > 4000 * scale * scale ? null : $"only {bright} light pixels where the board's squares go";
        }
        shots.Until(Problem, $"the first screen in a {width}x{height} window");
    }
}
