/*
 * Draws one small picture per emoji number on a transparent 96-pixel canvas, entirely from code.
 * Draw splits the number into a pack and an item, and the pack's method switches on the item or
 * looks it up in a table. Faces go through Face, which leaves eyes, mouth and cheeks to
 * FacePainter, and most solid objects go through Glossy for a common look. Animals and a few
 * symbols are instead pictures from other painters, scaled onto the canvas. Within a picture the
 * order of calls is the stacking order, so parts meant to be half hidden are painted first.
 */
using System.Numerics;
using static Quillon.Desktop.Art.FacePainter;

namespace Quillon.Desktop.Art;

/// <summary>
/// The 72 emoji pictures in 6 packs of 12: classic faces, fancy faces, animals, symbols, food, nature.
/// Emoji n belongs to pack n / 12.
/// </summary>
public static class EmojiPainter
{
    /// <summary>
    /// Must equal the number of packs times PackSize; valid emoji numbers run from 0 to 71.
    /// </summary>
    public const int Count = 72;
    public const int PackSize = 12;
    /// <summary>
    /// Shapes below are placed with literal pixel coordinates for a 96-pixel canvas, so changing
    /// this alone resizes the canvas and not the drawings.
    /// </summary>
    public const int Size = 96;

    /// <summary>
    /// Emoji 29, for example, is pack 29 / 12 = 2 and item 29 % 12 = 5, the sixth animal. The
    /// item's position in its pack is its identity, so reordering cases or table rows changes which
    /// picture a number shows.
    /// </summary>
    public static ArtImage Draw(int index)
    {
        var c = new ArtCanvas(Size, Size);
        int item = index % PackSize;
        switch (index / PackSize)
        {
            case 0: ClassicFace(c, item); break;
            case 1: FancyFace(c, item); break;
            case 2: AnimalFace(c, item); break;
            case 3: Symbol(c, item); break;
            case 4: Food(c, item); break;
            // The default arm takes pack 5 and anything above it, so 72 would give Nature item 0
            // again. A new pack needs its own case before this one.
            default: Nature(c, item); break;
        }
        return c.ToImage();
    }

    /// <summary>
    /// Centre of the canvas and radius of a face, which leaves 8 pixels around it for the shadow,
    /// rims and extras such as horns.
    /// </summary>
    private const float Cx = 48, Cy = 48, R = 40;
    private static readonly Vector4 Sunny = Palette.Rgb(255, 204, 60);

    /// <summary>
    /// Paints the head from the back forward: shadow, rim, skin, highlight, then features. Callers
    /// add props such as hats or tears afterwards, because the skin would cover them; the devil's
    /// horns go before it for that very reason.
    /// </summary>
    private static void Face(ArtCanvas c, Vector4 skin, Eyes eyes, Mouth mouth, bool cheeks = true)
    {
        var face = Shape.Circle(Cx, Cy, R);
        c.Shadow(face, 0, 2.5f, 4, 0.3f);
        c.Fill(face, Palette.Darken(skin, 0.3f));
        // Shrinking the circle by 2 leaves the darker disc beneath showing as a 2-pixel rim. The
        // light centre sits up and to the left, in line with the highlight.
        c.Fill(face.Inflate(-2), Paint.Radial(Cx - 12, Cy - 16, R * 1.6f, Palette.Lighten(skin, 0.35f), Palette.Darken(skin, 0.12f)));
        c.Fill(Shape.Ellipse(Cx - 14, Cy - 24, 12, 6).Rotate(-0.5f, Cx - 14, Cy - 24), Palette.WithAlpha(Palette.White, 0.45f), 3f);
        PaintEyes(c, Cx, Cy, R, eyes);
        PaintMouth(c, Cx, Cy, R, mouth);
        // Cheeks are left out behind sunglasses whatever the caller asks for, so the shades face
        // in ClassicFace needs no flag of its own.
        if (cheeks && eyes is not Eyes.Shades)
            PaintCheeks(c, Cx, Cy, R);
    }

    private static void ClassicFace(ArtCanvas c, int item)
    {
        (Eyes e, Mouth m)[] set =
        [
            (Eyes.Shine, Mouth.Smile), (Eyes.Happy, Mouth.Grin), (Eyes.Happy, Mouth.Laugh), (Eyes.Wink, Mouth.Smile),
            (Eyes.Wink, Mouth.Tongue), (Eyes.Heart, Mouth.Grin), (Eyes.Shades, Mouth.Smile), (Eyes.Wide, Mouth.O),
            (Eyes.Sad, Mouth.Frown), (Eyes.Angry, Mouth.Frown), (Eyes.Sleepy, Mouth.Flat), (Eyes.Happy, Mouth.Kiss),
        ];
        // The table needs one row per item, since the item indexes it directly. The special cases
        // below refer to rows by number and must move with them.
        var (eyes, mouth) = set[item];
        // Item 9 is the angry row, which gets orange-red skin in place of yellow.
        Face(c, item == 9 ? Palette.Rgb(255, 120, 70) : Sunny, eyes, mouth);
        // The laughing face gets a blue tear at each side, mirrored by s about the vertical centre
        // line.
        if (item == 2)
            foreach (int s in new[] { -1, 1 })
                c.Fill(Shape.Ellipse(Cx + s * 30, Cy + 2, 6, 9), Palette.Rgb(90, 180, 255));
        // The sleepy face gets two Z shapes, each a polyline through top left, top right, bottom
        // left and bottom right. The sizes are 12 and 8, and the smaller one sits further out.
        if (item == 10)
            foreach (var (x, y, s) in new[] { (68f, 6f, 12f), (80f, 18f, 8f) })
                c.Fill(Shape.Polyline(2.5f, new Vector2(x, y), new Vector2(x + s, y), new Vector2(x, y + s), new Vector2(x + s, y + s)), Palette.Rgb(80, 110, 220));
    }

    private static void FancyFace(ArtCanvas c, int item)
    {
        switch (item)
        {
            case 0: Face(c, Sunny, Eyes.Star, Mouth.Grin); break;
            case 1: // crying
                Face(c, Sunny, Eyes.Sad, Mouth.Frown);
                // The streams are 8 wide and centred 14 either side of the middle. They run from y
                // = 44 to 84, just inside the chin, which is at about y = 85.5 there.
                foreach (int s in new[] { -1, 1 })
                    c.Fill(Shape.RoundRect(Cx + s * 14 - 4, Cy - 4, 8, 40, 4), Palette.Rgb(100, 190, 255), 1f, 0.9f);
                break;
            case 2: // sweat smile
                Face(c, Sunny, Eyes.Happy, Mouth.Grin);
                // A drop made of a circle and a triangle. The triangle's base at y = 28 is 12 wide
                // and the circle about 13.4 wide at that height, so the corners do not stick out.
                c.Fill(Shape.Circle(74, 30, 7).Union(Shape.Polygon(new Vector2(68, 28), new Vector2(80, 28), new Vector2(74, 16))), Palette.Rgb(110, 200, 255));
                break;
            case 3: // party
                Face(c, Sunny, Eyes.Happy, Mouth.Laugh);
                var hat = Shape.Polygon(new Vector2(54, 14), new Vector2(80, 22), new Vector2(76, -4));
                c.Fill(hat, Paint.Linear(54, 0, Palette.Rgb(80, 140, 255), 80, 0, Palette.Rgb(200, 80, 255)));
                c.Fill(Shape.Circle(76, 0, 5), Palette.Gold);
                break;
            case 4: // angel
                Face(c, Sunny, Eyes.Happy, Mouth.Smile);
                c.Stroke(Shape.Ellipse(Cx, 8, 22, 6), 4, Palette.Rgb(255, 230, 120));
                break;
            case 5: // devil
                // Horns come before the face so that it hides their roots. On the right, (64, 18)
                // and (78, 26) lie within the 40-pixel face circle, while the tip at (80, 2) stays
                // outside.
                foreach (int s in new[] { -1, 1 })
                    c.Fill(Shape.Polygon(new Vector2(Cx + s * 16, 18), new Vector2(Cx + s * 32, 2), new Vector2(Cx + s * 30, 26)), Palette.Rgb(120, 50, 160));
                Face(c, Palette.Rgb(170, 90, 220), Eyes.Angry, Mouth.Grin, cheeks: false);
                break;
            case 6: Face(c, Palette.Rgb(150, 210, 90), Eyes.Cross, Mouth.Wavy, cheeks: false); break; // sick
            case 7: // cold
                Face(c, Palette.Rgb(130, 200, 255), Eyes.Wide, Mouth.Teeth, cheeks: false);
                // Intersecting with the face circle keeps the frost on the head; the ellipse alone
                // starts at y = 6, above the top of the face at y = 8.
                c.Fill(Shape.Ellipse(Cx, 14, 30, 8).Intersect(Shape.Circle(Cx, Cy, R)), Palette.White);
                break;
            case 8: // nerd
                Face(c, Sunny, Eyes.Dot, Mouth.Teeth);
                c.Stroke(Shape.Circle(Cx - 15, Cy - 5, 11), 3.5f, Palette.Ink);
                c.Stroke(Shape.Circle(Cx + 15, Cy - 5, 11), 3.5f, Palette.Ink);
                break;
            case 9: Face(c, Sunny, Eyes.Shine, Mouth.Flat); break; // neutral
            case 10: // money
                Face(c, Sunny, Eyes.Dot, Mouth.Grin);
                // The coins share their centres with the nerd's glasses, 15 either side and 5
                // above the middle, and go on after the face so that they cover it.
                foreach (int s in new[] { -1, 1 })
                {
                    c.Fill(Shape.Circle(Cx + s * 15, Cy - 5, 9), Palette.Gold);
                    c.Stroke(Shape.Circle(Cx + s * 15, Cy - 5, 9), 2, Palette.DeepGold);
                    c.Fill(Shape.Star(Cx + s * 15, Cy - 5, 5, 2.2f), Palette.White);
                }
                break;
            default: // thinking
                Face(c, Sunny, Eyes.Dot, Mouth.Flat);
                c.Fill(Shape.Capsule(30, 38, 38, 34, 4), Palette.Ink);
                c.Fill(Shape.RoundRect(24, 70, 22, 16, 7), Palette.Darken(Sunny, 0.05f));
                c.Stroke(Shape.RoundRect(24, 70, 22, 16, 7), 2, Palette.Darken(Sunny, 0.3f));
                break;
        }
    }

    private static void AnimalFace(ArtCanvas c, int item)
    {
        // The avatar characters' animals, shrunk into the emoji size on a clear background.
        int[] avatars = [10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21];
        var art = AvatarPainter.Draw(avatars[item]);
        var layer = ArtCanvas.FromImage(art);
        // The cast keeps the ratio fractional. The avatar is painted at its full size first and
        // only then scaled to fill the canvas from the top left corner.
        c.Draw(layer, 0, 0, Size / (float)AvatarPainter.Size);
    }

    private static void Symbol(ArtCanvas c, int item)
    {
        switch (item)
        {
            case 0: Glossy(c, Shape.Heart(Cx, Cy + 2, 38), Palette.Rgb(240, 40, 70)); break;
            case 1:
                var heart = Shape.Heart(Cx, Cy + 2, 38);
                // A zigzag strip 8 pixels wide from side to side. It is cut out of the heart
                // rather than painted over it, so Glossy's rim follows both broken edges.
                var crack = Shape.Polygon(new Vector2(48, 10), new Vector2(40, 36), new Vector2(54, 50), new Vector2(44, 90), new Vector2(52, 90), new Vector2(62, 50), new Vector2(48, 36), new Vector2(56, 10));
                Glossy(c, heart.Subtract(crack), Palette.Rgb(200, 40, 80));
                break;
            case 2: Glossy(c, Shape.Star(Cx, Cy + 3, 42, 18), Palette.Gold); break;
            case 3: // fire
                // The triangle's base corners at y = 58 fall just inside the circle, which is
                // about 25.7 wide each way there against the triangle's 25, so the outline stays
                // smooth. The inner flame is built the same way.
                var flame = Shape.Circle(Cx, 62, 26).Union(Shape.Polygon(new Vector2(23, 58), new Vector2(48, 4), new Vector2(73, 58)));
                c.Fill(flame, Paint.Linear(0, 4, Palette.Rgb(255, 200, 40), 0, 90, Palette.Rgb(240, 60, 20)));
                c.Fill(Shape.Circle(Cx, 70, 14).Union(Shape.Polygon(new Vector2(35, 66), new Vector2(48, 36), new Vector2(61, 66))), Palette.Rgb(255, 240, 150));
                break;
            case 4: Glossy(c, Shape.Polygon(new Vector2(56, 4), new Vector2(22, 54), new Vector2(46, 54), new Vector2(38, 92), new Vector2(74, 38), new Vector2(50, 38)), Palette.Rgb(255, 210, 40)); break;
            // This and the next three items reuse finished pictures. Offset and scale are fixed
            // numbers tuned to the source's size, so resizing a source picture means adjusting
            // them here.
            case 5: c.Draw(ArtCanvas.FromImage(UiPainter.Crown()), 6, 14, 1.16f); break;
            case 6: c.Draw(ArtCanvas.FromImage(UiPainter.Trophy()), 10, 4, 0.62f); break;
            case 7: c.Draw(ArtCanvas.FromImage(PiecePainter.DiceFace(6)), 0, 0, 1f); break;
            case 8: c.Draw(ArtCanvas.FromImage(UiPainter.Coin()), 6, 6, 1.3f); break;
            case 9: // music note
                // Heads, stems and beam are joined into one shape before shading, so the rim runs
                // round the whole note and not across its joints.
                var note = Shape.Ellipse(30, 72, 14, 10).Rotate(-0.4f, 30, 72).Union(Shape.Ellipse(68, 62, 14, 10).Rotate(-0.4f, 68, 62))
                    .Union(Shape.Capsule(42, 70, 42, 18, 6)).Union(Shape.Capsule(80, 60, 80, 10, 6)).Union(Shape.Polygon(new Vector2(39, 14), new Vector2(83, 4), new Vector2(83, 20), new Vector2(39, 30)));
                Glossy(c, note, Palette.Rgb(120, 90, 230));
                break;
            case 10: // check
                Glossy(c, Shape.Circle(Cx, Cy, 40), Palette.Green);
                c.Fill(Shape.Polyline(11, new Vector2(28, 50), new Vector2(42, 64), new Vector2(68, 34)), Palette.White);
                break;
            default: // gift
                var box = Shape.RoundRect(16, 40, 64, 48, 6);
                var lid = Shape.RoundRect(12, 28, 72, 16, 5);
                Glossy(c, box.Union(lid), Palette.Rgb(230, 60, 120));
                // The ribbon spans y = 28 to 88, from the top of the lid to the bottom of the box,
                // and is centred on x = 48.
                c.Fill(Shape.Rect(42, 28, 12, 60), Palette.Gold);
                c.Fill(Shape.Ellipse(38, 22, 12, 8).Rotate(0.4f, 38, 22).Union(Shape.Ellipse(58, 22, 12, 8).Rotate(-0.4f, 58, 22)), Palette.Gold);
                break;
        }
    }

    /// <summary>A shape filled with a shaded colour, a dark rim, a shadow and a gloss highlight.</summary>
    private static void Glossy(ArtCanvas c, Shape shape, Vector4 color)
    {
        c.Shadow(shape, 0, 2.5f, 4, 0.3f);
        // The rim lies outside the shape, adding 1.5 pixels on every side, unlike in Face where it
        // is taken from inside. Shapes near the canvas edge need room for it and for the shadow.
        c.Fill(shape.Inflate(1.5f), Palette.Darken(color, 0.35f));
        c.Fill(shape, Paint.Radial(Cx - 14, Cy - 18, 80, Palette.Lighten(color, 0.4f), Palette.Darken(color, 0.15f)));
        // Light and gloss are placed relative to the canvas centre, not the shape, so parts of one
        // object share a light source. Clipping to the shape means a part away from that spot gets
        // no gloss: a cherry starting at y = 49 misses the ellipse, which ends above y = 38.
        c.Fill(Shape.Ellipse(Cx - 14, Cy - 20, 10, 5).Rotate(-0.6f, Cx - 14, Cy - 20).Intersect(shape), Palette.WithAlpha(Palette.White, 0.55f), 2f);
    }

    private static void Food(ArtCanvas c, int item)
    {
        var leaf = Palette.Rgb(70, 170, 60);
        switch (item)
        {
            case 0: // apple
                Glossy(c, Shape.Circle(36, 56, 28).Union(Shape.Circle(60, 56, 28)), Palette.Rgb(230, 30, 40));
                c.Fill(Shape.Capsule(48, 30, 52, 14, 4), Palette.Rgb(110, 70, 30));
                c.Fill(Shape.Ellipse(62, 20, 12, 6).Rotate(-0.4f, 62, 20), leaf);
                break;
            case 1: // cherries
                // One bent line forms both stems, meeting at (50, 14). Its ends lie inside the
                // cherries, which are painted next and cover them.
                c.Fill(Shape.Polyline(3, new Vector2(30, 60), new Vector2(50, 14), new Vector2(68, 56)), Palette.Rgb(90, 130, 40));
                Glossy(c, Shape.Circle(30, 66, 17), Palette.Rgb(200, 20, 50));
                Glossy(c, Shape.Circle(66, 62, 17), Palette.Rgb(220, 30, 60));
                c.Fill(Shape.Ellipse(58, 16, 12, 6).Rotate(0.3f, 58, 16), leaf);
                break;
            case 2: // lemon
                Glossy(c, Shape.Ellipse(Cx, Cy, 40, 28).Rotate(-0.4f, Cx, Cy), Palette.Rgb(255, 225, 40));
                break;
            case 3: // watermelon
                // The rectangle keeps only the lower half of the circle, from y = 30 to 74. The
                // same shape shrunk by 5 and then 9 gives the pale layer and the red flesh, so the
                // bands follow the curve.
                var rind = Shape.Circle(Cx, 30, 44).Intersect(Shape.Rect(0, 30, 96, 60));
                c.Fill(rind, Palette.Rgb(60, 160, 50));
                c.Fill(rind.Inflate(-5), Palette.Rgb(230, 250, 200));
                c.Fill(rind.Inflate(-9), Paint.Linear(0, 30, Palette.Rgb(255, 90, 100), 0, 74, Palette.Rgb(230, 40, 60)));
                foreach (var (x, y) in new[] { (30f, 44f), (48f, 56f), (66f, 44f), (40f, 40f), (56f, 40f) })
                    c.Fill(Shape.Ellipse(x, y, 2.5f, 4), Palette.Rgb(40, 20, 20));
                break;
            case 4: // strawberry
                Glossy(c, Shape.Circle(34, 42, 22).Union(Shape.Circle(62, 42, 22)).Union(Shape.Polygon(new Vector2(14, 46), new Vector2(82, 46), new Vector2(48, 90))), Palette.Rgb(235, 40, 60));
                // Seeds sit in three rows of three, with the middle row shifted by 6. Seed 4 is
                // column 1 of row 1, at x = 26 + 20 + 6 = 52 and y = 44 + 13 = 57.
                for (int i = 0; i < 9; i++)
                    c.Fill(Shape.Ellipse(26 + (i % 3) * 20 + (i / 3 % 2) * 6, 44 + (i / 3) * 13, 2, 3), Palette.Rgb(255, 230, 120));
                c.Fill(Shape.Star(Cx, 24, 20, 8, 5), leaf);
                break;
            case 5: // donut
                var ringShape = Shape.Circle(Cx, Cy, 40).Subtract(Shape.Circle(Cx, Cy, 13));
                Glossy(c, ringShape, Palette.Rgb(230, 170, 100));
                c.Fill(Shape.Circle(Cx, Cy - 3, 35).Subtract(Shape.Circle(Cx, Cy - 1, 16)), Palette.Rgb(255, 120, 180));
                // The fixed seed puts the sprinkles in the same places on every call. Adding,
                // removing or swapping a NextSingle call changes the pattern.
                var rng = new Random(5);
                for (int i = 0; i < 14; i++)
                {
                    // Distances from 22 up to 30 keep the sprinkles on the icing, which ends 35
                    // from the same centre and whose hole reaches at most 18 from it.
                    float a = rng.NextSingle() * MathF.PI * 2, d = 22 + rng.NextSingle() * 8;
                    float x = Cx + MathF.Cos(a) * d, y = Cy - 3 + MathF.Sin(a) * d;
                    c.Fill(Shape.Capsule(x - 2, y - 1, x + 2, y + 1, 2.5f), i % 2 == 0 ? Palette.White : Palette.Rgb(120, 200, 255));
                }
                break;
            case 6: // cake slice
                var cake = Shape.Polygon(new Vector2(10, 44), new Vector2(86, 30), new Vector2(86, 82), new Vector2(10, 82));
                Glossy(c, cake, Palette.Rgb(250, 220, 170));
                // The icing reuses the cake's two upper corners, so its slanted top edge matches
                // exactly.
                c.Fill(Shape.Polygon(new Vector2(10, 44), new Vector2(86, 30), new Vector2(86, 42), new Vector2(10, 56)), Palette.Rgb(255, 120, 160));
                c.Fill(Shape.Rect(10, 62, 76, 6), Palette.Rgb(180, 90, 60));
                c.Fill(Shape.Circle(60, 26, 8), Palette.Rgb(220, 20, 50));
                break;
            case 7: // ice cream
                // The cone comes first so that the scoop and its drips hide its flat top edge at y
                // = 50.
                c.Fill(Shape.Polygon(new Vector2(28, 50), new Vector2(68, 50), new Vector2(48, 94)), Paint.Linear(0, 50, Palette.Rgb(240, 190, 110), 0, 94, Palette.Rgb(200, 130, 60)));
                Glossy(c, Shape.Circle(Cx, 36, 24).Union(Shape.Circle(32, 48, 10)).Union(Shape.Circle(64, 48, 10)), Palette.Rgb(255, 170, 200));
                c.Fill(Shape.Circle(Cx, 12, 7), Palette.Rgb(220, 20, 50));
                break;
            case 8: // pizza
                var slice = Shape.Polygon(new Vector2(12, 16), new Vector2(84, 16), new Vector2(48, 92));
                // The crust spans y = 8 to 22 and the slice, painted over it, starts at y = 16, so
                // only the upper part of the crust shows fully.
                c.Fill(Shape.RoundRect(8, 8, 80, 14, 7), Palette.Rgb(210, 140, 60));
                Glossy(c, slice, Palette.Rgb(255, 200, 70));
                foreach (var (x, y) in new[] { (34f, 32f), (60f, 34f), (48f, 56f) })
                    c.Fill(Shape.Circle(x, y, 7), Palette.Rgb(210, 50, 40));
                break;
            case 9: // cupcake
                c.Fill(Shape.Polygon(new Vector2(20, 50), new Vector2(76, 50), new Vector2(68, 90), new Vector2(28, 90)), Palette.Rgb(90, 160, 230));
                // Stripes step by 9 at the top and 8 at the bottom, so they lean inward with the
                // tapering wrapper: the first runs from x = 30 to 32, the last from 66 to 64. The
                // frosting then covers their upper ends.
                for (int i = 0; i < 5; i++)
                    c.Fill(Shape.Capsule(30 + i * 9, 54, 32 + i * 8, 86, 2), Palette.Rgb(60, 120, 200));
                Glossy(c, Shape.Circle(Cx, 36, 22).Union(Shape.Ellipse(Cx, 48, 34, 10)), Palette.Rgb(255, 240, 245));
                c.Fill(Shape.Circle(Cx, 12, 7), Palette.Rgb(220, 20, 50));
                break;
            case 10: // cookie
                Glossy(c, Shape.Circle(Cx, Cy, 40), Palette.Rgb(210, 150, 80));
                foreach (var (x, y) in new[] { (34f, 32f), (60f, 30f), (50f, 52f), (30f, 60f), (66f, 62f), (46f, 74f) })
                    c.Fill(Shape.Circle(x, y, 5), Palette.Rgb(90, 50, 30));
                break;
            default: // lollipop
                // The stick starts at y = 50, inside the candy that reaches down to y = 66, so the
                // candy must be painted second.
                c.Fill(Shape.Capsule(48, 50, 48, 94, 6), Palette.White);
                var candy = Shape.Circle(Cx, 36, 30);
                Glossy(c, candy, Palette.Rgb(255, 100, 160));
                c.Fill(Shape.Arc(Cx, 36, 16, 0, MathF.PI * 3, 6, 40), Palette.WithAlpha(Palette.White, 0.75f));
                break;
        }
    }

    private static void Nature(ArtCanvas c, int item)
    {
        switch (item)
        {
            case 0: // sun
                // Twelve rays, 30 degrees apart, run from 30 to 44 pixels from the centre. The
                // disc goes on last and covers any inner ends that reach under it.
                for (int i = 0; i < 12; i++)
                {
                    float a = i * MathF.PI / 6;
                    c.Fill(Shape.Capsule(Cx + MathF.Cos(a) * 30, Cy + MathF.Sin(a) * 30, Cx + MathF.Cos(a) * 44, Cy + MathF.Sin(a) * 44, 7), Palette.Rgb(255, 170, 20));
                }
                Glossy(c, Shape.Circle(Cx, Cy, 27), Palette.Rgb(255, 210, 40));
                break;
            case 1: Glossy(c, Cloud(0), Palette.Rgb(235, 242, 255)); break;
            case 2:
                // Raising the cloud by 12 puts its underside at y = 64, just above the drops that
                // start at y = 66.
                Glossy(c, Cloud(-12), Palette.Rgb(170, 180, 200));
                for (int i = 0; i < 4; i++)
                    c.Fill(Shape.Capsule(26 + i * 14, 66, 22 + i * 14, 80, 4), Palette.Rgb(70, 150, 255));
                break;
            case 3: // snowflake
                for (int i = 0; i < 6; i++)
                {
                    float a = i * MathF.PI / 3;
                    float ex = Cx + MathF.Cos(a) * 40, ey = Cy + MathF.Sin(a) * 40;
                    c.Fill(Shape.Capsule(Cx, Cy, ex, ey, 6), Palette.Rgb(120, 200, 255));
                    // Side twigs branch off 26 pixels along the 40-pixel arm, turned 0.8 radians
                    // (about 46 degrees) to either side. All parts share one flat colour, so the
                    // overlaps do not show.
                    float mx = Cx + MathF.Cos(a) * 26, my = Cy + MathF.Sin(a) * 26;
                    c.Fill(Shape.Capsule(mx, my, mx + MathF.Cos(a + 0.8f) * 12, my + MathF.Sin(a + 0.8f) * 12, 5), Palette.Rgb(120, 200, 255));
                    c.Fill(Shape.Capsule(mx, my, mx + MathF.Cos(a - 0.8f) * 12, my + MathF.Sin(a - 0.8f) * 12, 5), Palette.Rgb(120, 200, 255));
                }
                break;
            // Cutting away a smaller circle shifted up and to the right leaves a crescent that is
            // thickest at the lower left.
            case 4: Glossy(c, Shape.Circle(Cx, Cy, 38).Subtract(Shape.Circle(Cx + 20, Cy - 12, 32)), Palette.Rgb(255, 220, 90)); break;
            case 5: // rainbow
                Vector4[] bands = [Palette.Red, Palette.Yellow, Palette.Green, Palette.Blue, Palette.Violet];
                // The radius drops by 7 per band, the same as the band width, so the radii 40, 33,
                // 26, 19 and 12 touch without gaps. Angles from pi to two pi give the upper half,
                // because y grows downward.
                for (int i = 0; i < bands.Length; i++)
                    c.Fill(Shape.Arc(Cx, 74, 40 - i * 7, MathF.PI, MathF.PI * 2, 7, 36), bands[i]);
                c.Fill(Shape.Circle(14, 76, 10).Union(Shape.Circle(24, 72, 10)), Palette.White);
                c.Fill(Shape.Circle(72, 72, 10).Union(Shape.Circle(82, 76, 10)), Palette.White);
                break;
            case 6: // flower
                c.Fill(Shape.Capsule(48, 56, 48, 94, 5), Palette.Rgb(70, 160, 60));
                for (int i = 0; i < 6; i++)
                {
                    float a = i * MathF.PI / 3;
                    // Petals are shaded one at a time, so each has its own rim and overlaps the
                    // one before. The stem lies beneath them and the yellow middle covers their
                    // inner edges.
                    Glossy(c, Shape.Circle(Cx + MathF.Cos(a) * 18, 40 + MathF.Sin(a) * 18, 13), Palette.Rgb(255, 120, 170));
                }
                Glossy(c, Shape.Circle(Cx, 40, 11), Palette.Rgb(255, 210, 40));
                break;
            case 7: // tree
                c.Fill(Shape.RoundRect(42, 58, 12, 34, 3), Palette.Rgb(130, 80, 40));
                Glossy(c, Shape.Circle(Cx, 34, 26).Union(Shape.Circle(30, 50, 18)).Union(Shape.Circle(66, 50, 18)), Palette.Rgb(70, 180, 70));
                break;
            case 8: // clover
                for (int i = 0; i < 4; i++)
                {
                    // The extra quarter of pi puts the leaves on the diagonals. Each heart is
                    // turned about its own centre by its angle plus a quarter turn, so the four
                    // are evenly turned around (48, 44).
                    float a = i * MathF.PI / 2 + MathF.PI / 4;
                    Glossy(c, Shape.Heart(Cx + MathF.Cos(a) * 17, 44 + MathF.Sin(a) * 17, 16).Rotate(a + MathF.PI / 2, Cx + MathF.Cos(a) * 17, 44 + MathF.Sin(a) * 17), Palette.Rgb(60, 190, 80));
                }
                c.Fill(Shape.Capsule(48, 60, 56, 92, 4), Palette.Rgb(50, 140, 50));
                break;
            case 9: // mushroom
                c.Fill(Shape.RoundRect(36, 48, 24, 40, 8), Palette.Rgb(250, 235, 210));
                // Only the circle's upper half is kept, from y = 12 to 52. The stem starts at y =
                // 48, so the cap hides its top 4 pixels.
                Glossy(c, Shape.Circle(Cx, 52, 40).Intersect(Shape.Rect(0, 0, 96, 52)), Palette.Rgb(230, 40, 40));
                foreach (var (x, y, r) in new[] { (30f, 34f, 6f), (56f, 26f, 7f), (72f, 42f, 5f) })
                    c.Fill(Shape.Circle(x, y, r), Palette.White);
                break;
            case 10: // rocket
                var hull = Shape.Ellipse(Cx, 44, 16, 36);
                // Fins and exhaust go before the hull, which hides their inner edges; the window
                // goes after it.
                c.Fill(Shape.Polygon(new Vector2(30, 60), new Vector2(20, 82), new Vector2(38, 74)).Union(Shape.Polygon(new Vector2(66, 60), new Vector2(76, 82), new Vector2(58, 74))), Palette.Rgb(220, 40, 60));
                c.Fill(Shape.Ellipse(Cx, 86, 8, 10), Palette.Rgb(255, 170, 30));
                Glossy(c, hull, Palette.Rgb(235, 240, 250));
                c.Fill(Shape.Circle(Cx, 38, 7), Palette.Rgb(80, 170, 255));
                c.Stroke(Shape.Circle(Cx, 38, 7), 2.5f, Palette.Rgb(120, 130, 150));
                break;
            default: // balloon
                // The string starts at y = 72, behind the knot that spans y = 70 to 76, so it
                // seems to hang from it.
                c.Fill(Shape.Polyline(2, new Vector2(48, 72), new Vector2(44, 82), new Vector2(52, 88), new Vector2(48, 96)), Palette.Rgb(120, 120, 130));
                Glossy(c, Shape.Ellipse(Cx, 38, 28, 34).Union(Shape.Polygon(new Vector2(43, 70), new Vector2(53, 70), new Vector2(48, 76))), Palette.Rgb(80, 140, 255));
                break;
        }
    }

    /// <summary>
    /// Three puffs and a rounded base joined into one outline. A negative dy moves the cloud up;
    /// with 0 its underside is at y = 76.
    /// </summary>
    private static Shape Cloud(float dy) =>
        Shape.Circle(30, 58 + dy, 18).Union(Shape.Circle(50, 46 + dy, 24)).Union(Shape.Circle(70, 58 + dy, 17)).Union(Shape.RoundRect(14, 52 + dy, 72, 24, 12));
}
