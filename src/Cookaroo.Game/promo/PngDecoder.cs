/*
 * Turns the bytes of a PNG file into pixels in one pass over its chunks followed by three passes
 * over its pixel data. Decode walks the chunks, checks each checksum, and gathers the header,
 * palette, transparency and compressed bytes. Inflate then fills a buffer whose size comes from
 * the header, Unfilter restores that buffer in place, and ToRgba expands it to four bytes per
 * pixel. The order matters, because each pass reads what the one before it left in the buffer.
 * Failures travel back as a false or null result with the reason in an out string.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// A small PNG reader for downloaded icons and tiles, so that they can be shown without a window or a native
/// library: bit depth 8 in grey, grey with alpha, RGB, RGBA and palette images (with tRNS transparency), not
/// interlaced. The result is straight-alpha RGBA, rows from the top. Anything else is refused with a reason,
/// never an exception: the bytes come from the network.
/// </summary>
internal static class PngDecoder
{
    /// <summary>Icons are small; this keeps a hostile header from asking for gigabytes.</summary>
    public const int MaxSide = 2048;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Built once when the type is initialised and only read afterwards, so calls to Crc share it.
    /// </summary>
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Null comes with a reason in the error text; a returned image comes with an empty one. A
    /// failing step ends the decode at once, so no partly decoded image is handed out.
    /// </summary>
    public static DecodedImage? Decode(ReadOnlySpan<byte> png, out string error)
    {
        error = "";
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
        {
            error = "not a PNG image";
            return null;
        }

        var header = default(Header);
        var haveHeader = false;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        (int R, int G, int B)? transparent = null;
        using var data = new MemoryStream();
        var pos = Signature.Length;
        var ended = false;

        // Each pass moves at least 12 bytes on, so the loop ends. It stops at IEND, and bytes
        // after that chunk are not looked at.
        while (!ended)
        {
            // A chunk takes 12 bytes besides its body: 4 for the length, 4 for the type and 4 for
            // the checksum. This check also keeps the subtraction on the length test below from
            // going negative.
            if (png.Length - pos < 12) { error = "the image ends before its last chunk"; return null; }
            var length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            // Compared as unsigned before any cast: a length such as 0xFFFFFFFF is refused here,
            // while a length that passes fits an int and keeps the slices below within the input.
            if (length > (uint)(png.Length - pos - 12)) { error = "a chunk runs past the end of the image"; return null; }
            var typeAndData = png.Slice(pos + 4, 4 + (int)length);
            var type = typeAndData[..4];
            var body = typeAndData[4..];
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]);
            // The checksum covers the type and the body but not the length field, hence the joint
            // slice.
            if (Crc(typeAndData) != crc) { error = $"chunk {Name(type)} is damaged (checksum mismatch)"; return null; }
            pos += 12 + (int)length;

            // Forces the header to come first, so the tRNS case below can rely on the colour type
            // already being read.
            if (!haveHeader && !type.SequenceEqual("IHDR"u8)) { error = "the image does not start with its header"; return null; }
            if (type.SequenceEqual("IHDR"u8))
            {
                if (haveHeader) { error = "two image headers"; return null; }
                if (ReadHeader(body, out header, out error) is false) return null;
                haveHeader = true;
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                // Three bytes per entry, 1 to 256 entries. A repeated palette chunk replaces the
                // earlier one.
                if (body.Length == 0 || body.Length % 3 != 0 || body.Length > 256 * 3) { error = "the palette has a wrong size"; return null; }
                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                switch (header.ColorType)
                {
                    // One alpha byte per palette index; the list may be shorter than the palette,
                    // and ToRgba leaves the remaining entries opaque.
                    case ColorType.Palette: paletteAlpha = body.ToArray(); break;
                    // The transparent colour is stored as 16-bit samples even for 8-bit images, so
                    // it is kept as ints; a value above 255 matches no pixel. A body too short for
                    // its colour type falls to the default case and is ignored.
                    case ColorType.Grey when body.Length >= 2:
                        var g = BinaryPrimitives.ReadUInt16BigEndian(body);
                        transparent = (g, g, g);
                        break;
                    case ColorType.Rgb when body.Length >= 6:
                        transparent = (BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]),
                            BinaryPrimitives.ReadUInt16BigEndian(body[4..]));
                        break;
                    default: break; // not allowed for colour types that carry alpha; ignored like other viewers do
                }
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The compressed stream may be split across several IDAT chunks at any byte, so
                // the bodies are joined before inflating.
                data.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
            }
            else if ((type[0] & 0x20) == 0)
            {
                // An unknown chunk that is marked critical changes how the pixels read: guessing would show garbage.
                error = $"unknown critical chunk {Name(type)}";
                return null;
            }
        }

        if (data.Length == 0) { error = "the image has no pixel data"; return null; }
        if (header.ColorType == ColorType.Palette && palette is null) { error = "a palette image without a palette"; return null; }

        var channels = header.Channels;
        var stride = header.Width * channels;
        // Each row has one filter byte before its pixels. The size limit in ReadHeader bounds
        // this: 2048 rows of 2048 RGBA pixels need 2048 * 8193 = 16,779,264 bytes.
        var raw = new byte[(long)header.Height * (stride + 1)];
        if (!Inflate(data, raw, out error)) return null;
        if (!Unfilter(raw, header.Height, stride, channels, out error)) return null;
        return new DecodedImage(header.Width, header.Height, ToRgba(raw, header, palette, paletteAlpha, transparent));
    }

    /// <summary>
    /// The values are the colour type numbers in the PNG header, which ReadHeader casts directly,
    /// so they must not be renumbered.
    /// </summary>
    private enum ColorType : byte { Grey = 0, Rgb = 2, Palette = 3, GreyAlpha = 4, Rgba = 6 }

    private readonly record struct Header(int Width, int Height, ColorType ColorType)
    {
        /// <summary>
        /// At bit depth 8 this is also the bytes per pixel, which Unfilter uses as the distance to
        /// the left neighbour. A palette pixel is a single index byte.
        /// </summary>
        public int Channels => ColorType switch
        {
            ColorType.Grey or ColorType.Palette => 1,
            ColorType.GreyAlpha => 2,
            ColorType.Rgb => 3,
            _ => 4,
        };
    }

    private static bool ReadHeader(ReadOnlySpan<byte> body, out Header header, out string error)
    {
        header = default;
        error = "";
        if (body.Length != 13) { error = "the image header has a wrong size"; return false; }
        var width = BinaryPrimitives.ReadUInt32BigEndian(body);
        var height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        var depth = body[8];
        var colorType = body[9];
        if (width == 0 || height == 0) { error = "the image has no pixels"; return false; }
        // Tested while still unsigned, so the int casts below cannot overflow and width * height *
        // 4 stays within an int in ToRgba.
        if (width > MaxSide || height > MaxSide) { error = $"the image is {width} x {height}, larger than {MaxSide} x {MaxSide}"; return false; }
        if (colorType is not (0 or 2 or 3 or 4 or 6)) { error = $"colour type {colorType} does not exist"; return false; }
        if (depth != 8) { error = $"bit depth {depth} is not supported (only 8)"; return false; }
        if (body[10] != 0 || body[11] != 0) { error = "unknown compression or filter method"; return false; }
        if (body[12] != 0) { error = body[12] == 1 ? "interlaced images are not supported" : "unknown interlace method"; return false; }
        header = new Header((int)width, (int)height, (ColorType)colorType);
        return true;
    }

    private static bool Inflate(MemoryStream compressed, byte[] into, out string error)
    {
        error = "";
        // Decode's writes left the position at the end; without the rewind nothing would be read.
        compressed.Position = 0;
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress, leaveOpen: true);
            // Exactly the bytes the header promises; anything beyond is ignored, so a bomb cannot grow the buffer.
            var filled = 0;
            while (filled < into.Length)
            {
                // A read may return fewer bytes than asked for, so it repeats until the buffer is
                // full; zero means the stream has ended.
                var read = z.Read(into, filled, into.Length - filled);
                if (read == 0) break;
                filled += read;
            }
            if (filled < into.Length) { error = "the pixel data ends early"; return false; }
            return true;
        }
        catch (InvalidDataException e)
        {
            error = "the pixel data is damaged: " + e.Message;
            return false;
        }
    }

    /// <summary>Undoes the per-row filters in place; the first byte of each row names its filter.</summary>
    private static bool Unfilter(byte[] raw, int height, int stride, int bpp, out string error)
    {
        error = "";
        var row = stride + 1;
        // Rows go from the top because filters 2 to 4 add bytes of the row above, which must
        // already be restored.
        for (var y = 0; y < height; y++)
        {
            var start = y * row;
            var filter = raw[start];
            var cur = raw.AsSpan(start + 1, stride);
            var prev = y == 0 ? Span<byte>.Empty : raw.AsSpan(start - row + 1, stride);
            switch (filter)
            {
                case 0: break;
                case 1:
                    // Starts at the second pixel, since the first has no left neighbour. With 3
                    // bytes per pixel, 10 20 30 1 1 1 becomes 10 20 30 11 21 31. Sums must wrap at
                    // 256 here and in the other filters: 250 + 10 gives 4.
                    for (var i = bpp; i < stride; i++) cur[i] += cur[i - bpp];
                    break;
                case 2:
                    if (y > 0) for (var i = 0; i < stride; i++) cur[i] += prev[i];
                    break;
                case 3:
                    for (var i = 0; i < stride; i++)
                    {
                        var left = i >= bpp ? cur[i - bpp] : 0;
                        var up = y > 0 ? prev[i] : 0;
                        // The sum is taken as an int so its carry survives the halving: 200 and
                        // 100 give 150.
                        cur[i] += (byte)((left + up) >> 1);
                    }
                    break;
                case 4:
                    for (var i = 0; i < stride; i++)
                    {
                        var left = i >= bpp ? cur[i - bpp] : 0;
                        var up = y > 0 ? prev[i] : 0;
                        var upLeft = i >= bpp && y > 0 ? prev[i - bpp] : 0;
                        cur[i] += Paeth(left, up, upLeft);
                    }
                    break;
                default:
                    error = $"row {y} has unknown filter {filter}";
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Picks whichever of left (a), above (b) and upper left (c) is nearest to a + b - c. For 10,
    /// 20, 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20. Ties must go
    /// to a, then b, or the pixels drift from what the encoder stored.
    /// </summary>
    private static byte Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return (byte)a;
        return pb <= pc ? (byte)b : (byte)c;
    }

    private static byte[] ToRgba(byte[] raw, Header h, byte[]? palette, byte[]? paletteAlpha, (int R, int G, int B)? transparent)
    {
        var rgba = new byte[h.Width * h.Height * 4];
        var channels = h.Channels;
        var row = h.Width * channels + 1;
        var o = 0;
        for (var y = 0; y < h.Height; y++)
        {
            // Skips the row's filter byte.
            var p = y * row + 1;
            for (var x = 0; x < h.Width; x++, p += channels, o += 4)
            {
                byte r, g, b, a = 255;
                switch (h.ColorType)
                {
                    case ColorType.Grey:
                        r = g = b = raw[p];
                        if (transparent is { } t && raw[p] == t.R) a = 0;
                        break;
                    case ColorType.GreyAlpha:
                        r = g = b = raw[p];
                        a = raw[p + 1];
                        break;
                    case ColorType.Rgb:
                        (r, g, b) = (raw[p], raw[p + 1], raw[p + 2]);
                        if (transparent is { } k && r == k.R && g == k.G && b == k.B) a = 0;
                        break;
                    case ColorType.Palette:
                        var index = raw[p];
                        // Tests the entry's last byte: with a two-entry palette of 6 bytes, index
                        // 1 ends at 5 and passes, while index 2 would end at 8 and turns opaque
                        // black.
                        if (index * 3 + 2 < palette!.Length)
                        {
                            (r, g, b) = (palette[index * 3], palette[index * 3 + 1], palette[index * 3 + 2]);
                            if (paletteAlpha is not null && index < paletteAlpha.Length) a = paletteAlpha[index];
                        }
                        else
                        {
                            // An index past the palette is an encoder's fault; black keeps the rest of the icon readable.
                            r = g = b = 0;
                        }
                        break;
                    default:
                        (r, g, b, a) = (raw[p], raw[p + 1], raw[p + 2], raw[p + 3]);
                        break;
                }
                rgba[o] = r;
                rgba[o + 1] = g;
                rgba[o + 2] = b;
                rgba[o + 3] = a;
            }
        }
        return rgba;
    }

    /// <summary>
    /// Makes a chunk type fit for an error message; bytes outside printable ASCII become question
    /// marks.
    /// </summary>
    private static string Name(ReadOnlySpan<byte> type)
    {
        Span<char> chars = stackalloc char[4];
        for (var i = 0; i < 4; i++) chars[i] = type[i] is >= 0x20 and < 0x7F ? (char)type[i] : '?';
        return new string(chars);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, with all bits inverted at the start and the end. For the four
    /// bytes of IEND alone it gives 0xAE426082.
    /// </summary>
    internal static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            // Runs one byte value through eight single-bit steps, so Crc can handle a whole byte
            // per lookup. For n = 128, seven shifts leave 1 and the eighth step yields 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
