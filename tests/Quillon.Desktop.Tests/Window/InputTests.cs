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
[Trait(TestCategory.Name, TestCategory.Window)]
public sealed class InputTests
{
    private const int Width = 900, Height = 700;
    private readonly XvfbDisplay x;

    public InputTests(XvfbDisplay x) => this.x = x;

    [Fact]
    public void Clicks_land_on_the_button_under_the_pointer_and_Escape_is_the_back_key()
    {
        var xdotool = Requires.Program("xdotool", "xdotool");
        // Where the match screen puts its parts, read from the same scene built headless.
        var at = Positions();

        string display = x.Display;
        using var program = new DesktopProgram(display, "--windowed", $"{Width}x{Height}", "--play", "local4");
        program.WaitForOutput("First frame shown", TimeSpan.FromSeconds(60));
        using var shots = new WindowShots(display);
        void Pointer(params string[] then)
        {
            WindowTools.Run(display, xdotool, ["search", "--sync", "--name", WindowTools.GameWindow, .. then]);
        }
        string X(Vector2 canvas) => ((int)ToWindow(canvas).X).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string Y(Vector2 canvas) => ((int)ToWindow(canvas).Y).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Press and release a tenth of a second apart, as a hand does.
        void Click(Vector2 canvas) => Pointer("mousemove", "--window", "%1", X(canvas), Y(canvas), "mousedown", "1", "sleep", "0.1", "mouseup", "1");
        // Press and release with nothing between, as a touchpad tap: both reach the window within one frame.
        void QuickClick(Vector2 canvas) => Pointer("mousemove", "--window", "%1", X(canvas), Y(canvas), "sleep", "0.05", "mousedown", "1", "mouseup", "1");
        void Key(string key) => WindowTools.Run(display, xdotool, "key", key);
        bool DialogShown(Screenshot s)
        {
            // The cream box with dark question text in it, over a darkened board.
            var b = ToWindow(at.Box);
            var centre = s.At(b);
            int ink = s.Count((int)b.X - 150, (int)(b.Y - 50 * Scale) - 12, 300, 24, c => c.X < 90 && c.Y < 90 && c.Z < 110);
            return centre.X > 200 && centre.Y > 190 && centre.Z > 160 && ink > 40;
        }
        bool ArrowShown(Screenshot s)
        {
            // The gold arrow bobbing over the first seat's dice while it waits for its roll.
            var a = ToWindow(at.Arrow);
            int half = (int)(at.ArrowSize * Scale);
            return s.Count((int)a.X - half, (int)a.Y - half, 2 * half, 2 * half, c => c.X > 200 && c.Y is > 150 and < 230 && c.Z < 130) > half * half / 4;
        }
        string? Open(Screenshot s) => DialogShown(s) ? null : "no confirmation";
        string? Closed(Screenshot s) => DialogShown(s) ? "the confirmation" : null;

        var turn = shots.Until(s => ArrowShown(s) ? Closed(s) : "no arrow over the first dice", "the first player's turn");
        // A bit of backdrop beside the Leave button: the confirmation's shade darkens it.
        var backdrop = ToWindow(new Vector2(1130, 250));
        bool Shaded(Screenshot s) => Vector3.Distance(s.At(backdrop), turn.At(backdrop)) > 12;
        // Pressed on Leave but let go elsewhere: no tap. The dice tapped after it does roll (its arrow goes), so
        // both were handled by then, and the confirmation, which would cover the dice, never opened.
        Pointer("mousemove", "--window", "%1", X(at.Leave), Y(at.Leave), "mousedown", "1", "sleep", "0.1",
            "mousemove", "--window", "%1", X(at.Leave + new Vector2(0, 150)), Y(at.Leave + new Vector2(0, 150)), "sleep", "0.1", "mouseup", "1");
        Click(at.Dice);
        var rolled = shots.Until(s => ArrowShown(s) ? "the arrow over the dice" : Shaded(s) ? "a shaded screen" : null,
            "tapping the dice after a press on Leave released elsewhere");
        Assert.False(DialogShown(rolled), "a press on Leave released elsewhere opened the confirmation");
        Assert.False(DialogShown(shots.Grab()), "a press on Leave released elsewhere opened the confirmation");
        QuickClick(at.Leave);
        shots.Until(Open, "a click on Leave shorter than a frame");
        Key("Escape");
        shots.Until(Closed, "Escape over the confirmation");
        Key("Escape");
        shots.Until(Open, "Escape over the match");
        Click(at.Stay);
        shots.Until(Closed, "clicking Stay");
        // Quick clicks one after the other each count: Leave opens the confirmation, Stay closes it.
        QuickClick(at.Leave);
        shots.Until(Open, "a second click on Leave shorter than a frame");
        QuickClick(at.Stay);
        shots.Until(Closed, "a click on Stay shorter than a frame");
        Assert.False(program.HasExited, "the program ended");
    }

    private static float Scale => MathF.Min(Width / 1280f, Height / 720f);

    private static Vector2 ToWindow(Vector2 canvas) =>
        new Vector2((Width - 1280 * Scale) / 2, (Height - 720 * Scale) / 2) + canvas * Scale;

    private static (Vector2 Leave, Vector2 Stay, Vector2 Box, Vector2 Dice, Vector2 Arrow, float ArrowSize) Positions()
    {
        using var host = new HeadlessHost();
        host.Run(() => QuickPlay.TryStart(["--play", "local4"], host.Device));
        host.Frames(2);
        var confirm = host.Get("LeaveConfirm");
        var dice = host.Get("dice0");
        return host.Run(() =>
        {
            var arrow = dice.Find("arrow")!;
            return (host.Get("LeaveButton").WorldPosition, confirm.Find("Box/LeaveNo")!.WorldPosition, confirm.Find("Box")!.WorldPosition,
                dice.WorldPosition, arrow.WorldPosition, MathF.Max(arrow.Size.X, arrow.Size.Y));
        });
    }
}
