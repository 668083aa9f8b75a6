using Cookaroo.Desktop;
using Raylib_cs;

namespace Cookaroo.Desktop.Tests;

public sealed class FontAtlasTests
{
    [Fact]
    public void Mipmaps_are_two_by_two_averages_down_to_one_pixel()
    {
        // A 4 x 2 premultiplied image: a white glyph pixel, a half-covered one, and clear pixels around them.
        byte[] pixels =
        [
            255, 255, 255, 255,  128, 128, 128, 128,  0, 0, 0, 0,  0, 0, 0, 0,
            0, 0, 0, 0,          0, 0, 0, 0,          0, 0, 0, 0,  40, 0, 0, 40,
        ];
        var image = NativeImage(pixels, 4, 2);
        try
        {
            FontAtlas.AddMipmaps(ref image);

            Assert.Equal(3, image.Mipmaps);
            var chain = Read(image, (4 * 2 + 2 * 1 + 1 * 1) * 4);
            // Level 1 (2 x 1): (255 + 128 + 0 + 0) / 4 rounds to 96; (0 + 0 + 0 + 40) / 4 is 10 in red and alpha only.
            Assert.Equal<byte>([96, 96, 96, 96, 10, 0, 0, 10], chain[32..40]);
            // Level 2 (1 x 1): the average of the two, which keeps colour within alpha.
            Assert.Equal<byte>([53, 48, 48, 53], chain[40..44]);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static unsafe Image NativeImage(byte[] pixels, int width, int height)
    {
        var data = (byte*)Raylib.MemAlloc((uint)pixels.Length);
        pixels.CopyTo(new Span<byte>(data, pixels.Length));
        return new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private static unsafe byte[] Read(Image image, int length) => new ReadOnlySpan<byte>(image.Data, length).ToArray();
}
