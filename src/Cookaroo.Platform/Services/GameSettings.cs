using System.Globalization;
using System.Text.Json;

namespace Cookaroo.Platform;

/// <summary>How links are opened: by the system's opener, or only written to the log.</summary>
public enum LinkOpenMode { System, DryRun }

/// <summary>
/// The game's settings file (--settings FILE): JSON with comments and trailing commas. Every key is optional;
/// docs/settings.md lists them. A file that cannot be read or is malformed gives one error line, all defaults and a
/// <see cref="Problem"/> (the game does not run on it); a bad value gives one error line naming its key and that key's
/// default. Loading never throws.
/// </summary>
public sealed class GameSettings
{
    public const string DefaultPackageId = "com.cookaroo.kitchen";
    public const string DefaultStoreAddress = "https://play.example.com";
    public const string DefaultDeveloperPage = "https://play.example.com/store/apps/developer?id=Cookaroo";
    public const string DefaultSocialPage = "https://social.example.com/cookaroo/about";
    public const double DefaultHttpTimeoutSeconds = 10;
    public const long DefaultHttpMaxBytes = 8L * 1024 * 1024;
    public const double DefaultHttpHeadlessAnswerSeconds = 0.2;

    public static GameSettings Default { get; } = new();

    /// <summary>The file the settings came from, or null.</summary>
    public string? SourcePath { get; init; }

    /// <summary>
    /// The text the settings were parsed from, as read (also when it did not parse); null for the defaults or a file that
    /// could not be read. A recording keeps this text, so it holds exactly what the run used.
    /// </summary>
    public string? Text { get; init; }

    /// <summary>Why the file could not be read (the reader's own words); null when it was read or none was given.</summary>
    public string? ReadError { get; init; }

    /// <summary>Why the file as a whole could not be used (unreadable, not JSON, not an object); null when it could.</summary>
    public string? Problem { get; init; }

    // "app"
    public string PackageId { get; init; } = DefaultPackageId;
    public string StoreAddress { get; init; } = DefaultStoreAddress;
    /// <summary>The one fixed app whose store page the simpler menus' Rate buttons open; null means the running app.</summary>
    public string? RatePackageId { get; init; }
    public string DeveloperPage { get; init; } = DefaultDeveloperPage;
    public string SocialPage { get; init; } = DefaultSocialPage;

    // "remoteSettings"
    /// <summary>An http(s) address or an absolute file path (relative paths in the file are resolved against it); null: none.</summary>
    public string? RemoteSource { get; init; }
    /// <summary>Values used for keys that neither the source nor its cached copy holds.</summary>
    public IReadOnlyDictionary<string, bool> RemoteValues { get; init; } = new Dictionary<string, bool>();

    /// <summary>"reachability": null asks the operating system.</summary>
    public NetworkReach? ReachabilityOverride { get; init; }

    /// <summary>"links".</summary>
    public LinkOpenMode LinkMode { get; init; } = LinkOpenMode.System;

    // "http"
    public double HttpTimeoutSeconds { get; init; } = DefaultHttpTimeoutSeconds;
    public long HttpMaxBytes { get; init; } = DefaultHttpMaxBytes;
    /// <summary>"http.redirectToOtherHosts": a download may be redirected away from the host it asked (default: no).</summary>
    public bool HttpRedirectToOtherHosts { get; init; }
    /// <summary>"http.headlessAnswerSeconds": in a headless run, the game time from a download's request to its answer.</summary>
    public double HttpHeadlessAnswerSeconds { get; init; } = DefaultHttpHeadlessAnswerSeconds;

    /// <summary>"ads": the sandbox ad networks' behaviour, kept as written for the ad networks to read; null when absent.</summary>
    public JsonElement? Ads { get; init; }

    /// <summary>"overrides": editor-set field values replaced at scene load, keyed "SceneName/ObjectPath#ComponentType.field".</summary>
    public IReadOnlyDictionary<string, JsonElement> Overrides { get; init; } = new Dictionary<string, JsonElement>();

    /// <summary>The "play" section: choices a parent makes; a value given here is kept in the preferences.</summary>
    public PlaySettings Play { get; init; } = new();

    /// <summary>Reads a settings file. A missing or malformed file is logged and gives the defaults.</summary>
    public static GameSettings Load(string path, Log log)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        string? notText;
        try
        {
            var bytes = BoundedFile.ReadBytes(path, BoundedFile.SmallFileLimit);
            notText = DataParser.Utf8Problem(bytes);
            text = BoundedFile.DecodeText(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var problem = $"Settings {path}: cannot read the file: {e.Message}";
            log.Error(problem);
            return new GameSettings { SourcePath = Path.GetFullPath(path), Problem = problem, ReadError = e.Message };
        }
        // A decoded text would hold a replacement character there: a key or a value changed without a word.
        if (notText is not null) return Broken(log, Path.GetFullPath(path), text, $"Settings {Path.GetFullPath(path)}: {notText}");
        return Parse(text, Path.GetFullPath(path), log);
    }

    /// <summary>Parses settings text; <paramref name="sourcePath"/> names it in log lines and anchors relative paths.</summary>
    public static GameSettings Parse(string text, string? sourcePath, Log log)
    {
        var name = sourcePath ?? "(settings)";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, ServiceText.Lenient); }
        catch (JsonException e)
        {
            return Broken(log, sourcePath, text, $"Settings {name}: not valid JSON at {ServiceText.Describe(e)}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return Broken(log, sourcePath, text, $"Settings {name}: the top level must be an object");
            }
            // Reading such a text later (here, or in the ad networks mid-run) would throw.
            if (!AllTextReadable(doc.RootElement))
            {
                return Broken(log, sourcePath, text, $"Settings {name}: a key or text holds half of a surrogate pair (\\uD800 to \\uDFFF alone), which is not text");
            }
            return new Reader(name, sourcePath, text, log).Read(doc.RootElement);
        }
    }

    private static bool AllTextReadable(JsonElement e)
    {
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        _ = p.Name;
                        if (!AllTextReadable(p.Value)) return false;
                    }
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray())
                    {
                        if (!AllTextReadable(item)) return false;
                    }
                    return true;
                case JsonValueKind.String:
                    _ = e.GetString();
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static GameSettings Broken(Log log, string? sourcePath, string text, string problem)
    {
        log.Error(problem);
        return new GameSettings { SourcePath = sourcePath, Text = text, Problem = problem };
    }

    /// <summary>Splits an override key into its parts; false when it does not have the form Scene/Object/Path#Type.field.</summary>
    public static bool TrySplitOverrideKey(string key, out string scene, out string objectPath, out string componentType, out string field)
    {
        scene = objectPath = componentType = field = "";
        var hash = key.IndexOf('#', StringComparison.Ordinal);
        if (hash <= 0 || hash != key.LastIndexOf('#')) return false;
        var slash = key.IndexOf('/', StringComparison.Ordinal);
        if (slash <= 0 || slash >= hash - 1) return false;
        // Component types may carry a namespace ("kfs.Drag"), so the field is after the last dot.
        var dot = key.LastIndexOf('.');
        if (dot <= hash + 1 || dot == key.Length - 1) return false;
        scene = key[..slash];
        objectPath = key[(slash + 1)..hash];
        componentType = key[(hash + 1)..dot];
        field = key[(dot + 1)..];
        return !objectPath.Split('/').Any(string.IsNullOrEmpty) && !field.Contains('/', StringComparison.Ordinal);
    }

    private sealed class Reader(string name, string? sourcePath, string text, Log log)
    {
        private string packageId = DefaultPackageId, storeAddress = DefaultStoreAddress;
        private string developerPage = DefaultDeveloperPage, socialPage = DefaultSocialPage;
        private string? ratePackageId, remoteSource;
        private Dictionary<string, bool> remoteValues = new(StringComparer.Ordinal);
        private NetworkReach? reach;
        private LinkOpenMode links = LinkOpenMode.System;
        private double timeout = DefaultHttpTimeoutSeconds;
        private long maxBytes = DefaultHttpMaxBytes;
        private bool redirectToOtherHosts;
        private double headlessAnswer = DefaultHttpHeadlessAnswerSeconds;
        private JsonElement? ads;
        private readonly Dictionary<string, JsonElement> overrides = new(StringComparer.Ordinal);
        private PlaySettings play = new();

        public GameSettings Read(JsonElement root)
        {
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "app": Section(p, ReadApp); break;
                    case "remoteSettings": Section(p, ReadRemote); break;
                    case "http": Section(p, ReadHttp); break;
                    case "reachability": ReadReachability(p); break;
                    case "links": ReadLinks(p); break;
                    case "ads":
                        if (p.Value.ValueKind == JsonValueKind.Object) ads = p.Value.Clone();
                        else Bad("ads", "must be an object");
                        break;
                    case "overrides": Section(p, ReadOverride); break;
                    case "play": Section(p, ReadPlay); break;
                    default: Unknown(p.Name); break;
                }
            }
            return new GameSettings
            {
                SourcePath = sourcePath,
                Text = text,
                PackageId = packageId,
                StoreAddress = storeAddress,
                RatePackageId = ratePackageId,
                DeveloperPage = developerPage,
                SocialPage = socialPage,
                RemoteSource = remoteSource,
                RemoteValues = remoteValues,
                ReachabilityOverride = reach,
                LinkMode = links,
                HttpTimeoutSeconds = timeout,
                HttpMaxBytes = maxBytes,
                HttpRedirectToOtherHosts = redirectToOtherHosts,
                HttpHeadlessAnswerSeconds = headlessAnswer,
                Ads = ads,
                Overrides = overrides,
                Play = play,
            };
        }

        private void Section(JsonProperty section, Action<JsonProperty> entry)
        {
            if (section.Value.ValueKind != JsonValueKind.Object) { Bad(section.Name, "must be an object"); return; }
            foreach (var p in section.Value.EnumerateObject()) entry(p);
        }

        private void ReadApp(JsonProperty p)
        {
            var key = "app." + p.Name;
            switch (p.Name)
            {
                case "packageId": if (PackageIdText(p, key) is { } id) packageId = id; break;
                case "ratePackageId": if (PackageIdText(p, key) is { } rate) ratePackageId = rate; break;
                case "storeAddress": if (Address(p, key) is { } store) storeAddress = store.TrimEnd('/'); break;
                case "developerPage": if (Address(p, key) is { } dev) developerPage = dev; break;
                case "socialPage": if (Address(p, key) is { } social) socialPage = social; break;
                default: Unknown(key); break;
            }
        }

        private void ReadRemote(JsonProperty p)
        {
            var key = "remoteSettings." + p.Name;
            switch (p.Name)
            {
                case "source":
                    if (p.Value.ValueKind == JsonValueKind.Null) { remoteSource = null; break; }
                    if (Text(p, key) is not { } source) break;
                    if (source.Contains("://", StringComparison.Ordinal))
                    {
                        if (WebAddress.IsValid(source)) remoteSource = source;
                        else Bad(key, "must be an http or https address or a file path");
                    }
                    else
                    {
                        var baseDir = sourcePath is null ? Directory.GetCurrentDirectory() : Path.GetDirectoryName(sourcePath)!;
                        remoteSource = Path.GetFullPath(Path.Combine(baseDir, source));
                    }
                    break;
                case "values":
                    if (p.Value.ValueKind != JsonValueKind.Object) { Bad(key, "must be an object of true/false values"); break; }
                    var values = new Dictionary<string, bool>(StringComparer.Ordinal);
                    foreach (var v in p.Value.EnumerateObject())
                    {
                        if (v.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) values[v.Name] = v.Value.GetBoolean();
                        else Bad($"{key}.{v.Name}", "must be true or false");
                    }
                    remoteValues = values;
                    break;
                default: Unknown(key); break;
            }
        }

        private void ReadHttp(JsonProperty p)
        {
            var key = "http." + p.Name;
            switch (p.Name)
            {
                case "timeoutSeconds":
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out var t) && t > 0 && t <= 600) timeout = t;
                    else Bad(key, "must be a number of seconds above 0 and at most 600");
                    break;
                case "maxBytes":
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out var m) && m > 0 && m <= 1L << 30) maxBytes = m;
                    else Bad(key, "must be a whole number of bytes above 0 and at most 1073741824");
                    break;
                case "redirectToOtherHosts":
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) redirectToOtherHosts = p.Value.GetBoolean();
                    else Bad(key, "must be true or false");
                    break;
                case "headlessAnswerSeconds":
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out var a) && a >= 0 && a <= 600) headlessAnswer = a;
                    else Bad(key, "must be a number of seconds from 0 to 600");
                    break;
                default: Unknown(key); break;
            }
        }

        private void ReadReachability(JsonProperty p)
        {
            switch (p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null)
            {
                case "auto": reach = null; break;
                case "none": reach = NetworkReach.None; break;
                case "carrier": reach = NetworkReach.CarrierData; break;
                case "local": reach = NetworkReach.LocalArea; break;
                default: Bad("reachability", "must be \"auto\", \"none\", \"carrier\" or \"local\""); break;
            }
        }

        private void ReadLinks(JsonProperty p)
        {
            switch (p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null)
            {
                case "system": links = LinkOpenMode.System; break;
                case "dry-run": links = LinkOpenMode.DryRun; break;
                default: Bad("links", "must be \"system\" or \"dry-run\""); break;
            }
        }

        private void ReadPlay(JsonProperty p)
        {
            var key = "play." + p.Name;
            switch (p.Name)
            {
                case "tapToPlace": if (Flag(p, key) is { } tap) play = play with { TapToPlace = tap }; break;
                case "parentalGate": if (Flag(p, key) is { } gate) play = play with { ParentalGate = gate }; break;
                case "pauseWhenUnfocused": if (Flag(p, key) is { } pause) play = play with { PauseWhenUnfocused = pause }; break;
                case "musicVolume": if (Volume(p, key) is { } music) play = play with { MusicVolume = music }; break;
                case "effectsVolume": if (Volume(p, key) is { } effects) play = play with { EffectsVolume = effects }; break;
                default: Unknown(key); break;
            }
        }

        private bool? Flag(JsonProperty p, string key)
        {
            if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) return p.Value.GetBoolean();
            Bad(key, "must be true or false");
            return null;
        }

        private float? Volume(JsonProperty p, string key)
        {
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out var v) && v >= 0 && v <= 1) return (float)v;
            Bad(key, "must be a number from 0 (silent) to 1 (full)");
            return null;
        }

        private void ReadOverride(JsonProperty p)
        {
            if (!TrySplitOverrideKey(p.Name, out _, out _, out _, out _))
            {
                log.Error($"Settings {name}: overrides: key {ServiceText.Quote(p.Name)} is not of the form \"SceneName/ObjectPath#ComponentType.field\"; ignored");
                return;
            }
            overrides[p.Name] = p.Value.Clone();
        }

        private string? Text(JsonProperty p, string key)
        {
            if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: > 0 } s) return s;
            Bad(key, "must be a non-empty string");
            return null;
        }

        private string? PackageIdText(JsonProperty p, string key)
        {
            if (Text(p, key) is not { } id) return null;
            if (id.Length <= 255 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return id;
            Bad(key, "may hold only letters, digits, '.', '_' and '-'");
            return null;
        }

        private string? Address(JsonProperty p, string key)
        {
            if (Text(p, key) is not { } address) return null;
            if (WebAddress.IsValid(address)) return address;
            Bad(key, "must be an absolute http or https address");
            return null;
        }

        private void Bad(string key, string what) =>
            log.Error($"Settings {name}: {key} {what}; using the default");

        private void Unknown(string key) =>
            log.Error($"Settings {name}: unknown key {ServiceText.Quote(key)} ignored");
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"settings {SourcePath ?? "(defaults)"}: app {PackageId} at {StoreAddress}, links {LinkMode}, http {HttpTimeoutSeconds} s / {HttpMaxBytes} bytes");
}

/// <summary>
/// What a parent may choose in the settings file's "play" section; null where the file says nothing, so the value
/// kept in the preferences (or the default) stands.
/// </summary>
public sealed record PlaySettings
{
    public bool? TapToPlace { get; init; }
    public bool? ParentalGate { get; init; }
    public bool? PauseWhenUnfocused { get; init; }
    public float? MusicVolume { get; init; }
    public float? EffectsVolume { get; init; }
}
