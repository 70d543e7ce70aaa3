/*
 * Paints each picture named by ArtLibrary, writes it through WritePng and draws a shrunken copy
 * into a 12-column grid, which is saved after the loop as sheet.png; the sounds follow as WAV
 * files.
 */
using Quillon.Desktop.Audio;
using Raylib_cs;

namespace Quillon.Desktop.Art;

/// <summary>Writes every built-in picture as a PNG (with a contact sheet of them all) and every sound as a WAV file, for checking the art.</summary>
public static class ArtExport
{
    public static void Run(string folder)
    {
        Directory.CreateDirectory(folder);
        const int cell = 136, columns = 12;
        var names = ArtLibrary.Names.ToList();
        var sheet = new ArtCanvas(cell * columns, cell * ((names.Count + columns - 1) / columns));
        sheet.Fill(Shape.Rect(0, 0, sheet.Width, sheet.Height), Palette.Rgb(70, 70, 80));
        for (int i = 0; i < names.Count; i++)
        {
            var art = ArtLibrary.Generate(names[i])!;
            WritePng(art, Path.Combine(folder, names[i].Replace('/', '_') + ".png"));
            // Fits the picture into the 128 units left by a 4-unit margin and never enlarges it:
            // 256 wide gives 0.5, 64 wide stays at 1.
            float scale = MathF.Min(1f, (cell - 8f) / MathF.Max(art.Width, art.Height));
            sheet.Draw(ArtCanvas.FromImage(art), i % columns * cell + 4, i / columns * cell + 4, scale);
        }
        WritePng(sheet.ToImage(), Path.Combine(folder, "sheet.png"));
        foreach (var sound in SoundSynth.Names)
            File.WriteAllBytes(Path.Combine(folder, "sound_" + sound.Replace('/', '_') + ".wav"), SoundSynth.ToWav(SoundSynth.Generate(sound)!));
    }

    public static unsafe void WritePng(ArtImage art, string path)
    {
        // Pinning keeps the garbage collector from moving the bytes while native code reads them.
        // The image only borrows them, so it must not be unloaded.
        fixed (byte* data = art.Rgba)
        {
            var image = new Image { Data = data, Width = art.Width, Height = art.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.ExportImage(image, path);
        }
    }
}
