using System.Numerics;
using Cookaroo.Game.Tests.Ads;
using Cookaroo.Game.Tests.Content;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Platform;

namespace Cookaroo.Game.Tests.Pizza;

/// <summary>
/// The pizza kitchen's scenes under test: the game's own content, or a fixture scene of Fixtures/Pizza loaded by
/// path through the game's content (so fixtures may include the game's object files), on a headless host.
/// </summary>
internal static class PizzaStage
{
    public static string GameContent { get; } = BuildTests.ContentRoot();

    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Pizza", name + ".scene.json");

    static PizzaStage() => SceneLoader.RegisterAssembly(GameAssembly.Assembly);

    /// <summary>Every class-wide value the pizza scenes touch, back to how a new run starts.</summary>
    public static void ResetStatics()
    {
        KitStatics.Reset();
        AdStatics.ResetAll();
        SceneCompleteCelebration_Controller.ResetForTests();
        SHoppingItem_Trigger.ResetForTests();
        japanies_hot_dog_mixing.ResetForTests();
        Heating_Controller.ResetForTests();
        Roler_Controller.ResetForTests();
        Shape_itemTriggerBrivoPizza.ResetForTests();
        RollerBrivoPizza.ResetForTests();
    }

    /// <summary>A game scene by name, or a fixture by its path, loaded and started on a new host.</summary>
    public static SceneTest Open(string scene, int seed = 7, GameHost? host = null)
    {
        host ??= NewHost(seed);
        return new SceneTest(host).Load(scene);
    }

    /// <summary>A host over the game's content, knowing how long the pizza scenes' sounds play.</summary>
    public static GameHost NewHost(int seed = 7)
    {
        var host = new GameHost(new HostOptions { Seed = seed, Scenes = new SceneLoader(GameContent) });
        host.Audio.Sounds = new MemorySoundCatalog().Add("scan", 0.14f).Add("crack", 0.16f).Add("pour", 1.6f)
            .Add("sizzle", 2f).Add("mixer", 1f).Add("roll", 1.2f);
        return host;
    }

    /// <summary>
    /// A host with a live interstitial presenter kept across loads; its overlay covers the screen for 3 s after
    /// each story scene's start and takes every press meanwhile, as the game's does.
    /// </summary>
    public static (GameHost Host, SceneObject Overlay) HostWithPresenter(int seed = 7)
    {
        var host = NewHost(seed);
        var overlay = Cookaroo.Game.Tests.Kit.PresenterRig.Install(host);
        return (host, overlay);
    }

    /// <summary>Where a world point is on the screen, through the main camera.</summary>
    public static Vector2 Screen(this SceneTest test, Vector3 world) => Camera.Main(test.Host)!.WorldToScreen(world, test.Host.Screen);

    /// <summary>Holds the pointer down at a world point for one frame (the press lands on what is there).</summary>
    public static void HoldAt(this SceneTest test, Vector3 world)
    {
        test.Host.Input.SetPointer(test.Screen(world), true);
        test.Runner.Step();
    }

    /// <summary>Lifts the pointer where it is, for one frame.</summary>
    public static void Lift(this SceneTest test)
    {
        test.Host.Input.SetPointer(test.Host.Input.Position, false);
        test.Runner.Step();
    }

    /// <summary>Plays the scene's walkthrough until a scene load is asked for, at most <paramref name="atMostSeconds"/>.</summary>
    public static void PlayWalkthrough(this SceneTest test, double atMostSeconds)
    {
        var player = WalkthroughPlayer.FromFolder(test.Host, Path.Combine(GameContent, "walkthroughs"));
        for (var frames = 0; test.Host.Scenes.PendingLoad is null && frames < atMostSeconds * 60; frames++)
        {
            player.BeforeFrame();
            test.Runner.Step();
        }
    }

    /// <summary>An object by its name, active or not.</summary>
    public static SceneObject Any(this SceneTest test, string name) =>
        test.Host.Scenes.FindIncludingInactive(name) ?? throw new InvalidOperationException($"there is no object '{name}'");

    public static T Get<T>(this SceneTest test, string nameOrPath) where T : class =>
        test.Get(nameOrPath).GetComponent<T>() ?? throw new InvalidOperationException($"'{nameOrPath}' has no {typeof(T).Name}");

    /// <summary>The sound events of the given kind since the last call, as (source object, clip).</summary>
    public static List<(string Source, string Clip)> Sounds(this SceneTest test, AudioEventKind kind)
    {
        var list = new List<(string, string)>();
        while (test.Host.Audio.TryDequeue(out var e))
        {
            if (e.Kind == kind) list.Add((e.Source.Object.Name, e.Clip));
        }
        return list;
    }

    /// <summary>Stops and clears every particle system, so the next one to play stands out.</summary>
    public static void QuietParticles(this SceneTest test)
    {
        foreach (var p in test.Host.Scenes.FindComponents<ParticleSystem>())
        {
            p.Stop();
            p.Clear();
        }
    }

    /// <summary>True when one of the celebration controller's confetti effects is emitting.</summary>
    public static bool Cheered(this SceneTest test) => test.Emitting().Any(n => n.StartsWith("Confetti", StringComparison.Ordinal));

    /// <summary>Names of the particle systems emitting now.</summary>
    public static List<string> Emitting(this SceneTest test) =>
        test.Host.Scenes.FindComponents<ParticleSystem>().Where(p => p.IsEmitting).Select(p => p.Object.Name).ToList();

    public static void Near(Vector3 expected, Vector3 actual, float within = 1e-3f)
    {
        if (Vector3.Distance(expected, actual) > within)
            throw new Xunit.Sdk.XunitException($"expected {expected} within {within}, got {actual}");
    }
}
