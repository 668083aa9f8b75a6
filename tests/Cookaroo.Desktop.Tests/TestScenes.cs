using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Desktop.Tests;

/// <summary>Scenes built in code for the window tests: a name and the code that fills it.</summary>
internal sealed class TestScenes : ISceneSource
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);

    public TestScenes Add(string name, Action<Scene> build)
    {
        builders[name] = build;
        return this;
    }

    public IReadOnlyList<string> BuildOrder => builders.Keys.ToList();

    public bool Exists(string nameOrPath) => builders.ContainsKey(nameOrPath);

    public void Build(string nameOrPath, Scene scene) => builders[nameOrPath](scene);

    /// <summary>The game's own content folder, next to Cookaroo.slnx.</summary>
    public static string GameContent
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Cookaroo.slnx"))) return Path.Combine(dir.FullName, "content");
            }
            throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The fixture content folder (scenes and art of the window tests).</summary>
    public static string FixtureContent => Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");

    /// <summary>A host that has loaded a fixture scene from Fixtures/content/scenes (not stepped yet).</summary>
    public static GameHost Fixture(string scene, MemoryLogSink? log = null)
    {
        SceneLoader.RegisterAssembly(typeof(ClickCounter).Assembly);
        var host = new GameHost(new HostOptions { Scenes = new SceneLoader(FixtureContent), Seed = 1 });
        if (log is not null) host.Log.AddSink(log);
        if (!host.Scenes.LoadNow(scene)) throw new InvalidOperationException($"fixture scene {scene} did not load: {string.Join("; ", log?.Errors ?? [])}");
        return host;
    }

    /// <summary>A host that has loaded the one scene built by <paramref name="build"/> (not stepped yet).</summary>
    public static GameHost HostWith(Action<Scene> build, MemoryLogSink? log = null)
    {
        var host = new GameHost(new HostOptions { Scenes = new TestScenes().Add("Test", build), Seed = 1 });
        if (log is not null) host.Log.AddSink(log);
        host.Scenes.LoadNow("Test");
        return host;
    }

    /// <summary>The main camera: 15 x 10 world units, centred on the origin, a plain grey background.</summary>
    public static Camera MainCamera(Scene scene, Color? background = null)
    {
        var obj = scene.CreateObject("Main Camera");
        obj.Tag = "MainCamera";
        obj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        camera.Background = background ?? new Color(0.5f, 0.5f, 0.5f);
        return camera;
    }

    public static SpriteRenderer Sprite(Scene scene, string name, string art, Vector2 position, Vector2 size, int order = 0, SceneObject? parent = null)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(position, 0);
        var sr = obj.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(art, size, new Vector2(0.5f, 0.5f));
        sr.SortingOrder = order;
        return sr;
    }
}

/// <summary>Counts the clicks its object gets (the click fixture).</summary>
public sealed class ClickCounter : Behaviour
{
    public int Clicks { get; private set; }

    protected override void OnPointerClick() => Clicks++;
}
