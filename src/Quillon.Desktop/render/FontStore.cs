using Raylib_cs;

namespace Quillon.Desktop.Render;

/// <summary>
/// The two TrueType faces, baked on demand at each pixel size drawn (rounded), so text is crisp at every size:
/// Comfortaa Bold for bold labels (titles, buttons), Quicksand Bold for the rest. Falls back to DejaVu Sans, then
/// to Raylib's built-in font, when the files are missing. Atlases hold premultiplied alpha.
/// </summary>
/// <remarks>
/// Text whose size changes every frame (a label being scaled by a tween) would bake a new atlas each frame. A size
/// is therefore baked once it was asked for in two frames running; until then the nearest atlas within half as big
/// again is drawn scaled (a new one is baked only when none is that close).
/// </remarks>
internal sealed class FontStore : IDisposable
{
    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly Dictionary<(bool Bold, int Size), Font> fonts = [];
    private HashSet<(bool, int)> askedThisFrame = [], askedLastFrame = [];
    private readonly string display, text;

    public FontStore(string assetsDir)
    {
        display = Pick(Path.Combine(assetsDir, "fonts", "Comfortaa-Bold.ttf"));
        text = Pick(Path.Combine(assetsDir, "fonts", "Quicksand-Bold.ttf"));
    }

    /// <summary>Some text of the last drawn frame was drawn from another size's atlas: draw again soon to settle it.</summary>
    public bool Approximated { get; private set; }

    /// <summary>Call once per drawn frame, before the first <see cref="Get"/>.</summary>
    public void BeginFrame()
    {
        Approximated = false;
        (askedLastFrame, askedThisFrame) = (askedThisFrame, askedLastFrame);
        askedThisFrame.Clear();
    }

    /// <summary>A font to draw text of <paramref name="pixelSize"/> pixels with (draw it at that size: the atlas may be another).</summary>
    public Font Get(bool bold, float pixelSize)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 6, 256);
        if (fonts.TryGetValue((bold, size), out var font))
            return font;
        askedThisFrame.Add((bold, size));
        if (!askedLastFrame.Contains((bold, size)) && Nearest(bold, size) is { } near)
        {
            Approximated = true;
            return near;
        }
        font = Bake(bold, size);
        fonts[(bold, size)] = font;
        return font;
    }

    private Font? Nearest(bool bold, int size)
    {
        Font? best = null;
        float bestRatio = 1.5f;
        foreach (var ((b, s), f) in fonts)
        {
            if (b != bold) continue;
            float ratio = s > size ? s / (float)size : size / (float)s;
            if (ratio <= bestRatio)
            {
                bestRatio = ratio;
                best = f;
            }
        }
        return best;
    }

    private Font Bake(bool bold, int size)
    {
        Font font;
        string path = bold ? display : text;
        font = path.Length > 0 ? Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length) : default;
        if (font.Texture.Id == 0)
            font = Raylib.GetFontDefault();
        else
            font.Texture = Premultiplied(font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>The glyph atlas with premultiplied alpha, so text blends like every picture (one blend mode for all).</summary>
    private static Texture2D Premultiplied(Texture2D atlas)
    {
        var image = Raylib.LoadImageFromTexture(atlas);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.UnloadTexture(atlas);
        return texture;
    }

    private static string Pick(string preferred)
    {
        if (File.Exists(preferred))
            return preferred;
        const string fallback = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
        return File.Exists(fallback) ? fallback : "";
    }

    // Latin-1 plus the typographic marks and symbols the game's texts use.
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2019, 0x2018, 0x201C, 0x201D, 0x2013, 0x2014, 0x2026, 0x2022, 0x20AC, 0x20B9, 0x2605, 0x2713]);
        return [.. list];
    }

    public void Dispose()
    {
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in fonts.Values)
            if (f.Texture.Id != builtIn)
                Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
