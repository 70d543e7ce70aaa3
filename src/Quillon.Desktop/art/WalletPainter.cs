/*
 * Draws the pictures of the wallet screens from the same shapes and paints as UiPainter, painted
 * from back to front and returned as images. The methods are independent of one another, apart
 * from the wheel's use of the shared colour table and angle helper and the add-coins icon, which
 * is built on UiPainter's coin. The wheel has a contract with whatever turns it: the order and
 * angles of its wedges must match the angle at which a sector is stopped. The random jitter has a
 * fixed seed, so the pictures come out the same each time.
 */
using System.Numerics;

namespace Quillon.Desktop.Art;

/// <summary>Pictures of the wallet screens: the fortune wheel and its pointer, the chest, a pile of coins, the dock's icons.</summary>
internal static class WalletPainter
{
    /// <summary>
    /// Wedges take these in turn and start over after the eighth, so in a wheel of 10 sectors,
    /// sectors 8 and 9 repeat the colours of 0 and 1.
    /// </summary>
    private static readonly Vector4[] WedgeColors =
    [
        Palette.Rgb(240, 60, 70), Palette.Rgb(255, 170, 30), Palette.Rgb(60, 180, 90), Palette.Rgb(50, 130, 240),
        Palette.Rgb(160, 80, 220), Palette.Rgb(255, 210, 40), Palette.Rgb(0, 180, 190), Palette.Rgb(255, 110, 160),
    ];

    /// <summary>A point at <paramref name="r"/> from the centre, <paramref name="degrees"/> clockwise from the top.</summary>
    private static Vector2 At(float cx, float cy, float r, float degrees)
    {
        // Sine gives x and minus cosine gives y because angles start at the top and y grows
        // downwards: 0 degrees is (cx, cy - r) and 90 degrees is (cx + r, cy).
        float a = degrees * MathF.PI / 180f;
        return new(cx + r * MathF.Sin(a), cy - r * MathF.Cos(a));
    }

    /// <summary>
    /// The wheel of <paramref name="sectors"/> wedges, 512x512. Sector k's wedge is centred at 360 − (k + 1) × (360 div N)
    /// degrees clockwise from the top, so a wheel turned by sector k's angle brings that wedge under the pointer.
    /// </summary>
    public static ArtImage Wheel(int sectors)
    {
        var c = new ArtCanvas(512, 512);
        const float cx = 256, cy = 256, r = 236;
        var disc = Shape.Circle(cx, cy, r + 14);
        c.Shadow(disc, 0, 6, 10, 0.45f);
        c.Fill(disc, Paint.Linear(0, 0, Palette.Rgb(255, 226, 120), 0, 512, Palette.Rgb(170, 100, 0)));
        // Whole-number division: the count must not be zero, and it has to divide 360 for the
        // wedges to close the circle. With 8 sectors the step is 45; with 7 it is 51, which covers
        // just 357 degrees.
        int step = 360 / sectors;
        for (int k = 0; k < sectors; k++)
        {
            // With 8 sectors, sector 0 is centred at 315 degrees and sector 7 at 0, the top. A
            // clockwise turn of (k + 1) steps therefore carries sector k to the pointer.
            float centre = 360 - (k + 1) * step;
            var points = new List<Vector2> { new(cx, cy) };
            // Thirteen points make twelve short chords in place of the arc. At a step of 45
            // degrees each spans 3.75, and the chord strays from the true circle by about 0.13
            // pixel.
            for (int i = 0; i <= 12; i++)
                points.Add(At(cx, cy, r, centre - step / 2f + step * i / 12f));
            var wedge = Shape.Polygon([.. points]);
            var color = WedgeColors[k % WedgeColors.Length];
            c.Fill(wedge, Paint.Radial(cx, cy, r, Palette.Lighten(color, 0.35f), color), 1.2f);
        }
        // The dividers need a loop of their own after all the wedges; drawn in the first loop,
        // each could be half covered by the next wedge.
        for (int k = 0; k < sectors; k++)
        {
            var edge = At(cx, cy, r, 360 - (k + 1) * step + step / 2f);
            c.Fill(Shape.Capsule(cx, cy, edge.X, edge.Y, 4), Palette.Rgb(255, 244, 200));
        }
        for (int i = 0; i < sectors * 2; i++)
        {
            // Two bulbs per sector, half a step apart: even ones sit at wedge centres and odd ones
            // at the dividers. The radius r + 7 is the middle of the 14-pixel gold rim.
            var bulb = At(cx, cy, r + 7, i * step / 2f);
            c.Fill(Shape.Circle(bulb.X, bulb.Y, 5.5f), Palette.Rgb(255, 252, 225));
        }
        // The hub comes last to hide the point where the wedges and dividers meet.
        var hub = Shape.Circle(cx, cy, 44);
        c.Shadow(hub, 0, 3, 5, 0.4f);
        c.Fill(hub, Paint.Linear(0, cy - 44, Palette.Rgb(255, 240, 150), 0, cy + 44, Palette.DeepGold));
        c.Fill(Shape.Star(cx, cy + 2, 26, 11), Palette.Rgb(255, 250, 225));
        return c.ToImage();
    }

    /// <summary>The pointer above the wheel, pointing down, 72x96.</summary>
    public static ArtImage Pointer()
    {
        var c = new ArtCanvas(72, 96);
        // The triangle's tip at (36, 90) marks the winning wedge, and the circle rounds off the
        // top.
        var arrow = Shape.Polygon(new Vector2(8, 14), new Vector2(64, 14), new Vector2(36, 90)).Union(Shape.Circle(36, 24, 22));
        c.Shadow(arrow, 0, 3, 4, 0.4f);
        c.Fill(arrow.Inflate(2), Palette.Rgb(120, 10, 20));
        c.Fill(arrow, Paint.Linear(0, 0, Palette.Rgb(255, 90, 90), 0, 90, Palette.Rgb(190, 20, 30)));
        c.Fill(Shape.Circle(36, 24, 9), Palette.Rgb(255, 236, 150));
        return c.ToImage();
    }

    /// <summary>The treasure chest, closed or open with its coins shining, 192x168.</summary>
    public static ArtImage Chest(bool open)
    {
        var c = new ArtCanvas(192, 168);
        var wood = Paint.Linear(0, 60, Palette.Rgb(170, 92, 40), 0, 160, Palette.Rgb(100, 50, 20));
        var body = Shape.RoundRect(24, 80, 144, 80, 12);
        // The open lid, the glow and the coins lie behind the body, so they are painted before it,
        // while the closed lid overlaps the body and is painted after it.
        if (open)
        {
            c.Fill(Shape.Circle(96, 76, 76), Paint.Radial(96, 76, 76, Palette.WithAlpha(Palette.Rgb(255, 240, 150), 0.9f), Palette.WithAlpha(Palette.Gold, 0)));
            var lid = Shape.Polygon(new Vector2(30, 20), new Vector2(162, 20), new Vector2(168, 60), new Vector2(24, 60));
            c.Fill(lid.Inflate(2), Palette.Rgb(70, 34, 12));
            c.Fill(lid, Paint.Linear(0, 20, Palette.Rgb(140, 72, 30), 0, 60, Palette.Rgb(90, 44, 16)));
            for (int i = 0; i < 7; i++)
            {
                // Seven coins stand 17 apart at heights that repeat 76, 69, 62. The body starts at
                // y 80 and hides the bottom of the lowest ones, so they seem to lie inside.
                float x = 44 + i * 17, y = 76 - (i % 3) * 7;
                c.Fill(Shape.Circle(x, y, 12), Palette.Rgb(180, 110, 0));
                c.Fill(Shape.Circle(x, y, 10), Paint.Linear(0, y - 10, Palette.Rgb(255, 236, 120), 0, y + 10, Palette.DeepGold));
            }
        }
        c.Shadow(body, 0, 5, 6, 0.4f);
        c.Fill(body.Inflate(2.5f), Palette.Rgb(70, 34, 12));
        c.Fill(body, wood);
        if (!open)
        {
            // The rounded lid would reach y 92; the cut at y 86 gives it a flat lower edge, which
            // the gold strip from 80 to 88 then covers.
            var lid = Shape.RoundRect(20, 40, 152, 52, 24).Intersect(Shape.Rect(20, 40, 152, 46));
            c.Fill(lid.Inflate(2.5f), Palette.Rgb(70, 34, 12));
            c.Fill(lid, Paint.Linear(0, 40, Palette.Rgb(196, 112, 50), 0, 88, Palette.Rgb(130, 66, 26)));
            c.Fill(Shape.Rect(20, 80, 152, 8), Palette.Gold);
        }
        var gold = Paint.Linear(0, 0, Palette.Rgb(255, 232, 120), 0, 168, Palette.DeepGold);
        // The straps start at the lid's top (40) when closed and at the body's top (80) when open,
        // and end at y 160 in both cases, the bottom of the body.
        c.Fill(Shape.Rect(40, open ? 80 : 40, 14, open ? 80 : 120), gold);
        c.Fill(Shape.Rect(138, open ? 80 : 40, 14, open ? 80 : 120), gold);
        // The clasp sits 8 pixels lower on an open chest. The keyhole moves with it and stays 15
        // below its top: 82 to 97, or 74 to 89.
        var clasp = Shape.RoundRect(82, open ? 82 : 74, 28, 30, 6);
        c.Fill(clasp.Inflate(2), Palette.Rgb(150, 90, 0));
        c.Fill(clasp, gold);
        c.Fill(Shape.Circle(96, open ? 97 : 89, 5), Palette.Rgb(90, 50, 10));
        return c.ToImage();
    }

    /// <summary>A heap of gold coins, 200x128.</summary>
    public static ArtImage Coins()
    {
        var c = new ArtCanvas(200, 128);
        // A fixed seed keeps the heap identical on each run.
        var random = new Random(7);
        for (int row = 0; row < 4; row++)
            for (int i = 0; i < 7 - row; i++)
            {
                // Rows hold 7, 6, 5 and 4 coins, each row 22 higher and shifted by 12, half the
                // spacing, so coins rest between those below. The upper bound of Next is excluded,
                // so the jitter is -3..3 across and -2..2 down. The bottom row is painted first
                // and the upper ones overlap it.
                float x = 30 + i * 24 + row * 12 + random.Next(-3, 4), y = 104 - row * 22 + random.Next(-2, 3);
                var coin = Shape.Ellipse(x, y, 20, 13);
                c.Shadow(coin, 0, 2, 3, 0.3f);
                c.Fill(coin.Inflate(1.5f), Palette.Rgb(160, 96, 0));
                c.Fill(coin, Paint.Linear(0, y - 13, Palette.Rgb(255, 238, 130), 0, y + 13, Palette.DeepGold));
                c.Fill(Shape.Ellipse(x, y - 1, 11, 6), Palette.WithAlpha(Palette.Rgb(255, 250, 210), 0.7f));
            }
        return c.ToImage();
    }

    /// <summary>The share symbol (three joined dots), white on a round green button, 72x72.</summary>
    public static ArtImage ShareIcon()
    {
        var c = new ArtCanvas(72, 72);
        var disc = Shape.Circle(36, 36, 30);
        c.Shadow(disc, 0, 3, 4, 0.4f);
        var green = Palette.Rgb(50, 170, 80);
        c.Fill(disc, Palette.Darken(green, 0.35f));
        c.Fill(disc.Inflate(-2.5f), Paint.Linear(0, 8, Palette.Lighten(green, 0.3f), 0, 64, green));
        // Both lines start at the left dot and end at the right ones; the dots are then joined
        // with them into one white symbol.
        var lines = Shape.Capsule(26, 36, 46, 24, 4).Union(Shape.Capsule(26, 36, 46, 48, 4));
        c.Fill(lines.Union(Shape.Circle(24, 36, 7)).Union(Shape.Circle(47, 23, 7)).Union(Shape.Circle(47, 49, 7)), Palette.White);
        return c.ToImage();
    }

    /// <summary>A coin with a plus: adding coins, 72x72.</summary>
    public static ArtImage AddCoins()
    {
        var c = ArtCanvas.FromImage(UiPainter.Coin());
        var big = new ArtCanvas(72, 72);
        // The 64-pixel coin lands at x 2..66 and y 6..70, within the 72-pixel canvas. The plus
        // goes on afterwards so that its disc covers the coin's upper right edge.
        big.Draw(c, 2, 6);
        var plus = Shape.Circle(56, 18, 14);
        big.Fill(plus, Palette.Rgb(40, 150, 60));
        big.Fill(Shape.Capsule(49, 18, 63, 18, 4).Union(Shape.Capsule(56, 11, 56, 25, 4)), Palette.White);
        return big.ToImage();
    }
}
