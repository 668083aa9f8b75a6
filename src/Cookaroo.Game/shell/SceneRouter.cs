using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// Moving on to the next scene through the loading screen: the leaving scene stores the next scene's name
/// under "sceneName" and loads "FakeLoading", whose controller loads the stored scene once its bar is full.
/// No other state travels with the request, and the name is not checked here: a wrong one fails at the load.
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

    /// <summary>The scene the loading screen is to load: the stored name, or "" when none was stored.</summary>
    public static string StoredScene(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Services.Preferences.GetString(SceneNameKey);
    }
}
