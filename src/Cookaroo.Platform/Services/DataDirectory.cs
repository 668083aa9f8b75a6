namespace Cookaroo.Platform;

/// <summary>The desktops whose conventions decide where the data directory is.</summary>
public enum DesktopKind { Linux, Windows, MacOS }

/// <summary>
/// The user's data directory for the game: preferences, caches, logs, analytics, screenshots.
/// An explicit directory (--data-dir, tests) wins; else each desktop's own place: %APPDATA%\Cookaroo on Windows,
/// ~/Library/Application Support/Cookaroo on macOS, $XDG_DATA_HOME/cookaroo or ~/.local/share/cookaroo elsewhere.
/// Created on demand, not when it is resolved, so that a run that writes nothing leaves nothing behind.
/// </summary>
public sealed class DataDirectory
{
    /// <summary>The folder's name under the XDG data folder (lower case, as Linux programs name theirs).</summary>
    public const string AppFolder = "cookaroo";

    /// <summary>The folder's name under Windows' and macOS's application data folders.</summary>
    public const string NamedAppFolder = "Cookaroo";

    /// <summary>The desktop this process runs on.</summary>
    public static DesktopKind CurrentDesktop =>
        OperatingSystem.IsWindows() ? DesktopKind.Windows : OperatingSystem.IsMacOS() ? DesktopKind.MacOS : DesktopKind.Linux;

    public DataDirectory(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    /// <summary>The absolute path of the directory (which may not exist yet).</summary>
    public string Path { get; }

    /// <summary>Resolves the directory from the explicit choice or the environment of this process.</summary>
    public static DataDirectory Resolve(string? explicitDirectory = null) =>
        Resolve(explicitDirectory, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>Resolves the directory from the explicit choice, an environment (a variable look-up) and a home folder.</summary>
    public static DataDirectory Resolve(string? explicitDirectory, Func<string, string?> environment, string home) =>
        string.IsNullOrWhiteSpace(explicitDirectory)
            ? new DataDirectory(DefaultPath(CurrentDesktop, environment, home))
            : new DataDirectory(explicitDirectory);

    /// <summary>
    /// Where <paramref name="desktop"/> keeps an application's data, given an environment (a variable look-up) and a
    /// home folder; joined with that desktop's own separator, so that any desktop's answer can be worked out anywhere.
    /// </summary>
    public static string DefaultPath(DesktopKind desktop, Func<string, string?> environment, string home)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (string.IsNullOrWhiteSpace(home)) home = System.IO.Path.GetTempPath();
        switch (desktop)
        {
            case DesktopKind.Windows:
                // The roaming application data folder; a profile without the variable still has the folder.
                var appData = environment("APPDATA");
                var roaming = string.IsNullOrWhiteSpace(appData) ? home.TrimEnd('\\', '/') + @"\AppData\Roaming" : appData.TrimEnd('\\', '/');
                return roaming + @"\" + NamedAppFolder;
            case DesktopKind.MacOS:
                return home.TrimEnd('/') + "/Library/Application Support/" + NamedAppFolder;
            default:
                // The base directory convention ignores a relative XDG_DATA_HOME.
                var xdg = environment("XDG_DATA_HOME");
                if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, AppFolder);
                return System.IO.Path.Combine(home, ".local", "share", AppFolder);
        }
    }

    /// <summary>Creates the directory if it is missing and returns its path.</summary>
    public string Ensure()
    {
        Directory.CreateDirectory(Path);
        return Path;
    }

    /// <summary>The full path of a file inside the directory, for names the program chose (not outside input).</summary>
    public string PathOf(string relative) => System.IO.Path.Combine(Path, relative);

    public override string ToString() => Path;
}
