/*
 * Png takes the SHA-256 digest of the id and derives hue and pattern from it, so one id at one
 * size gives the same pixels on each call. It paints an RGBA buffer, then writes the PNG signature
 * and the IHDR, IDAT and IEND chunks in the order the format demands. Chunk frames each block with
 * its length and the checksum from Crc, while Hsl turns the hue into a dark and a light colour.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Quillon.Server.Social;

/// <summary>
/// Each account's profile picture: a round badge with a mirrored five-by-five pattern drawn from its id, as a PNG.
/// </summary>
public static class SocialPicture
{
    public const int MinSize = 16;
    public const int MaxSize = 400;

    public static byte[] Png(string id, int size)
    {
        size = Math.Clamp(size, MinSize, MaxSize);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(id));
        // A byte gives 0 to about 358.6 (255 * 360 / 256), so the hue stays below the full circle.
        var hue = hash[0] * 360 / 256f;
        var (fr, fg, fb) = Hsl(hue, 0.62f, 0.48f);
        var (br, bg, bb) = Hsl(hue, 0.45f, 0.90f);
        var cells = new bool[5, 5];
        // Digest bytes 1 to 15 fill columns 0 to 2, and 4 - x mirrors them; column 2 falls on
        // itself. For x = 1, y = 2, byte 8 sets columns 1 and 3.
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 3; x++)
                cells[x, y] = cells[4 - x, y] = (hash[1 + y * 3 + x] & 1) == 1;
        // Each row is one filter byte (0, unfiltered) and four bytes a pixel: at size 16, 16 * 65
        // = 1040 bytes.
        var rows = new byte[size * (size * 4 + 1)];
        float centre = (size - 1) / 2f, radius = size / 2f, grid = size * 0.6f, left = (size - grid) / 2;
        for (int y = 0; y < size; y++)
        {
            int o = y * (size * 4 + 1);
            rows[o++] = 0;
            for (int x = 0; x < size; x++, o += 4)
            {
                float dx = x - centre, dy = y - centre;
                // Alpha fades over the last pixel of the rim. At size 16, pixel (0, 7) lies 7.52
                // from the centre, so edge is 0.48 and alpha 123.
                float edge = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                // Floor sends values just left of the grid to -1; a bare cast would round them to
                // cell 0 and widen the pattern.
                int cx = (int)MathF.Floor((x - left) / grid * 5), cy = (int)MathF.Floor((y - left) / grid * 5);
                bool on = cx is >= 0 and < 5 && cy is >= 0 and < 5 && cells[cx, cy];
                rows[o] = on ? fr : br;
                rows[o + 1] = on ? fg : bg;
                rows[o + 2] = on ? fb : bb;
                rows[o + 3] = (byte)(edge * 255);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            // Disposing the compressor writes its last block and checksum, so this must close
            // before packed is read.
            using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
                z.Write(rows);
            Chunk(png, "IDAT", packed.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        // The checksum covers type and data but not the length, so those two are joined first.
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc(typed));
        s.Write(n);
    }

    private static readonly uint[] crcTable = Enumerable.Range(0, 256).Select(i =>
    {
        var c = (uint)i;
        for (int k = 0; k < 8; k++)
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data)
            c = crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static (byte, byte, byte) Hsl(float h, float s, float l)
    {
        float c = (1 - Math.Abs(2 * l - 1)) * s, x = c * (1 - Math.Abs(h / 60 % 2 - 1)), m = l - c / 2;
        var (r, g, b) = h switch
        {
            < 60 => (c, x, 0f),
            < 120 => (x, c, 0f),
            < 180 => (0f, c, x),
            < 240 => (0f, x, c),
            < 300 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return ((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }
}
