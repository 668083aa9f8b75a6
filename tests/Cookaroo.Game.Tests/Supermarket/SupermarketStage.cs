using System.Numerics;
using System.Text.Json;
using Cookaroo.Game.Tests.Content;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Platform;
using Cookaroo.Testing;

namespace Cookaroo.Game.Tests.Supermarket;

/// <summary>
/// The supermarket scenes under test: the fixtures (the scenes' working parts without pictures) or the game's
/// own content, loaded through the scene loader into a headless host and played through the step language.
/// </summary>
internal static class SupermarketStage
{
    public static string Fixtures { get; } = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Supermarket", "content");

    /// <summary>The game's content folder, next to Cookaroo.slnx.</summary>
    public static string GameContent { get; } = BuildTests.ContentRoot();

    static SupermarketStage() => SceneLoader.RegisterAssembly(GameAssembly.Assembly);

    /// <summary>Every class-wide value the supermarket touches, back to how a new run starts.</summary>
    public static void ResetStatics() => KitStatics.Reset();

    /// <summary>A scene of <paramref name="content"/> loaded and started, with field overrides written as scene JSON.</summary>
    public static SceneTest Open(string content, string scene, int seed = 7, HostServices? services = null, params (string Key, string Json)[] overrides)
    {
        var values = overrides.ToDictionary(o => o.Key, o => JsonDocument.Parse(o.Json).RootElement.Clone());
        var host = new GameHost(new HostOptions { Seed = seed, Scenes = new SceneLoader(content, values), Services = services });
        return new SceneTest(host).Load(scene);
    }

    public static T Get<T>(this SceneTest test, string nameOrPath) where T : class =>
        test.Get(nameOrPath).GetComponent<T>() ?? throw new InvalidOperationException($"'{nameOrPath}' has no {typeof(T).Name}");

    public static Vector3 Local(this SceneTest test, string nameOrPath) => test.Get(nameOrPath).Transform.LocalPosition;

    public static float Alpha(this SceneTest test, string arrow) => test.Get<SpriteRenderer>(arrow).Color.A;

    /// <summary>How many log lines equal <paramref name="line"/> exactly.</summary>
    public static int LinesEqual(this SceneTest test, string line) => test.Log.All.Count(l => l == line);

    /// <summary>Names of the objects whose audio source started playing since the last call.</summary>
    public static List<string> SoundsStarted(this SceneTest test)
    {
        var names = new List<string>();
        while (test.Host.Audio.TryDequeue(out var e))
        {
            if (e.Kind == AudioEventKind.Play) names.Add(e.Source.Object.Name);
        }
        return names;
    }

    /// <summary>Names of the particle systems emitting now.</summary>
    public static List<string> Emitting(this SceneTest test) =>
        test.Host.Scenes.FindComponents<ParticleSystem>().Where(p => p.IsEmitting).Select(p => p.Object.Name).ToList();

    public static void Near(Vector3 expected, Vector3 actual, float within = 1e-4f) => Stepping.Near(expected, actual, within);
}
