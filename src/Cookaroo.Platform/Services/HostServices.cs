namespace Cookaroo.Platform;

/// <summary>
/// The platform services a game uses besides the scene: the data directory and its files, the preference store,
/// remote settings, HTTP, links, reachability, the app's store identity, analytics and the settings they came from.
/// <see cref="Create"/> wires the real ones; <see cref="InMemory"/> wires ones that touch no disk, open no links and
/// use no network.
/// </summary>
public sealed class HostServices : IDisposable
{
    private readonly List<IDisposable> owned = [];
    private FileLogSink? logSink;

    /// <summary>Wires the given parts; the caller keeps ownership of them.</summary>
    public HostServices(Log log, GameSettings settings, IFileStore files, IPreferences preferences, IRemoteSettings remoteSettings,
        IHttpService http, ILinkOpener links, IReachability reachability, IAnalytics analytics, DataDirectory? dataDirectory = null)
    {
        Log = log ?? throw new ArgumentNullException(nameof(log));
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        Files = files ?? throw new ArgumentNullException(nameof(files));
        Preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        RemoteSettings = remoteSettings ?? throw new ArgumentNullException(nameof(remoteSettings));
        Http = http ?? throw new ArgumentNullException(nameof(http));
        Gate = new ParentalGate(log);
        Links = new GatedLinkOpener(links ?? throw new ArgumentNullException(nameof(links)), Gate);
        Reachability = reachability ?? throw new ArgumentNullException(nameof(reachability));
        Analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
        App = new AppIdentity(settings);
        DataDirectory = dataDirectory;
        Play = new PlayPreferences(preferences, settings.Play);
    }

    public Log Log { get; }
    public GameSettings Settings { get; }
    /// <summary>The user data directory; null for the in-memory services.</summary>
    public DataDirectory? DataDirectory { get; }
    /// <summary>Files in the data directory (or in memory).</summary>
    public IFileStore Files { get; }
    public IPreferences Preferences { get; }
    public IRemoteSettings RemoteSettings { get; }
    public IHttpService Http { get; private set; }

    /// <summary>
    /// From now on the game's downloads are answered on <paramref name="host"/>'s clock (<see cref="GameClockHttp"/>):
    /// for headless runs, whose frames take no real time. The remote settings' own reading keeps the network's time.
    /// </summary>
    public GameClockHttp PutHttpOnGameClock(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (Http is GameClockHttp timed) return timed;
        var clocked = new GameClockHttp(host, Http, Settings.HttpHeadlessAnswerSeconds, TimeSpan.FromSeconds(Settings.HttpTimeoutSeconds));
        Http = clocked;
        return clocked;
    }
    /// <summary>Every link the game opens; through the parental gate when it is on.</summary>
    public ILinkOpener Links { get; }
    /// <summary>The parental gate (off unless the settings or preferences turn it on).</summary>
    public ParentalGate Gate { get; }
    public IReachability Reachability { get; }
    public AppIdentity App { get; }
    public IAnalytics Analytics { get; }
    /// <summary>Tap-to-place, the parental gate, pause on focus loss, volumes and mute: set in the settings, kept in the preferences.</summary>
    public PlayPreferences Play { get; }

    /// <summary>
    /// Decodes downloaded images. The program wires the real decoder at start-up; until then (and in services made for
    /// tests without one) nothing decodes.
    /// </summary>
    public IImageDecoder Images { get; set; } = NoImageDecoder.Instance;

    /// <summary>The remote-settings read started by <see cref="Create"/>; completed false when there is nothing to read.</summary>
    public Task<bool> InitialRemoteFetch { get; private set; } = Task.FromResult(false);

    /// <summary>
    /// The real services in <paramref name="dataDirectory"/> (null: the user's data directory), with log files in its
    /// "logs" folder. Starts reading the remote settings in the background. If the directory cannot be made, says so and
    /// falls back to the in-memory services, keeping the settings.
    /// </summary>
    public static HostServices Create(GameSettings settings, string? dataDirectory, Log log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        var dir = DataDirectory.Resolve(dataDirectory);
        try { dir.Ensure(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error($"Services: cannot create the data directory {dir.Path} ({e.Message}); nothing will be saved this run");
            return InMemory(log, settings, NetworkAccess.Real);
        }

        var sink = FileLogSink.Open(Path.Combine(dir.Path, "logs"), out var failure);
        if (sink is not null) log.AddSink(sink);
        else log.Error($"Services: cannot open the log files in {dir.Path}: {failure}");

        // One instance owns the directory: a second one on it runs, but saves no preferences (docs/settings.md).
        var instanceLock = InstanceLock.Take(dir.Path, out var lockProblem);
        if (instanceLock is null)
        {
            log.Error($"Services: the data directory {dir.Path} is in use by another instance of the game ({lockProblem}); " +
                "this run starts from its saved preferences and saves none");
        }

        var files = new FileStore(dir.Path, log);
        var http = new HttpService(log)
        {
            Timeout = TimeSpan.FromSeconds(settings.HttpTimeoutSeconds),
            MaxBytes = settings.HttpMaxBytes,
            RedirectToOtherHosts = settings.HttpRedirectToOtherHosts,
        };
        var reachability = new Reachability(settings.ReachabilityOverride, log);
        reachability.StartQuery();
        var analytics = new Analytics(log, dir.PathOf(Platform.Analytics.FileName));
        var services = new HostServices(log, settings, files,
            PreferenceStore.Open(dir.Path, log, readOnly: instanceLock is null),
            new RemoteSettings(settings.RemoteSource, settings.RemoteValues, files, http, log),
            http,
            new LinkOpener(settings.LinkMode, log),
            reachability, analytics, dir);
        services.logSink = sink;
        services.owned.AddRange([http, reachability, analytics]);
        if (instanceLock is not null) services.owned.Add(instanceLock);
        log.Debug($"Services: data directory {dir.Path}; {settings}");
        services.InitialRemoteFetch = services.RemoteSettings.Refresh();
        return services;
    }

    /// <summary>
    /// Services that keep everything in memory: preferences and files vanish with the object, links are recorded and
    /// logged but not opened, HTTP answers only what is registered on its <see cref="MemoryHttpService"/>, remote
    /// settings are the settings' own values, and the internet counts as reachable over the local network unless the
    /// settings say otherwise.
    /// </summary>
    public static HostServices InMemory(Log log, GameSettings? settings = null) => InMemory(log, settings, NetworkAccess.None);

    private enum NetworkAccess { None, Real }

    private static HostServices InMemory(Log log, GameSettings? settings, NetworkAccess network)
    {
        ArgumentNullException.ThrowIfNull(log);
        settings ??= GameSettings.Default;
        var files = new MemoryFileStore(log);
        IHttpService http;
        IReachability reachability;
        var owned = new List<IDisposable>();
        if (network == NetworkAccess.Real)
        {
            var real = new HttpService(log)
            {
                Timeout = TimeSpan.FromSeconds(settings.HttpTimeoutSeconds),
                MaxBytes = settings.HttpMaxBytes,
                RedirectToOtherHosts = settings.HttpRedirectToOtherHosts,
            };
            var reach = new Reachability(settings.ReachabilityOverride, log);
            owned.AddRange([real, reach]);
            (http, reachability) = (real, reach);
        }
        else
        {
            http = new MemoryHttpService();
            reachability = new Reachability(settings.ReachabilityOverride ?? NetworkReach.LocalArea);
        }
        var remoteSource = network == NetworkAccess.Real ? settings.RemoteSource : null;
        var links = network == NetworkAccess.Real
            ? new LinkOpener(settings.LinkMode, log)
            : new LinkOpener(LinkOpenMode.DryRun, log, new RecordingLinkLauncher(), program: "(none)");
        var services = new HostServices(log, settings, files, PreferenceStore.InMemory(log),
            new RemoteSettings(remoteSource, settings.RemoteValues, files, http, log), http, links, reachability, new Analytics(log));
        services.owned.AddRange(owned);
        if (remoteSource is not null) services.InitialRemoteFetch = services.RemoteSettings.Refresh();
        return services;
    }

    /// <summary>Called by the host that uses these services: analytics take their frame numbers from its clock.</summary>
    internal void Attach(GameHost host)
    {
        if (Analytics is Analytics a) a.UseClock(host.Time);
        Play.ApplyTo(host);
    }

    /// <summary>Closes the log files, the HTTP client and the analytics file.</summary>
    public void Dispose()
    {
        foreach (var d in owned) d.Dispose();
        owned.Clear();
        if (logSink is not null)
        {
            Log.RemoveSink(logSink);
            logSink.Dispose();
            logSink = null;
        }
    }
}
