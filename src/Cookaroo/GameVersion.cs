using System.Reflection;

namespace Cookaroo;

/// <summary>
/// The game's version, set once as <c>Version</c> in Directory.Build.props; the release script, the run report,
/// <c>--version</c> and the desktop metadata all read it from there.
/// </summary>
public static class GameVersion
{
    public static string Text { get; } = Read();

    private static string Read()
    {
        var info = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info)) return typeof(GameVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        // The SDK appends "+commit" when it knows the source revision; the version a parent sees is the part before.
        var plus = info.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? info : info[..plus];
    }
}
