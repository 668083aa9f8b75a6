namespace Cookaroo.Platform;

/// <summary>
/// The host's one way to turn image bytes that came from outside (downloaded icons and tiles) into pixels. The
/// bytes are outside input: a decoder refuses what it cannot read, and images above its pixel limit, with a reason,
/// never an exception.
/// </summary>
public interface IImageDecoder
{
    /// <summary>Straight-alpha RGBA, rows from the top; null with <paramref name="error"/> saying why.</summary>
    DecodedImage? Decode(ReadOnlySpan<byte> bytes, out string error);
}

/// <summary>The decoder of services wired without one: it reads nothing, so nothing downloaded is shown.</summary>
public sealed class NoImageDecoder : IImageDecoder
{
    public static readonly NoImageDecoder Instance = new();

    private NoImageDecoder() { }

    public DecodedImage? Decode(ReadOnlySpan<byte> bytes, out string error)
    {
        error = "this build decodes no images";
        return null;
    }
}
