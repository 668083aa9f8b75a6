using System.Globalization;
using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The promo cache's names and the decoding of cached icons. All files live in the data directory's file store,
/// addressed by the relative names below; the full paths are for log lines.
/// </summary>
public static class SelfCrossPromoUtils
{
    /// <summary>The cached descriptor, exactly as downloaded.</summary>
    public const string MORE_APPS_FILENAME = "Vornex_SelfCrossPromo.json";

    public const string KEY_VERSION = "Version";
    public const string KEY_APPLIST = "AppsList";
    public const string KEY_ANDROID = "-Android";
    public const string KEY_APP_TITLE = "AppTitle";
    public const string KEY_ICON_URL = "IconUrl";
    public const string KEY_ID = "Id";

    /// <summary>The list this platform reads.</summary>
    public const string AppListKey = KEY_APPLIST + KEY_ANDROID;

    public const string ImageFilePrefix = "SelfCrossPromo_";
    public const string ImageFileExtension = ".png";

    /// <summary>
    /// The most listed apps that are used (shown and their icons fetched); a longer list is cut with one warning, so a
    /// descriptor of thousands of apps cannot keep the window from ever showing.
    /// </summary>
    public const int MaxApps = 50;

    /// <summary>The most bytes the promo cache (the descriptor and the icons) holds; an icon that would pass it is not saved.</summary>
    public const long MaxCacheBytes = 16L * 1024 * 1024;

    /// <summary>Cached icons become sprites at this many pixels per world unit.</summary>
    public const float PixelsPerUnit = 40f;

    /// <summary>The icon file of the item at <paramref name="index"/>: decimal, no leading zeros (SelfCrossPromo_10.png).</summary>
    public static string ImageFileName(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        return ImageFilePrefix + index.ToString(CultureInfo.InvariantCulture) + ImageFileExtension;
    }

    /// <summary>The descriptor file's full path.</summary>
    public static string GetSettingsFilePath(IFileStore files) => files.FullPath(MORE_APPS_FILENAME) ?? MORE_APPS_FILENAME;

    public static bool ConfigFileExists(IFileStore files) => files.Exists(MORE_APPS_FILENAME);

    /// <summary>The full path of the icon file of the item at <paramref name="index"/>.</summary>
    public static string GetImagePath(IFileStore files, int index) => files.FullPath(ImageFileName(index)) ?? ImageFileName(index);

    /// <summary>
    /// Decodes the image file at <paramref name="path"/> (relative to the data directory). Null when the file does not
    /// exist, and null with an error line when it is not an image this game can show.
    /// </summary>
    public static DecodedImage? LoadPNG(HostServices services, string path)
    {
        if (!services.Files.Exists(path)) return null;
        var bytes = services.Files.ReadBytes(path);
        return bytes is null ? null : DecodeImage(services, bytes, services.Files.FullPath(path) ?? path);
    }

    /// <summary>
    /// Downloaded bytes to pixels through the host's image decoder; null with an error line naming
    /// <paramref name="what"/> when they do not decode.
    /// </summary>
    public static DecodedImage? DecodeImage(HostServices services, ReadOnlySpan<byte> bytes, string what)
    {
        ArgumentNullException.ThrowIfNull(services);
        var image = services.Images.Decode(bytes, out var error);
        if (image is null) services.Log.Error($"SelfCrossPromo: cannot show {what}: {error}");
        return image;
    }

    /// <summary>A sprite over the whole image, pivot at its centre, <see cref="PixelsPerUnit"/> pixels per world unit.</summary>
    public static Sprite SpriteFromTex2d(DecodedImage image, string name = "(downloaded image)") =>
        Sprite.FromPixels(name, image, PixelsPerUnit, new Vector2(0.5f, 0.5f));

    /// <summary>The sprite of cached icon <paramref name="index"/>, or null when it is missing or does not decode.</summary>
    public static Sprite? GetSprite(HostServices services, int index)
    {
        var name = ImageFileName(index);
        return LoadPNG(services, name) is { } image ? SpriteFromTex2d(image, GetImagePath(services.Files, index)) : null;
    }
}
