using System.Numerics;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Game.Tests.Supermarket;
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Factory;

/// <summary>
/// The game's three factory scenes loaded into a headless host and played through the step language, with
/// helpers for what the factory tests look at.
/// </summary>
internal static class FactoryStage
{
    public static string GameContent => SupermarketStage.GameContent;

    public static SceneTest Open(string scene, int seed = 7, params (string Key, string Json)[] overrides)
    {
        KitStatics.Reset();
        return SupermarketStage.Open(GameContent, scene, seed, null, overrides);
    }

    /// <summary>Plays the scene's own walkthrough until it asks for the loading screen, or for at most <paramref name="atMostSeconds"/>.</summary>
    public static void PlayWalkthrough(this SceneTest test, double atMostSeconds)
    {
        var player = WalkthroughPlayer.FromFolder(test.Host, Path.Combine(GameContent, "walkthroughs"));
        var frames = 0;
        while (test.Host.Scenes.PendingLoad is null && frames++ < atMostSeconds * 60)
        {
            player.BeforeFrame();
            test.Runner.Step();
        }
    }

    /// <summary>A stand-in object that can enter triggers: a box collider and a kinematic body, placed in the world.</summary>
    public static SceneObject Stranger(this SceneTest test, string name, Vector3 at, string tag = "Untagged")
    {
        var obj = new SceneObject(name) { Tag = tag };
        obj.AddComponent<SpriteRenderer>();
        obj.AddComponent<BoxCollider>();
        obj.AddComponent<Rigidbody>().IsKinematic = true;
        test.Host.Scenes.Active.Add(obj);
        obj.Transform.Position = at;
        return obj;
    }

    /// <summary>
    /// Asserts that the sprite of each object is drawn wholly inside the 15 x 10 view of a camera at
    /// <paramref name="cameraX"/> and above the two bottom banners (0.94 high).
    /// </summary>
    public static void AssertInViewAboveBanners(float cameraX, params SceneObject[] objects) => AssertInView(cameraX, -5f + 0.94f, objects);

    /// <summary>Asserts that the sprite of each object lies inside the view's width, between <paramref name="bottom"/> and the view's top.</summary>
    public static void AssertInView(float cameraX, float bottom, params SceneObject[] objects)
    {
        foreach (var obj in objects)
        {
            var sprite = obj.GetComponent<SpriteRenderer>() ?? throw new InvalidOperationException($"'{obj.Name}' draws no sprite");
            var scale = obj.Transform.LossyScale;
            var size = sprite.DrawSize * new Vector2(scale.X, scale.Y);
            var low = new Vector2(obj.Transform.Position.X, obj.Transform.Position.Y) - sprite.DrawPivot * size;
            var high = low + size;
            Assert.True(low.X >= cameraX - 7.5f && high.X <= cameraX + 7.5f, $"{obj.Name} spans x {low.X:0.00}..{high.X:0.00}");
            Assert.True(low.Y >= bottom && high.Y <= 5f, $"{obj.Name} spans y {low.Y:0.00}..{high.Y:0.00}");
        }
    }

    /// <summary>The object with this name, active or not.</summary>
    public static SceneObject Any(this SceneTest test, string name) =>
        test.Host.Scenes.FindIncludingInactive(name) ?? throw new InvalidOperationException($"there is no object '{name}'");

    /// <summary>The sound events since the last call, as "Play OvenSound", "Stop OvenSound" ...</summary>
    public static List<string> SoundEvents(this SceneTest test)
    {
        var events = new List<string>();
        while (test.Host.Audio.TryDequeue(out var e)) events.Add($"{e.Kind} {e.Source.Object.Name}");
        return events;
    }

    /// <summary>
    /// How many reward bursts played since the last look at the sound queue: each plays one of "TaskSound2" to
    /// "TaskSound13" with its particles. Reading drains the queue.
    /// </summary>
    public static int RewardBursts(this SceneTest test)
    {
        var bursts = 0;
        while (test.Host.Audio.TryDequeue(out var e))
        {
            var name = e.Source.Object.Name;
            if (e.Kind == AudioEventKind.Play && name.StartsWith("TaskSound", StringComparison.Ordinal)
                && int.TryParse(name.AsSpan("TaskSound".Length), out var n) && n is >= 2 and <= 13) bursts++;
        }
        return bursts;
    }

    public static float Alpha(this SceneTest test, string name) => SupermarketStage.Alpha(test, name);

    public static bool Usable(this SceneTest test, string name) => SceneProbe.IsUsable(test.Get(name));
}
