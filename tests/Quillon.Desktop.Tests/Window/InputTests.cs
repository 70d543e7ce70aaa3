using System.Diagnostics;
using System.Numerics;
using Quillon.Platform;
using Quillon.Scenes;
using Quillon.TestSupport;

namespace Quillon.Desktop.Tests.Window;

/// <summary>
/// Real mouse clicks and keys sent to the window (through the X server) reach the right objects of the scene,
/// with the canvas letterboxed in a window of another shape.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InputTests
{
    private const int Width = 900, Height = 700;
    private readonly XvfbDisplay x;

    public InputTests(XvfbDisplay x) => this.x = x;

    [Fact]
    public void Clicks_land_on_the_button_under_the_pointer_and_Escape_is_the_back_key()
    {
        var xdotool = Requires.Program("xdotool", "xdotool");
        var import = Requires.Program("import", "imagemagick");
        // Where the match screen puts its leave button and the confirmation's "Stay", read from the same scene built headless.
        var (leave, stay, box) = Positions();

        string display = x.Display;
        using var program = new DesktopProgram(display, "--windowed", $"{Width}x{Height}", "--play", "local4");
        program.WaitForOutput("First frame shown", TimeSpan.FromSeconds(60));
        using var folder = new TempFolder();
        int shots = 0;
        Screenshot Grab()
        {
            var path = folder.File($"{shots++}.png");
            Run(import, "-display", display, "-window", "Quillon", path);
            return Screenshot.Load(path);
        }
        // The program runs in real time: look again for a few seconds until the screen shows what is expected.
        bool Eventually(Func<Screenshot, bool> test)
        {
            var deadline = DateTime.UtcNow.AddSeconds(8);
            while (true)
            {
                Thread.Sleep(250);
                if (test(Grab()))
                    return true;
                if (DateTime.UtcNow > deadline)
                    return false;
            }
        }
        void Click(Vector2 canvasPoint)
        {
            var p = ToWindow(canvasPoint);
            Run(xdotool, "search", "--sync", "--name", "^Quillon$", "mousemove", "--window", "%1", ((int)p.X).ToString(), ((int)p.Y).ToString());
            // Press and release a tenth of a second apart, as a hand does.
            Run(xdotool, "mousedown", "1", "sleep", "0.1", "mouseup", "1");
        }
        void Key(string key) => Run(xdotool, "key", key);
        bool DialogShown(Screenshot s)
        {
            // The cream box with dark question text in it, over a darkened board.
            var b = ToWindow(box);
            var centre = s.At(b);
            int ink = s.Count((int)b.X - 150, (int)(b.Y - 50 * Scale) - 12, 300, 24, c => c.X < 90 && c.Y < 90 && c.Z < 110);
            return centre.X > 200 && centre.Y > 190 && centre.Z > 160 && ink > 40;
        }

        Assert.False(DialogShown(Grab()), "the leave dialog is up before anything was clicked");
        // Pressed on Leave but let go elsewhere: no tap.
        var down = ToWindow(leave);
        var away = ToWindow(leave + new Vector2(0, 150));
        Run(xdotool, "search", "--sync", "--name", "^Quillon$", "mousemove", "--window", "%1", ((int)down.X).ToString(), ((int)down.Y).ToString(),
            "mousedown", "1", "sleep", "0.1", "mousemove", "--window", "%1", ((int)away.X).ToString(), ((int)away.Y).ToString(), "sleep", "0.1", "mouseup", "1");
        Thread.Sleep(800);
        Assert.False(DialogShown(Grab()), "a press on Leave released elsewhere still opened the confirmation");
        Click(leave);
        Assert.True(Eventually(DialogShown), "clicking Leave did not open its confirmation");
        Key("Escape");
        Assert.True(Eventually(s => !DialogShown(s)), "Escape did not close the confirmation");
        Key("Escape");
        Assert.True(Eventually(DialogShown), "Escape did not open the confirmation");
        Click(stay);
        Assert.True(Eventually(s => !DialogShown(s)), "clicking Stay did not close the confirmation");
        Assert.False(program.HasExited, "the program ended");
    }

    private static float Scale => MathF.Min(Width / 1280f, Height / 720f);

    private static Vector2 ToWindow(Vector2 canvas) =>
        new Vector2((Width - 1280 * Scale) / 2, (Height - 720 * Scale) / 2) + canvas * Scale;

    private static (Vector2 Leave, Vector2 Stay, Vector2 Box) Positions()
    {
        using var host = new HeadlessHost();
        host.Run(() => QuickPlay.TryStart(["--play", "local4"], host.Device));
        host.Frames(2);
        var confirm = host.Get("LeaveConfirm");
        return (host.Get("LeaveButton").WorldPosition, host.Run(() => confirm.Find("Box/LeaveNo")!.WorldPosition), host.Run(() => confirm.Find("Box")!.WorldPosition));
    }

    private void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program, args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = x.Display;
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), $"{program} did not finish");
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} failed");
    }
}
