using System.Numerics;

namespace Quillon.Desktop.Art;

/// <summary>Pawns, the joint, the highlight marker, the lock, dice faces and their rolling frames, the timer ring.</summary>
public static class PiecePainter
{
    public const int PawnWidth = 64, PawnHeight = 84;

    /// <summary>A pawn: round head on a cone and a foot, shaded, outlined, with a soft shadow. Its foot is at 84 % of the height.</summary>
    public static ArtImage Pawn(Vector4 color)
    {
        var c = new ArtCanvas(PawnWidth, PawnHeight);
        DrawPawn(c, 32, 0, 1f, color);
        return c.ToImage();
    }

    /// <summary>Two pawns of one colour standing together (the board puts its count badge on them).</summary>
    public static ArtImage Joint(Vector4 color)
    {
        var c = new ArtCanvas(84, 84);
        DrawPawn(c, 30, 2, 0.9f, Palette.Darken(color, 0.12f));
        DrawPawn(c, 52, 8, 0.9f, color);
        return c.ToImage();
    }

    private static void DrawPawn(ArtCanvas c, float cx, float top, float s, Vector4 color)
    {
        float Y(float v) => top + v * s;
        float X(float v) => cx + v * s;
        var foot = Shape.Ellipse(cx, Y(66), 22 * s, 9 * s);
        var body = Shape.Polygon(new Vector2(X(-17), Y(66)), new Vector2(X(17), Y(66)), new Vector2(X(7), Y(34)), new Vector2(X(-7), Y(34)));
        var collar = Shape.Ellipse(cx, Y(37), 12 * s, 4.5f * s);
        var head = Shape.Circle(cx, Y(24), 15 * s);
        var all = foot.Union(body).Union(collar).Union(head);

        c.Fill(Shape.Ellipse(cx + 2 * s, Y(71), 24 * s, 8 * s), new Vector4(0, 0, 0, 1), 5f, 0.35f);
        var dark = Palette.Darken(color, 0.45f);
        // A white rim around the dark outline: the pawn stands out on squares of its own colour.
        c.Fill(all.Inflate(4.6f * s), Palette.White, 1.5f, 0.95f);
        c.Fill(all.Inflate(2.2f * s), dark);
        var light = Palette.Lighten(color, 0.5f);
        var shade = Palette.Darken(color, 0.25f);
        c.Fill(foot, Paint.Linear(X(-22), 0, shade, X(22), 0, Palette.Darken(color, 0.4f)));
        c.Fill(foot.Offset(0, -3 * s).Intersect(foot), Paint.Linear(X(-22), 0, Palette.Lighten(color, 0.2f), X(22), 0, shade));
        c.Fill(body, Paint.Linear(X(-14), 0, Palette.Lighten(color, 0.28f), X(14), 0, Palette.Darken(color, 0.22f)));
        c.Fill(Shape.Polygon(new Vector2(X(-12), Y(62)), new Vector2(X(-6), Y(62)), new Vector2(X(-2), Y(38)), new Vector2(X(-5), Y(38))),
            Palette.WithAlpha(Palette.White, 0.35f));
        c.Fill(collar, Paint.Linear(X(-12), 0, Palette.Lighten(color, 0.15f), X(12), 0, shade));
        c.Fill(head, Paint.Radial(X(-5), Y(17), 22 * s, light, Palette.Darken(color, 0.2f)));
        c.Fill(Shape.Ellipse(X(-5), Y(16), 5.5f * s, 4f * s), Palette.WithAlpha(Palette.White, 0.75f), 2f);
    }

    /// <summary>
    /// The marker around a pawn that may be tapped: a thick gold ring between dark edges, on a soft dark halo, over
    /// a faint gold disc. The dark edges carry it on white squares, the gold on dark and coloured ones.
    /// </summary>
    public static ArtImage Highlight()
    {
        var c = new ArtCanvas(96, 96);
        const float r = 36;
        var edge = Shape.Circle(48, 48, r).Outline(15);
        c.Fill(Shape.Circle(48, 48, r - 7), Palette.Gold, 1f, 0.28f);
        c.Fill(edge.Inflate(1.5f), Palette.Rgb(20, 12, 0), 6f, 0.45f);
        c.Fill(edge, Palette.Rgb(58, 34, 0));
        c.Fill(Shape.Circle(48, 48, r).Outline(9), Paint.Linear(0, 12, Palette.Lighten(Palette.Gold, 0.35f), 0, 84, Palette.DeepGold));
        c.Fill(Shape.Circle(48, 48, r + 1.5f).Outline(2.2f), Palette.Lighten(Palette.Gold, 0.75f), 1f, 0.9f);
        return c.ToImage();
    }

    /// <summary>A padlock for a locked home entrance.</summary>
    public static ArtImage Lock()
    {
        var c = new ArtCanvas(64, 72);
        var shackle = Shape.Arc(32, 28, 14, MathF.PI, 2 * MathF.PI, 7).Union(Shape.Capsule(18, 28, 18, 36, 7)).Union(Shape.Capsule(46, 28, 46, 36, 7));
        c.Fill(shackle.Inflate(1.5f), Palette.Rgb(60, 60, 72));
        c.Fill(shackle, Paint.Linear(14, 0, Palette.Rgb(235, 238, 245), 50, 0, Palette.Rgb(140, 146, 160)));
        var body = Shape.RoundRect(10, 32, 44, 34, 8);
        c.Shadow(body, 0, 3, 4, 0.4f);
        c.Fill(body.Inflate(1.5f), Palette.Rgb(120, 70, 0));
        c.Fill(body, Paint.Linear(0, 32, Palette.Lighten(Palette.Gold, 0.3f), 0, 66, Palette.DeepGold));
        c.Fill(Shape.RoundRect(14, 35, 36, 6, 3), Palette.WithAlpha(Palette.White, 0.45f));
        var hole = Shape.Circle(32, 47, 5).Union(Shape.Polygon(new Vector2(29, 49), new Vector2(35, 49), new Vector2(36.5f, 59), new Vector2(27.5f, 59)));
        c.Fill(hole, Palette.Rgb(80, 45, 0));
        return c.ToImage();
    }

    public const int DiceSize = 96;

    /// <summary>A die showing <paramref name="face"/> (1..6).</summary>
    public static ArtImage DiceFace(int face)
    {
        var c = new ArtCanvas(DiceSize, DiceSize);
        DrawDie(c, 48, 46, 72, face, 0f, 1f);
        return c.ToImage();
    }

    /// <summary>Frame <paramref name="frame"/> of <paramref name="count"/> of the tumbling die.</summary>
    public static ArtImage DiceRolling(int frame, int count)
    {
        var c = new ArtCanvas(DiceSize, DiceSize);
        float t = frame / (float)count;
        float angle = t * MathF.PI * 2 + 0.3f;
        float squash = 0.84f + 0.16f * MathF.Abs(MathF.Cos(t * MathF.PI * 2));
        int[] faces = [3, 5, 2, 6, 1, 4, 2, 5];
        // Motion streaks behind the die.
        for (int i = 0; i < 3; i++)
        {
            float a = angle - 0.9f - i * 0.35f;
            c.Fill(Shape.Arc(48, 48, 40 - i * 6, a - 0.5f, a, 3f), Palette.White, 1f, 0.5f - i * 0.12f);
        }
        DrawDie(c, 48, 47, 62 * squash, faces[frame % faces.Length], angle, 1f);
        return c.ToImage();
    }

    /// <summary>
    /// Body and pip colours of the eighteen dice skins (the plain dice is white with dark pips and a red one).
    /// </summary>
    private static readonly (Vector4 Body, Vector4 Pip)[] Skins =
    [
        (Palette.Rgb(230, 40, 50), Palette.White), (Palette.Rgb(30, 110, 220), Palette.White), (Palette.Rgb(20, 20, 28), Palette.Gold),
        (Palette.Rgb(40, 170, 70), Palette.White), (Palette.Rgb(255, 196, 30), Palette.Rgb(120, 40, 0)), (Palette.Rgb(140, 70, 210), Palette.Rgb(255, 230, 120)),
        (Palette.Rgb(255, 120, 170), Palette.White), (Palette.Rgb(0, 170, 180), Palette.Rgb(20, 30, 60)), (Palette.Rgb(250, 250, 250), Palette.Rgb(214, 138, 10)),
        (Palette.Rgb(255, 130, 20), Palette.Rgb(40, 20, 10)), (Palette.Rgb(110, 60, 30), Palette.Rgb(255, 220, 150)), (Palette.Rgb(190, 190, 200), Palette.Rgb(200, 20, 40)),
        (Palette.Rgb(20, 60, 40), Palette.Rgb(120, 255, 150)), (Palette.Rgb(170, 220, 255), Palette.Rgb(20, 60, 140)), (Palette.Rgb(120, 0, 40), Palette.Gold),
        (Palette.Rgb(255, 215, 80), Palette.Rgb(160, 20, 20)), (Palette.Rgb(60, 20, 110), Palette.Rgb(120, 230, 255)), (Palette.Rgb(10, 10, 10), Palette.Rgb(255, 80, 80)),
    ];

    /// <summary>Face 1..6 of dice skin 1..18, the size of the plain faces.</summary>
    public static ArtImage DiceSkinFace(int skin, int face)
    {
        var (body, pip) = Skins[(skin - 1) % Skins.Length];
        var c = new ArtCanvas(DiceSize, DiceSize);
        DrawDie(c, 48, 46, 72, face, 0f, 1f, body, pip);
        return c.ToImage();
    }

    private static void DrawDie(ArtCanvas c, float cx, float cy, float size, int face, float angle, float opacity, Vector4? skinBody = null, Vector4? skinPip = null)
    {
        float h = size / 2;
        var body = Shape.RoundRect(cx - h, cy - h, size, size, size * 0.22f).Rotate(angle, cx, cy);
        var light = skinBody is { } b ? Palette.Lighten(b, 0.25f) : Palette.White;
        var dark = skinBody is { } d ? Palette.Darken(d, 0.12f) : Palette.Rgb(222, 218, 232);
        c.Fill(body.Offset(0, size * 0.06f), new Vector4(0, 0, 0, 1), size * 0.1f, 0.35f * opacity);
        c.Fill(body.Inflate(1.5f), skinBody is { } e ? Palette.Darken(e, 0.45f) : Palette.Rgb(150, 140, 160), 1f, opacity);
        c.Fill(body, Paint.Linear(cx - h, cy - h, light, cx + h, cy + h, dark), 1f, opacity);
        var gloss = Shape.RoundRect(cx - h * 0.8f, cy - h * 0.86f, size * 0.8f, size * 0.3f, size * 0.14f).Rotate(angle, cx, cy);
        c.Fill(gloss, Palette.White, 3f, 0.6f * opacity);
        foreach (var (px, py) in Pips(face))
        {
            float dx = px * h * 0.52f, dy = py * h * 0.52f;
            float ca = MathF.Cos(angle), sa = MathF.Sin(angle);
            float x = cx + dx * ca - dy * sa, y = cy + dx * sa + dy * ca;
            float r = size * (face == 1 ? 0.12f : 0.085f);
            var pip = Shape.Circle(x, y, r);
            var ink = skinPip ?? (face == 1 ? Palette.Rgb(214, 24, 40) : Palette.Rgb(38, 32, 60));
            c.Fill(pip, Paint.Radial(x, y + r * 0.4f, r * 1.2f, Palette.Lighten(ink, 0.15f), ink), 1f, opacity);
            c.Fill(Shape.Circle(x - r * 0.25f, y - r * 0.3f, r * 0.3f), Palette.WithAlpha(Palette.White, 0.5f), 1f, opacity);
        }
    }

    private static (float, float)[] Pips(int face) => face switch
    {
        1 => [(0, 0)],
        2 => [(-1, -1), (1, 1)],
        3 => [(-1, -1), (0, 0), (1, 1)],
        4 => [(-1, -1), (1, -1), (-1, 1), (1, 1)],
        5 => [(-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1)],
        _ => [(-1, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (1, 1)],
    };

    /// <summary>The plate behind a seat's dice in the seat's colour.</summary>
    public static ArtImage DicePlate(Vector4 color)
    {
        var c = new ArtCanvas(112, 112);
        var plate = Shape.RoundRect(8, 6, 96, 96, 26);
        c.Shadow(plate, 0, 3, 6, 0.35f);
        c.Fill(plate, Paint.Linear(0, 6, Palette.Lighten(color, 0.3f), 0, 102, Palette.Darken(color, 0.25f)));
        c.Fill(Shape.RoundRect(14, 12, 84, 84, 21), Paint.Linear(0, 12, Palette.Darken(color, 0.15f), 0, 96, Palette.Lighten(color, 0.1f)));
        c.Stroke(plate.Inflate(-1), 2, Palette.WithAlpha(Palette.White, 0.35f));
        return c.ToImage();
    }

    /// <summary>A dark veil over a die that may not be used, matching the die's body.</summary>
    public static ArtImage DiceDisabled()
    {
        var c = new ArtCanvas(DiceSize, DiceSize);
        c.Fill(Shape.RoundRect(12.5f, 10.5f, 71, 71, 72 * 0.22f), Palette.Rgb(30, 26, 44, 0.55f));
        return c.ToImage();
    }

    /// <summary>A bold arrow pointing down at the dice waiting for its player's tap.</summary>
    public static ArtImage DiceArrow()
    {
        var c = new ArtCanvas(56, 64);
        var arrow = Shape.Polygon(new Vector2(18, 4), new Vector2(38, 4), new Vector2(38, 30), new Vector2(52, 30), new Vector2(28, 58), new Vector2(4, 30), new Vector2(18, 30));
        c.Shadow(arrow, 0, 3, 4, 0.4f);
        c.Fill(arrow.Inflate(2), Palette.Rgb(150, 90, 0));
        c.Fill(arrow, Paint.Linear(0, 4, Palette.Rgb(255, 240, 130), 0, 58, Palette.DeepGold));
        c.Fill(Shape.Rect(21, 7, 5, 24), Palette.WithAlpha(Palette.White, 0.45f), 1.5f);
        return c.ToImage();
    }

    /// <summary>The disc under a stack's count: near-black with a white rim and a soft shadow.</summary>
    public static ArtImage CountBadge()
    {
        var c = new ArtCanvas(48, 48);
        var disc = Shape.Circle(24, 24, 17);
        c.Shadow(disc, 0, 2f, 4f, 0.5f);
        c.Fill(disc.Inflate(3f), Palette.White);
        c.Fill(disc, Palette.Rgb(24, 22, 34));
        return c.ToImage();
    }

    /// <summary>The ground shadow of a pawn in the air: a soft dark ellipse.</summary>
    public static ArtImage PawnShadow()
    {
        var c = new ArtCanvas(64, 24);
        c.Fill(Shape.Ellipse(32, 12, 24, 7), new Vector4(0, 0, 0, 1), 5f, 0.6f);
        return c.ToImage();
    }

    /// <summary>A soft pale ring of dust, seen from above.</summary>
    public static ArtImage Puff()
    {
        var c = new ArtCanvas(96, 96);
        c.Fill(Shape.Circle(48, 48, 34).Outline(9), Palette.Rgb(255, 250, 235), 10f, 0.85f);
        c.Fill(Shape.Circle(48, 48, 34).Outline(4), Palette.White, 3f, 0.9f);
        return c.ToImage();
    }

    /// <summary>An eight-pointed starburst with a white core fading to gold.</summary>
    public static ArtImage Burst()
    {
        var c = new ArtCanvas(128, 128);
        c.Fill(Shape.Circle(64, 64, 60), Paint.Radial(64, 64, 60, Palette.WithAlpha(Palette.Gold, 0.8f), Palette.WithAlpha(Palette.Gold, 0f)));
        c.Fill(Shape.Star(64, 64, 60, 22, 8), Palette.Lighten(Palette.Gold, 0.55f), 4f, 0.9f);
        c.Fill(Shape.Circle(64, 64, 18), Palette.White, 8f);
        return c.ToImage();
    }

    /// <summary>A capture's strike: a jagged starburst, hot at its core, with a dark edge that carries it on white squares.</summary>
    public static ArtImage Impact()
    {
        var c = new ArtCanvas(128, 128);
        var star = Shape.Star(64, 64, 62, 28, 10, 8);
        c.Fill(star.Inflate(3f), Palette.Rgb(110, 24, 12), 2f, 0.85f);
        c.Fill(star, Paint.Radial(64, 64, 62, Palette.Rgb(255, 226, 90), Palette.Rgb(238, 64, 28)));
        c.Fill(Shape.Star(64, 64, 36, 18, 10, 26), Palette.Rgb(255, 248, 200), 2f);
        c.Fill(Shape.Circle(64, 64, 14), Palette.White, 6f);
        return c.ToImage();
    }

    /// <summary>The turn-timer ring, drawn full; the renderer reveals it radially by the picture's fill amount.</summary>
    public static ArtImage TimerRing()
    {
        var c = new ArtCanvas(128, 128);
        var ring = Shape.Circle(64, 64, 57).Outline(10);
        c.Fill(ring, Palette.Rgb(255, 240, 150), 4f, 0.6f);
        c.Fill(ring, Paint.Linear(0, 0, Palette.Rgb(255, 236, 110), 0, 128, Palette.Rgb(255, 168, 20)));
        c.Fill(Shape.Circle(64, 64, 59).Outline(2.5f), Palette.WithAlpha(Palette.White, 0.7f));
        return c.ToImage();
    }
}
