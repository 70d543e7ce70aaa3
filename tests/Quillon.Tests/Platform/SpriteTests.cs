using Quillon.Platform;

namespace Quillon.Tests.Platform;

public class SpriteTests
{
    public static TheoryData<byte[], int, int> Images => new()
    {
        // PNG signature and IHDR of a 3x2 image.
        { [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 3, 0, 0, 0, 2, 8, 6, 0, 0, 0], 3, 2 },
        // JPEG: SOI, an APP0 segment of 4 bytes, then SOF0 with height 480 and width 640.
        { [0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 0, 0, 0xFF, 0xC0, 0, 11, 8, 0x01, 0xE0, 0x02, 0x80, 3, 0, 0, 0], 640, 480 },
        // A JPEG cut short, a zero-length segment, random bytes, a PNG claiming a negative width: sizes unknown.
        { [0xFF, 0xD8, 0xFF, 0xE0, 0, 200, 1, 2, 3, 4, 5, 6], 0, 0 },
        { [0xFF, 0xD8, 0xFF, 0xE0, 0, 0, 0xFF, 0xE1, 0, 0, 0, 0, 0, 0], 0, 0 },
        { [1, 2, 3], 0, 0 },
        { [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0xFF, 0xFF, 0xFF, 0xFF, 0, 0, 0, 2], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void Downloaded_pictures_know_their_size_from_the_header_when_it_is_sound(byte[] data, int width, int height)
    {
        var sprite = Sprite.FromBytes(data);
        Assert.Equal((width, height), (sprite.Width, sprite.Height));
        Assert.Same(data, sprite.Bytes);
    }

    [Fact]
    public void Built_in_pictures_and_sounds_are_shared_by_name()
    {
        Assert.Same(Sprite.Named("avatar/7"), Sprite.Named("avatar/7"));
        Assert.Equal("avatar/7", Sprite.Named("avatar/7").Name);
        Assert.Same(Sound.Named("dice"), Sound.Named("dice"));
    }
}
