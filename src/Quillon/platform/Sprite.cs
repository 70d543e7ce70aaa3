using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Quillon.Platform;

/// <summary>
/// A picture: either built-in art known by name (e.g. "avatar/7"; the desktop host resolves names to textures) or
/// encoded image bytes (PNG/JPEG) of a downloaded picture. Immutable; safe to share between devices.
/// </summary>
public sealed class Sprite
{
    private static readonly ConcurrentDictionary<string, Sprite> named = new();

    public string? Name { get; }
    public byte[]? Bytes { get; }
    /// <summary>Pixel size when known, else 0.</summary>
    public int Width { get; }
    public int Height { get; }

    private Sprite(string? name, byte[]? bytes, int width, int height)
    {
        Name = name;
        Bytes = bytes;
        Width = width;
        Height = height;
    }

    /// <summary>The built-in picture of that name (one shared instance per name).</summary>
    public static Sprite Named(string name) => named.GetOrAdd(name, n => new Sprite(n, null, 0, 0));

    /// <summary>A picture from encoded bytes; width and height are read from a PNG or JPEG header when present.</summary>
    public static Sprite FromBytes(byte[] data, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var (w, h) = ReadSize(data);
        return w > 0 && h > 0 ? new Sprite(name, data, w, h) : new Sprite(name, data, 0, 0);
    }

    public override string ToString() => Name ?? $"image {Width}x{Height} ({Bytes?.Length ?? 0} bytes)";

    private static (int, int) ReadSize(byte[] d)
    {
        // PNG: signature, then IHDR with width and height as big-endian 32-bit numbers.
        if (d.Length >= 24 && d[0] == 0x89 && d[1] == 'P' && d[2] == 'N' && d[3] == 'G')
            return (BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(20)));
        // JPEG: walk the segments up to a start-of-frame marker.
        if (d.Length >= 4 && d[0] == 0xFF && d[1] == 0xD8)
        {
            int i = 2;
            while (i + 9 < d.Length)
            {
                if (d[i] != 0xFF) { i++; continue; }
                byte m = d[i + 1];
                if (m is >= 0xC0 and <= 0xCF && m != 0xC4 && m != 0xC8 && m != 0xCC)
                    return (BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(i + 7)), BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(i + 5)));
                if (m == 0xD8 || m == 0x01 || m is >= 0xD0 and <= 0xD7) { i += 2; continue; }
                i += 2 + BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(i + 2));
            }
        }
        return (0, 0);
    }
}

/// <summary>A sound clip known by name (e.g. "dice"); the desktop host resolves names to audio files.</summary>
public sealed class Sound
{
    private static readonly ConcurrentDictionary<string, Sound> named = new();

    public string Name { get; }

    private Sound(string name) => Name = name;

    public static Sound Named(string name) => named.GetOrAdd(name, n => new Sound(n));

    public override string ToString() => Name;
}
