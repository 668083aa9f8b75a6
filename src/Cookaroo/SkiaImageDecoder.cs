using Cookaroo.Platform;
using SkiaSharp;

namespace Cookaroo;

/// <summary>
/// The host's image decoder: PNG of every colour type, bit depth and interlacing, JPEG and WebP (nothing else),
/// through SkiaSharp's codecs, to straight-alpha RGBA without colour management (what the file says is what is shown). The header is
/// read first, so an image above <see cref="MaxPixels"/> is refused before any pixel memory is taken.
/// </summary>
internal sealed class SkiaImageDecoder(long maxPixels = SkiaImageDecoder.DefaultMaxPixels) : IImageDecoder
{
    /// <summary>Promo icons and tiles are small: 2048 x 2048 pixels at most by default.</summary>
    public const long DefaultMaxPixels = 2048L * 2048L;

    public long MaxPixels { get; } = maxPixels > 0 ? maxPixels : throw new ArgumentOutOfRangeException(nameof(maxPixels));

    public DecodedImage? Decode(ReadOnlySpan<byte> bytes, out string error)
    {
        if (bytes.IsEmpty)
        {
            error = "the image is empty";
            return null;
        }
        using var data = SKData.CreateCopy(bytes);
        // The codec takes the stream over and frees it with itself.
        using var codec = SKCodec.Create(new SKMemoryStream(data), out var opened);
        if (codec is null)
        {
            error = $"not an image this game can read ({opened})";
            return null;
        }
        // Only the formats promo images come in: every other codec is code the game has no need to expose.
        if (codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg or SKEncodedImageFormat.Webp))
        {
            error = $"a {codec.EncodedFormat} image, which this game does not show (PNG, JPEG and WebP only)";
            return null;
        }
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0)
        {
            error = "the image has no pixels";
            return null;
        }
        if ((long)info.Width * info.Height > MaxPixels)
        {
            error = $"the image is {info.Width} x {info.Height} pixels, more than the {MaxPixels} this game shows";
            return null;
        }
        var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(target);
        var result = codec.GetPixels(target, bitmap.GetPixels());
        if (result != SKCodecResult.Success)
        {
            error = result == SKCodecResult.IncompleteInput ? "the image data ends early" : $"the image cannot be decoded ({result})";
            return null;
        }
        error = "";
        return new DecodedImage(info.Width, info.Height, bitmap.Bytes);
    }
}
