using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>What every menu and story scene does to the display when it starts.</summary>
public static class SceneDisplay
{
    /// <summary>The aspect the game's pictures are drawn for.</summary>
    public const float Aspect = 1.5f;

    /// <summary>The display leaves full screen and the scene's main camera goes to the game's aspect.</summary>
    public static void Prepare(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var host = owner.Host;
        host.Screen.FullScreen = false;
        var camera = Camera.Main(host) ?? throw Named.Error(owner, "the scene has no main camera");
        camera.Aspect = Aspect;
    }
}
