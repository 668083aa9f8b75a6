using System.Text.Json;

namespace Cookaroo.Platform;

/// <summary>Boolean switches set from outside the game (the promo window's master switch, for one).</summary>
public interface IRemoteSettings
{
    /// <summary>The value of <paramref name="key"/>, or <paramref name="defaultValue"/> when nothing is known about it.</summary>
    bool GetBool(string key, bool defaultValue = false);

    /// <summary>
    /// Reads the source again in the background. Completes with true when a fresh copy was read; never faults.
    /// Readers see the old values until it completes.
    /// </summary>
    Task<bool> Refresh();
}

/// <summary>
/// Remote settings read from an http(s) address or a file named in the game's settings. The last good copy is cached
/// in the file store and used while the source is unreachable; for keys neither holds, the settings' own values apply,
/// then the caller's default. The document is a JSON object of booleans ("true"/"false" strings and 0/1 also count).
/// </summary>
public sealed class RemoteSettings : IRemoteSettings
{
    public const string CacheFile = "remote-settings.json";

    private readonly string? source;
    private readonly IReadOnlyDictionary<string, bool> fallback;
    private readonly IFileStore? cache;
    private readonly IHttpService? http;
    private readonly Log log;
    private IReadOnlyDictionary<string, bool>? current;

    /// <param name="source">An http(s) address or an absolute file path; null for none.</param>
    /// <param name="fallback">Values for keys that no copy holds (the settings file's "values").</param>
    /// <param name="cache">Where the last good copy is kept; null keeps nothing.</param>
    public RemoteSettings(string? source, IReadOnlyDictionary<string, bool>? fallback, IFileStore? cache, IHttpService? http, Log log)
    {
        this.source = string.IsNullOrWhiteSpace(source) ? null : source;
        this.fallback = fallback ?? new Dictionary<string, bool>();
        this.cache = cache;
        this.http = http;
        this.log = log;
        LoadCache();
    }

    /// <summary>Whether a copy (fresh or cached) is in use.</summary>
    public bool HasCopy => Volatile.Read(ref current) is not null;

    public bool GetBool(string key, bool defaultValue = false)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Volatile.Read(ref current) is { } copy && copy.TryGetValue(key, out var value)) return value;
        return fallback.TryGetValue(key, out var local) ? local : defaultValue;
    }

    public Task<bool> Refresh() => source is null ? Task.FromResult(false) : Task.Run(Fetch);

    private async Task<bool> Fetch()
    {
        string? text;
        string? error;
        if (source!.Contains("://", StringComparison.Ordinal))
        {
            if (http is null) { text = null; error = "no HTTP service"; }
            else
            {
                var result = await http.GetText(source).ConfigureAwait(false);
                text = result.Ok ? result.Text : null;
                error = result.Ok ? null : result.Error;
            }
        }
        else
        {
            try { (text, error) = (await Task.Run(() => BoundedFile.ReadText(source, BoundedFile.SmallFileLimit)).ConfigureAwait(false), null); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                (text, error) = (null, e.Message);
            }
        }

        var parsed = text is null ? null : Parse(text, out error);
        if (parsed is null)
        {
            log.Warning($"Remote settings: cannot read {ServiceText.Quote(source)}: {error}; "
                + (HasCopy ? "using the cached copy" : "using the defaults"));
            return false;
        }
        Volatile.Write(ref current, parsed);
        // Cache only what parsed, so a broken download never replaces a good copy.
        cache?.WriteText(CacheFile, text!);
        log.Debug($"Remote settings: read {parsed.Count} values from {ServiceText.Quote(source)}");
        return true;
    }

    private void LoadCache()
    {
        if (cache?.ReadText(CacheFile) is not { } text) return;
        if (Parse(text, out var error) is { } parsed) Volatile.Write(ref current, parsed);
        else log.Warning($"Remote settings: the cached copy {cache.FullPath(CacheFile)} is unreadable ({error}); ignoring it");
    }

    private Dictionary<string, bool>? Parse(string text, out string? error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(text, ServiceText.Lenient);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return null; }
            var values = new Dictionary<string, bool>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                bool? value = p.Value.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.String when bool.TryParse(p.Value.GetString(), out var b) => b,
                    JsonValueKind.Number when p.Value.TryGetInt32(out var n) && n is 0 or 1 => n == 1,
                    _ => null,
                };
                if (value is { } v) values[p.Name] = v;
                else log.Warning($"Remote settings: {ServiceText.Quote(p.Name)} is not a true/false value; ignored");
            }
            return values;
        }
        catch (JsonException e)
        {
            error = "not valid JSON at " + ServiceText.Describe(e);
            return null;
        }
    }
}
