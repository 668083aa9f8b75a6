using System.ComponentModel;
using System.Diagnostics;

namespace Cookaroo.Platform;

/// <summary>Opens web links in the user's browser.</summary>
public interface ILinkOpener
{
    /// <summary>Opens <paramref name="link"/> if it is a plain http(s) address; false (and a log line) when it is refused.</summary>
    bool Open(string? link);

    /// <summary>Every link accepted so far, in order (the address as handed on).</summary>
    IReadOnlyList<string> Opened { get; }
}

/// <summary>Starts the system's opener with the address; swapped for a recorder in tests.</summary>
public interface ILinkLauncher
{
    /// <summary>Runs <paramref name="program"/> with <paramref name="address"/> as its one argument.</summary>
    void Launch(string program, string address);
}

/// <summary>
/// Hands checked http(s) addresses to the system's opener (xdg-open; open on macOS) as one argument of a process
/// started directly, never through a shell, so nothing in an address can become a command. In dry-run mode, or
/// when the system has no opener, the link is only written to the log.
/// </summary>
public sealed class LinkOpener : ILinkOpener
{
    private readonly ILinkLauncher? launcher;
    private readonly string? program;
    private readonly Log log;
    private readonly List<string> opened = [];
    private readonly object gate = new();

    /// <param name="program">The opener to run; null finds the system's one.</param>
    /// <param name="launcher">Starts the opener; null starts a real process.</param>
    public LinkOpener(LinkOpenMode mode, Log log, ILinkLauncher? launcher = null, string? program = null)
        : this(mode, log, launcher, program, Environment.GetEnvironmentVariable("PATH"))
    {
    }

    /// <param name="searchPath">Where to look for the system's opener when <paramref name="program"/> is null (a PATH value).</param>
    internal LinkOpener(LinkOpenMode mode, Log log, ILinkLauncher? launcher, string? program, string? searchPath)
    {
        this.log = log;
        this.launcher = launcher ?? new ProcessLinkLauncher();
        this.program = program ?? FindSystemOpener(searchPath);
        Mode = mode;
        if (mode == LinkOpenMode.System && this.program is null)
        {
            Mode = LinkOpenMode.DryRun;
            log.Warning("Links: no system opener (xdg-open) found; links are only written to the log");
        }
    }

    public LinkOpenMode Mode { get; }

    /// <summary>The opener in use, or null in dry-run mode without one.</summary>
    public string? Program => program;

    public IReadOnlyList<string> Opened { get { lock (gate) return [.. opened]; } }

    public bool Open(string? link)
    {
        if (!TryCheck(link, out var address, out var reason))
        {
            log.Warning($"Links: refused to open {ServiceText.Quote(link)}: {reason}");
            return false;
        }
        lock (gate) opened.Add(address);
        if (Mode == LinkOpenMode.DryRun)
        {
            log.Debug("Open link: " + address);
            return true;
        }
        log.Debug($"Open link: {address} ({Path.GetFileName(program)})");
        try
        {
            launcher!.Launch(program!, address);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            log.Error($"Links: cannot start {program} for {address}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Accepts what <see cref="WebAddress"/> accepts. The address handed on is the parsed, escaped form with an
    /// ASCII host (so a look-alike letter shows as xn--), which always begins with its scheme, so the opener can never
    /// take it for an option.
    /// </summary>
    public static bool TryCheck(string? link, out string address, out string reason)
    {
        address = "";
        if (!WebAddress.TryParse(link, out var uri, out reason)) return false;
        if (!string.Equals(uri.Host, uri.IdnHost, StringComparison.OrdinalIgnoreCase))
            uri = new UriBuilder(uri) { Host = uri.IdnHost }.Uri;
        address = uri.AbsoluteUri;
        return true;
    }

    /// <summary>xdg-open on Linux and the BSDs, open on macOS, found on the PATH; null when there is none.</summary>
    public static string? FindSystemOpener() => FindSystemOpener(Environment.GetEnvironmentVariable("PATH"));

    internal static string? FindSystemOpener(string? searchPath)
    {
        string name;
        if (OperatingSystem.IsMacOS()) name = "open";
        else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) name = "xdg-open";
        else return null;
        foreach (var dir in (searchPath ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>Starts the opener as a child process: no shell, the address as the single argument, output discarded.</summary>
public sealed class ProcessLinkLauncher : ILinkLauncher
{
    public void Launch(string program, string address)
    {
        using var process = Process.Start(StartInfo(program, address))
            ?? throw new InvalidOperationException("the process did not start");
    }

    internal static ProcessStartInfo StartInfo(string program, string address)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        info.ArgumentList.Add(address);
        return info;
    }
}

/// <summary>Records launches instead of starting anything (tests, the in-memory services).</summary>
public sealed class RecordingLinkLauncher : ILinkLauncher
{
    private readonly List<(string Program, string Address)> launches = [];
    private readonly object gate = new();

    public IReadOnlyList<(string Program, string Address)> Launches { get { lock (gate) return [.. launches]; } }

    public void Launch(string program, string address)
    {
        lock (gate) launches.Add((program, address));
    }
}
