namespace Cookaroo;

/// <summary>Where the game finds its content and keeps its data.</summary>
internal static class Locations
{
    /// <summary>The file that marks the repository root when walking up to it.</summary>
    public const string RepositoryMarker = "Cookaroo.slnx";

    /// <summary>
    /// The content folder: the one given, else content/ next to the program (the build copies it there),
    /// else content/ at the root of the repository found by walking up from the current directory and
    /// then from the program's directory. Null when there is none.
    /// </summary>
    public static string? FindContent(string programDirectory, string currentDirectory)
    {
        var beside = Path.Combine(programDirectory, "content");
        if (Directory.Exists(beside)) return Path.GetFullPath(beside);
        return RepositoryContent(currentDirectory) ?? RepositoryContent(programDirectory);
    }

    private static string? RepositoryContent(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, RepositoryMarker)) && Directory.Exists(content)) return content;
        }
        return null;
    }

    /// <summary>
    /// The user data folder: the one given, else the desktop's own (%APPDATA%\Cookaroo, ~/Library/Application
    /// Support/Cookaroo, $XDG_DATA_HOME/cookaroo or ~/.local/share/cookaroo).
    /// </summary>
    public static string DataDirectory(string? given, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(given)) return Path.GetFullPath(given);
        return Path.GetFullPath(DefaultDataDirectory(Platform.DataDirectory.CurrentDesktop, environment));
    }

    /// <summary>The data folder <paramref name="desktop"/> would use in <paramref name="environment"/>.</summary>
    public static string DefaultDataDirectory(Platform.DesktopKind desktop, Func<string, string?> environment)
    {
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Platform.DataDirectory.DefaultPath(desktop, environment, home);
    }

    /// <summary>A scene argument that names a file is made absolute; a build scene name is left alone.</summary>
    public static string SceneArgument(string scene) =>
        scene.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase) || scene.Contains('/', StringComparison.Ordinal)
            ? Path.GetFullPath(scene)
            : scene;
}
