using Raylib_cs;

namespace Cookaroo.Desktop;

/// <summary>Textures the host makes itself (premultiplied, like the art): the placeholder checker, a soft dot for particles.</summary>
internal static class BuiltinTextures
{
    /// <summary>Uploads premultiplied RGBA pixels (starting at <paramref name="offset"/>) as a filtered, edge-clamped texture. The caller keeps the buffer.</summary>
    public static unsafe Texture2D Upload(byte[] pixels, int offset, int width, int height, TextureFilter filter = TextureFilter.Bilinear)
    {
        Texture2D texture;
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p + offset, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // The image's pixels are ours (a managed array): never UnloadImage it.
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, filter);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>Plain white: solid panels (an image without a sprite).</summary>
    public static Texture2D White()
    {
        var px = new byte[4 * 4 * 4];
        Array.Fill(px, (byte)255);
        return Upload(px, 0, 4, 4);
    }

    /// <summary>Magenta and white squares, four by four: impossible to mistake for art.</summary>
    public static Texture2D Checker()
    {
        const int size = 32, cell = 8;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var magenta = ((x / cell) + (y / cell)) % 2 == 0;
                var i = (y * size + x) * 4;
                px[i] = 255;
                px[i + 1] = magenta ? (byte)0 : (byte)255;
                px[i + 2] = 255;
                px[i + 3] = 255;
            }
        }
        return Upload(px, 0, size, size, TextureFilter.Point);
    }

    /// <summary>A round dot with a soft edge, premultiplied white: particles without a sprite, and every circle we draw.</summary>
    public static Texture2D Dot(int size = 64)
    {
        var px = new byte[size * size * 4];
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                var a = Math.Clamp(r - d, 0f, 1f);
                var v = (byte)(a * 255f + 0.5f);
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = px[i + 3] = v;
            }
        }
        return Upload(px, 0, size, size);
    }
}
