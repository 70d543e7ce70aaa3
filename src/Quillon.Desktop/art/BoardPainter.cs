/*
 * Builds the board picture back to front on one canvas, so later layers cover earlier ones. Draw
 * lays down the grout cross, the bases, the tiles, the arrows that sit on top of tiles, and last
 * the centre with its hub. The private helpers receive the canvas and the cell size and keep
 * nothing between calls. Squares, bases and pawn spots take their positions from BoardLayout at
 * the canvas's own pixel width, while the cross and the centre use literal cell numbers that fit a
 * board 15 cells wide.
 */
using System.Numerics;
using Quillon.Board;

namespace Quillon.Desktop.Art;

/// <summary>
/// Paints the unrotated board picture from <see cref="BoardLayout"/>, so that every square and base spot drawn
/// sits exactly where the layout puts pawns: coloured bases, a tiled track with star and start squares, home
/// columns, arrows into them and the four finishing triangles.
/// </summary>
public static class BoardPainter
{
    public static ArtImage Draw(int pixels)
    {
        var c = new ArtCanvas(pixels, pixels);
        // The cast keeps the cell size fractional: 1000 pixels over 15 cells gives about 66.67,
        // where a whole 66 would fall 10 pixels short at the far edge.
        float cell = pixels / (float)BoardLayout.Size;
        var grout = Palette.Rgb(214, 205, 190);
        var tile = Palette.Rgb(255, 253, 248);

        // The cross behind the tiles shows through as grout lines.
        c.Fill(Shape.Rect(6 * cell, 0, 3 * cell, pixels).Union(Shape.Rect(0, 6 * cell, pixels, 3 * cell)), grout);

        foreach (BoardColor color in Enum.GetValues<BoardColor>())
            PaintBase(c, color, cell, pixels);

        foreach (var sq in BoardLayout.Squares)
        {
            // Finish squares get no tile because PaintCentre draws the finishing area as
            // triangles.
            if (sq.Kind == SquareKind.Finish)
                continue;
            var (x, y, w, h) = BoardLayout.CellRect(sq.Col, sq.Row, pixels);
            // Taking 1.5 pixels off each side leaves a 3-pixel grout line between neighbours. That
            // gap is in pixels and does not grow with the board; only the corner radius does.
            var shape = Shape.RoundRect(x + 1.5f, y + 1.5f, w - 3, h - 3, cell * 0.14f);
            Vector4 fill = tile;
            // The "or" belongs to the pattern, so both kinds also need a non-null colour. Star and
            // ordinary squares keep the plain tile colour even if they have an owner.
            if (sq.Color is { } owner && sq.Kind is SquareKind.Start or SquareKind.HomeColumn)
                fill = Palette.Of(owner);
            c.Fill(shape, Paint.Linear(x, y, Palette.Lighten(fill, 0.18f), x, y + h, Palette.Darken(fill, 0.04f)));
            float cx = x + w / 2, cy = y + h / 2;
            if (sq.Kind == SquareKind.Star)
                PaintStar(c, cx, cy, cell, Palette.Rgb(170, 160, 150), Palette.Rgb(236, 230, 220));
            else if (sq.Kind == SquareKind.Start)
                PaintStar(c, cx, cy, cell, Palette.White, Palette.Lighten(fill, 0.35f));
        }

        foreach (BoardColor color in Enum.GetValues<BoardColor>())
            PaintEntranceArrow(c, color, cell, pixels);
        PaintCentre(c, cell);
        return c.ToImage();
    }

    private static void PaintBase(ArtCanvas c, BoardColor color, float cell, int pixels)
    {
        var col = Palette.Of(color);
        // The enum value is the index into BaseCenters, so that table must follow the order of
        // BoardColor and have an entry for each value.
        var centre = BoardLayout.ToPixels(BoardLayout.BaseCenters[(int)color], pixels);
        float half = 3 * cell;
        float x = centre.X - half, y = centre.Y - half;
        c.Fill(Shape.Rect(x, y, 2 * half, 2 * half), Paint.Linear(x, y, Palette.Lighten(col, 0.22f), x + 2 * half, y + 2 * half, Palette.Darken(col, 0.12f)));

        // Light pattern of dots on the coloured frame.
        for (int i = 0; i < 6; i++)
            for (int j = 0; j < 6; j++)
                if (i is 0 or 5 || j is 0 or 5)
                    c.Fill(Shape.Circle(x + (i + 0.5f) * cell, y + (j + 0.5f) * cell, cell * 0.09f), Palette.WithAlpha(Palette.White, 0.22f));

        // The yard is 6 - 2 * 0.85 = 4.3 cells wide. The dots reach 0.5 + 0.09 = 0.59 cells in
        // from the edge, so they stay clear of it.
        float inset = cell * 0.85f, size = 2 * half - 2 * inset;
        var yard = Shape.RoundRect(x + inset, y + inset, size, size, cell * 0.6f);
        c.Shadow(yard, 0, cell * 0.08f, cell * 0.25f, 0.35f);
        c.Fill(yard, Paint.Linear(0, y + inset, Palette.White, 0, y + inset + size, Palette.Rgb(244, 239, 230)));
        c.Stroke(yard, 2f, Palette.Darken(col, 0.1f));

        for (int k = 0; k < 4; k++)
        {
            var p = BoardLayout.BaseSpotToPixels(color, k, pixels);
            float r = cell * 0.62f;
            var spot = Shape.Circle(p.X, p.Y, r);
            c.Fill(spot, Paint.Radial(p.X, p.Y - r * 0.3f, r * 1.3f, Palette.Lighten(col, 0.3f), Palette.Darken(col, 0.15f)));
            c.Stroke(spot, 2.5f, Palette.Darken(col, 0.3f));
            var well = Shape.Circle(p.X, p.Y, r * 0.58f);
            c.Fill(well, Paint.Radial(p.X, p.Y + r * 0.2f, r * 0.7f, Palette.Lighten(col, 0.55f), Palette.Darken(col, 0.05f)));
            // Two equal circles offset by 0.15 r leave a thin crescent along the top, which reads
            // as shade inside the hollow.
            c.Fill(Shape.Circle(p.X, p.Y - r * 0.1f, r * 0.58f).Subtract(Shape.Circle(p.X, p.Y + r * 0.05f, r * 0.58f)),
                Palette.WithAlpha(Palette.Darken(col, 0.5f), 0.35f));
        }
    }

    private static void PaintStar(ArtCanvas c, float cx, float cy, float cell, Vector4 edge, Vector4 fill)
    {
        var star = Shape.Star(cx, cy, cell * 0.36f, cell * 0.16f);
        c.Fill(star, fill);
        c.Stroke(star, 2.2f, edge);
    }

    /// <summary>An arrow on each colour's home entrance square pointing into its home column.</summary>
    private static void PaintEntranceArrow(ArtCanvas c, BoardColor color, float cell, int pixels)
    {
        var entrance = BoardLayout.Squares[BoardLayout.HomeEntranceTrackIndex(color)];
        var first = BoardLayout.Squares[BoardLayout.HomeColumnStart(color)];
        var from = BoardLayout.CellToPixels(entrance.Col, entrance.Row, pixels);
        var to = BoardLayout.CellToPixels(first.Col, first.Row, pixels);
        // The direction comes from the two squares, so one arrow shape serves every colour. The
        // squares must differ, since normalising a zero vector gives NaN.
        var dir = Vector2.Normalize(to - from);
        var side = new Vector2(-dir.Y, dir.X);
        var tip = from + dir * cell * 0.34f;
        var back = from - dir * cell * 0.3f;
        // The third point lies 0.3 - 0.12 = 0.18 cells behind the square's centre, which cuts a
        // notch into the arrow's tail.
        var arrow = Shape.Polygon(tip, back + side * cell * 0.3f, back + dir * cell * 0.12f, back - side * cell * 0.3f);
        c.Fill(arrow, Palette.Of(color));
        c.Stroke(arrow, 1.5f, Palette.Darken(Palette.Of(color), 0.3f));
    }

    private static void PaintCentre(ArtCanvas c, float cell)
    {
        var mid = new Vector2(7.5f, 7.5f) * cell;
        c.Fill(Shape.Rect(6 * cell, 6 * cell, 3 * cell, 3 * cell), Palette.Rgb(214, 205, 190));
        foreach (BoardColor color in Enum.GetValues<BoardColor>())
        {
            // Yellow's triangle points up from the bottom edge of the centre; the others are it turned clockwise.
            var pts = new[] { new Vector2(6, 9), new Vector2(9, 9), new Vector2(7.5f, 7.5f) };
            // One turn maps (x, y) to (15 - y, x): (6, 9) becomes (6, 6) and (9, 9) becomes (6,
            // 9), moving the triangle to the left edge while the tip at (7.5, 7.5) stays put.
            for (int t = 0; t < BoardLayout.QuarterTurns(color); t++)
                for (int i = 0; i < 3; i++)
                    pts[i] = new Vector2(BoardLayout.Size - pts[i].Y, pts[i].X);
            var tri = Shape.Polygon(pts[0] * cell, pts[1] * cell, pts[2] * cell);
            var col = Palette.Of(color);
            // Turning keeps the point order, so points 0 and 1 are still the outer edge and the
            // gradient runs from there to the middle.
            var baseMid = (pts[0] + pts[1]) / 2 * cell;
            c.Fill(tri.Inflate(-1.2f), Paint.Linear(baseMid.X, baseMid.Y, Palette.Darken(col, 0.08f), mid.X, mid.Y, Palette.Lighten(col, 0.3f)));
        }
        var hub = Shape.Circle(mid.X, mid.Y, cell * 0.62f);
        c.Shadow(hub, 0, 2, 5, 0.4f);
        c.Fill(hub, Paint.Radial(mid.X, mid.Y - cell * 0.2f, cell * 0.8f, Palette.White, Palette.Rgb(236, 230, 220)));
        c.Stroke(hub, 2, Palette.Rgb(200, 190, 175));
        var star = Shape.Star(mid.X, mid.Y, cell * 0.42f, cell * 0.19f);
        c.Fill(star, Paint.Linear(0, mid.Y - cell * 0.4f, Palette.Gold, 0, mid.Y + cell * 0.4f, Palette.DeepGold));
        c.Stroke(star, 1.5f, Palette.Darken(Palette.DeepGold, 0.25f));
    }
}
