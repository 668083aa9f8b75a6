using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Cookaroo.Game.Tests.Promo;

/// <summary>
/// Writes PNG files for the decoder tests: any colour type, bit depth and row filters, with optional palette and
/// transparency chunks, and a way to spoil a chunk's checksum. Filters are applied here independently of the decoder.
/// </summary>
internal static class TestPng
{
    /// <summary>A small opaque RGBA icon of one colour, so a test can tell which app's icon is on show.</summary>
    public static byte[] Solid(byte r, byte g, byte b, int size = 8)
    {
        var samples = new byte[size * size * 4];
        for (var i = 0; i < samples.Length; i += 4)
        {
            samples[i] = r;
            samples[i + 1] = g;
            samples[i + 2] = b;
            samples[i + 3] = 255;
        }
        return Encode(size, size, colorType: 6, samples);
    }

    /// <param name="samples">Unfiltered rows of samples, without filter bytes: packed as the file packs them (two bytes a
    /// sample at bit depth 16, several pixels a byte below 8).</param>
    /// <param name="filters">The filter of each row (cycled); all rows use filter 0 when null.</param>
    public static byte[] Encode(int width, int height, byte colorType, byte[] samples, byte[]? filters = null,
        byte[]? palette = null, byte[]? trns = null, byte bitDepth = 8, byte interlace = 0, bool badCrc = false,
        IEnumerable<(string Type, byte[] Data)>? extraChunks = null)
    {
        var channels = colorType switch { 0 or 3 => 1, 4 => 2, 2 => 3, _ => 4 };
        var stride = (width * channels * bitDepth + 7) / 8;
        // The filters look back a whole pixel, at least one byte.
        var back = Math.Max(1, channels * bitDepth / 8);
        var raw = new byte[height * (stride + 1)];
        for (var y = 0; y < height; y++)
        {
            var filter = filters is null ? (byte)0 : filters[y % filters.Length];
            raw[y * (stride + 1)] = filter;
            for (var i = 0; i < stride; i++)
            {
                int x = samples[y * stride + i];
                int left = i >= back ? samples[y * stride + i - back] : 0;
                int up = y > 0 ? samples[(y - 1) * stride + i] : 0;
                int upLeft = i >= back && y > 0 ? samples[(y - 1) * stride + i - back] : 0;
                var predicted = filter switch
                {
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => 0,
                };
                raw[y * (stride + 1) + 1 + i] = (byte)(x - predicted);
            }
        }

        return Write(width, height, colorType, raw, palette, trns, bitDepth, interlace, badCrc, extraChunks);
    }

    /// <summary>An 8-bit image stored interlaced: the seven passes of every eighth, fourth ... pixel, each row unfiltered.</summary>
    public static byte[] EncodeInterlaced(int width, int height, byte colorType, byte[] samples, byte[]? palette = null, byte[]? trns = null)
    {
        var channels = colorType switch { 0 or 3 => 1, 4 => 2, 2 => 3, _ => 4 };
        (int X, int Y, int Dx, int Dy)[] passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
        var raw = new List<byte>();
        foreach (var (x0, y0, dx, dy) in passes)
        {
            for (var y = y0; y < height; y += dy)
            {
                if (x0 >= width) break;
                raw.Add(0);
                for (var x = x0; x < width; x += dx) raw.AddRange(samples.AsSpan((y * width + x) * channels, channels).ToArray());
            }
        }
        return Write(width, height, colorType, [.. raw], palette, trns, 8, interlace: 1, badCrc: false, null);
    }

    /// <summary>A solid picture in another file format ("jpeg", "webp", "gif"), written by the platform's own encoder.</summary>
    public static byte[] Other(string format, int width, int height, (byte R, byte G, byte B) colour)
    {
        using var bitmap = new SkiaSharp.SKBitmap(width, height);
        bitmap.Erase(new SkiaSharp.SKColor(colour.R, colour.G, colour.B));
        using var image = SkiaSharp.SKImage.FromBitmap(bitmap);
        if (format == "gif") return [.. "GIF89a"u8, 4, 0, 4, 0, 0x80, 0, 0, 1, 2, 3, 0, 0, 0, 0x2C, 0, 0, 0, 0, 4, 0, 4, 0, 0, 2, 2, 0x84, 0x51, 0, 0x3B];
        var kind = format == "jpeg" ? SkiaSharp.SKEncodedImageFormat.Jpeg : SkiaSharp.SKEncodedImageFormat.Webp;
        using var data = image.Encode(kind, 95);
        return data.ToArray();
    }

    private static byte[] Write(int width, int height, byte colorType, byte[] raw, byte[]? palette, byte[]? trns, byte bitDepth,
        byte interlace, bool badCrc, IEnumerable<(string Type, byte[] Data)>? extraChunks)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = bitDepth;
        header[9] = colorType;
        header[12] = interlace;
        Chunk(png, "IHDR", header, badCrc);
        foreach (var (type, data) in extraChunks ?? []) Chunk(png, type, data);
        if (palette is not null) Chunk(png, "PLTE", palette);
        if (trns is not null) Chunk(png, "tRNS", trns);
        // Two IDAT chunks, as encoders split long data.
        var compressed = Deflate(raw);
        var half = compressed.Length / 2;
        Chunk(png, "IDAT", compressed[..half]);
        Chunk(png, "IDAT", compressed[half..]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    public static byte[] Deflate(byte[] raw)
    {
        using var output = new MemoryStream();
        using (var z = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        return output.ToArray();
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public static void Chunk(Stream s, string type, byte[] data, bool badCrc = false)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)data.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var crc = Crc([.. head[4..], .. data]);
        if (badCrc) crc ^= 1;
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    public static uint Crc(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}
