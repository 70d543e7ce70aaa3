using System.Numerics;
using Raylib_cs;

namespace Quillon.Desktop.Tests.Window;

/// <summary>The pixels of a PNG screenshot, with the colour checks the window tests make.</summary>
public sealed class Screenshot
{
    private readonly byte[] rgb;

    public int Width { get; }
    public int Height { get; }

    private Screenshot(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        this.rgb = rgb;
    }

    public static unsafe Screenshot Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0, $"{path} is not a readable picture");
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        var bytes = new byte[image.Width * image.Height * 3];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        var shot = new Screenshot(image.Width, image.Height, bytes);
        Raylib.UnloadImage(image);
        return shot;
    }

    public Vector3 At(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return new Vector3(rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    public Vector3 At(Vector2 p) => At((int)p.X, (int)p.Y);

    /// <summary>Pixels in the rectangle for which <paramref name="test"/> holds.</summary>
    public int Count(int x0, int y0, int w, int h, Func<Vector3, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (test(At(x, y)))
                    n++;
        return n;
    }

    /// <summary>Pixels that differ from <paramref name="other"/> (a picture of the same size) in any channel.</summary>
    public int DifferentPixels(Screenshot other)
    {
        Assert.Equal((Width, Height), (other.Width, other.Height));
        int n = 0;
        for (int i = 0; i < rgb.Length; i += 3)
            if (rgb[i] != other.rgb[i] || rgb[i + 1] != other.rgb[i + 1] || rgb[i + 2] != other.rgb[i + 2])
                n++;
        return n;
    }

    /// <summary>Number of different colours (of 32 levels per channel) in the whole picture.</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < rgb.Length; i += 3)
            seen.Add(rgb[i] >> 3 << 10 | rgb[i + 1] >> 3 << 5 | rgb[i + 2] >> 3);
        return seen.Count;
    }

    /// <summary>True when <paramref name="got"/> has the hue of <paramref name="want"/> (lighter or darker is fine).</summary>
    public static bool SameHue(Vector3 want, Vector3 got, float tolerance = 0.93f)
    {
        var w = Vector3.Normalize(want / 255f + new Vector3(0.02f));
        var g = Vector3.Normalize(got / 255f + new Vector3(0.02f));
        return Vector3.Dot(w, g) > tolerance;
    }
}
