using System.Numerics;

namespace Quillon.Desktop.Art;

/// <summary>
/// A picture being drawn: premultiplied RGBA floats, shapes filled anti-aliased from signed distance functions
/// (negative inside). Shapes, paints and positions are given in art units; the canvas holds <see cref="Scale"/>
/// pixels per unit (<see cref="Resolution"/> when it was made), so the same drawing code paints any resolution.
/// Only the pixels of a shape's bounding box are visited.
/// </summary>
public sealed class ArtCanvas
{
    [ThreadStatic] private static float resolution;
    private readonly float[] px;

    /// <summary>A canvas of <paramref name="width"/> x <paramref name="height"/> art units at the current <see cref="Resolution"/>.</summary>
    public ArtCanvas(int width, int height) : this(width, height, resolution > 0 ? resolution : 1f) { }

    private ArtCanvas(int width, int height, float scale)
    {
        Scale = scale;
        Width = (int)MathF.Ceiling(width * scale);
        Height = (int)MathF.Ceiling(height * scale);
        px = new float[Width * Height * 4];
    }

    /// <summary>Pixels per art unit of canvases made on this thread (1 unless set).</summary>
    public static float Resolution
    {
        get => resolution > 0 ? resolution : 1f;
        set => resolution = value;
    }

    public float Scale { get; }

    /// <summary>A canvas holding a finished picture, to be drawn into another.</summary>
    public static ArtCanvas FromImage(ArtImage img)
    {
        var c = new ArtCanvas(img.Width, img.Height, 1f);
        for (int i = 0; i < img.Rgba.Length; i += 4)
        {
            float a = img.Rgba[i + 3] / 255f;
            c.px[i] = img.Rgba[i] / 255f * a;
            c.px[i + 1] = img.Rgba[i + 1] / 255f * a;
            c.px[i + 2] = img.Rgba[i + 2] / 255f * a;
            c.px[i + 3] = a;
        }
        return c;
    }

    /// <summary>Size in pixels.</summary>
    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Fills a shape. <paramref name="feather"/> widens the edge ramp, in art units (1 or less = crisp
    /// anti-aliasing of one pixel, more = soft).
    /// </summary>
    public void Fill(Sdf shape, Bounds bounds, Paint paint, float feather = 1f, float opacity = 1f)
    {
        float k = Scale;
        float f = feather <= 1f ? 1f : feather * k;
        int x0 = Math.Max(0, (int)MathF.Floor(bounds.X0 * k - f));
        int y0 = Math.Max(0, (int)MathF.Floor(bounds.Y0 * k - f));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(bounds.X1 * k + f));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(bounds.Y1 * k + f));
        float inv = k / f;
        float unit = 1f / k;
        for (int y = y0; y <= y1; y++)
        {
            float py = (y + 0.5f) * unit;
            int row = y * Width;
            for (int x = x0; x <= x1; x++)
            {
                float pxX = (x + 0.5f) * unit;
                float d = shape(pxX, py);
                float cover = Math.Clamp(0.5f - d * inv, 0f, 1f);
                if (cover <= 0f)
                    continue;
                Blend((row + x) * 4, paint.At(pxX, py), cover * opacity);
            }
        }
    }

    public void Fill(Shape shape, Paint paint, float feather = 1f, float opacity = 1f) =>
        Fill(shape.Distance, shape.Bounds, paint, feather, opacity);

    public void Fill(Shape shape, Vector4 color, float feather = 1f, float opacity = 1f) =>
        Fill(shape.Distance, shape.Bounds, Paint.Solid(color), feather, opacity);

    /// <summary>A soft drop shadow of a shape, offset by (dx, dy).</summary>
    public void Shadow(Shape shape, float dx, float dy, float blur, float opacity = 0.35f) =>
        Fill(shape.Offset(dx, dy), new Vector4(0, 0, 0, 1), blur, opacity);

    /// <summary>Fills the shape's outline band of width <paramref name="width"/> centred on its edge.</summary>
    public void Stroke(Shape shape, float width, Vector4 color) => Fill(shape.Outline(width), color);

    /// <summary>Multiplies every pixel's alpha by <paramref name="mask"/>'s coverage (for clipping a finished layer).</summary>
    public void Clip(Shape mask)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float cover = Math.Clamp(0.5f - mask.Distance((x + 0.5f) / Scale, (y + 0.5f) / Scale) * Scale, 0f, 1f);
                int i = (y * Width + x) * 4;
                px[i] *= cover; px[i + 1] *= cover; px[i + 2] *= cover; px[i + 3] *= cover;
            }
    }

    /// <summary>Draws another canvas of the same resolution on top of this one, its top-left at (x, y) art units.</summary>
    public void Draw(ArtCanvas layer, int x = 0, int y = 0)
    {
        x = (int)MathF.Round(x * Scale);
        y = (int)MathF.Round(y * Scale);
        for (int ly = 0; ly < layer.Height; ly++)
        {
            int ty = ly + y;
            if (ty < 0 || ty >= Height) continue;
            for (int lx = 0; lx < layer.Width; lx++)
            {
                int tx = lx + x;
                if (tx < 0 || tx >= Width) continue;
                int s = (ly * layer.Width + lx) * 4, d = (ty * Width + tx) * 4;
                float a = layer.px[s + 3];
                if (a <= 0f) continue;
                float k = 1f - a;
                px[d] = layer.px[s] + px[d] * k;
                px[d + 1] = layer.px[s + 1] + px[d + 1] * k;
                px[d + 2] = layer.px[s + 2] + px[d + 2] * k;
                px[d + 3] = a + px[d + 3] * k;
            }
        }
    }

    /// <summary>Draws another canvas (made at this resolution) scaled by <paramref name="scale"/>, its top-left at (x, y) art units, bilinear.</summary>
    public void Draw(ArtCanvas layer, float x, float y, float scale)
    {
        x *= Scale;
        y *= Scale;
        int w = (int)MathF.Ceiling(layer.Width * scale), h = (int)MathF.Ceiling(layer.Height * scale);
        for (int ty = Math.Max(0, (int)y); ty < Math.Min(Height, (int)y + h + 1); ty++)
            for (int tx = Math.Max(0, (int)x); tx < Math.Min(Width, (int)x + w + 1); tx++)
            {
                float sx = (tx + 0.5f - x) / scale - 0.5f, sy = (ty + 0.5f - y) / scale - 0.5f;
                var s = layer.Sample(sx, sy);
                if (s.W <= 0f) continue;
                int d = (ty * Width + tx) * 4;
                float k = 1f - s.W;
                px[d] = s.X + px[d] * k;
                px[d + 1] = s.Y + px[d + 1] * k;
                px[d + 2] = s.Z + px[d + 2] * k;
                px[d + 3] = s.W + px[d + 3] * k;
            }
    }

    // Premultiplied bilinear sample; outside the canvas is transparent.
    private Vector4 Sample(float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        return Vector4.Lerp(Vector4.Lerp(At(x0, y0), At(x0 + 1, y0), fx), Vector4.Lerp(At(x0, y0 + 1), At(x0 + 1, y0 + 1), fx), fy);
    }

    private Vector4 At(int x, int y)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return Vector4.Zero;
        int i = (y * Width + x) * 4;
        return new Vector4(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>The colour (straight alpha, 0..1) at a pixel (pixel coordinates).</summary>
    public Vector4 Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        float a = px[i + 3];
        return a <= 0f ? Vector4.Zero : new Vector4(px[i] / a, px[i + 1] / a, px[i + 2] / a, a);
    }

    /// <summary>The finished picture as straight-alpha RGBA bytes; <paramref name="sliceBorder"/> in art units.</summary>
    public ArtImage ToImage(int sliceBorder = 0)
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < bytes.Length; i += 4)
        {
            float a = px[i + 3];
            if (a <= 0f) continue;
            float inv = 1f / a;
            bytes[i] = ToByte(px[i] * inv);
            bytes[i + 1] = ToByte(px[i + 1] * inv);
            bytes[i + 2] = ToByte(px[i + 2] * inv);
            bytes[i + 3] = ToByte(a);
        }
        return new ArtImage(Width, Height, bytes, (int)MathF.Round(sliceBorder * Scale), Scale);
    }

    private void Blend(int i, Vector4 c, float cover)
    {
        float a = c.W * cover;
        float k = 1f - a;
        px[i] = c.X * a + px[i] * k;
        px[i + 1] = c.Y * a + px[i + 1] * k;
        px[i + 2] = c.Z * a + px[i + 2] * k;
        px[i + 3] = a + px[i + 3] * k;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Signed distance in pixels from a point to a shape's edge: negative inside.</summary>
public delegate float Sdf(float x, float y);

/// <summary>Axis-aligned bounding box of a shape in pixels.</summary>
public readonly record struct Bounds(float X0, float Y0, float X1, float Y1)
{
    public Bounds Union(Bounds o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    public Bounds Grow(float by) => new(X0 - by, Y0 - by, X1 + by, Y1 + by);
}
