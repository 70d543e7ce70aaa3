namespace Quillon.Desktop.Art;

/// <summary>
/// A generated picture: straight-alpha RGBA bytes, rows top to bottom, <see cref="Scale"/> pixels per art unit
/// (its size in art units is the default size of an object showing it). <see cref="SliceBorder"/> &gt; 0 marks a
/// nine-slice picture (panels, buttons) whose corners of that many pixels keep their size when it is stretched.
/// </summary>
public sealed record ArtImage(int Width, int Height, byte[] Rgba, int SliceBorder = 0, float Scale = 1f);
