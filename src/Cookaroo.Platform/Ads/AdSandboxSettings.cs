using System.Globalization;
using System.Text.Json;

namespace Cookaroo.Platform;

/// <summary>How the network's worker delivers callbacks: one after another in request order, or each ad on its own.</summary>
public enum AdDelivery { Ordered, Parallel }

/// <summary>What a rewarded ad's viewer does when nobody is at the window: watches to the end, or skips.</summary>
public enum RewardOutcome { Complete, Skip }

/// <summary>How one ad unit (first network) or placement (second network) behaves.</summary>
public sealed record AdUnitBehaviour
{
    public static AdUnitBehaviour Default { get; } = new();

    /// <summary>False: every load fails with "No fill.".</summary>
    public bool Fill { get; init; } = true;
    /// <summary>When set, every load fails with this text.</summary>
    public string? LoadError { get; init; }
    /// <summary>When set, the load completes with neither an ad nor an error.</summary>
    public bool EmptyResult { get; init; }
    /// <summary>When set, every show fails with this text.</summary>
    public string? ShowFailure { get; init; }
    /// <summary>Seconds from a load request to its answer; null takes the network's latency.</summary>
    public double? LatencySeconds { get; init; }
    /// <summary>What an unattended viewer of a rewarded ad does.</summary>
    public RewardOutcome Outcome { get; init; } = RewardOutcome.Complete;
    /// <summary>Second network only: whether the placement is rewarded; null guesses from its id (contains "reward").</summary>
    public bool? Rewarded { get; init; }
}

/// <summary>The first network's behaviour.</summary>
public sealed record PrimarySandboxSettings
{
    /// <summary>The adapter the sandbox reports when the settings name none.</summary>
    public const string DefaultAdapter = "Cookaroo.Sandbox.MobileAdsAdapter";

    public double LatencySeconds { get; init; } = 0.25;
    public double InitLatencySeconds { get; init; } = 0.1;
    public AdDelivery Delivery { get; init; } = AdDelivery.Ordered;
    /// <summary>Adapter class names with their states, in the order initialisation reports them.</summary>
    public IReadOnlyList<KeyValuePair<string, AdapterState>> Adapters { get; init; } = [new(DefaultAdapter, AdapterState.Ready)];
    /// <summary>Behaviour of units the <see cref="Units"/> map does not name.</summary>
    public AdUnitBehaviour Default { get; init; } = AdUnitBehaviour.Default;
    public IReadOnlyDictionary<string, AdUnitBehaviour> Units { get; init; } = new Dictionary<string, AdUnitBehaviour>();

    public AdUnitBehaviour For(string unitId) => Units.TryGetValue(unitId, out var b) ? b : Default;
    public double LatencyOf(string unitId) => For(unitId).LatencySeconds ?? LatencySeconds;
}

/// <summary>The second network's behaviour.</summary>
public sealed record FallbackSandboxSettings
{
    public double LatencySeconds { get; init; } = 0.25;
    public double InitLatencySeconds { get; init; } = 0.1;
    /// <summary>When set, initialisation fails with this text.</summary>
    public string? InitError { get; init; }
    public AdUnitBehaviour Default { get; init; } = AdUnitBehaviour.Default;
    public IReadOnlyDictionary<string, AdUnitBehaviour> Placements { get; init; } = new Dictionary<string, AdUnitBehaviour>();

    public AdUnitBehaviour For(string placementId) => Placements.TryGetValue(placementId, out var b) ? b : Default;
    public double LatencyOf(string placementId) => For(placementId).LatencySeconds ?? LatencySeconds;

    public bool IsRewarded(string placementId) =>
        For(placementId).Rewarded ?? placementId.Contains("reward", StringComparison.OrdinalIgnoreCase);
}

/// <summary>The consent facility's behaviour.</summary>
public sealed record ConsentSandboxSettings
{
    public double LatencySeconds { get; init; } = 0.1;
    /// <summary>Whether the device counts as being in the European Economic Area (consent required) without a debug geography.</summary>
    public bool InEea { get; init; }
    public bool FormAvailable { get; init; } = true;
    public string? UpdateError { get; init; }
    public string? LoadError { get; init; }
    public string? ShowError { get; init; }
}

/// <summary>
/// The sandbox ad networks' behaviour: the "ads" section of the game's settings file (docs/ads-sandbox.md).
/// The defaults fill every request after a short latency. A bad value costs one error line naming its key,
/// which keeps its default; an unknown key costs a warning.
/// </summary>
public sealed record AdSandboxSettings
{
    public static AdSandboxSettings Default { get; } = new();

    /// <summary>"reachability": what the networks' servers see; null follows the host's reachability.</summary>
    public NetworkReach? Reachability { get; init; }
    /// <summary>"autoClose": closes full-screen ads on their own; null does so only when no window shows them.</summary>
    public bool? AutoClose { get; init; }
    /// <summary>Seconds an unattended interstitial, app-open ad or consent form stays up (a skipping viewer of a rewarded ad too).</summary>
    public double AutoCloseSeconds { get; init; } = 1;
    /// <summary>How long a rewarded ad runs before its reward is earned.</summary>
    public double RewardedSeconds { get; init; } = 5;
    /// <summary>What each shown ad reports as paid, in micro-units of <see cref="Currency"/>.</summary>
    public long PaidMicros { get; init; } = 1500;
    public string Currency { get; init; } = "USD";

    public PrimarySandboxSettings First { get; init; } = new();
    public FallbackSandboxSettings Second { get; init; } = new();
    public ConsentSandboxSettings Consent { get; init; } = new();

    /// <summary>Reads the "ads" section; null (no section) gives the defaults.</summary>
    public static AdSandboxSettings Parse(JsonElement? section, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (section is not { } ads) return Default;
        if (ads.ValueKind != JsonValueKind.Object)
        {
            log.Error("Ad sandbox settings: \"ads\" must be an object; using the defaults");
            return Default;
        }
        return new Reader(log).Read(ads);
    }

    /// <summary>Parses settings text (the value of "ads"), for tests and tools.</summary>
    public static AdSandboxSettings Parse(string json, Log log)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return Parse(doc.RootElement, log);
    }

    private sealed class Reader(Log log)
    {
        public AdSandboxSettings Read(JsonElement ads)
        {
            var s = Default;
            foreach (var p in ads.EnumerateObject())
            {
                var key = "ads." + p.Name;
                switch (p.Name)
                {
                    case "reachability":
                        switch (p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null)
                        {
                            case "auto": s = s with { Reachability = null }; break;
                            case "none": s = s with { Reachability = NetworkReach.None }; break;
                            case "carrier": s = s with { Reachability = NetworkReach.CarrierData }; break;
                            case "local": s = s with { Reachability = NetworkReach.LocalArea }; break;
                            default: Bad(key, "must be \"auto\", \"none\", \"carrier\" or \"local\""); break;
                        }
                        break;
                    case "autoClose":
                        if (p.Value.ValueKind == JsonValueKind.Null) s = s with { AutoClose = null };
                        else if (Bool(p, key) is { } auto) s = s with { AutoClose = auto };
                        break;
                    case "autoCloseSeconds": if (Seconds(p, key) is { } close) s = s with { AutoCloseSeconds = close }; break;
                    case "rewardedSeconds": if (Seconds(p, key) is { } rewarded) s = s with { RewardedSeconds = rewarded }; break;
                    case "paidMicros":
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out var micros) && micros >= 0) s = s with { PaidMicros = micros };
                        else Bad(key, "must be a whole number of 0 or more");
                        break;
                    case "currency": if (Text(p, key) is { } currency) s = s with { Currency = currency }; break;
                    case "first": if (Object(p, key)) s = s with { First = ReadFirst(p.Value, key) }; break;
                    case "second": if (Object(p, key)) s = s with { Second = ReadSecond(p.Value, key) }; break;
                    case "consent": if (Object(p, key)) s = s with { Consent = ReadConsent(p.Value, key) }; break;
                    default: Unknown(key); break;
                }
            }
            return s;
        }

        private PrimarySandboxSettings ReadFirst(JsonElement e, string path)
        {
            var s = new PrimarySandboxSettings();
            var unitDefaults = AdUnitBehaviour.Default;
            JsonProperty? units = null;
            foreach (var p in e.EnumerateObject())
            {
                var key = path + "." + p.Name;
                switch (p.Name)
                {
                    case "latencySeconds": if (Seconds(p, key) is { } l) s = s with { LatencySeconds = l }; break;
                    case "initLatencySeconds": if (Seconds(p, key) is { } il) s = s with { InitLatencySeconds = il }; break;
                    case "delivery":
                        switch (p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null)
                        {
                            case "ordered": s = s with { Delivery = AdDelivery.Ordered }; break;
                            case "parallel": s = s with { Delivery = AdDelivery.Parallel }; break;
                            default: Bad(key, "must be \"ordered\" or \"parallel\""); break;
                        }
                        break;
                    case "adapters": if (Object(p, key)) s = s with { Adapters = ReadAdapters(p.Value, key) }; break;
                    case "units": if (Object(p, key)) units = p; break;
                    default:
                        if (!UnitKey(p, key, ref unitDefaults)) Unknown(key);
                        break;
                }
            }
            s = s with { Default = unitDefaults };
            if (units is { } u) s = s with { Units = ReadUnits(u.Value, path + ".units", unitDefaults) };
            return s;
        }

        private FallbackSandboxSettings ReadSecond(JsonElement e, string path)
        {
            var s = new FallbackSandboxSettings();
            var unitDefaults = AdUnitBehaviour.Default;
            JsonProperty? placements = null;
            foreach (var p in e.EnumerateObject())
            {
                var key = path + "." + p.Name;
                switch (p.Name)
                {
                    case "latencySeconds": if (Seconds(p, key) is { } l) s = s with { LatencySeconds = l }; break;
                    case "initLatencySeconds": if (Seconds(p, key) is { } il) s = s with { InitLatencySeconds = il }; break;
                    case "initError": if (Text(p, key) is { } err) s = s with { InitError = err }; break;
                    case "placements": if (Object(p, key)) placements = p; break;
                    default:
                        if (!UnitKey(p, key, ref unitDefaults)) Unknown(key);
                        break;
                }
            }
            s = s with { Default = unitDefaults };
            if (placements is { } pl) s = s with { Placements = ReadUnits(pl.Value, path + ".placements", unitDefaults) };
            return s;
        }

        private ConsentSandboxSettings ReadConsent(JsonElement e, string path)
        {
            var s = new ConsentSandboxSettings();
            foreach (var p in e.EnumerateObject())
            {
                var key = path + "." + p.Name;
                switch (p.Name)
                {
                    case "latencySeconds": if (Seconds(p, key) is { } l) s = s with { LatencySeconds = l }; break;
                    case "inEea": if (Bool(p, key) is { } eea) s = s with { InEea = eea }; break;
                    case "formAvailable": if (Bool(p, key) is { } available) s = s with { FormAvailable = available }; break;
                    case "updateError": if (Text(p, key) is { } u) s = s with { UpdateError = u }; break;
                    case "loadError": if (Text(p, key) is { } le) s = s with { LoadError = le }; break;
                    case "showError": if (Text(p, key) is { } se) s = s with { ShowError = se }; break;
                    default: Unknown(key); break;
                }
            }
            return s;
        }

        private List<KeyValuePair<string, AdapterState>> ReadAdapters(JsonElement e, string path)
        {
            var list = new List<KeyValuePair<string, AdapterState>>();
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null)
                {
                    case "ready": list.Add(new(p.Name, AdapterState.Ready)); break;
                    case "notReady": list.Add(new(p.Name, AdapterState.NotReady)); break;
                    default: Bad($"{path}.{p.Name}", "must be \"ready\" or \"notReady\""); break;
                }
            }
            return list;
        }

        private Dictionary<string, AdUnitBehaviour> ReadUnits(JsonElement e, string path, AdUnitBehaviour defaults)
        {
            var units = new Dictionary<string, AdUnitBehaviour>(StringComparer.Ordinal);
            foreach (var unit in e.EnumerateObject())
            {
                var unitPath = $"{path}.{unit.Name}";
                if (!Object(unit, unitPath)) continue;
                var b = defaults;
                foreach (var p in unit.Value.EnumerateObject())
                {
                    if (!UnitKey(p, unitPath + "." + p.Name, ref b)) Unknown(unitPath + "." + p.Name);
                }
                units[unit.Name] = b;
            }
            return units;
        }

        /// <summary>Reads one key of a unit's behaviour; false when the key is not one.</summary>
        private bool UnitKey(JsonProperty p, string key, ref AdUnitBehaviour b)
        {
            switch (p.Name)
            {
                case "fill": if (Bool(p, key) is { } fill) b = b with { Fill = fill }; return true;
                case "loadError": if (TextOrNull(p, key, out var le)) b = b with { LoadError = le }; return true;
                case "emptyResult": if (Bool(p, key) is { } empty) b = b with { EmptyResult = empty }; return true;
                case "showFailure": if (TextOrNull(p, key, out var sf)) b = b with { ShowFailure = sf }; return true;
                case "latencySeconds": if (Seconds(p, key) is { } l) b = b with { LatencySeconds = l }; return true;
                case "rewarded": if (Bool(p, key) is { } r) b = b with { Rewarded = r }; return true;
                case "outcome":
                    switch (p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null)
                    {
                        case "complete": b = b with { Outcome = RewardOutcome.Complete }; break;
                        case "skip": b = b with { Outcome = RewardOutcome.Skip }; break;
                        default: Bad(key, "must be \"complete\" or \"skip\""); break;
                    }
                    return true;
                default: return false;
            }
        }

        private bool Object(JsonProperty p, string key)
        {
            if (p.Value.ValueKind == JsonValueKind.Object) return true;
            Bad(key, "must be an object");
            return false;
        }

        private bool? Bool(JsonProperty p, string key)
        {
            if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) return p.Value.GetBoolean();
            Bad(key, "must be true or false");
            return null;
        }

        private double? Seconds(JsonProperty p, string key)
        {
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out var v) && v >= 0 && v <= 3600) return v;
            Bad(key, "must be a number of seconds from 0 to 3600");
            return null;
        }

        private string? Text(JsonProperty p, string key)
        {
            if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: > 0 } s) return s;
            Bad(key, "must be a non-empty string");
            return null;
        }

        /// <summary>A text, or null to switch the behaviour off; false on a bad value.</summary>
        private bool TextOrNull(JsonProperty p, string key, out string? value)
        {
            value = null;
            if (p.Value.ValueKind == JsonValueKind.Null) return true;
            value = Text(p, key);
            return value is not null;
        }

        private void Bad(string key, string what) => log.Error($"Ad sandbox settings: {key} {what}; using the default");

        private void Unknown(string key) =>
            log.Warning(string.Create(CultureInfo.InvariantCulture, $"Ad sandbox settings: unknown key {ServiceText.Quote(key)} ignored"));
    }
}
