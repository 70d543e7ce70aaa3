/*
 * Checks generated pictures and sounds by measuring their data, with no stored reference files.
 * Pictures come from ArtLibrary.Generate by name as RGBA bytes, four per pixel in row order, and
 * the tests count pixels, hash them or sample single points through Pixel and AssertNear. Board
 * points are taken from BoardLayout, so picture and layout are held to the same geometry. Sounds
 * are checked as samples first and then as the WAV bytes made from them.
 */
using System.Numerics;
using Quillon.Board;
using Quillon.Desktop.Art;
using Quillon.Desktop.Audio;
using Quillon.Scenes;

namespace Quillon.Desktop.Tests.Art;

public class ArtLibraryTests
{
    /// <summary>
    /// Numbered families appear with their first and last index only, which catches a range that is
    /// off by one without drawing every picture here.
    /// </summary>
    public static TheoryData<string> CatalogNames()
    {
        var names = new TheoryData<string>
        {
            BoardArt.Board, ArtCatalog.PawnTintable, ArtCatalog.PawnJointTintable, BoardArt.Highlight, BoardArt.DiceArrow,
            BoardArt.DiceDisabled, BoardArt.TimerRing, BoardArt.Lock, ArtCatalog.AvatarFrame, ArtCatalog.Crown, ArtCatalog.White, ArtCatalog.Circle,
            ArtCatalog.Glow, ArtCatalog.Panel, ArtCatalog.DarkPanel, ArtCatalog.Field, ArtCatalog.ToggleOn, ArtCatalog.ToggleOff,
            ArtCatalog.Coin, ArtCatalog.IconClose, ArtCatalog.IconBack, ArtCatalog.Ribbon, ArtCatalog.Trophy, ArtCatalog.Star,
            ArtCatalog.BackgroundIntro, ArtCatalog.BackgroundMenu, ArtCatalog.BackgroundGame,
            ArtCatalog.Avatar(0), ArtCatalog.Avatar(ArtCatalog.AvatarCount - 1), ArtCatalog.Emoji(0), ArtCatalog.Emoji(ArtCatalog.EmojiCount - 1),
            BoardArt.DiceFace(1), BoardArt.DiceFace(6), BoardArt.DiceRolling(0), BoardArt.DiceRolling(BoardArt.DiceRollingFrames - 1),
            ArtCatalog.PlaceBadge(1), ArtCatalog.PlaceBadge(4),
        };
        foreach (BoardColor c in Enum.GetValues<BoardColor>())
        {
            names.Add(BoardArt.Pawn(c));
            names.Add(BoardArt.PawnJoint(c));
            names.Add(BoardArt.DicePlate(c));
            names.Add(ArtCatalog.AvatarFrameOf(c));
        }
        foreach (var b in ArtCatalog.ButtonColors)
            names.Add(ArtCatalog.Button(b));
        return names;
    }

    [Theory]
    [MemberData(nameof(CatalogNames))]
    public void Every_catalog_name_yields_a_picture_with_visible_pixels(string name)
    {
        var art = ArtLibrary.Generate(name);
        Assert.NotNull(art);
        Assert.Equal(art.Width * art.Height * 4, art.Rgba.Length);
        int visible = 0;
        // Starts at 3 to step through the alpha bytes. More than one pixel in twenty must have
        // alpha above 40, so a 100 by 100 picture needs at least 501 of them.
        for (int i = 3; i < art.Rgba.Length; i += 4)
            if (art.Rgba[i] > 40) visible++;
        Assert.True(visible > art.Width * art.Height / 20, $"{name} is almost empty");
    }

    [Theory]
    [InlineData(255, 255, 255)] // track square
    [InlineData(250, 12, 12)]
    [InlineData(3, 78, 153)]
    [InlineData(255, 163, 0)]
    [InlineData(8, 174, 30)]
    [InlineData(36, 60, 70)] // dark backdrop
    public void The_pawn_marker_stands_out_on_every_square(int r, int g, int b)
    {
        var art = ArtLibrary.Generate(BoardArt.Highlight)!;
        static float Luma(float red, float green, float blue) => 0.299f * red + 0.587f * green + 0.114f * blue;
        var background = new Vector3(r, g, b) / 255f;
        float behind = Luma(background.X, background.Y, background.Z);
        // Darker and lighter pixels are counted apart because either contrast will do. Over the
        // dark backdrop (36, 60, 70) the brightness behind is about 0.21, so no pixel can be 0.35
        // darker and only lighter ones can pass; over white, at 1.0, only darker ones can.
        int darker = 0, lighter = 0;
        for (int i = 0; i < art.Rgba.Length; i += 4)
        {
            float a = art.Rgba[i + 3] / 255f;
            // Blends the marker over the square by its alpha, so a faint pixel counts by what the
            // player would see and not by its stored colour.
            var shown = Vector3.Lerp(background, new Vector3(art.Rgba[i], art.Rgba[i + 1], art.Rgba[i + 2]) / 255f, a);
            float difference = Luma(shown.X, shown.Y, shown.Z) - behind;
            if (difference < -0.35f) darker++;
            if (difference > 0.35f) lighter++;
        }
        // A clear band of ring pixels, well apart in brightness from the square under it.
        Assert.True(Math.Max(darker, lighter) > art.Width * art.Height / 20, $"marker blends in: {darker} darker, {lighter} lighter pixels");
    }

    /// <summary>
    /// Most cases sit just outside a range, such as dice 0 and 7 around the faces 1 to 6. The
    /// indexes are literal, so if the catalog grows to include one, its case has to move.
    /// </summary>
    [Theory]
    [InlineData("avatar/22")]
    [InlineData("emoji/72")]
    [InlineData("dice/0")]
    [InlineData("dice/7")]
    [InlineData("dice/rolling/8")]
    [InlineData("badge/5")]
    [InlineData("avatar/-1")]
    [InlineData("avatar/x")]
    [InlineData("")]
    public void Unknown_names_give_nothing(string name) => Assert.Null(ArtLibrary.Generate(name));

    [Fact]
    public void Avatars_and_emoji_are_all_different()
    {
        // One set serves both loops, so an emoji that repeats an avatar fails as well as a repeat
        // within either group.
        var seen = new HashSet<string>();
        for (int i = 0; i < ArtCatalog.AvatarCount; i++)
            Assert.True(seen.Add(Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(ArtLibrary.Generate(ArtCatalog.Avatar(i))!.Rgba))), $"avatar {i}");
        for (int i = 0; i < ArtCatalog.EmojiCount; i++)
            Assert.True(seen.Add(Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(ArtLibrary.Generate(ArtCatalog.Emoji(i))!.Rgba))), $"emoji {i}");
    }

    [Fact]
    public void Board_picture_puts_each_colour_where_the_layout_puts_its_squares()
    {
        // Must equal the width of the board picture at scale 1, since layout points computed for
        // this size are used directly as pixel positions.
        const int px = 720;
        var board = ArtLibrary.Generate(BoardArt.Board)!;
        foreach (BoardColor color in Enum.GetValues<BoardColor>())
        {
            var want = Palette.Of(color);
            // Home-column squares (first of them, a plain coloured tile) and the start square carry the colour.
            var home = BoardLayout.Squares[BoardLayout.HomeColumnStart(color) + 2];
            AssertNear(want, Pixel(board, BoardLayout.CellToPixels(home.Col, home.Row, px)), $"{color} home column");
            // The frame of the base corner, just inside the board's edge.
            var centre = BoardLayout.ToPixels(BoardLayout.BaseCenters[(int)color], px);
            // Moves 45 percent further from the middle of the board. A base centre at (150, 150)
            // would give 150 - 210 * 0.45 = 55.5 on both axes.
            var corner = centre + (centre - new Vector2(px / 2f)) * 0.45f;
            AssertNear(want, Pixel(board, corner), $"{color} base frame");
        }
        // Ordinary track squares are light tiles.
        var track = BoardLayout.Squares[3];
        var tile = Pixel(board, BoardLayout.CellToPixels(track.Col, track.Row, px));
        Assert.True(tile.X > 0.9f && tile.Y > 0.9f && tile.Z > 0.9f, $"track tile {tile}");
    }

    [Theory]
    [InlineData("board")]
    [InlineData("ui/panel")]
    [InlineData("avatar/13")]
    [InlineData("emoji/30")]
    [InlineData("emoji/41")]
    [InlineData("badge/2")]
    public void Art_drawn_at_twice_the_resolution_is_the_same_picture_with_twice_the_pixels(string name)
    {
        var one = ArtLibrary.Generate(name, 1f)!;
        var two = ArtLibrary.Generate(name, 2f)!;
        Assert.Equal((one.Width * 2, one.Height * 2), (two.Width, two.Height));
        Assert.Equal(one.SliceBorder * 2, two.SliceBorder);
        Assert.Equal(2f, two.Scale);
        // Each pixel of the small picture matches the average of its four pixels in the big one.
        int close = 0, total = 0;
        // Samples every third pixel in each direction, which keeps the comparison short.
        for (int y = 0; y < one.Height; y += 3)
            for (int x = 0; x < one.Width; x += 3)
            {
                total++;
                int diff = 0;
                for (int ch = 0; ch < 4; ch++)
                {
                    // Averages one channel over the matching 2 by 2 block: small pixel (3, 0) is
                    // compared with columns 6 and 7 of rows 0 and 1. The worst channel decides,
                    // and edges may differ, so 95 percent agreement is enough.
                    int sum = 0;
                    for (int dy = 0; dy < 2; dy++)
                        for (int dx = 0; dx < 2; dx++)
                            sum += two.Rgba[((y * 2 + dy) * two.Width + x * 2 + dx) * 4 + ch];
                    diff = Math.Max(diff, Math.Abs(sum / 4 - one.Rgba[(y * one.Width + x) * 4 + ch]));
                }
                if (diff < 40) close++;
            }
        Assert.True(close > total * 0.95, $"{name}: only {close} of {total} pixels agree");
        // The resolution is static, so it must be back at 1 after drawing at 2 or the larger scale
        // would outlast that call.
        Assert.Equal(1f, ArtCanvas.Resolution);
    }

    [Fact]
    public void Every_sound_is_a_valid_short_wav()
    {
        foreach (var name in SoundSynth.Names)
        {
            var pcm = SoundSynth.Generate(name);
            Assert.NotNull(pcm);
            // Between a fiftieth of a second and three seconds of samples.
            Assert.InRange(pcm.Length, SoundSynth.SampleRate / 50, SoundSynth.SampleRate * 3);
            // Widened to int before Math.Abs, which throws for the lowest 16-bit value, -32768.
            Assert.True(pcm.Max(v => Math.Abs((int)v)) > 20000, $"{name} is silent");
            var wav = SoundSynth.ToWav(pcm);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
            // A 44-byte header followed by two bytes per sample.
            Assert.Equal(44 + pcm.Length * 2, wav.Length);
        }
        Assert.Null(SoundSynth.Generate("step/3"));
        Assert.Null(SoundSynth.Generate("nothing"));
    }

    /// <summary>
    /// Truncates to a whole pixel and scales the bytes to 0 to 1. With a width of 720, (10.7, 2.3)
    /// reads from byte (2 * 720 + 10) * 4 = 5800. The point must lie inside the picture.
    /// </summary>
    private static Vector4 Pixel(ArtImage img, Vector2 at)
    {
        int i = ((int)at.Y * img.Width + (int)at.X) * 4;
        return new Vector4(img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2], img.Rgba[i + 3]) / 255f;
    }

    /// <summary>
    /// Ignores alpha and brightness: full red against half red passes, while red against white
    /// gives a dot product near 0.6 and fails. The small offset keeps black from being normalised
    /// as a zero vector, which would give NaN.
    /// </summary>
    private static void AssertNear(Vector4 want, Vector4 got, string what)
    {
        // Shading lightens or darkens, but the hue stays: compare the normalised colour direction.
        var w = Vector3.Normalize(new Vector3(want.X, want.Y, want.Z) + new Vector3(0.02f));
        var g = Vector3.Normalize(new Vector3(got.X, got.Y, got.Z) + new Vector3(0.02f));
        Assert.True(Vector3.Dot(w, g) > 0.93f, $"{what}: want {want}, got {got}");
    }
}
