/*
 * Checks the image decoder by giving it files whose pixels are known and comparing the RGBA bytes
 * it returns. The inputs are stored fixtures, PNGs assembled byte by byte with TestPng, and JPEG
 * and WebP files. Lossless images must match exactly, apart from 16-bit samples, while lossy ones
 * get a tolerance. Other tests hand it broken, oversized or unsupported data and expect null with
 * a reason, and one follows a cached icon through to a finished sprite.
 */
using Xunit;
using Cookaroo.Platform;

namespace Cookaroo.Game.Tests.Promo;

/// <summary>
/// The host's image decoder: files from another encoder, every PNG colour type, bit depth, row filter and interlacing,
/// JPEG and WebP, and what it refuses.
/// </summary>
public sealed class ImageDecoderTests
{
    /// <summary>
    /// Shared by the tests that are content with the default pixel limit; the limit test builds its
    /// own decoder.
    /// </summary>
    private static readonly SkiaImageDecoder Decoder = new();

    /// <summary>
    /// Read from beside the test assembly, so the fixtures have to be copied to the output folder
    /// with the build.
    /// </summary>
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Promo", name));

    private static (byte R, byte G, byte B, byte A) At(DecodedImage image, int x, int y)
    {
        // Pixels lie row by row from the top, four bytes each. In a 48 pixel wide image, (23, 31)
        // starts at (31 * 48 + 23) * 4 = 6044.
        var i = (y * image.Width + x) * 4;
        return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
    }

    private static DecodedImage Decode(byte[] png)
    {
        var image = Decoder.Decode(png, out var error);
        // A refusal fails the calling test with the decoder's own reason as the message.
        Assert.True(image is not null, error);
        return image!;
    }

    [Fact]
    public void An_rgb_file_written_by_another_encoder_reads_pixel_for_pixel()
    {
        // icon-halves.svg rasterized: left half #e04020, right half #2050d0, a half-white strip along the bottom.
        var image = Decode(Fixture("icon-halves.png"));

        Assert.Equal((48, 40), (image.Width, image.Height));
        Assert.Equal(((byte)0xe0, (byte)0x40, (byte)0x20, (byte)255), At(image, 0, 0));
        // Columns 23 and 24 are the two sides of the colour border in a 48 pixel wide image, so a
        // shift by one pixel would show.
        Assert.Equal(((byte)0xe0, (byte)0x40, (byte)0x20, (byte)255), At(image, 23, 31));
        Assert.Equal(((byte)0x20, (byte)0x50, (byte)0xd0, (byte)255), At(image, 24, 0));
        Assert.Equal(((byte)0x20, (byte)0x50, (byte)0xd0, (byte)255), At(image, 47, 31));
        var strip = At(image, 0, 39);
        // Half white over 0xe0 is (224 + 255) / 2 = 239.5, and over 0x40 it is 159.5. The ranges
        // leave room for how the other encoder rounded.
        Assert.InRange(strip.R, 0xee, 0xf0);
        Assert.InRange(strip.G, 0x9f, 0xa1);
        Assert.Equal(255, strip.A);
    }

    [Fact]
    public void An_rgba_file_written_by_another_encoder_keeps_its_transparency()
    {
        // icon-gradient.svg rasterized: a rounded square 8 px in from the edges, a dark square in the middle.
        var image = Decode(Fixture("icon-gradient.png"));

        Assert.Equal((64, 64), (image.Width, image.Height));
        Assert.Equal(0, At(image, 0, 0).A);
        Assert.Equal(0, At(image, 63, 63).A);
        // This pixel lies inside the square's bounds, which begin 8 pixels in, and is clear only
        // because the corner is rounded.
        Assert.Equal(0, At(image, 9, 9).A);
        Assert.Equal(((byte)0x40, (byte)0x20, (byte)0x10, (byte)255), At(image, 31, 31));
        // The two samples mirror each other through the centre, 63 - 20 = 43 and 63 - 10 = 53, and
        // both avoid the dark middle.
        var nearTop = At(image, 20, 10);
        var nearBottom = At(image, 43, 53);
        Assert.Equal(255, nearTop.A);
        Assert.True(nearTop.R > nearBottom.R && nearTop.G > nearBottom.G, "the gradient runs from yellow to green");
    }

    public static TheoryData<string, byte, byte[], byte[]?, byte[]?> ColourTypes => new()
    {
        // name, colour type, samples of a 3 x 2 image, palette, tRNS; the expected RGBA is worked out in the test.
        { "grey", 0, [0, 128, 255, 7, 64, 200], null, null },
        // Pixel (1, 1) has left 0, up 3, up-left 1: the Paeth guesses "up" and "up-left" tie and "up" must win.
        { "grey where Paeth guesses tie", 0, [1, 3, 9, 0, 100, 50], null, null },
        { "grey with a transparent level", 0, [0, 128, 255, 7, 128, 200], null, [0, 128] },
        { "grey and alpha", 4, [10, 0, 20, 50, 30, 255, 40, 128, 50, 1, 60, 200], null, null },
        { "rgb", 2, [1, 2, 3, 4, 5, 6, 7, 8, 9, 250, 251, 252, 13, 14, 15, 16, 17, 18], null, null },
        { "rgb with a transparent colour", 2, [1, 2, 3, 4, 5, 6, 1, 2, 3, 250, 251, 252, 13, 14, 15, 4, 5, 7], null, [0, 4, 0, 5, 0, 6] },
        { "rgba", 6, [1, 2, 3, 0, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 255, 0, 0, 255, 0, 255, 0, 128], null, null },
        { "palette with alpha", 3, [0, 1, 2, 2, 1, 0], [255, 0, 0, 0, 255, 0, 0, 0, 255], [255, 128] },
    };

    [Theory]
    [MemberData(nameof(ColourTypes))]
    public void Every_colour_type_and_every_row_filter_reads_back(string name, byte colorType, byte[] samples, byte[]? palette, byte[]? trns)
    {
        var expected = ExpectedRgba(colorType, samples, palette, trns);
        for (byte filter = 0; filter <= 4; filter++)
        {
            // The rows get different filters: 0 pairs with 3, 1 with 4, 2 with 0, 3 with 1 and 4
            // with 2. Over the loop each filter is thus used once on the first row, which has no
            // row above it, and once on the second.
            var png = TestPng.Encode(3, 2, colorType, samples, [filter, (byte)((filter + 3) % 5)], palette, trns);
            var image = Decode(png);
            Assert.True(expected.AsSpan().SequenceEqual(image.Rgba), $"{name} with filter {filter}");
        }
    }

    [Fact]
    public void A_noisy_image_reads_back_under_every_filter()
    {
        // Random samples make the Paeth predictor's ties (and every other case of the filters) come up.
        var random = new Random(7);
        var samples = new byte[17 * 13 * 4];
        random.NextBytes(samples);
        // Every seventh byte repeats the one four places earlier, the same channel of the
        // preceding pixel, so equal neighbours occur among the noise. Math.Max keeps the first
        // step, where i is 0, inside the array.
        for (var i = 0; i < samples.Length; i += 7) samples[i] = samples[Math.Max(0, i - 4)];
        var png = TestPng.Encode(17, 13, 6, samples, filters: [4, 3, 2, 1, 0, 4, 4]);

        // Eight-bit RGBA samples already have the layout of the decoder's output, so the input is
        // its own expected result.
        Assert.Equal(samples, Decode(png).Rgba);
    }

    /// <summary>
    /// Works out the six pixels straight from the samples, without filters or compression, so it
    /// shares no logic with the decoder under test.
    /// </summary>
    private static byte[] ExpectedRgba(byte colorType, byte[] s, byte[]? palette, byte[]? trns)
    {
        var rgba = new List<byte>();
        for (var p = 0; p < 6; p++)
        {
            switch (colorType)
            {
                case 0:
                    var grey = s[p];
                    // A tRNS level takes two bytes, high byte first. For 8-bit samples the value
                    // is in the second, so [0, 128] makes grey 128 clear and leaves the others
                    // opaque.
                    rgba.AddRange([grey, grey, grey, trns is not null && grey == trns[1] ? (byte)0 : (byte)255]);
                    break;
                case 4: rgba.AddRange([s[p * 2], s[p * 2], s[p * 2], s[p * 2 + 1]]); break;
                case 2:
                    var (r, g, b) = (s[p * 3], s[p * 3 + 1], s[p * 3 + 2]);
                    // All three channels must match for a pixel to be clear. In the table, 4, 5, 6
                    // matches and becomes transparent while 4, 5, 7 stays opaque.
                    var clear = trns is not null && r == trns[1] && g == trns[3] && b == trns[5];
                    rgba.AddRange([r, g, b, clear ? (byte)0 : (byte)255]);
                    break;
                case 3:
                    var index = s[p];
                    // tRNS may be shorter than the palette, and entries beyond its end are opaque:
                    // with [255, 128], index 2 gets 255.
                    rgba.AddRange([palette![index * 3], palette[index * 3 + 1], palette[index * 3 + 2], trns is not null && index < trns.Length ? trns[index] : (byte)255]);
                    break;
                default: rgba.AddRange(s.AsSpan(p * 4, 4).ToArray()); break;
            }
        }
        return [.. rgba];
    }

    public static TheoryData<string, byte[], string> Refusals
    {
        get
        {
            var rgb = new byte[2 * 2 * 3];
            // Used for the cut-off case: the first 33 bytes are the 8-byte signature and the
            // 25-byte header chunk, so 12 more end inside the chunk after it.
            var good = TestPng.Encode(2, 2, 2, rgb);
            return new()
            {
                { "not an image", "GIF8\0\0\0\0\0\0\0\0"u8.ToArray(), "not an image this game can read" },
                { "empty", [], "the image is empty" },
                { "a gif", TestPng.Other("gif", 4, 4, (1, 2, 3)), "a Gif image, which this game does not show (PNG, JPEG and WebP only)" },
                { "cut inside a chunk", good[..(33 + 12)], "" },
                { "damaged header", TestPng.Encode(2, 2, 2, rgb, badCrc: true), "" },
                { "no such colour type", TestPng.Encode(2, 2, 5, new byte[16]), "" },
                { "palette missing", TestPng.Encode(2, 2, 3, new byte[4]), "" },
                { "huge header", Huge(), "the image is 100000 x 100000 pixels, more than the 4194304 this game shows" },
                { "bad filter", BadFilter(), "" },
                { "short pixel data", ShortData(), "" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void What_it_cannot_show_is_refused_with_a_reason(string name, byte[] png, string reason)
    {
        var image = Decoder.Decode(png, out var error);

        Assert.True(image is null, $"{name} decoded");
        // Returning null is not enough; the caller must also be given some text to report.
        Assert.NotEqual("", error);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_pixel_limit_counts_pixels_before_decoding()
    {
        var small = new SkiaImageDecoder(maxPixels: 16);

        // 4 x 4 is exactly 16 pixels and passes, so the limit is inclusive. The 5 x 4 image has 20
        // and is refused.
        Assert.NotNull(small.Decode(TestPng.Solid(1, 2, 3, size: 4), out _));
        Assert.Null(small.Decode(TestPng.Encode(5, 4, 2, new byte[5 * 4 * 3]), out var error));
        Assert.Equal("the image is 5 x 4 pixels, more than the 16 this game shows", error);
    }

    [Fact]
    public void A_16_bit_png_reads_to_the_high_byte_of_each_sample()
    {
        // Two pixels of 16-bit RGB and two of 16-bit RGBA, big-endian samples.
        var rgb = new byte[] { 0xAB, 0xCD, 0x12, 0x34, 0xFF, 0xFF, 0x00, 0x00, 0x80, 0x00, 0x7F, 0xFF };
        var rgba = new byte[] { 0x10, 0x00, 0x20, 0x00, 0x30, 0x00, 0xFF, 0xFF, 0xC0, 0x00, 0xA0, 0x00, 0x80, 0x00, 0x00, 0x00 };

        var opaque = Decode(TestPng.Encode(2, 1, 2, rgb, bitDepth: 16));
        var clear = Decode(TestPng.Encode(2, 1, 6, rgba, bitDepth: 16));

        // One step of difference is allowed because a 16-bit sample may be cut or rounded: 0xABCD
        // can become 0xAB or 0xAC.
        Near([0xAB, 0x12, 0xFF, 255, 0x00, 0x80, 0x7F, 255], opaque.Rgba);
        Near([0x10, 0x20, 0x30, 255], clear.Rgba[..4]);
        // The second pixel is fully transparent, so only its alpha is checked; its colour cannot
        // be seen.
        Assert.Equal(0, clear.Rgba[7]);
    }

    [Fact]
    public void An_interlaced_palette_png_reads_pixel_for_pixel()
    {
        // 9 x 9 covers all seven passes; colours by position so that a pixel put in the wrong place shows.
        var palette = new byte[16 * 3];
        // Entry 5, for example, is (80, 175, 35). With i at most 15 the values stay within a byte,
        // and no two entries are alike.
        for (var i = 0; i < 16; i++) (palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2]) = ((byte)(i * 16), (byte)(255 - i * 16), (byte)(i * 7));
        var indices = new byte[9 * 9];
        // The index changes by 3 with each step across and by 5 with each step down, modulo 16, so
        // a pixel moved by one place has another colour. Pixel (2, 1) gets 6 + 5 = 11.
        for (var y = 0; y < 9; y++)
            for (var x = 0; x < 9; x++) indices[y * 9 + x] = (byte)((x * 3 + y * 5) % 16);

        var image = Decode(TestPng.EncodeInterlaced(9, 9, 3, indices, palette, trns: [255, 128]));

        Assert.Equal((9, 9), (image.Width, image.Height));
        for (var p = 0; p < 81; p++)
        {
            var i = indices[p];
            // tRNS has two entries here, so only index 1 is half clear. Its pixel is expected as
            // (16, 239, 7, 128), with the colour not scaled by alpha.
            var alpha = i switch { 0 => 255, 1 => 128, _ => 255 };
            Assert.True(image.Rgba.AsSpan(p * 4, 4).SequenceEqual(new[] { palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2], (byte)alpha }),
                $"pixel ({p % 9}, {p / 9})");
        }
    }

    [Fact]
    public void A_one_bit_palette_png_and_one_without_its_end_chunk_read()
    {
        // One byte holds eight pixels, the highest bit first. The bits 1, 0, 1, 0 pick blue, red,
        // blue, red, which are the four pixels compared below.
        var twoColours = Decode(TestPng.Encode(8, 1, 3, [0b1010_0000], palette: [255, 0, 0, 0, 0, 255], bitDepth: 1));
        Assert.Equal(new byte[] { 0, 0, 255, 255, 255, 0, 0, 255, 0, 0, 255, 255, 255, 0, 0, 255 }, twoColours.Rgba[..16]);

        var rgb = new byte[] { 9, 8, 7, 6, 5, 4, 3, 2, 1, 0, 1, 2 };
        var whole = TestPng.Encode(2, 2, 2, rgb);
        // The end chunk has no data, so it is exactly 12 bytes: length, type and checksum of four
        // bytes each. Dropping it must not change the pixels.
        Assert.Equal(Decode(whole).Rgba, Decode(whole[..^12]).Rgba);
    }

    [Theory]
    [InlineData("jpeg")]
    [InlineData("webp")]
    public void Jpeg_and_webp_icons_read_close_to_their_colours(string format)
    {
        var file = TestPng.Other(format, 32, 24, (0xE0, 0x40, 0x20));

        var image = Decode(file);

        Assert.Equal((32, 24), (image.Width, image.Height));
        // The offset of pixel (16, 12), well away from the edges: 400 * 4 = 1600. Both formats are
        // lossy here, hence the tolerance of 6.
        var middle = (12 * 32 + 16) * 4;
        Near([0xE0, 0x40, 0x20, 255], image.Rgba[middle..(middle + 4)], within: 6);
    }

    private static void Near(byte[] expected, byte[] actual, int within = 1)
    {
        // Lengths are compared first, so the loop cannot run past the shorter array or overlook
        // extra bytes.
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
            Assert.True(Math.Abs(expected[i] - actual[i]) <= within, $"byte {i}: expected {expected[i]}, got {actual[i]}");
    }

    [Fact]
    public void An_ancillary_chunk_it_does_not_know_is_skipped()
    {
        // In PNG a lower-case first letter marks a chunk as ancillary, which lets a reader that
        // does not know it carry on.
        var png = TestPng.Encode(1, 1, 2, [9, 8, 7], extraChunks: [("tEXt", "Comment\0ours"u8.ToArray()), ("zzZz", [0])]);

        Assert.Equal(new byte[] { 9, 8, 7, 255 }, Decode(png).Rgba);
    }

    [Fact]
    public void A_cached_icon_becomes_a_sprite_of_forty_pixels_a_unit_centred_on_its_middle()
    {
        using var services = HostServices.InMemory(new Log());
        // The decoder has to be in place before GetSprite is called, since the cached file holds
        // encoded bytes.
        services.Images = Decoder;
        services.Files.WriteBytes(SelfCrossPromoUtils.ImageFileName(3), TestPng.Solid(1, 2, 3, size: 80));

        var sprite = SelfCrossPromoUtils.GetSprite(services, 3)!;

        // 80 pixels at 40 to the unit make 2 units a side. Index 4 has no cached file, so the last
        // check expects null.
        Assert.Equal(new System.Numerics.Vector2(2, 2), sprite.Size);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(80, sprite.Pixels!.Width);
        Assert.Null(SelfCrossPromoUtils.GetSprite(services, 4));
    }

    /// <summary>A header claiming 100000 x 100000 pixels.</summary>
    private static byte[] Huge()
    {
        var png = TestPng.Encode(1, 1, 2, new byte[3]);
        // Width and height sit at bytes 16..23; fix the header's checksum after changing them.
        png[16] = 0; png[17] = 0x01; png[18] = 0x86; png[19] = 0xA0;
        // 100000 is 0x000186A0, written high byte first. The product of both sides, 10000000000,
        // does not fit in 32 bits, so the refusal also tests that the pixel count does not
        // overflow.
        png[20] = 0; png[21] = 0x01; png[22] = 0x86; png[23] = 0xA0;
        // A chunk's checksum covers its type and data but not its length: bytes 12 to 28, with the
        // checksum itself at 29. If it were left stale, the file could be refused as damaged
        // before its size was considered.
        var crc = TestPng.Crc(png[12..29]);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), crc);
        return png;
    }

    private static byte[] BadFilter()
    {
        // Filter bytes are in the compressed data, so build the rows by hand.
        var raw = new byte[] { 9, 1, 2, 3 };
        // PNG defines row filters 0 to 4, so the leading 9 is invalid; the three bytes after it
        // are the single RGB pixel.
        return WithRawData(1, 1, raw);
    }

    /// <summary>
    /// Four rows of one filter byte and 12 colour bytes need 52 bytes, and only 5 are supplied.
    /// </summary>
    private static byte[] ShortData() => WithRawData(4, 4, new byte[5]);

    private static byte[] WithRawData(int width, int height, byte[] raw)
    {
        // Encoded only to obtain a valid signature and header for this size; its pixel data is
        // thrown away.
        var png = TestPng.Encode(width, height, 2, new byte[width * height * 3]);
        // Keep the signature and the header; replace the rest with one IDAT of the given rows and an IEND.
        using var s = new MemoryStream();
        s.Write(png.AsSpan(0, 33));
        TestPng.Chunk(s, "IDAT", TestPng.Deflate(raw));
        TestPng.Chunk(s, "IEND", []);
        return s.ToArray();
    }
}
