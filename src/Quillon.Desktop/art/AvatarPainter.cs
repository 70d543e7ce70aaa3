/*
 * Paints round character portraits on a square canvas, working in art units with y growing
 * downwards. Draw and SeatDefault choose a backdrop colour and a figure, and Framed does the
 * shared work: backdrop disc, figure on a layer of its own, clip to the disc, merge, rim. Figures
 * are built back to front from filled shapes, so the order of the Fill calls decides what hides
 * what. Person and Animal cover most figures through their options, while the rest have painters
 * of their own; eyes, mouths and cheeks mostly come from FacePainter.
 */
using System.Numerics;
using static Quillon.Desktop.Art.FacePainter;

namespace Quillon.Desktop.Art;

/// <summary>The built-in avatar pictures: 22 friendly characters (people and animals), each on its own round backdrop.</summary>
public static class AvatarPainter
{
    /// <summary>
    /// Character handles 0 to 20 by case and 21 by its default branch. ArtLibrary limits the
    /// numbers it passes on by ArtCatalog.AvatarCount.
    /// </summary>
    public const int Count = 22;
    /// <summary>
    /// In art units: at resolution 2 the picture is 256 pixels wide. The painters use the centre 64
    /// and the width 128 as plain numbers, so changing this alone would put the figures off centre.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// Reused in turn by index: avatar 9 takes 9 % 7 = 2, the green one. Adding or removing a
    /// colour shifts the backdrop of later avatars.
    /// </summary>
    private static readonly Vector4[] Backdrops =
    [
        Palette.Rgb(110, 190, 255), Palette.Rgb(255, 170, 200), Palette.Rgb(150, 225, 150), Palette.Rgb(255, 210, 110),
        Palette.Rgb(190, 160, 255), Palette.Rgb(120, 220, 215), Palette.Rgb(255, 150, 120),
    ];

    /// <summary>
    /// Skin tones shared by the avatars to choose from and the seat defaults, so a change shows in
    /// both.
    /// </summary>
    private static readonly Vector4 Light = Palette.Rgb(255, 220, 190), Tan = Palette.Rgb(236, 180, 130),
        Brown = Palette.Rgb(176, 116, 76), Deep = Palette.Rgb(120, 76, 50);

    /// <summary>
    /// An index above 21 still draws, as the alien; -1 throws, because -1 % 7 is -1 and lies
    /// outside the backdrops.
    /// </summary>
    public static ArtImage Draw(int index) => Framed(Backdrops[index % Backdrops.Length], c => Character(c, index));

    /// <summary>
    /// The default picture of screen seat 1, 2 or 3 for a player who kept the starting picture: three people of
    /// their own, none of them in the pictures a player can choose.
    /// </summary>
    public static ArtImage SeatDefault(int seat) => ((seat - 1) % 3) switch
    {
        0 => Framed(Palette.Rgb(200, 170, 255), c => Person(c, Tan, Palette.Rgb(200, 60, 40), Hair.Bob, Eyes.Happy, Mouth.Smile, Palette.Rgb(30, 160, 150))),
        1 => Framed(Palette.Rgb(140, 230, 190), c => Person(c, Brown, Palette.Rgb(24, 20, 24), Hair.Curly, Eyes.Shine, Mouth.Grin, Palette.Rgb(250, 130, 40))),
        _ => Framed(Palette.Rgb(255, 190, 150), c => Person(c, Light, Palette.Rgb(240, 200, 80), Hair.Short, Eyes.Dot, Mouth.Smile, Palette.Rgb(130, 80, 200), glasses: true)),
    };

    /// <summary>
    /// Calls the painter once, on an empty layer. Both canvases are made at the same thread
    /// resolution, so the layer lands on the backdrop pixel for pixel.
    /// </summary>
    private static ArtImage Framed(Vector4 bg, Action<ArtCanvas> character)
    {
        var c = new ArtCanvas(Size, Size);
        // A radius of 62 around 64 leaves 2 units free on each side, room for the smooth edge; the
        // corners stay transparent.
        var disc = Shape.Circle(64, 64, 62);
        c.Fill(disc, Paint.Radial(50, 40, 90, Palette.Lighten(bg, 0.35f), Palette.Darken(bg, 0.15f)));
        // The figure gets its own layer so that the clip trims only the figure. Clipping the
        // merged picture would thin the backdrop's smooth edge a second time.
        var layer = new ArtCanvas(Size, Size);
        character(layer);
        // Trims shoulders, ears and hair that reach past the disc. The mask is half a unit smaller
        // than the backdrop, so the figure does not show outside its edge.
        layer.Clip(disc.Inflate(-0.5f));
        c.Draw(layer);
        // The band is centred on radius 61 and 2 wide, so it spans 60 to 62 and covers the line
        // where the figure was cut. It must be drawn after the merge to lie over the figure.
        c.Stroke(disc.Inflate(-1), 2, Palette.WithAlpha(Palette.White, 0.6f));
        return c.ToImage();
    }

    private static void Character(ArtCanvas c, int index)
    {
        // The number is the avatar's identity in names such as "avatar/12", so moving a case
        // changes the picture an existing name shows.
        switch (index)
        {
            case 0: Person(c, Light, Palette.Rgb(110, 70, 40), Hair.Short, Eyes.Shine, Mouth.Smile, Palette.Rgb(60, 130, 230)); break;
            case 1: Person(c, Tan, Palette.Rgb(30, 24, 30), Hair.Long, Eyes.Shine, Mouth.Grin, Palette.Rgb(230, 70, 120)); break;
            case 2: Person(c, Light, Palette.Rgb(220, 90, 30), Hair.Curly, Eyes.Happy, Mouth.Grin, Palette.Rgb(80, 180, 90)); break;
            case 3: Person(c, Light, Palette.Rgb(250, 210, 90), Hair.Pigtails, Eyes.Shine, Mouth.Smile, Palette.Rgb(250, 140, 40)); break;
            case 4: Person(c, Brown, Palette.Rgb(40, 30, 25), Hair.Beard, Eyes.Dot, Mouth.Smile, Palette.Rgb(90, 90, 180)); break;
            case 5: Person(c, Light, Palette.Rgb(215, 215, 225), Hair.Bun, Eyes.Happy, Mouth.Smile, Palette.Rgb(160, 90, 170), glasses: true); break;
            case 6: Person(c, Deep, Palette.Rgb(20, 16, 16), Hair.Cap, Eyes.Shine, Mouth.Teeth, Palette.Rgb(230, 60, 60)); break;
            case 7: Person(c, Tan, Palette.Rgb(60, 200, 120), Hair.Mohawk, Eyes.Wink, Mouth.Tongue, Palette.Rgb(40, 40, 50)); break;
            case 8: Person(c, Brown, Palette.Rgb(140, 80, 200), Hair.Bob, Eyes.Shine, Mouth.Smile, Palette.Rgb(250, 200, 60)); break;
            case 9: Person(c, Tan, Palette.Rgb(90, 60, 40), Hair.Moustache, Eyes.Dot, Mouth.Flat, Palette.Rgb(40, 140, 140), glasses: true); break;
            case 10: Animal(c, Palette.Rgb(250, 160, 70), Ears.Pointy, Palette.Rgb(255, 230, 200), Eyes.Shine, Mouth.Smile, whiskers: true); break; // cat
            case 11: Animal(c, Palette.Rgb(160, 110, 70), Ears.Round, Palette.Rgb(220, 185, 150), Eyes.Dot, Mouth.Smile); break; // bear
            case 12: Animal(c, Palette.Rgb(240, 110, 30), Ears.Pointy, Palette.White, Eyes.Happy, Mouth.Smile, snout: true); break; // fox
            case 13: Panda(c); break;
            case 14: Animal(c, Palette.Rgb(240, 240, 248), Ears.Long, Palette.Rgb(255, 225, 235), Eyes.Shine, Mouth.Smile); break; // rabbit
            case 15: Frog(c); break;
            case 16: Animal(c, Palette.Rgb(255, 170, 190), Ears.Floppy, Palette.Rgb(255, 130, 160), Eyes.Dot, Mouth.Smile, pigNose: true); break; // pig
            case 17: Animal(c, Palette.Rgb(200, 150, 100), Ears.Floppy, Palette.Rgb(240, 220, 190), Eyes.Shine, Mouth.Tongue); break; // dog
            case 18: Lion(c); break;
            case 19: Animal(c, Palette.Rgb(140, 95, 60), Ears.Side, Palette.Rgb(240, 200, 160), Eyes.Shine, Mouth.Grin); break; // monkey
            case 20: Robot(c); break;
            // Takes 21 and anything without a case; a new character needs its case above this.
            default: Alien(c); break;
        }
    }

    /// <summary>
    /// One choice covers hair, headgear and facial hair, so they cannot be combined freely. Beard
    /// and Moustache bring the short hair on top with them, and Cap shows no hair, so the hair
    /// colour has no effect there.
    /// </summary>
    private enum Hair { Short, Long, Curly, Pigtails, Beard, Bun, Cap, Mohawk, Bob, Moustache }
    /// <summary>
    /// Floppy ears are painted over the head and the others behind it. Side also selects the
    /// face-mask muzzle in Animal.
    /// </summary>
    private enum Ears { Round, Pointy, Long, Floppy, Side }

    private static void Shoulders(ArtCanvas c, Vector4 shirt)
    {
        // The centre lies below the canvas: 136 - 34 puts the top at y 102, so only the upper
        // curve shows. The position is fixed and does not follow a figure's own centre.
        var body = Shape.Ellipse(64, 136, 46, 34);
        c.Fill(body, Paint.Linear(0, 100, Palette.Lighten(shirt, 0.15f), 0, 140, Palette.Darken(shirt, 0.2f)));
    }

    /// <summary>
    /// The order carries the drawing: back hair, shirt, neck, ears, face, front hair, features,
    /// then whatever lies over the features. Moving a step changes what covers what.
    /// </summary>
    private static void Person(ArtCanvas c, Vector4 skin, Vector4 hair, Hair style, Eyes eyes, Mouth mouth, Vector4 shirt, bool glasses = false)
    {
        const float cx = 64, cy = 62, r = 34;
        // One gradient in canvas coordinates serves all hair parts, so separate pieces have
        // matching shades where they meet.
        var hairPaint = Paint.Linear(0, 20, Palette.Lighten(hair, 0.15f), 0, 110, Palette.Darken(hair, 0.2f));
        // Hair behind the head, from y 32 down to 116 for Long and 88 for Bob. The face later
        // covers its middle, and the shirt covers the ends of long hair.
        if (style is Hair.Long or Hair.Bob)
            c.Fill(Shape.RoundRect(cx - r - 6, cy - r + 4, 2 * r + 12, style == Hair.Long ? 84 : 56, 26), hairPaint);
        // Centred at y 24 with radius 14; the face and the front hair hide its lower part, leaving
        // a knot on top.
        if (style == Hair.Bun)
            c.Fill(Shape.Circle(cx, cy - r - 4, 14), hairPaint);
        // The bunches reach 5 units inside the face outline, so the face painted over them leaves
        // no gap.
        if (style == Hair.Pigtails)
        {
            c.Fill(Shape.Circle(cx - r - 8, cy + 6, 13), hairPaint);
            c.Fill(Shape.Circle(cx + r + 8, cy + 6, 13), hairPaint);
        }
        Shoulders(c, shirt);
        // The neck runs from y 88 to 104: the face, which ends at 98, hides its top, and its foot
        // overlaps the shirt's top edge at 102.
        c.Fill(Shape.RoundRect(cx - 9, cy + r - 8, 18, 16, 6), Palette.Darken(skin, 0.1f));
        // Ear centres sit just inside the face's edge, so about 6 units stick out on each side
        // once the face is painted.
        c.Fill(Shape.Circle(cx - r + 1, cy + 4, 7).Union(Shape.Circle(cx + r - 1, cy + 4, 7)), Palette.Darken(skin, 0.06f));
        var face = Shape.Ellipse(cx, cy, r, r + 2);
        c.Fill(face, Paint.Radial(cx - 8, cy - 10, 48, Palette.Lighten(skin, 0.12f), Palette.Darken(skin, 0.08f)));
        switch (style)
        {
            case Hair.Short or Hair.Long or Hair.Pigtails or Hair.Bun or Hair.Moustache or Hair.Beard:
                // A disc minus an ellipse set lower and 4 units to the right leaves a cap of hair
                // that is thicker on the left, like a side parting.
                var top = Shape.Circle(cx, cy - 4, r + 3).Subtract(Shape.Ellipse(cx + 4, cy + 12, r + 6, r + 2));
                // Keeps only the part above y 38, so no side hair runs down to the beard.
                if (style == Hair.Beard) top = top.Intersect(Shape.Rect(0, 0, 128, cy - 24));
                c.Fill(top, hairPaint);
                break;
            case Hair.Curly:
                for (int i = 0; i < 9; i++)
                {
                    // Nine angles from half a turn to a full turn. With y growing downwards that
                    // is the upper half: i = 0 is the left side, i = 4 the top and i = 8 the right
                    // side.
                    float a = MathF.PI * (1.0f + i / 8f);
                    c.Fill(Shape.Circle(cx + MathF.Cos(a) * (r + 1), cy - 6 + MathF.Sin(a) * (r - 2), 12), hairPaint);
                }
                // Fills the space between the ring of curls and the forehead.
                c.Fill(Shape.Circle(cx, cy - r + 6, 16), hairPaint);
                break;
            case Hair.Cap:
                // The dome is a disc cut off at y 50, in fixed reds whatever the shirt or hair
                // colour.
                c.Fill(Shape.Circle(cx, cy - 8, r + 2).Intersect(Shape.Rect(0, 0, 128, cy - 12)), Paint.Linear(0, 20, Palette.Rgb(255, 90, 90), 0, 50, Palette.Rgb(190, 30, 40)));
                // The peak runs from x 60 to 108, past the face on one side only, so the cap
                // points to the right.
                c.Fill(Shape.RoundRect(cx - 4, cy - 17, 48, 9, 4), Palette.Rgb(170, 20, 30));
                c.Fill(Shape.Circle(cx, cy - r - 5, 4), Palette.White);
                break;
            case Hair.Mohawk:
                // The base lies at y 36, 10 units below the top of the face, so the crest grows
                // out of the head; its tips stand at y 12, 16 and 10.
                c.Fill(Shape.Polygon(new Vector2(cx - 8, cy - r + 8), new Vector2(cx - 4, cy - r - 16), new Vector2(cx + 4, cy - r - 12), new Vector2(cx + 10, cy - r - 18), new Vector2(cx + 9, cy - r + 8)), hairPaint);
                break;
            case Hair.Bob:
                // The ellipse cut out is moved 10 units right, which gives a fringe that hangs
                // lower on the left. It joins the block of hair painted behind the head.
                c.Fill(Shape.Circle(cx, cy - 6, r + 4).Subtract(Shape.Ellipse(cx + 10, cy + 14, r + 2, r - 2)), hairPaint);
                break;
        }
        // Painted after the front hair so that a fringe cannot cover the eyes.
        PaintEyes(c, cx, cy, r, eyes);
        c.Fill(Shape.Ellipse(cx, cy + 6, 4, 3), Palette.Darken(skin, 0.2f));
        PaintCheeks(c, cx, cy, r);
        // The beard comes before the mouth and has an opening for it. Cutting it off above y 70
        // keeps it away from the nose and eyes.
        if (style == Hair.Beard)
            c.Fill(Shape.Ellipse(cx, cy + 22, r - 2, 20).Subtract(Shape.Ellipse(cx, cy + 14, 12, 6)).Intersect(Shape.Rect(0, cy + 8, 128, 80)), hairPaint);
        PaintMouth(c, cx, cy, r, mouth);
        // Painted after the mouth so that it hangs over the upper lip. The halves overlap by 4
        // units in the middle and read as one.
        if (style == Hair.Moustache)
            c.Fill(Shape.Ellipse(cx - 8, cy + 13, 10, 5).Union(Shape.Ellipse(cx + 8, cy + 13, 10, 5)), hairPaint);
        // Last, so that the frames lie over eyes and hair. The rims leave a gap of about one unit
        // between them, which the short bar bridges.
        if (glasses)
        {
            var frame = Palette.Rgb(40, 40, 60);
            c.Stroke(Shape.Circle(cx - 12, cy - 4, 10), 3, frame);
            c.Stroke(Shape.Circle(cx + 12, cy - 4, 10), 3, frame);
            c.Fill(Shape.Capsule(cx - 3, cy - 5, cx + 3, cy - 5, 3), frame);
        }
    }

    /// <summary>
    /// The options are not independent: Side ears take precedence over snout in the choice of
    /// muzzle, and pigNose replaces the dark nose.
    /// </summary>
    private static void Animal(ArtCanvas c, Vector4 fur, Ears ears, Vector4 muzzle, Eyes eyes, Mouth mouth,
        bool whiskers = false, bool snout = false, bool pigNose = false)
    {
        const float cx = 64, cy = 66, r = 38;
        // Shared by head and ears and placed in canvas coordinates, so the shading runs on across
        // the join.
        var furPaint = Paint.Radial(cx - 10, cy - 16, 60, Palette.Lighten(fur, 0.15f), Palette.Darken(fur, 0.12f));
        var inner = Palette.Rgb(255, 170, 180);
        // These ears are painted before the head, which hides their inner parts. Floppy has no
        // case because it comes after the head.
        switch (ears)
        {
            case Ears.Round:
                // Here and below, s mirrors a shape about the centre line: -1 is the left side, 1
                // the right.
                foreach (int s in new[] { -1, 1 })
                {
                    c.Fill(Shape.Circle(cx + s * 28, cy - 30, 14), furPaint);
                    c.Fill(Shape.Circle(cx + s * 28, cy - 30, 7), Palette.Darken(fur, 0.25f));
                }
                break;
            case Ears.Pointy:
                foreach (int s in new[] { -1, 1 })
                {
                    // The outer edge stands upright at 36 units from the centre with its tip at y
                    // 14; the lower corners are meant to disappear behind the head.
                    c.Fill(Shape.Polygon(new Vector2(cx + s * 12, cy - 30), new Vector2(cx + s * 36, cy - 52), new Vector2(cx + s * 36, cy - 14)), furPaint);
                    c.Fill(Shape.Polygon(new Vector2(cx + s * 19, cy - 28), new Vector2(cx + s * 33, cy - 43), new Vector2(cx + s * 33, cy - 20)), inner);
                }
                break;
            case Ears.Long:
                foreach (int s in new[] { -1, 1 })
                {
                    // These reach from y 44 up to -12, beyond the canvas, so the disc trims the
                    // tips.
                    c.Fill(Shape.Ellipse(cx + s * 16, cy - 50, 10, 28), furPaint);
                    c.Fill(Shape.Ellipse(cx + s * 16, cy - 48, 5, 20), inner);
                }
                break;
            case Ears.Side:
                foreach (int s in new[] { -1, 1 })
                {
                    c.Fill(Shape.Circle(cx + s * 38, cy - 2, 13), furPaint);
                    c.Fill(Shape.Circle(cx + s * 38, cy - 2, 7), muzzle);
                }
                break;
        }
        Shoulders(c, Palette.Darken(fur, 0.1f));
        c.Fill(Shape.Ellipse(cx, cy, r, r - 2), furPaint);
        // Painted over the head so that the ears hang down its sides. Each turns about its own
        // centre, with the sign of s making the tilts mirror each other.
        if (ears == Ears.Floppy)
            foreach (int s in new[] { -1, 1 })
                c.Fill(Shape.Ellipse(cx + s * 34, cy - 10, 11, 22).Rotate(s * 0.35f, cx + s * 34, cy - 10), Palette.Darken(fur, 0.2f));
        // Side ears get a mask of two eye patches and a mouth patch, snout a triangle narrowing to
        // the chin at y 102, and the rest a plain oval.
        if (ears == Ears.Side)
            c.Fill(Shape.Ellipse(cx - 12, cy - 6, 16, 17).Union(Shape.Ellipse(cx + 12, cy - 6, 16, 17)).Union(Shape.Ellipse(cx, cy + 16, 24, 17)), muzzle);
        else if (snout)
            c.Fill(Shape.Polygon(new Vector2(cx - r + 2, cy + 4), new Vector2(cx + r - 2, cy + 4), new Vector2(cx, cy + r - 2)), muzzle);
        else
            c.Fill(Shape.Ellipse(cx, cy + 14, 20, 15), muzzle);
        PaintEyes(c, cx, cy - 2, r, eyes);
        if (pigNose)
        {
            c.Fill(Shape.Ellipse(cx, cy + 10, 13, 9), muzzle);
            c.Fill(Shape.Ellipse(cx - 5, cy + 10, 2.5f, 3.5f).Union(Shape.Ellipse(cx + 5, cy + 10, 2.5f, 3.5f)), Palette.Darken(muzzle, 0.4f));
        }
        else
        {
            c.Fill(Shape.Ellipse(cx, cy + 7, 6, 4.5f), Palette.Rgb(50, 30, 30));
        }
        // The mouth is set 4 units lower and given a radius of 30.4 instead of 38, to suit the
        // muzzle rather than the whole head.
        PaintMouth(c, cx, cy + 4, r * 0.8f, mouth);
        PaintCheeks(c, cx, cy, r);
        if (whiskers)
            foreach (int s in new[] { -1, 1 })
                for (int k = -1; k <= 1; k++)
                    c.Fill(Shape.Capsule(cx + s * 20, cy + 12 + k * 4, cx + s * 40, cy + 8 + k * 8, 1.6f), Palette.Rgb(90, 60, 40));
    }

    private static void Panda(ArtCanvas c)
    {
        const float cx = 64, cy = 66;
        var black = Palette.Rgb(40, 40, 48);
        c.Fill(Shape.Circle(cx - 28, cy - 30, 14).Union(Shape.Circle(cx + 28, cy - 30, 14)), black);
        Shoulders(c, black);
        c.Fill(Shape.Ellipse(cx, cy, 38, 36), Paint.Radial(cx - 10, cy - 16, 60, Palette.White, Palette.Rgb(220, 220, 230)));
        // The patches tilt by opposite angles so that they mirror each other, and must be down
        // before the white dots that serve as eyes; PaintEyes is not used here.
        c.Fill(Shape.Ellipse(cx - 14, cy - 6, 9, 12).Rotate(0.5f, cx - 14, cy - 6).Union(Shape.Ellipse(cx + 14, cy - 6, 9, 12).Rotate(-0.5f, cx + 14, cy - 6)), black);
        c.Fill(Shape.Circle(cx - 13, cy - 7, 3.5f).Union(Shape.Circle(cx + 13, cy - 7, 3.5f)), Palette.White);
        c.Fill(Shape.Ellipse(cx, cy + 7, 6, 4.5f), black);
        PaintMouth(c, cx, cy + 4, 30, Mouth.Smile);
        PaintCheeks(c, cx, cy, 38);
    }

    private static void Frog(ArtCanvas c)
    {
        const float cx = 64, cy = 70;
        var green = Palette.Rgb(110, 200, 80);
        var paint = Paint.Radial(cx - 10, cy - 20, 60, Palette.Lighten(green, 0.2f), Palette.Darken(green, 0.15f));
        Shoulders(c, Palette.Darken(green, 0.15f));
        // Eye bulges and head are joined into one shape and filled once, so no edge shows between
        // them.
        c.Fill(Shape.Circle(cx - 20, cy - 26, 15).Union(Shape.Circle(cx + 20, cy - 26, 15)).Union(Shape.Ellipse(cx, cy, 42, 32)), paint);
        foreach (int s in new[] { -1, 1 })
        {
            c.Fill(Shape.Circle(cx + s * 20, cy - 27, 10), Palette.White);
            c.Fill(Shape.Circle(cx + s * 20, cy - 26, 5.5f), Palette.Rgb(30, 30, 30));
            // The glint sits 2 units nearer the middle than the eye's centre on both sides, so the
            // two eyes mirror each other.
            c.Fill(Shape.Circle(cx + s * 18, cy - 29, 2), Palette.White);
        }
        // The wide mouth is drawn here instead of by PaintMouth: an arc from 36 to 144 degrees,
        // even on both sides of 90.
        c.Fill(Shape.Arc(cx, cy - 8, 28, MathF.PI * 0.2f, MathF.PI * 0.8f, 4), Palette.Rgb(40, 90, 30));
        PaintCheeks(c, cx, cy, 40);
    }

    private static void Lion(ArtCanvas c)
    {
        const float cx = 64, cy = 66;
        var mane = Palette.Rgb(200, 100, 30);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6;
            // Twelve discs 30 degrees apart, centred on the outline of the head that Animal draws
            // (38 by 36 about the same centre). Their inner halves vanish behind it, so a change
            // to Animal's centre or radius needs the same change here.
            c.Fill(Shape.Circle(cx + MathF.Cos(a) * 38, cy + MathF.Sin(a) * 36, 15), Paint.Radial(cx, cy, 60, Palette.Lighten(mane, 0.1f), Palette.Darken(mane, 0.2f)));
        }
        // Must follow the mane, since it paints shoulders, ears and face over it.
        Animal(c, Palette.Rgb(250, 190, 80), Ears.Round, Palette.Rgb(255, 235, 190), Eyes.Shine, Mouth.Smile);
    }

    private static void Robot(ArtCanvas c)
    {
        const float cx = 64, cy = 64;
        var steel = Palette.Rgb(170, 190, 210);
        Shoulders(c, Palette.Rgb(110, 130, 160));
        c.Fill(Shape.Capsule(cx, cy - 40, cx, cy - 54, 4), Palette.Rgb(110, 120, 140));
        c.Fill(Shape.Circle(cx, cy - 56, 6), Palette.Rgb(255, 80, 80));
        // The side pieces reach 2 units under the head, which is painted next and hides the join.
        c.Fill(Shape.RoundRect(cx - 48, cy - 10, 12, 24, 4).Union(Shape.RoundRect(cx + 36, cy - 10, 12, 24, 4)), Palette.Darken(steel, 0.25f));
        var head = Shape.RoundRect(cx - 38, cy - 40, 76, 72, 18);
        c.Fill(head, Paint.Linear(0, cy - 40, Palette.Lighten(steel, 0.3f), 0, cy + 32, Palette.Darken(steel, 0.2f)));
        c.Fill(Shape.RoundRect(cx - 30, cy - 28, 60, 34, 12), Palette.Rgb(40, 50, 80));
        c.Fill(Shape.Circle(cx - 14, cy - 11, 7).Union(Shape.Circle(cx + 14, cy - 11, 7)), Palette.Rgb(90, 230, 255));
        // The same eyes again at half strength with a 6-unit soft edge, which spreads a glow onto
        // the dark visor.
        c.Fill(Shape.Circle(cx - 14, cy - 11, 7).Union(Shape.Circle(cx + 14, cy - 11, 7)), Palette.Rgb(90, 230, 255), 6f, 0.5f);
        for (int i = -2; i <= 2; i++)
            c.Fill(Shape.RoundRect(cx + i * 9 - 3, cy + 12, 6, 10, 2), Palette.Rgb(80, 90, 110));
    }

    private static void Alien(ArtCanvas c)
    {
        const float cx = 64, cy = 64;
        var skin = Palette.Rgb(150, 120, 230);
        Shoulders(c, Palette.Rgb(60, 200, 170));
        foreach (int s in new[] { -1, 1 })
        {
            // The stalks start at y 30, inside the head whose top is at 24, so the head painted
            // afterwards covers their feet.
            c.Fill(Shape.Capsule(cx + s * 10, cy - 34, cx + s * 22, cy - 54, 4), skin);
            c.Fill(Shape.Circle(cx + s * 22, cy - 56, 6), Palette.Rgb(255, 230, 90));
        }
        c.Fill(Shape.Ellipse(cx, cy, 36, 40), Paint.Radial(cx - 10, cy - 16, 60, Palette.Lighten(skin, 0.2f), Palette.Darken(skin, 0.15f)));
        // A single eye built from three discs, each on top of the last: white, pupil a little down
        // and to the right, glint up and to the left.
        c.Fill(Shape.Circle(cx, cy - 6, 13), Palette.White);
        c.Fill(Shape.Circle(cx + 1, cy - 5, 7), Palette.Rgb(40, 20, 60));
        c.Fill(Shape.Circle(cx - 2, cy - 8, 2.5f), Palette.White);
        PaintMouth(c, cx, cy + 6, 30, Mouth.Grin);
        PaintCheeks(c, cx, cy, 36);
    }
}
