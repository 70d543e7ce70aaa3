/*
 * Describes regions as functions returning a signed distance: negative inside, zero on the edge,
 * positive outside. Polyline, Arc, Star and Heart are assembled from simpler shapes, and the
 * combinators wrap existing functions in new ones, so evaluating a combined shape calls down
 * through its parts and leaves them unchanged. The bounds travel along and have to enclose the
 * region, so operations that move or enlarge a shape adjust them too.
 */
using System.Numerics;

namespace Quillon.Desktop.Art;

/// <summary>A filled region given by its signed distance function and bounding box, with the usual combinators.</summary>
public sealed record Shape(Sdf Distance, Bounds Bounds)
{
    public static Shape Circle(float cx, float cy, float r) =>
        new((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, new Bounds(cx - r, cy - r, cx + r, cy + r));

    public static Shape Ellipse(float cx, float cy, float rx, float ry) =>
        new((x, y) =>
        {
            float px = (x - cx) / rx, py = (y - cy) / ry;
            float k0 = MathF.Sqrt(px * px + py * py);
            // At the centre k0 and k1 are both 0, and the formula below would divide 0 by 0.
            if (k0 < 1e-4f) return -MathF.Min(rx, ry);
            float qx = (x - cx) / (rx * rx), qy = (y - cy) / (ry * ry);
            float k1 = MathF.Sqrt(qx * qx + qy * qy);
            // Scales the normalised distance back to pixels. Sign and edge are exact, other
            // distances an estimate. With rx 2 and ry 1, a point 4 right of the centre has k0 = 2
            // and k1 = 1, giving 2.
            return k0 * (k0 - 1f) / k1;
        }, new Bounds(cx - rx, cy - ry, cx + rx, cy + ry));

    public static Shape Rect(float x, float y, float w, float h) => RoundRect(x, y, w, h, 0);

    public static Shape RoundRect(float x, float y, float w, float h, float radius)
    {
        float cx = x + w / 2, cy = y + h / 2, hx = w / 2 - radius, hy = h / 2 - radius;
        return new((px, py) =>
        {
            float qx = MathF.Abs(px - cx) - hx, qy = MathF.Abs(py - cy) - hy;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            // Measures from an inner box shrunk by radius, then subtracts radius, which rounds the
            // corners. The first term counts outside that box, the second inside. For a 10 by 10
            // square with radius 2, hx is 3, so a point 7 right of the centre gives 4 - 2 = 2.
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        }, new Bounds(x, y, x + w, y + h));
    }

    /// <summary>A thick line from a to b with round ends.</summary>
    public static Shape Capsule(float ax, float ay, float bx, float by, float width)
    {
        // The floor on len2 avoids a division by zero when both ends coincide, which leaves a
        // circle.
        float r = width / 2, dx = bx - ax, dy = by - ay, len2 = MathF.Max(dx * dx + dy * dy, 1e-6f);
        return new((x, y) =>
        {
            float t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / len2, 0, 1);
            float ex = x - ax - dx * t, ey = y - ay - dy * t;
            return MathF.Sqrt(ex * ex + ey * ey) - r;
        }, new Bounds(MathF.Min(ax, bx) - r, MathF.Min(ay, by) - r, MathF.Max(ax, bx) + r, MathF.Max(ay, by) + r));
    }

    /// <summary>A thick polyline through the points (round joints and ends).</summary>
    public static Shape Polyline(float width, params Vector2[] points)
    {
        // Needs at least two points, or the indexing throws.
        var s = Capsule(points[0].X, points[0].Y, points[1].X, points[1].Y, width);
        for (int i = 2; i < points.Length; i++)
            s = s.Union(Capsule(points[i - 1].X, points[i - 1].Y, points[i].X, points[i].Y, width));
        return s;
    }

    /// <summary>A thick circular arc from angle a0 to a1 (radians, clockwise on screen from +x).</summary>
    public static Shape Arc(float cx, float cy, float r, float a0, float a1, float width, int segments = 24)
    {
        var pts = new Vector2[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float a = a0 + (a1 - a0) * i / segments;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return Polyline(width, pts);
    }

    /// <summary>Any simple polygon (even-odd inside test).</summary>
    public static Shape Polygon(params Vector2[] v)
    {
        // The array is captured, not copied, so it must not change afterwards. Neighbouring
        // vertices must differ, because the squared edge length is a divisor.
        float minX = v.Min(p => p.X), minY = v.Min(p => p.Y), maxX = v.Max(p => p.X), maxY = v.Max(p => p.Y);
        return new((x, y) =>
        {
            var p = new Vector2(x, y);
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                float t = Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
                d = MathF.Min(d, (w - e * t).LengthSquared());
                // Each edge crossed by a ray to the right flips inside. The paired > tests treat a
                // shared vertex alike for both its edges and skip horizontal edges before the
                // division by their height.
                if ((v[i].Y > y) != (v[j].Y > y) && x < (v[j].X - v[i].X) * (y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                    inside = !inside;
            }
            d = MathF.Sqrt(d);
            return inside ? -d : d;
        }, new Bounds(minX, minY, maxX, maxY));
    }

    /// <summary>A star of <paramref name="points"/> tips, the first pointing up.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points = 5, float rotation = 0)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            // Minus 90 degrees is up; five tips make ten vertices 36 degrees apart, alternating
            // outer and inner.
            float a = -MathF.PI / 2 + rotation + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return Polygon(v);
    }

    /// <summary>A heart filling roughly the box centred on (cx, cy) with half-width s.</summary>
    public static Shape Heart(float cx, float cy, float s)
    {
        float r = s * 0.52f;
        var left = Circle(cx - s * 0.45f, cy - s * 0.25f, r);
        var right = Circle(cx + s * 0.45f, cy - s * 0.25f, r);
        var tip = Polygon(new Vector2(cx - s * 0.93f, cy - s * 0.08f), new Vector2(cx + s * 0.93f, cy - s * 0.08f), new Vector2(cx, cy + s * 0.95f));
        return left.Union(right).Union(tip);
    }

    public Shape Union(Shape o)
    {
        Sdf a = Distance, b = o.Distance;
        return new((x, y) => MathF.Min(a(x, y), b(x, y)), Bounds.Union(o.Bounds));
    }

    public Shape Subtract(Shape o)
    {
        Sdf a = Distance, b = o.Distance;
        return new((x, y) => MathF.Max(a(x, y), -b(x, y)), Bounds);
    }

    public Shape Intersect(Shape o)
    {
        Sdf a = Distance, b = o.Distance;
        // The result lies within both shapes, so this box still encloses it, if loosely.
        return new((x, y) => MathF.Max(a(x, y), b(x, y)), Bounds);
    }

    /// <summary>The shape grown (positive) or shrunk (negative) by <paramref name="by"/> pixels.</summary>
    public Shape Inflate(float by)
    {
        Sdf a = Distance;
        // Shrinking keeps the old box, which still encloses the result.
        return new((x, y) => a(x, y) - by, Bounds.Grow(MathF.Max(by, 0)));
    }

    public Shape Outline(float width)
    {
        Sdf a = Distance;
        // The band straddles the edge: a circle of radius 57 with width 10 covers radii 52 to 62.
        return new((x, y) => MathF.Abs(a(x, y)) - width / 2, Bounds.Grow(width / 2));
    }

    public Shape Offset(float dx, float dy)
    {
        Sdf a = Distance;
        return new((x, y) => a(x - dx, y - dy), new Bounds(Bounds.X0 + dx, Bounds.Y0 + dy, Bounds.X1 + dx, Bounds.Y1 + dy));
    }

    /// <summary>The shape turned by <paramref name="angle"/> radians (clockwise on screen) about (cx, cy).</summary>
    public Shape Rotate(float angle, float cx, float cy)
    {
        Sdf a = Distance;
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        var b = Bounds;
        // Distance from the pivot to the farthest corner, so a square of that half-width holds the
        // shape at any angle.
        float r = MathF.Sqrt(MathF.Max(
            MathF.Max((b.X0 - cx) * (b.X0 - cx), (b.X1 - cx) * (b.X1 - cx)) + MathF.Max((b.Y0 - cy) * (b.Y0 - cy), (b.Y1 - cy) * (b.Y1 - cy)), 0));
        return new((x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            // Turns the query point back by the angle: at 90 degrees, the point 1 below the pivot
            // reads the unturned shape 1 to its right.
            return a(cx + dx * c + dy * s, cy - dx * s + dy * c);
        }, new Bounds(cx - r, cy - r, cx + r, cy + r));
    }
}
