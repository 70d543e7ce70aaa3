using System.Numerics;
using Quillon.Board;
using Quillon.Scenes;
using Quillon.TestSupport;

namespace Quillon.Desktop.Tests.Window;

/// <summary>The real program in a real window: the first screen as a new player sees it.</summary>
[Collection(WindowCollection.Name)]
[Trait(TestCategory.Name, TestCategory.Window)]
public sealed class FirstScreenTests
{
    private readonly XvfbDisplay x;

    public FirstScreenTests(XvfbDisplay x) => this.x = x;

    [Fact]
    public void First_screen_shows_the_title_in_the_font_and_the_board_in_its_four_colours()
    {
        // Four seconds at 60 frames a second: the intro has come to rest.
        var shot = DesktopProgram.Canvas(x.Display, 240);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours() > 2000, "the screen looks blank");

        // The backdrop: deep violet at the left edge, away from the title and the board.
        var edge = shot.At(20, 640);
        Assert.True(edge.Z > edge.X && edge.X > edge.Y && edge.Z > 50, $"backdrop at (20, 640) is {edge}");

        // The title, risen over the login panel: cream glyphs with a violet outline in the title's box.
        static bool Cream(Vector3 c) => c.X > 235 && c.Y > 228 && c.Z > 200;
        static bool Outline(Vector3 c) => c.Z > c.X && c.X > c.Y && c.Y < 60;
        var tc = LoginScene.TitleCenter - new Vector2(0, LoginScene.TitleRise);
        var ts = LoginScene.TitleSize;
        int x0 = (int)(tc.X - ts.X / 2), y0 = (int)(tc.Y - ts.Y / 2);
        int cream = shot.Count(x0, y0, (int)ts.X, (int)ts.Y, Cream);
        int outline = shot.Count(x0, y0, (int)ts.X, (int)ts.Y, Outline);
        Assert.True(cream > 4000, $"only {cream} text-coloured pixels in the title's box");
        Assert.True(outline > 1500, $"only {outline} outline pixels in the title's box");
        // The way in: the cream login panel under the title, with its green "Sign in" button.
        static bool Green(Vector3 c) => c.Y > 150 && c.Y > c.X + 40 && c.Y > c.Z + 40;
        var signIn = LoginScene.FormCenter + new Vector2(0, 44);
        Assert.True(shot.Count((int)signIn.X - 150, (int)signIn.Y - 25, 300, 50, Green) > 7000, "no Sign in button under the title");
        var cornerOfPanel = LoginScene.FormCenter - LoginScene.FormSize / 2 + new Vector2(50, 50);
        Assert.True(Cream(shot.At(cornerOfPanel)), $"the login panel is missing at {cornerOfPanel}: {shot.At(cornerOfPanel)}");
        // Glyphs, not a filled box: the middle row of the title crosses several strokes.
        int transitions = 0;
        bool inside = false;
        for (int px = x0; px < x0 + ts.X; px++)
        {
            bool now = Cream(shot.At(px, (int)tc.Y));
            if (now != inside) transitions++;
            inside = now;
        }
        Assert.True(transitions >= 10, $"the title's middle row crosses only {transitions / 2} strokes");

        // The board, tilted, with each colour's base frame where the layout puts it.
        foreach (var color in Enum.GetValues<BoardColor>())
        {
            var baseCentre = BoardLayout.BaseCenters[(int)color];
            // On the frame beside the yard, above the middle (the intro's dice lie over the lower part of yellow's).
            var cell = new Vector2(baseCentre.X + MathF.Sign(baseCentre.X - 7.5f) * 2.6f, baseCentre.Y - 1.2f);
            var local = (cell / BoardLayout.Size - new Vector2(0.5f)) * LoginScene.BoardSide;
            var onScreen = Vector2.Transform(local, System.Numerics.Matrix3x2.CreateRotation(LoginScene.BoardTilt * MathF.PI / 180)) + LoginScene.BoardCenter;
            var want = color switch
            {
                BoardColor.Red => new Vector3(250, 12, 12),
                BoardColor.Blue => new Vector3(3, 78, 153),
                BoardColor.Yellow => new Vector3(255, 163, 0),
                _ => new Vector3(8, 174, 30),
            };
            var got = shot.At(onScreen);
            Assert.True(Screenshot.SameHue(want, got), $"{color} base at {onScreen} shows {got}");
        }
    }
}
