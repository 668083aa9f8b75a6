using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Cookaroo.Platform;

/// <summary>
/// A recorded session: what a run needs to be played again frame for frame: the seed, the settings text, the
/// preferences it started with, the start scene and limits, the game area's size, the length of every frame, and
/// every input the game received with the frame it arrived before (pointer changes, the back key, a resize, and what
/// a person did to a full-screen ad or a banner). A parent's bug report becomes one file (docs/command-line.md).
/// </summary>
public sealed class SessionRecording
{
    public const string Format = "cookaroo-session";
    public const int FormatVersion = 1;

    /// <summary>The largest recording read back (a day of play is far below it).</summary>
    public const long MaxBytes = 256L * 1024 * 1024;

    public string GameVersion { get; set; } = "";
    public int Seed { get; set; }
    public string? Scene { get; set; }
    public string? Until { get; set; }
    /// <summary>The settings file's text, or null when the run had none.</summary>
    public string? Settings { get; set; }
    /// <summary>Where the settings file was, so relative paths in it resolve as they did.</summary>
    public string? SettingsPath { get; set; }
    public Dictionary<string, object> Preferences { get; } = new(StringComparer.Ordinal);
    public int Width { get; set; } = 1920;
    public int Height { get; set; } = 1280;
    /// <summary>Full-screen ads waited for a click (a person watched) rather than closing by themselves.</summary>
    public bool Windowed { get; set; }
    /// <summary>Recorded in the window (its run report counts the host's real time) rather than headless.</summary>
    public bool InWindow { get; set; }
    /// <summary>The length of each frame, in order.</summary>
    public List<float> Steps { get; } = [];
    public List<SessionEvent> Events { get; } = [];

    public void Write(string path)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("formatVersion", FormatVersion);
            w.WriteString("game", GameVersion);
            w.WriteNumber("seed", Seed);
            if (Scene is not null) w.WriteString("scene", Scene);
            if (Until is not null) w.WriteString("until", Until);
            if (Settings is not null) w.WriteString("settings", Settings);
            if (SettingsPath is not null) w.WriteString("settingsPath", SettingsPath);
            w.WriteStartObject("preferences");
            foreach (var (key, value) in Preferences.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartArray(key);
                switch (value)
                {
                    case int i: w.WriteStringValue("int"); w.WriteNumberValue(i); break;
                    case float f: w.WriteStringValue("float"); w.WriteNumberValue(f); break;
                    default: w.WriteStringValue("string"); w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteStartArray("window");
            w.WriteNumberValue(Width);
            w.WriteNumberValue(Height);
            w.WriteEndArray();
            w.WriteBoolean("windowed", Windowed);
            w.WriteBoolean("inWindow", InWindow);
            w.WriteStartArray("steps");
            foreach (var s in Steps) w.WriteNumberValue(s);
            w.WriteEndArray();
            w.WriteStartArray("events");
            foreach (var e in Events) e.Write(w);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        AtomicFile.Write(path, buffer.ToArray());
    }

    /// <summary>Reads a recording; a file that is not one throws <see cref="FormatException"/> with a line that says why.</summary>
    public static SessionRecording Read(string path)
    {
        var text = BoundedFile.ReadText(path, MaxBytes);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { throw new FormatException($"{path} is not a recorded session: not valid JSON ({e.Message})"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
                throw new FormatException($"{path} is not a recorded session (its \"format\" is not \"{Format}\")");
            try
            {
                var r = new SessionRecording
                {
                    GameVersion = root.TryGetProperty("game", out var g) ? g.GetString() ?? "" : "",
                    Seed = root.GetProperty("seed").GetInt32(),
                    Scene = root.TryGetProperty("scene", out var scene) ? scene.GetString() : null,
                    Until = root.TryGetProperty("until", out var until) ? until.GetString() : null,
                    Settings = root.TryGetProperty("settings", out var settings) ? settings.GetString() : null,
                    SettingsPath = root.TryGetProperty("settingsPath", out var sp) ? sp.GetString() : null,
                    Windowed = root.TryGetProperty("windowed", out var windowed) && windowed.GetBoolean(),
                    InWindow = root.TryGetProperty("inWindow", out var inWindow) && inWindow.GetBoolean(),
                };
                var window = root.GetProperty("window");
                r.Width = window[0].GetInt32();
                r.Height = window[1].GetInt32();
                foreach (var p in root.GetProperty("preferences").EnumerateObject())
                {
                    r.Preferences[p.Name] = p.Value[0].GetString() switch
                    {
                        "int" => p.Value[1].GetInt32(),
                        "float" => p.Value[1].GetSingle(),
                        "string" => p.Value[1].GetString() ?? "",
                        var other => throw new FormatException($"preference {p.Name} has an unknown kind {other}"),
                    };
                }
                foreach (var s in root.GetProperty("steps").EnumerateArray())
                {
                    var step = s.GetSingle();
                    if (!(step >= 0) || !float.IsFinite(step)) throw new FormatException($"a frame of {step} s");
                    r.Steps.Add(step);
                }
                foreach (var e in root.GetProperty("events").EnumerateArray()) r.Events.Add(SessionEvent.Read(e));
                return r;
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException or IndexOutOfRangeException)
            {
                throw new FormatException($"{path} is a damaged recorded session: {e.Message}");
            }
        }
    }
}

/// <summary>What can happen to the game between two frames.</summary>
public enum SessionEventKind { Pointer, Back, Resize, AdClose, AdComplete, AdClick, BannerClick, Focus }

/// <summary>One input, with the number of frames run before it arrived.</summary>
public readonly record struct SessionEvent(long Frame, SessionEventKind Kind, float X = 0, float Y = 0, bool Down = false, string? Unit = null)
{
    private static readonly string[] Codes = ["p", "b", "s", "ac", "ad", "ak", "bk", "f"];

    internal void Write(Utf8JsonWriter w)
    {
        w.WriteStartArray();
        w.WriteNumberValue(Frame);
        w.WriteStringValue(Codes[(int)Kind]);
        switch (Kind)
        {
            case SessionEventKind.Pointer: w.WriteNumberValue(X); w.WriteNumberValue(Y); w.WriteNumberValue(Down ? 1 : 0); break;
            case SessionEventKind.Resize: w.WriteNumberValue((int)X); w.WriteNumberValue((int)Y); break;
            case SessionEventKind.BannerClick: w.WriteStringValue(Unit); break;
            case SessionEventKind.Focus: w.WriteNumberValue((int)X); w.WriteNumberValue((int)Y); break;
        }
        w.WriteEndArray();
    }

    private static int FocusCode<T>(JsonElement e) where T : struct, Enum =>
        e.GetInt32() is var n && Enum.IsDefined(typeof(T), n) ? n : throw new FormatException($"a focus input with an unknown {typeof(T).Name} {n}");

    internal static SessionEvent Read(JsonElement e)
    {
        var frame = e[0].GetInt64();
        var code = e[1].GetString();
        var kind = (SessionEventKind)Array.IndexOf(Codes, code);
        return kind switch
        {
            SessionEventKind.Pointer => new SessionEvent(frame, kind, e[2].GetSingle(), e[3].GetSingle(), e[4].GetInt32() == 1),
            SessionEventKind.Resize => new SessionEvent(frame, kind, e[2].GetInt32(), e[3].GetInt32()),
            SessionEventKind.BannerClick => new SessionEvent(frame, kind, Unit: e[2].GetString()),
            SessionEventKind.Focus => new SessionEvent(frame, kind, FocusCode<FocusCommand>(e[2]), FocusCode<InputKind>(e[3])),
            >= 0 => new SessionEvent(frame, kind),
            _ => throw new FormatException($"an event of unknown kind \"{code}\""),
        };
    }
}

/// <summary>
/// Writes down a running session: attached to a host, it hears every frame's length, every change of the pointer,
/// the back key and resizes as they are fed in, and what the window reports a person did to an ad.
/// </summary>
public sealed class SessionRecorder
{
    private readonly GameHost host;
    private Vector2 lastPointer = new(float.NaN);
    private bool lastDown;

    internal SessionRecorder(GameHost host, SessionRecording recording)
    {
        this.host = host;
        Recording = recording;
    }

    public SessionRecording Recording { get; }

    internal void Step(float seconds) => Recording.Steps.Add(seconds);

    internal void Pointer(Vector2 at, bool down)
    {
        if (at == lastPointer && down == lastDown) return;
        lastPointer = at;
        lastDown = down;
        Recording.Events.Add(new SessionEvent(host.Time.Frame, SessionEventKind.Pointer, at.X, at.Y, down));
    }

    internal void Focus(FocusCommand command, InputKind from) =>
        Recording.Events.Add(new SessionEvent(host.Time.Frame, SessionEventKind.Focus, (int)command, (int)from));

    internal void Back() => Recording.Events.Add(new SessionEvent(host.Time.Frame, SessionEventKind.Back));

    internal void Resize(int width, int height) =>
        Recording.Events.Add(new SessionEvent(host.Time.Frame, SessionEventKind.Resize, width, height));

    /// <summary>A person closed, completed or clicked the full-screen ad (the window calls this as it acts).</summary>
    public void Ad(SessionEventKind kind) => Recording.Events.Add(new SessionEvent(host.Time.Frame, kind));

    /// <summary>A person clicked the banner of <paramref name="unit"/>.</summary>
    public void Banner(string unit) => Recording.Events.Add(new SessionEvent(host.Time.Frame, SessionEventKind.BannerClick, Unit: unit));
}

/// <summary>
/// Plays a recording back into a host: before each frame it feeds the inputs that arrived before that frame, and it
/// gives each frame its recorded length. Ends when the recorded frames are done.
/// </summary>
public sealed class SessionPlayer
{
    private readonly GameHost host;
    private readonly SessionRecording recording;
    private readonly bool ownsScreen;
    private int next;
    private int step;
    private int recordedWidth, recordedHeight;

    /// <param name="ownsScreen">
    /// Headless: the game area takes the recorded sizes, so the replay is exact. In a window, the window keeps its own
    /// size and the recorded pointer positions are scaled to it (the game area always has the same shape).
    /// </param>
    public SessionPlayer(GameHost host, SessionRecording recording, bool ownsScreen = true)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        this.recording = recording ?? throw new ArgumentNullException(nameof(recording));
        this.ownsScreen = ownsScreen;
        (recordedWidth, recordedHeight) = (recording.Width, recording.Height);
        if (ownsScreen) host.Screen.Resize(recording.Width, recording.Height);
        var ads = AdNetworks.Of(host);
        ads.Windowed = recording.Windowed;
        ads.SettlesCallbacks = true;
    }

    /// <summary>Frames in the recording.</summary>
    public int Frames => recording.Steps.Count;

    /// <summary>Feeds the inputs that came before the frame about to run.</summary>
    public void BeforeFrame()
    {
        // The window sets its own ad mode when it opens; the recording's counts.
        var ads = AdNetworks.Of(host);
        ads.Windowed = recording.Windowed;
        ads.SettlesCallbacks = true;
        var frame = host.Time.Frame;
        var events = recording.Events;
        while (next < events.Count && events[next].Frame <= frame)
        {
            var e = events[next++];
            switch (e.Kind)
            {
                case SessionEventKind.Pointer: host.Input.SetPointer(Scaled(e.X, e.Y), e.Down); break;
                case SessionEventKind.Back: host.Input.PressBack(); break;
                case SessionEventKind.Focus: host.Input.Focus.Feed((FocusCommand)(int)e.X, (InputKind)(int)e.Y); break;
                case SessionEventKind.Resize:
                    (recordedWidth, recordedHeight) = ((int)e.X, (int)e.Y);
                    if (ownsScreen) host.Screen.Resize(recordedWidth, recordedHeight);
                    break;
                case SessionEventKind.AdClose: AdNetworks.Of(host).Screen.FullScreen?.Close(); break;
                case SessionEventKind.AdComplete: AdNetworks.Of(host).Screen.FullScreen?.Complete(); break;
                case SessionEventKind.AdClick: AdNetworks.Of(host).Screen.FullScreen?.Click(); break;
                case SessionEventKind.BannerClick:
                    foreach (var banner in AdNetworks.Of(host).Screen.VisibleBanners)
                    {
                        if (banner.UnitId != e.Unit) continue;
                        banner.Click();
                        break;
                    }
                    break;
            }
        }
    }

    private Vector2 Scaled(float x, float y) =>
        ownsScreen || (host.Screen.Width == recordedWidth && host.Screen.Height == recordedHeight)
            ? new Vector2(x, y)
            : new Vector2(x * host.Screen.Width / recordedWidth, y * host.Screen.Height / recordedHeight);

    /// <summary>The recorded length of the next frame (1/60 s past the end).</summary>
    public float NextStep() => step < recording.Steps.Count ? recording.Steps[step++] : 1f / 60f;

    /// <summary>Writes the recording's starting preferences into <paramref name="preferences"/>.</summary>
    public static void SeedPreferences(SessionRecording recording, IPreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(recording);
        ArgumentNullException.ThrowIfNull(preferences);
        foreach (var (key, value) in recording.Preferences)
        {
            switch (value)
            {
                case int i: preferences.SetInt(key, i); break;
                case float f: preferences.SetFloat(key, f); break;
                default: preferences.SetString(key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""); break;
            }
        }
    }

    /// <summary>A short description for the log.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"a recorded session of {recording.Steps.Count} frames and {recording.Events.Count} inputs (seed {recording.Seed})");
}
