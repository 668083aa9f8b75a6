using System.Numerics;
using Cookaroo.Platform;
using Raylib_cs;

namespace Cookaroo.Desktop;

/// <summary>
/// Textures for raw images: a picture file goes through the art pipeline like a sprite (PNG and JPEG are
/// decoded by Skia, cached on disk the same way); pixels decoded at run time are premultiplied and uploaded
/// once per pixel array, and unloaded when no raw image has shown them for a while.
/// </summary>
internal sealed class RawImages : IDisposable
{
    private const long UnusedFrames = 300;

    private readonly ArtTextures art;
    private readonly Dictionary<DecodedImage, Uploaded> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<DecodedImage> stale = [];
    private long frame;

    public RawImages(ArtTextures art) => this.art = art;

    public void BeginFrame() => frame++;

    public bool TryGet(RawImage image, Vector2 pixels, out Texture2D texture)
    {
        if (image.Pixels is { } decoded)
        {
            if (!uploaded.TryGetValue(decoded, out var u))
            {
                u = new Uploaded(Upload(decoded));
                uploaded.Add(decoded, u);
            }
            u.LastUsed = frame;
            texture = u.Texture;
            return true;
        }
        if (image.ImagePath is { Length: > 0 } path) return art.TryGet(path, pixels.X, pixels.Y, out texture, out _);
        texture = default;
        return false;
    }

    public void EndFrame()
    {
        if (frame % 120 != 0) return;
        stale.Clear();
        foreach (var (key, u) in uploaded)
        {
            if (frame - u.LastUsed > UnusedFrames) stale.Add(key);
        }
        foreach (var key in stale)
        {
            Raylib.UnloadTexture(uploaded[key].Texture);
            uploaded.Remove(key);
        }
    }

    private static Texture2D Upload(DecodedImage image)
    {
        // Straight alpha in, premultiplied out, like every other texture of the frame.
        var px = new byte[image.Rgba.Length];
        for (var i = 0; i < px.Length; i += 4)
        {
            var a = image.Rgba[i + 3];
            px[i] = (byte)((image.Rgba[i] * a + 127) / 255);
            px[i + 1] = (byte)((image.Rgba[i + 1] * a + 127) / 255);
            px[i + 2] = (byte)((image.Rgba[i + 2] * a + 127) / 255);
            px[i + 3] = a;
        }
        return BuiltinTextures.Upload(px, 0, image.Width, image.Height);
    }

    public void Dispose()
    {
        foreach (var u in uploaded.Values) Raylib.UnloadTexture(u.Texture);
        uploaded.Clear();
    }

    private sealed class Uploaded(Texture2D texture)
    {
        public Texture2D Texture { get; } = texture;
        public long LastUsed;
    }
}
