using Raylib_cs;

namespace Quillon.Desktop.Render;

/// <summary>
/// The two TrueType faces, baked on demand at each pixel size drawn (rounded), so text is crisp at every size:
/// Comfortaa Bold for bold labels (titles, buttons), Quicksand Bold for the rest. Falls back to DejaVu Sans, then
/// to Raylib's built-in font, when the files are missing. Atlases hold premultiplied alpha.
/// </summary>
internal sealed class FontStore : IDisposable
{
    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly Dictionary<(bool Bold, int Size), Font> fonts = [];
    private readonly string display, text;

    public FontStore(string assetsDir)
    {
        display = Pick(Path.Combine(assetsDir, "fonts", "Comfortaa-Bold.ttf"));
        text = Pick(Path.Combine(assetsDir, "fonts", "Quicksand-Bold.ttf"));
    }

    public Font Get(bool bold, float pixelSize)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 6, 256);
        if (fonts.TryGetValue((bold, size), out var font))
            return font;
        string path = bold ? display : text;
        font = path.Length > 0 ? Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length) : default;
        if (font.Texture.Id == 0)
            font = Raylib.GetFontDefault();
        else
            font.Texture = Premultiplied(font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[(bold, size)] = font;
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
