using System.Numerics;
using Cookaroo.Game.Tests.Supermarket;
using Cookaroo.Platform;

namespace Cookaroo.Game.Tests.BakeryScenes;

/// <summary>The game's own bakery, race and packing scenes on a headless host, with the bot when a test wants it.</summary>
internal static class BakeryStage
{
    public static SceneTest Open(string scene, int seed = 7, HostServices? services = null) =>
        SupermarketStage.Open(SupermarketStage.GameContent, scene, seed, services);

    /// <summary>Runs whole frames with the scenes' own walkthroughs playing before each, until the condition holds.</summary>
    public static bool PlayUntil(this SceneTest test, Func<bool> done, double atMostSeconds)
    {
        var bot = WalkthroughPlayer.FromFolder(test.Host, Path.Combine(SupermarketStage.GameContent, "walkthroughs"));
        for (var i = 0; i < atMostSeconds * 60; i++)
        {
            if (done()) return true;
            bot.BeforeFrame();
            test.Host.Step(1f / 60);
        }
        return done();
    }

    public static Vector3 Position(this SceneTest test, string name) => test.Get(name).Transform.Position;

    public static bool Usable(this SceneTest test, string name) => test.Host.Scenes.Find(name) is { } o && SceneProbe.IsUsable(o);

    public static void Near(Vector3 expected, Vector3 actual, float within = 1e-3f) => SupermarketStage.Near(expected, actual, within);
}
