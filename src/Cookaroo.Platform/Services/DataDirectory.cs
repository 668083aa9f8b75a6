namespace Cookaroo.Platform;

/// <summary>
/// The user's data directory for the game: preferences, caches, logs, analytics, screenshots.
/// An explicit directory (--data-dir, tests) wins; then $XDG_DATA_HOME/cookaroo; then ~/.local/share/cookaroo.
/// Created on demand, not when it is resolved, so that a run that writes nothing leaves nothing behind.
/// </summary>
public sealed class DataDirectory
{
    public const string AppFolder = "cookaroo";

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
    public static DataDirectory Resolve(string? explicitDirectory, Func<string, string?> environment, string home)
    {
        if (!string.IsNullOrWhiteSpace(explicitDirectory)) return new DataDirectory(explicitDirectory);
        // The base directory convention ignores a relative XDG_DATA_HOME.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg))
            return new DataDirectory(System.IO.Path.Combine(xdg, AppFolder));
        if (string.IsNullOrWhiteSpace(home)) home = System.IO.Path.GetTempPath();
        return new DataDirectory(System.IO.Path.Combine(home, ".local", "share", AppFolder));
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
