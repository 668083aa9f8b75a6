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
    public const int MaxLength = 2048;

    private readonly ILinkLauncher? launcher;
    private readonly string? program;
    private readonly Log log;
    private readonly List<string> opened = [];
    private readonly object gate = new();

    /// <param name="program">The opener to run; null finds the system's one.</param>
    /// <param name="launcher">Starts the opener; null starts a real process.</param>
    public LinkOpener(LinkOpenMode mode, Log log, ILinkLauncher? launcher = null, string? program = null)
    {
        this.log = log;
        this.launcher = launcher ?? new ProcessLinkLauncher();
        this.program = program ?? FindSystemOpener();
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
    /// Accepts an absolute http or https address with a host, no user name or password, no whitespace or control
    /// characters, at most <see cref="MaxLength"/> characters. The address handed on is the parsed, escaped form.
    /// </summary>
    public static bool TryCheck(string? link, out string address, out string reason)
    {
        address = "";
        reason = "";
        if (string.IsNullOrEmpty(link)) { reason = "empty link"; return false; }
        if (link.Length > MaxLength) { reason = "link too long"; return false; }
        foreach (var c in link)
        {
            if (char.IsControl(c)) { reason = "control character in link"; return false; }
            if (char.IsWhiteSpace(c)) { reason = "whitespace in link"; return false; }
        }
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || !uri.IsAbsoluteUri) { reason = "not an absolute address"; return false; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"scheme \"{uri.Scheme}\" is not http or https"; return false;
        }
        if (uri.Host.Length == 0) { reason = "no host"; return false; }
        // "http://trusted.example@elsewhere" shows one host and opens another.
        if (uri.UserInfo.Length > 0) { reason = "user name in link"; return false; }
        address = uri.AbsoluteUri;
        if (address.StartsWith('-')) { reason = "not an absolute address"; return false; }
        return true;
    }

    /// <summary>xdg-open on Linux and the BSDs, open on macOS, found on the PATH; null when there is none.</summary>
    public static string? FindSystemOpener()
    {
        string name;
        if (OperatingSystem.IsMacOS()) name = "open";
        else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) name = "xdg-open";
        else return null;
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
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
