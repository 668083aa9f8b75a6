using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// Moving on to the next scene through the loading screen: the leaving scene stores the next scene's name
/// under "sceneName" and loads "FakeLoading", whose controller loads the stored scene once its bar is full.
/// No other state travels with the request. The stored name comes back from the preference file, which anyone can
/// edit, so it is only ever a scene name of the build, never a path to a file.
/// </summary>
public static class SceneRouter
{
    /// <summary>Preference key holding the scene to load after the loading screen.</summary>
    public const string SceneNameKey = "sceneName";

    /// <summary>The loading screen every routed change goes through.</summary>
    public const string LoadingScene = SceneNames.FakeLoading;

    /// <summary>Stores <paramref name="sceneName"/> and loads the loading screen in place of the current scene.</summary>
    public static void GoTo(GameHost host, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Services.Preferences.SetString(SceneNameKey, sceneName ?? "");
        host.Scenes.Load(LoadingScene);
    }

    /// <summary>
    /// The scene the loading screen is to load: the stored name, or "" when none was stored or the stored text is a
    /// path rather than a scene name (said in an error line). A plain name that the build lacks is passed on: its load
    /// fails with the build list's own message, and a run with --until that scene still sees it asked for.
    /// </summary>
    public static string StoredScene(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var name = host.Services.Preferences.GetString(SceneNameKey);
        if (name.Length == 0 || host.Scenes.BuildIndexOf(name) >= 0 || !LooksLikePath(name)) return name;
        host.Log.Error($"Preferences: \"{SceneNameKey}\" holds {ServiceText.Quote(name)}, which is a path, not a scene of the build; not loading it");
        return "";
    }

    private static bool LooksLikePath(string name) =>
        name.AsSpan().IndexOfAny('/', '\\', ':') >= 0 || name.StartsWith('.') || name.EndsWith(".json", StringComparison.OrdinalIgnoreCase);
}
