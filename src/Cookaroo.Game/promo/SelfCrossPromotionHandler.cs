using System.Collections;
using System.Text.Json;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// Cross-promotion of the maker's other apps. Downloads the promo descriptor from <see cref="configFileUrl"/>,
/// caches it and every listed app's icon in the data directory, and (outside the splash) shows the promo window:
/// one listed app at random, whose store page both buttons open. The remote setting "showallAds" switches it all.
/// </summary>
public sealed class SelfCrossPromotionHandler : Behaviour
{
    public const string RemoteSwitch = "showallAds";

    /// <summary>On the splash screen: only refresh the cache, show nothing.</summary>
    public bool SplashLoadCrossPromotion;
    /// <summary>Writes the component's debug lines (error lines are always written).</summary>
    public bool logOn;
    /// <summary>Address of the promo descriptor.</summary>
    public string configFileUrl = "";
    /// <summary>Shows the chosen app's icon.</summary>
    public Image? PromoImage;
    /// <summary>Shows the chosen app's title when the scene has one (optional).</summary>
    public Text? PromoTitle;
    public Button? PlayBtn;
    public Button? OkBtn;
    /// <summary>The promo window; scene data shows and hides it, this code leaves it alone.</summary>
    public SceneObject? PromoWindow;

    /// <summary>The descriptor in use; null until one is loaded.</summary>
    public CrossPromoDescriptor? _currentDesc;
    /// <summary>The chosen app's index in the items (and of its icon file); -1 while none is shown.</summary>
    public int randomNumberofApps = -1;
    /// <summary>The chosen app's store package id; null while none is shown.</summary>
    public string? id;

    // Bytes the promo cache holds (the descriptor and the icons it lists): measured when a fetched icon first needs
    // the size cap, then kept up to date as icons are written and deleted, so a start with every icon cached reads
    // no sizes. Null while unmeasured, and again when a new descriptor changes which icons count.
    private long? cacheBytes;

    // The store-link actions this component put on the buttons; only these are ever removed.
    private Action? playAction;
    private Action? okAction;

    /// <summary>True once a descriptor download has been started in this process.</summary>
    public static bool _updatesChecked { get; private set; }

    internal static void ResetForTests() => _updatesChecked = false;

    private HostServices Services => Host.Services;

    private bool Reachable => Services.Reachability.Current != NetworkReach.None;

    protected override void OnStarted()
    {
        if (!SplashLoadCrossPromotion) ShowImage(false);
        if (!Services.RemoteSettings.GetBool(RemoteSwitch, false)) return;
        var files = Services.Files;
        if (SelfCrossPromoUtils.ConfigFileExists(files))
        {
            loadConfig();
            if (_currentDesc is not null) StartRoutine(updateUI(false));
            else
            {
                // A damaged cache would otherwise block every later download: fetch a fresh copy instead.
                Host.Log.Error("SelfCrossPromo: the cached descriptor is unreadable; downloading it again");
                if (Reachable) checkForUpdates();
            }
        }
        else if (Reachable)
        {
            checkForUpdates();
        }
        if (logOn) Host.Log.Debug("SelfCrossPromo: data path: " + SelfCrossPromoUtils.GetSettingsFilePath(files));
    }

    /// <summary>Starts the descriptor download and notes that a check has been made in this process.</summary>
    public void checkForUpdates()
    {
        _updatesChecked = true;
        StartRoutine(DownloadJsonDescriptor());
    }

    /// <summary>Reads the cached descriptor into <see cref="_currentDesc"/> (null when it does not parse).</summary>
    public void loadConfig()
    {
        var text = Services.Files.ReadText(SelfCrossPromoUtils.MORE_APPS_FILENAME);
        _currentDesc = text is null ? null : parseResponse(text);
    }

    public IEnumerator DownloadJsonDescriptor()
    {
        if (!Reachable) yield break;
        var download = Services.Http.GetText(configFileUrl ?? "");
        yield return download;
        var result = download.Result;
        if (!result.Ok)
        {
            Host.Log.Error("SelfCrossPromo: WWW error: " + result.Error);
            yield break;
        }
        if (logOn) Host.Log.Debug("SelfCrossPromo: Descriptor downloaded");
        yield return updateMoreAppsPage(result.Text ?? "");
    }

    public IEnumerator updateMoreAppsPage(string responseJson)
    {
        var log = Host.Log;
        var files = Services.Files;
        var fresh = parseResponse(responseJson);
        if (fresh is null)
        {
            log.Error("SelfCrossPromo: Error parsing downloaded descriptor file");
            yield break;
        }
        bool forceReplace;
        if (SelfCrossPromoUtils.ConfigFileExists(files) && _currentDesc is { } old)
        {
            if (old.Version >= fresh.Version)
            {
                if (logOn) log.Debug("SelfCrossPromo: Downloaded version is not new.");
                yield break;
            }
            // Icons past the end of the new list belong to apps no longer listed. Counting from the kept items
            // (not the raw count) also clears the slot the running app's own entry leaves unused.
            for (var i = fresh.Items.Count; i < old.AppsCount; i++)
            {
                var name = SelfCrossPromoUtils.ImageFileName(i);
                if (files.Exists(name)) files.Delete(name);
            }
            forceReplace = true;
        }
        else
        {
            if (logOn) log.Debug("SelfCrossPromo: First time file load");
            // Without a descriptor that was read, icons already on the disk (left by a lost or damaged descriptor)
            // may belong to other apps; fetching them all again costs nothing on a real first run.
            forceReplace = true;
        }
        files.WriteText(SelfCrossPromoUtils.MORE_APPS_FILENAME, responseJson);
        _currentDesc = fresh;
        cacheBytes = null;
        yield return updateUI(forceReplace);
    }

    public IEnumerator updateUI(bool forceReplace)
    {
        var log = Host.Log;
        var files = Services.Files;
        if (_currentDesc is null)
        {
            log.Error("SelfCrossPromo: desciptor is NULL");
            yield break;
        }
        for (var i = 0; i < _currentDesc.Items.Count; i++)
        {
            var name = SelfCrossPromoUtils.ImageFileName(i);
            if (!forceReplace && files.Exists(name)) continue;
            var download = new CoroutineWithData(this, downloadImage(i));
            yield return download.coroutine;
            if (download.result is true) continue;
            log.Error("SelfCrossPromo: Failded to load image");
            // After a newer descriptor the old file at this index shows another app; a missing icon is fetched later.
            if (forceReplace && files.Exists(name)) DeleteIcon(name);
        }
        if (SplashLoadCrossPromotion) yield break;
        // Only a window set up from the cache checks for a newer descriptor; every download has set the flag already.
        SetUpWindow(mayCheckForUpdates: !forceReplace);
    }

    public IEnumerator downloadImage(int index)
    {
        if (!Reachable) yield break;
        if (_currentDesc is not { } desc || index < 0 || index >= desc.Items.Count) yield break;
        var download = Services.Http.GetBytes(desc.Items[index].IconUrl ?? "");
        yield return download;
        var result = download.Result;
        if (!result.Ok)
        {
            Host.Log.Error("SelfCrossPromo: WWW error: " + result.Error);
            yield return false;
            yield break;
        }
        var bytes = result.Bytes ?? [];
        var name = SelfCrossPromoUtils.ImageFileName(index);
        var replaced = Services.Files.SizeOf(name) ?? 0;
        var held = cacheBytes ??= MeasureCache(desc);
        if (held - replaced + bytes.Length > SelfCrossPromoUtils.MaxCacheBytes)
        {
            Host.Log.Error($"SelfCrossPromo: icon {index} ({bytes.Length} bytes) not saved: the promo cache would pass its limit of {SelfCrossPromoUtils.MaxCacheBytes} bytes");
            yield return false;
            yield break;
        }
        // A write the disk refused is a failure too (the file store has logged why).
        var written = Services.Files.WriteBytes(name, bytes);
        if (written) cacheBytes = held + bytes.Length - replaced;
        yield return written;
    }

    private long MeasureCache(CrossPromoDescriptor desc)
    {
        var files = Services.Files;
        var total = files.SizeOf(SelfCrossPromoUtils.MORE_APPS_FILENAME) ?? 0;
        for (var i = 0; i < desc.Items.Count; i++) total += files.SizeOf(SelfCrossPromoUtils.ImageFileName(i)) ?? 0;
        return total;
    }

    private void DeleteIcon(string name)
    {
        var files = Services.Files;
        if (cacheBytes is { } held) cacheBytes = held - (files.SizeOf(name) ?? 0);
        files.Delete(name);
    }

    /// <summary>
    /// Shows one listed app at random and points both buttons at its store page. Only apps with a store id and
    /// a cached icon that decodes are offered; with none, the image stays hidden and the buttons open nothing.
    /// </summary>
    private void SetUpWindow(bool mayCheckForUpdates)
    {
        var log = Host.Log;
        var items = _currentDesc!.Items;
        var candidates = new List<int>(items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            if (!string.IsNullOrEmpty(items[i].Id) && Services.Files.Exists(SelfCrossPromoUtils.ImageFileName(i))) candidates.Add(i);
        }

        Sprite? sprite = null;
        var chosen = -1;
        while (candidates.Count > 0 && sprite is null)
        {
            var pick = Host.Random.Range(0, candidates.Count);
            chosen = candidates[pick];
            sprite = SelfCrossPromoUtils.GetSprite(Services, chosen);
            if (sprite is null) candidates.RemoveAt(pick);
        }

        SetButtons(null);
        if (sprite is null)
        {
            randomNumberofApps = -1;
            id = null;
            log.Error("SelfCrossPromo: no app with a cached icon to show");
        }
        else
        {
            randomNumberofApps = chosen;
            id = items[chosen].Id!;
            ShowImage(true);
            if (PromoImage is not null) PromoImage.Sprite = sprite;
            if (PromoTitle is not null) PromoTitle.Content = items[chosen].AppTitle ?? "";
            SetButtons(id);
        }

        if (mayCheckForUpdates && !_updatesChecked) checkForUpdates();
    }

    /// <summary>Replaces the store-link actions this component added earlier; actions set in scene data stay.</summary>
    private void SetButtons(string? packageId)
    {
        if (PlayBtn is not null && playAction is not null) PlayBtn.Clicked -= playAction;
        if (OkBtn is not null && okAction is not null) OkBtn.Clicked -= okAction;
        playAction = okAction = null;
        if (packageId is null) return;
        playAction = getBtnAction(packageId);
        okAction = getBtnAction(packageId);
        if (PlayBtn is not null) PlayBtn.Clicked += playAction;
        if (OkBtn is not null) OkBtn.Clicked += okAction;
    }

    /// <summary>
    /// An action that opens the store page of <paramref name="id"/>. The id goes into the address as an escaped
    /// query value, so an id from the network cannot change where the link leads.
    /// </summary>
    public Action getBtnAction(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        var services = Services;
        var url = services.App.StorePageUrlFor(id);
        return () => services.Links.Open(url);
    }

    private void ShowImage(bool show)
    {
        if (PromoImage is null)
        {
            Host.Log.Error($"Scene data error: {nameof(SelfCrossPromotionHandler)} on '{Object.Path}' has no {nameof(PromoImage)}");
            return;
        }
        PromoImage.Object.SetActive(show);
    }

    /// <summary>The descriptor in <paramref name="json"/>, without the running app's own entry; null when it does not parse.</summary>
    public CrossPromoDescriptor? parseResponse(string json) => Parse(json, Services.App.PackageId, Host.Log);

    /// <summary>One app entry of the descriptor.</summary>
    public AppItem parseItem(JsonElement node) => ParseItem(node);

    internal static CrossPromoDescriptor? Parse(string json, string ownPackageId, Log log)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, ServiceText.Lenient);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the descriptor is not a JSON object");
            var desc = new CrossPromoDescriptor();
            // Missing keys read as version 0 and an empty list; keys of the wrong type are a parse error.
            if (root.TryGetProperty(SelfCrossPromoUtils.KEY_VERSION, out var version)) desc.Version = version.GetInt32();
            if (root.TryGetProperty(SelfCrossPromoUtils.AppListKey, out var list) && list.ValueKind != JsonValueKind.Null)
            {
                desc.AppsCount = list.GetArrayLength();
                var listed = 0;
                foreach (var node in list.EnumerateArray())
                {
                    var item = ParseItem(node);
                    if (string.Equals(item.Id, ownPackageId, StringComparison.Ordinal)) continue;
                    if (++listed <= SelfCrossPromoUtils.MaxApps) desc.Items.Add(item);
                }
                if (listed > SelfCrossPromoUtils.MaxApps)
                    log.Warning($"SelfCrossPromo: the descriptor lists {listed} apps; only the first {SelfCrossPromoUtils.MaxApps} are used");
            }
            return desc;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            log.Error("SelfCrossPromo: Json parse error");
            return null;
        }
    }

    internal static AppItem ParseItem(JsonElement node)
    {
        if (node.ValueKind != JsonValueKind.Object) throw new FormatException("an app entry is not a JSON object");
        return new AppItem
        {
            AppTitle = Text(node, SelfCrossPromoUtils.KEY_APP_TITLE),
            IconUrl = Text(node, SelfCrossPromoUtils.KEY_ICON_URL),
            Id = Text(node, SelfCrossPromoUtils.KEY_ID),
        };
    }

    private static string? Text(JsonElement node, string key) =>
        node.TryGetProperty(key, out var value) && value.ValueKind != JsonValueKind.Null ? value.GetString() : null;
}
