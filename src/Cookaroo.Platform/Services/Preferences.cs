using System.Globalization;
using System.Text.Json;

namespace Cookaroo.Platform;

/// <summary>
/// The preference store: small values kept across runs under string keys. A key holds one type at a time;
/// reading it as another type gives the default, as reading a missing key does.
/// </summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Every key with its value (int, float or string), sorted by key: the run report's "preferences".</summary>
    IReadOnlyDictionary<string, object> Snapshot();
}

/// <summary>
/// The preference store, in memory or backed by one JSON file. With a file, every change is written at once and
/// atomically, so a crash leaves the last saved state. A file that cannot be parsed, holds a value that could not be
/// written back (a float beyond the float range, text that is not valid Unicode), is too large or is not a regular
/// file is moved aside (never deleted) and the store starts from defaults with one error line. Saving never throws.
/// </summary>
public sealed class PreferenceStore : IPreferences
{
    public const string FileName = "preferences.json";
    public const string CorruptSuffix = ".corrupt";

    private enum Kind { Int, Float, String }

    private readonly record struct Value(Kind Kind, int Int, float Float, string? Text)
    {
        public object Boxed => Kind switch { Kind.Int => Int, Kind.Float => Float, _ => Text! };
    }

    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private readonly string? path;
    private readonly Log log;
    private bool saveDisabled;

    private PreferenceStore(string? path, Log log, bool readOnly = false)
    {
        this.path = path;
        this.log = log;
        saveDisabled = readOnly;
    }

    /// <summary>A store that lives only as long as this object.</summary>
    public static PreferenceStore InMemory(Log? log = null) => new(null, log ?? new Log());

    /// <summary>
    /// Opens (or starts) the store in <paramref name="directory"/>/preferences.json. A <paramref name="readOnly"/> store
    /// reads the file but never writes, moves or replaces it (another instance of the game owns the directory).
    /// </summary>
    public static PreferenceStore Open(string directory, Log log, bool readOnly = false)
    {
        var store = new PreferenceStore(Path.Combine(Path.GetFullPath(directory), FileName), log, readOnly);
        store.Load();
        return store;
    }

    /// <summary>False when the store keeps changes only in memory (no file, a read-only open, or a file it could not read).</summary>
    public bool Saves => path is not null && !saveDisabled;

    /// <summary>The file behind the store, or null in memory.</summary>
    public string? FilePath => path;

    /// <summary>Test hook: runs after the new content is complete in the temporary file and before it replaces the old one.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(Checked(key), out var v) && v.Kind == Kind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return values.TryGetValue(Checked(key), out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(Checked(key), out var v) && v.Kind == Kind.String ? v.Text! : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        if (!Storable(key, null)) return;
        Put(key, new Value(Kind.Int, value, 0, null));
    }

    public void SetFloat(string key, float value)
    {
        // JSON has no NaN or infinity; storing one would make the file unreadable.
        if (!float.IsFinite(value))
        {
            log.Warning($"Preferences: {ServiceText.Quote(key)} not stored: {value.ToString(CultureInfo.InvariantCulture)} is not a finite number");
            return;
        }
        if (!Storable(key, null)) return;
        Put(key, new Value(Kind.Float, 0, value, null));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!Storable(key, value)) return;
        Put(key, new Value(Kind.String, 0, 0, value));
    }

    /// <summary>A key or text with half of a surrogate pair cannot be written as UTF-8: refused, so that every later save still works.</summary>
    private bool Storable(string key, string? text)
    {
        if (ValidUnicode(Checked(key)) && (text is null || ValidUnicode(text))) return true;
        log.Warning($"Preferences: {ServiceText.Quote(key)} not stored: {(ValidUnicode(key) ? "its text" : "the key")} is not valid Unicode");
        return false;
    }

    private static bool ValidUnicode(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(text[i])) return false;
        }
        return true;
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(Checked(key));
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (values.Remove(Checked(key))) Save();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            Save();
        }
    }

    public IReadOnlyDictionary<string, object> Snapshot()
    {
        lock (gate)
        {
            var copy = new SortedDictionary<string, object>(StringComparer.Ordinal);
            foreach (var (key, v) in values) copy[key] = v.Boxed;
            return copy;
        }
    }

    private static string Checked(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private void Put(string key, Value value)
    {
        lock (gate)
        {
            if (values.TryGetValue(Checked(key), out var old) && old == value) return;
            values[key] = value;
            Save();
        }
    }

    // ---- the file -------------------------------------------------------------------------

    private void Load()
    {
        byte[] bytes;
        string? damage = null;
        try
        {
            if (!File.Exists(path)) return;
            bytes = BoundedFile.ReadBytes(path!, BoundedFile.SmallFileLimit);
        }
        catch (IOException e) when (BoundedFile.NotRegular(path!) is not null || new FileInfo(path!).Length > BoundedFile.SmallFileLimit)
        {
            // Not a file we wrote (a FIFO, a device) or far too large for one: damage like any other, never read.
            bytes = [];
            damage = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // We could not see what is there, so we must not overwrite it either.
            saveDisabled = true;
            log.Error($"Preferences: cannot read {path}: {e.Message}; starting from defaults and not saving this run");
            return;
        }
        try
        {
            if (damage is not null) throw new FormatException(damage);
            Parse(bytes);
            // Whatever was read must also write back, or every later save would fail.
            _ = Serialize();
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            values.Clear();
            var what = e is JsonException je ? ServiceText.Describe(je) : e.Message;
            if (saveDisabled)
            {
                log.Error($"Preferences: {path} is corrupt ({what}); starting from defaults and leaving it for the instance that owns it");
                return;
            }
            var aside = MoveAside();
            log.Error(aside is null
                ? $"Preferences: {path} is corrupt ({what}) and could not be moved aside; starting from defaults and not saving this run"
                : $"Preferences: {path} is corrupt ({what}); moved it to {aside} and starting from defaults");
        }
    }

    private void Parse(byte[] bytes)
    {
        // The parser would put a replacement character in a key or a text: another key, or text we never stored.
        if (DataParser.Utf8Problem(bytes) is { } notText) throw new FormatException(notText);
        using var doc = JsonDocument.Parse(bytes, ServiceText.Lenient);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        foreach (var section in root.EnumerateObject())
        {
            var kind = section.Name switch
            {
                "ints" => Kind.Int,
                "floats" => Kind.Float,
                "strings" => Kind.String,
                _ => throw new FormatException($"unknown section {ServiceText.Quote(section.Name)}"),
            };
            if (section.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"section \"{section.Name}\" is not an object");
            foreach (var entry in section.Value.EnumerateObject())
            {
                if (values.ContainsKey(entry.Name)) throw new FormatException($"key {ServiceText.Quote(entry.Name)} appears twice");
                if (!ValidUnicode(entry.Name)) throw new FormatException($"key {ServiceText.Quote(entry.Name)} is not valid Unicode");
                values[entry.Name] = kind switch
                {
                    Kind.Int => new Value(Kind.Int, entry.Value.GetInt32(), 0, null),
                    Kind.Float => new Value(Kind.Float, 0, FiniteSingle(entry), null),
                    _ => new Value(Kind.String, 0, 0, ValidText(entry)),
                };
            }
        }
    }

    private static float FiniteSingle(JsonProperty entry)
    {
        var f = entry.Value.GetSingle();
        if (!float.IsFinite(f)) throw new FormatException($"{ServiceText.Quote(entry.Name)} is {entry.Value.GetRawText()}, beyond the range of a float");
        return f;
    }

    private static string ValidText(JsonProperty entry)
    {
        var text = entry.Value.GetString() ?? throw new FormatException($"{ServiceText.Quote(entry.Name)} is null");
        if (!ValidUnicode(text)) throw new FormatException($"the text of {ServiceText.Quote(entry.Name)} is not valid Unicode");
        return text;
    }

    /// <summary>Renames the unreadable file to preferences.json.corrupt (then .corrupt.1, .corrupt.2 ...), keeping every earlier one.</summary>
    private string? MoveAside()
    {
        for (var n = 0; n < 1000; n++)
        {
            var target = path + CorruptSuffix + (n == 0 ? "" : "." + n.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(target)) continue;
            try
            {
                File.Move(path!, target);
                return target;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (File.Exists(target)) continue;
                break;
            }
        }
        saveDisabled = true;
        return null;
    }

    private void Save()
    {
        if (path is null || saveDisabled) return;
        try
        {
            AtomicFile.Write(path, Serialize(), BeforeReplace);
        }
        catch (Exception e)
        {
            // The old file is intact; the value stays in memory and the next change tries again. Nothing a save meets
            // may reach the scene that changed a preference.
            log.Error($"Preferences: cannot save {path}: {e.Message}");
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var kind in (ReadOnlySpan<Kind>)[Kind.Int, Kind.Float, Kind.String])
            {
                w.WriteStartObject(kind switch { Kind.Int => "ints", Kind.Float => "floats", _ => "strings" });
                foreach (var (key, v) in values.Where(p => p.Value.Kind == kind).OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    switch (kind)
                    {
                        case Kind.Int: w.WriteNumber(key, v.Int); break;
                        case Kind.Float: w.WriteNumber(key, v.Float); break;
                        default: w.WriteString(key, v.Text); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
