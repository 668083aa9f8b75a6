using System.Collections;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The process-wide link manager of the promo tiles: holds the editor-set promo entries and fetches each entry's
/// tile image and link text into memory when it starts. Nothing is stored on the device.
/// </summary>
public sealed class cpManager : Behaviour
{
    /// <summary>One promo entry.</summary>
    public sealed class Links
    {
        /// <summary>A label for the entry in the scene data; not used by the code.</summary>
        public string name = "";
        /// <summary>Address of a text resource whose whole content is the link to open.</summary>
        public string TextUrl = "";
        /// <summary>Address of the tile image.</summary>
        public string ImageUrl = "";
        /// <summary>The link to open: the editor-set value until the fetched text replaces it.</summary>
        public string? Link;
        /// <summary>The fetched tile image; null until fetched.</summary>
        public DecodedImage? CpTexture;
    }

    /// <summary>The live link manager, or null.</summary>
    public static cpManager? instance => live;

    private static cpManager? live;

    public Links[] _links = [];

    internal static void ResetForTests() => live = null;

    /// <summary>The entry at <paramref name="index"/>, or null when there is none.</summary>
    public Links? Entry(int index) =>
        _links is { } links && index >= 0 && index < links.Length ? links[index] : null;

    protected override void OnCreated() => LiveInstance.Claim(ref live, this);

    protected override void OnStarted()
    {
        if (instance != this) return;
        StartRoutine(GetTexture());
        StartRoutine(GetText());
    }

    protected override void OnDestroyed()
    {
        if (live == this) live = null;
    }

    public IEnumerator GetTexture()
    {
        for (var i = 0; i < _links.Length; i++)
        {
            var entry = _links[i];
            if (entry is null) continue;
            var download = Host.Services.Http.GetBytes(entry.ImageUrl ?? "");
            yield return download;
            if (PromoFetch.Image(download.Result, entry, Host.Services) is { } image) entry.CpTexture = image;
        }
    }

    public IEnumerator GetText()
    {
        for (var i = 0; i < _links.Length; i++)
        {
            var entry = _links[i];
            if (entry is null) continue;
            var download = Host.Services.Http.GetText(entry.TextUrl ?? "");
            yield return download;
            PromoFetch.Link(download.Result, entry, Host.Log);
        }
    }
}

/// <summary>What the manager and the tiles do with a finished fetch, in one place.</summary>
internal static class PromoFetch
{
    // The failure reasons already warned about, per log: offline, every tile fails for the same reason, and
    // one warning says it; the repeats go to the debug log.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Log, HashSet<string>> Warned = [];

    private static void Failed(Log log, string? reason, string line)
    {
        var seen = Warned.GetOrCreateValue(log);
        bool first;
        lock (seen) first = seen.Add(reason ?? "");
        if (first) log.Warning(line + " (further fetches failing the same way go to the debug log)");
        else log.Debug(line);
    }

    /// <summary>The tile image, or null when the request failed or the bytes are not an image.</summary>
    public static DecodedImage? Image(HttpResult result, cpManager.Links entry, HostServices services)
    {
        if (!result.Ok || result.Bytes is null)
        {
            Failed(services.Log, result.Error, $"Promo tiles: cannot fetch the image {Quote(entry.ImageUrl)}: {result.Error}");
            return null;
        }
        return SelfCrossPromoUtils.DecodeImage(services, result.Bytes, $"the tile image of {Quote(entry.ImageUrl)}");
    }

    /// <summary>
    /// A fetched link text replaces the entry's link, as fetched. A failed request, an error page included,
    /// leaves the link as it was: an error page's body is no link.
    /// </summary>
    public static void Link(HttpResult result, cpManager.Links entry, Log log)
    {
        if (!result.Ok || result.Text is null)
        {
            Failed(log, result.Error, $"Promo tiles: cannot fetch the link {Quote(entry.TextUrl)}: {result.Error}; keeping {Quote(entry.Link)}");
            return;
        }
        log.Debug(Quote(result.Text));
        entry.Link = result.Text;
    }

    public static string Quote(string? text) => ServiceText.Quote(text);
}
