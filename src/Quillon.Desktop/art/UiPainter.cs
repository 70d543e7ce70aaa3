/*
 * Draws window pieces, icons and backdrops in code, each on its own canvas, with no state kept
 * between calls. A method builds shapes, paints them from back to front, often as shadow, dark
 * rim, gradient body and highlights, and returns the canvas as an image. Later fills cover earlier
 * ones, so the order of statements is part of the picture. Pictures meant to stretch pass a slice
 * border to ToImage, which must reach past the rounded corners or they would distort. Positions
 * are canvas pixels with y growing downwards, so resizing a canvas means moving shapes and
 * gradient ends too.
 */
using System.Numerics;

namespace Quillon.Desktop.Art;

/// <summary>Window panels, buttons, fields, toggles, avatar frames, crown, place badges, finish-window pieces, icons and backgrounds.</summary>
public static class UiPainter
{
    /// <summary>A plain white square, for solid rectangles tinted by the game.</summary>
    public static ArtImage White()
    {
        // White multiplied by a tint gives the tint itself, so one small picture serves rectangles
        // of any colour.
        var c = new ArtCanvas(8, 8);
        c.Fill(Shape.Rect(0, 0, 8, 8), Palette.White);
        return c.ToImage();
    }

    /// <summary>
    /// A white disc: radius 31 around the middle of a 64-pixel canvas leaves one pixel free on each
    /// side, so the smooth edge is not cut off.
    /// </summary>
    public static ArtImage Circle()
    {
        var c = new ArtCanvas(64, 64);
        c.Fill(Shape.Circle(32, 32, 31), Palette.White);
        return c.ToImage();
    }

    /// <summary>A soft white glow fading out from the centre.</summary>
    public static ArtImage Glow()
    {
        var c = new ArtCanvas(128, 128);
        // Both ends of the gradient are white and only the alpha falls, so the glow fades out
        // without a grey rim.
        c.Fill(Shape.Circle(64, 64, 63), Paint.Radial(64, 64, 63, Palette.White, Palette.WithAlpha(Palette.White, 0)));
        return c.ToImage();
    }

    /// <summary>A window panel (nine-slice): cream card with a warm rim and a drop shadow.</summary>
    public static ArtImage Panel()
    {
        var c = new ArtCanvas(128, 128);
        // The card spans 10..118 across and 8..116 down. The space around it is room for the
        // shadow, which is moved 4 down and therefore needs more below than above.
        var card = Shape.RoundRect(10, 8, 108, 108, 26);
        c.Shadow(card, 0, 4, 8, 0.45f);
        c.Fill(card, Palette.Rgb(196, 150, 96));
        // The first fill stays visible as a 4-pixel rim because this one is the same shape shrunk
        // by 4.
        c.Fill(card.Inflate(-4), Paint.Linear(0, 12, Palette.Rgb(255, 252, 244), 0, 112, Palette.Rgb(246, 236, 216)));
        // The corners end at 10 + 26 = 36 on the left and start at 118 - 26 = 92 on the right, so
        // a border of 40 holds them whole. A larger radius needs a larger border.
        return c.ToImage(sliceBorder: 40);
    }

    /// <summary>A dark translucent panel (nine-slice) for overlays, chat bubbles and name plates.</summary>
    public static ArtImage DarkPanel()
    {
        var c = new ArtCanvas(96, 96);
        var card = Shape.RoundRect(4, 4, 88, 88, 20);
        c.Fill(card, Palette.Rgb(24, 18, 56, 0.82f));
        c.Stroke(card.Inflate(-1), 2, Palette.Rgb(255, 255, 255, 0.18f));
        // The corners end at 4 + 20 = 24, inside the border of 28, so only straight edges are
        // stretched.
        return c.ToImage(sliceBorder: 28);
    }

    /// <summary>A glossy pill button (nine-slice) in the given colour, with a darker lip underneath.</summary>
    public static ArtImage Button(Vector4 color)
    {
        var c = new ArtCanvas(128, 72);
        var lip = Shape.RoundRect(6, 10, 116, 56, 24);
        c.Shadow(lip, 0, 3, 5, 0.35f);
        c.Fill(lip, Palette.Darken(color, 0.38f));
        // The face ends at y 60 and the lip at y 66, so 6 pixels of the darker lip show below it
        // and give the button its thickness.
        var face = Shape.RoundRect(6, 6, 116, 54, 24);
        c.Fill(face, Paint.Linear(0, 6, Palette.Lighten(color, 0.28f), 0, 60, Palette.Darken(color, 0.08f)));
        // The gloss ends at y 30 and its rounded ends lie within x 16..26 and 102..112, all inside
        // the slice border of 30, so they keep their shape on a wide button.
        c.Fill(Shape.RoundRect(16, 10, 96, 20, 10), Palette.WithAlpha(Palette.White, 0.32f), 2f);
        c.Stroke(face.Inflate(-1), 2, Palette.WithAlpha(Palette.Lighten(color, 0.6f), 0.6f));
        return c.ToImage(sliceBorder: 30);
    }

    /// <summary>A text-field background (nine-slice).</summary>
    public static ArtImage Field()
    {
        var c = new ArtCanvas(64, 64);
        var box = Shape.RoundRect(3, 3, 58, 58, 14);
        c.Fill(box, Palette.Rgb(178, 160, 140));
        // The shading runs from y 3 to y 20, where the slice border ends, so the inner shadow
        // keeps its depth however tall the field is drawn.
        c.Fill(box.Inflate(-2), Paint.Linear(0, 3, Palette.Rgb(240, 236, 230), 0, 20, Palette.White));
        return c.ToImage(sliceBorder: 20);
    }

    /// <summary>A switch in its on or off position.</summary>
    public static ArtImage Toggle(bool on)
    {
        var c = new ArtCanvas(96, 52);
        var track = Shape.RoundRect(4, 6, 88, 40, 20);
        // The one flag picks both the track colour here and the knob position below, so the two
        // cannot disagree.
        var col = on ? Palette.Green : Palette.Rgb(170, 166, 180);
        c.Fill(track, Paint.Linear(0, 6, Palette.Darken(col, 0.2f), 0, 46, Palette.Lighten(col, 0.15f)));
        // The track spans x 4..92, so 26 and 70 each put the knob's centre 22 pixels from its own
        // end. The radius of 17 leaves 3 pixels of track above and below the knob.
        float kx = on ? 70 : 26;
        var knob = Shape.Circle(kx, 26, 17);
        c.Shadow(knob, 0, 2, 3, 0.4f);
        c.Fill(knob, Paint.Linear(0, 9, Palette.White, 0, 43, Palette.Rgb(225, 225, 232)));
        return c.ToImage();
    }

    /// <summary>The round frame around an avatar picture: a gold rim with a hole in the middle.</summary>
    public static ArtImage AvatarFrame(Vector4 rim)
    {
        var c = new ArtCanvas(128, 128);
        var outer = Shape.Circle(64, 64, 60);
        // Cutting the inner circle out leaves the middle transparent, so a picture drawn beneath
        // shows through a hole of radius 50.
        var ringShape = outer.Subtract(Shape.Circle(64, 64, 50));
        // A blurred black copy of the ring, 2 lower and at 35% strength, acts as its shadow and
        // goes first so that the ring covers most of it.
        c.Fill(ringShape.Offset(0, 2), new Vector4(0, 0, 0, 1), 4, 0.35f);
        c.Fill(ringShape, Paint.Linear(0, 4, Palette.Lighten(rim, 0.45f), 0, 124, Palette.Darken(rim, 0.3f)));
        c.Stroke(Shape.Circle(64, 64, 55), 1.5f, Palette.WithAlpha(Palette.White, 0.5f));
        c.Stroke(outer, 1.5f, Palette.Darken(rim, 0.45f));
        c.Stroke(Shape.Circle(64, 64, 50), 1.5f, Palette.Darken(rim, 0.45f));
        return c.ToImage();
    }

    /// <summary>
    /// The crown is a zigzag body over a flat band, with a ball on each of its three points and
    /// three jewels on the band.
    /// </summary>
    public static ArtImage Crown()
    {
        var c = new ArtCanvas(72, 56);
        var crown = Shape.Polygon(new Vector2(8, 44), new Vector2(6, 14), new Vector2(22, 28), new Vector2(36, 6), new Vector2(50, 28), new Vector2(66, 14), new Vector2(64, 44));
        var band = Shape.RoundRect(7, 40, 58, 10, 3);
        c.Shadow(crown.Union(band), 0, 2, 3, 0.4f);
        // The outline comes from body and band joined and then grown by 1.5, so no dark seam runs
        // between them. Both are filled afterwards and leave just the outer edge dark.
        c.Fill(crown.Union(band).Inflate(1.5f), Palette.Rgb(150, 90, 0));
        c.Fill(crown, Paint.Linear(0, 6, Palette.Rgb(255, 236, 120), 0, 44, Palette.DeepGold));
        c.Fill(band, Paint.Linear(0, 40, Palette.Gold, 0, 50, Palette.Rgb(190, 110, 0)));
        foreach (var (x, y) in new[] { (6f, 13f), (36f, 6f), (66f, 13f) })
            c.Fill(Shape.Circle(x, y, 4.5f), Palette.Rgb(255, 245, 200));
        c.Fill(Shape.Circle(36, 45, 3.5f), Palette.Red);
        c.Fill(Shape.Circle(22, 45, 2.8f), Palette.Blue);
        c.Fill(Shape.Circle(50, 45, 2.8f), Palette.Green);
        return c.ToImage();
    }

    /// <summary>The finishing-place badge for place 1..4: a medal on ribbon tails with the place written on it.</summary>
    public static ArtImage PlaceBadge(int place)
    {
        var c = new ArtCanvas(80, 88);
        // Places 1 to 3 have their own metal and ribbon; any other number falls to the last case
        // of each switch, including the "th" ending below.
        var metal = place switch { 1 => Palette.Gold, 2 => Palette.Silver, 3 => Palette.Bronze, _ => Palette.Rgb(120, 170, 230) };
        var ribbon = place switch { 1 => Palette.Red, 2 => Palette.Blue, 3 => Palette.Green, _ => Palette.Rgb(140, 110, 200) };
        var left = Shape.Polygon(new Vector2(22, 40), new Vector2(36, 48), new Vector2(28, 86), new Vector2(20, 76), new Vector2(10, 82));
        var right = Shape.Polygon(new Vector2(58, 40), new Vector2(44, 48), new Vector2(52, 86), new Vector2(60, 76), new Vector2(70, 82));
        c.Fill(left, Palette.Darken(ribbon, 0.1f));
        c.Fill(right, Palette.Darken(ribbon, 0.25f));
        // The medal is painted after the ribbon tails and hides their upper ends, which start at y
        // 40 while the disc reaches down to y 66.
        var medal = Shape.Circle(40, 36, 30);
        c.Shadow(medal, 0, 2, 4, 0.4f);
        c.Fill(medal, Palette.Darken(metal, 0.35f));
        c.Fill(medal.Inflate(-2), Paint.Linear(0, 6, Palette.Lighten(metal, 0.4f), 0, 66, Palette.Darken(metal, 0.15f)));
        c.Stroke(Shape.Circle(40, 36, 23), 2, Palette.WithAlpha(Palette.Darken(metal, 0.3f), 0.6f));
        // The switch binds tighter than the plus, so the number is joined to its ending: 2 gives
        // "2nd" and 4 gives "4th".
        string label = place + place switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        float h = 22, w = Glyphs.Width(label, h);
        // The text is centred on the medal at (40, 36): half its measured width to the left of 40,
        // and from y 25 to 25 + 22 = 47, whose middle is 36.
        var text = Glyphs.Text(label, 40 - w / 2, 25, h, 4.2f);
        // A pale copy 1.2 lower goes under the dark text, which makes the letters look pressed
        // into the metal.
        c.Fill(text.Offset(0, 1.2f), Palette.WithAlpha(Palette.White, 0.6f));
        c.Fill(text, Palette.Darken(metal, 0.6f));
        return c.ToImage();
    }

    /// <summary>A ribbon banner for window titles (nine-slice across its middle).</summary>
    public static ArtImage Ribbon()
    {
        var c = new ArtCanvas(200, 84);
        var red = Palette.Rgb(226, 52, 70);
        // Each tail runs 16 pixels under the band (x 24..40 here), so no gap shows where they
        // meet. The last point, at half the tail's height, cuts the notch.
        c.Fill(Shape.Polygon(new Vector2(4, 30), new Vector2(40, 30), new Vector2(40, 72), new Vector2(4, 72), new Vector2(16, 51)), Palette.Darken(red, 0.3f));
        c.Fill(Shape.Polygon(new Vector2(196, 30), new Vector2(160, 30), new Vector2(160, 72), new Vector2(196, 72), new Vector2(184, 51)), Palette.Darken(red, 0.3f));
        var band = Shape.RoundRect(24, 12, 152, 50, 8);
        c.Shadow(band, 0, 3, 5, 0.35f);
        c.Fill(band, Paint.Linear(0, 12, Palette.Lighten(red, 0.2f), 0, 62, Palette.Darken(red, 0.1f)));
        c.Fill(Shape.Rect(30, 16, 140, 3), Palette.WithAlpha(Palette.White, 0.35f));
        c.Fill(Shape.Rect(30, 55, 140, 2), Palette.WithAlpha(Palette.Darken(red, 0.5f), 0.5f));
        // The tails end at x 40 and begin again at x 160, so a border of 44 on a width of 200
        // keeps both out of the stretched middle.
        return c.ToImage(sliceBorder: 44);
    }

    /// <summary>
    /// The trophy is put together from bowl, handles, stem and foot, which are joined for the
    /// shadow and outline but filled one by one for their own colours.
    /// </summary>
    public static ArtImage Trophy()
    {
        var c = new ArtCanvas(128, 140);
        var cup = Shape.Polygon(new Vector2(30, 18), new Vector2(98, 18), new Vector2(92, 58), new Vector2(64, 82), new Vector2(36, 58));
        // The ellipse is cut to its part below y 40, so it rounds the bottom of the angular cup
        // and leaves the straight rim alone.
        var bowl = cup.Union(Shape.Ellipse(64, 50, 31, 30).Intersect(Shape.Rect(30, 40, 68, 50)));
        // The left arc covers the half circle left of its centre and the right arc the half to the
        // right, so both handles bulge outwards.
        var handles = Shape.Arc(30, 38, 16, MathF.PI * 0.5f, MathF.PI * 1.5f, 7).Union(Shape.Arc(98, 38, 16, -MathF.PI * 0.5f, MathF.PI * 0.5f, 7));
        var stem = Shape.Polygon(new Vector2(58, 78), new Vector2(70, 78), new Vector2(74, 104), new Vector2(54, 104));
        var foot = Shape.RoundRect(36, 102, 56, 12, 4).Union(Shape.RoundRect(30, 112, 68, 16, 5));
        var all = bowl.Union(handles).Union(stem).Union(foot);
        c.Shadow(all, 0, 4, 6, 0.4f);
        c.Fill(all.Inflate(2), Palette.Rgb(150, 90, 0));
        // The gradient runs sideways from x 30 to x 98 in canvas positions. Handles, bowl and stem
        // share it, so the light passes over them as over one piece of metal.
        var gold = Paint.Linear(30, 0, Palette.Rgb(255, 238, 140), 98, 0, Palette.DeepGold);
        // Handles go before the bowl, which then covers their inner ends.
        c.Fill(handles, gold);
        c.Fill(bowl, gold);
        c.Fill(stem, gold);
        c.Fill(foot, Paint.Linear(0, 102, Palette.Rgb(120, 70, 40), 0, 128, Palette.Rgb(80, 44, 24)));
        c.Fill(Shape.RoundRect(48, 116, 32, 7, 2), Palette.Gold);
        c.Fill(Shape.Polygon(new Vector2(40, 24), new Vector2(50, 24), new Vector2(52, 62), new Vector2(44, 56)), Palette.WithAlpha(Palette.White, 0.45f));
        c.Fill(Shape.Star(66, 44, 15, 7), Palette.Rgb(255, 250, 220));
        return c.ToImage();
    }

    /// <summary>
    /// A gold star with a shadow and a dark edge; the small blurred star near its upper left is the
    /// shine.
    /// </summary>
    public static ArtImage GoldStar()
    {
        var c = new ArtCanvas(64, 64);
        var star = Shape.Star(32, 34, 29, 13);
        c.Shadow(star, 0, 2, 3, 0.35f);
        c.Fill(star.Inflate(1.5f), Palette.Rgb(170, 100, 0));
        c.Fill(star, Paint.Linear(0, 5, Palette.Rgb(255, 240, 130), 0, 60, Palette.DeepGold));
        c.Fill(Shape.Star(29, 30, 12, 5), Palette.WithAlpha(Palette.White, 0.35f), 2f);
        return c.ToImage();
    }

    /// <summary>
    /// The coin is also the base of WalletPainter.AddCoins, which places this picture at a fixed
    /// spot, so a change of canvas size here shifts or clips it there.
    /// </summary>
    public static ArtImage Coin()
    {
        var c = new ArtCanvas(64, 64);
        var coin = Shape.Circle(32, 32, 29);
        c.Shadow(coin, 0, 2, 3, 0.35f);
        c.Fill(coin, Palette.Rgb(180, 110, 0));
        c.Fill(coin.Inflate(-2.5f), Paint.Linear(0, 4, Palette.Rgb(255, 236, 120), 0, 60, Palette.DeepGold));
        c.Stroke(Shape.Circle(32, 32, 21), 2.5f, Palette.Rgb(200, 130, 0));
        c.Fill(Shape.Star(32, 33, 13, 6), Palette.Rgb(255, 246, 190));
        return c.ToImage();
    }

    /// <summary>A round icon button with a white symbol: "close" (a cross) or "back" (an arrow).</summary>
    public static ArtImage Icon(string kind)
    {
        var c = new ArtCanvas(72, 72);
        // Only "close" is tested, here and for the symbol: any other text gives the blue arrow
        // button, with no error for an unknown kind.
        var color = kind == "close" ? Palette.Rgb(226, 52, 70) : Palette.Rgb(70, 120, 220);
        var disc = Shape.Circle(36, 36, 30);
        c.Shadow(disc, 0, 3, 4, 0.4f);
        c.Fill(disc, Palette.Darken(color, 0.35f));
        c.Fill(disc.Inflate(-2.5f), Paint.Linear(0, 8, Palette.Lighten(color, 0.3f), 0, 64, color));
        Shape symbol = kind == "close"
            ? Shape.Capsule(25, 25, 47, 47, 8).Union(Shape.Capsule(47, 25, 25, 47, 8))
            : Shape.Polyline(8, new Vector2(38, 22), new Vector2(24, 36), new Vector2(38, 50)).Union(Shape.Capsule(26, 36, 49, 36, 8));
        c.Fill(symbol, Palette.White);
        return c.ToImage();
    }

    /// <summary>A full-canvas backdrop (drawn small; it is smooth enough to be scaled up): a deep gradient with soft lights.</summary>
    public static ArtImage Background(Vector4 top, Vector4 bottom, int seed)
    {
        const int w = 640, h = 360;
        var c = new ArtCanvas(w, h);
        // The gradient's end lies 0.3 of the width to the right, so the colours run at a slant and
        // not straight down.
        c.Fill(Shape.Rect(0, 0, w, h), Paint.Linear(0, 0, top, w * 0.3f, h, bottom));
        c.Fill(Shape.Rect(0, 0, w, h), Paint.Radial(w / 2f, h * 0.45f, w * 0.55f, Palette.WithAlpha(Palette.Lighten(top, 0.35f), 0.55f), Palette.WithAlpha(top, 0)));
        // The same seed and colours give the same backdrop. The lights use up random numbers in
        // the order x, y, radius, strength, so adding or reordering a draw changes the whole
        // pattern.
        var rng = new Random(seed);
        for (int i = 0; i < 26; i++)
        {
            float x = rng.NextSingle() * w, y = rng.NextSingle() * h, r = 6 + rng.NextSingle() * 34;
            // Radii run from 6 to just under 40 and the blur grows with them, so large lights are
            // softer. A strength of 0.05 to 0.12 keeps them faint even where several overlap.
            c.Fill(Shape.Circle(x, y, r), Palette.White, r * 0.6f, 0.05f + rng.NextSingle() * 0.07f);
        }
        // Darker edges pull the eye to the middle.
        c.Fill(Shape.Rect(0, 0, w, h).Subtract(Shape.RoundRect(-40, -30, w + 80, h + 60, 200)), Palette.WithAlpha(bottom, 1f), 120, 0.5f);
        return c.ToImage();
    }
}
