using System.Numerics;
using Cookaroo.Platform;
using Cookaroo.Testing;
using Xunit;

namespace Cookaroo.Game.Tests.Kit;

/// <summary>
/// Tests that touch the game's class-wide state (the gameplay record, the handles' shared press places)
/// run one at a time in this collection, each from a clean slate.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class KitStatics
{
    public const string Name = "Kit statics";

    public static void Reset() => GameStatics.Reset();
}

/// <summary>
/// A headless host with a main camera at the origin (15 x 10 world units on a 1920 x 1280 screen), its log and
/// its sound events captured, and builders for the scene objects the kit finds by name.
/// </summary>
internal sealed class KitWorld
{
    public const float Frame = Stepping.Frame;

    private readonly List<string> played = [];

    /// <param name="startIn">A scene of <paramref name="scenes"/> to load before anything is made.</param>
    public KitWorld(int seed = 1234, ISceneSource? scenes = null, string? startIn = null)
    {
        Host = new GameHost(new HostOptions { Seed = seed, Scenes = scenes });
        Host.Log.AddSink(Log);
        if (startIn is not null && !Host.Scenes.LoadNow(startIn)) throw new InvalidOperationException($"cannot start in '{startIn}'");
        Host.Audio.Sounds = new MemorySoundCatalog().Add("beep", 0.5f);
        var camera = Host.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(0, 0, -10);
        Camera = camera.AddComponent<Camera>();
    }

    public GameHost Host { get; }
    public MemoryLogSink Log { get; } = new();
    public Camera Camera { get; }

    public SceneObject Object(string name, Vector3 position = default, SceneObject? parent = null)
    {
        var obj = Host.CreateObject(name, parent);
        obj.Transform.Position = position;
        return obj;
    }

    /// <summary>A shown sprite (white, alpha 1) with a sorting order.</summary>
    public SceneObject Sprite(string name, Vector3 position = default, int sorting = 0, SceneObject? parent = null)
    {
        var obj = Object(name, position, parent);
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.SortingOrder = sorting;
        return obj;
    }

    public SceneObject Sound(string name)
    {
        var obj = Object(name);
        obj.AddComponent<AudioSource>().Clip = "beep";
        return obj;
    }

    public SceneObject Particles(string name)
    {
        var obj = Object(name);
        obj.AddComponent<ParticleSystem>();
        return obj;
    }

    public T Get<T>(string name) where T : class =>
        Host.Scenes.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{name}'");

    public bool Shown(string name) => Get<SpriteRenderer>(name).Color == Color.White;

    public bool Hidden(string name) => Get<SpriteRenderer>(name).Color == Color.Hidden;

    /// <summary>The objects whose audio source started playing since the last call, in order.</summary>
    public List<string> SoundsPlayed()
    {
        while (Host.Audio.TryDequeue(out var e))
        {
            if (e.Kind == AudioEventKind.Play) played.Add(e.Source.Object.Name);
        }
        var result = played.ToList();
        played.Clear();
        return result;
    }

    /// <summary>The particle systems emitting now, by object name; each is stopped again so the next check sees only new plays.</summary>
    public List<string> ParticlesPlayed()
    {
        var names = new List<string>();
        foreach (var p in Host.Scenes.FindComponents<ParticleSystem>())
        {
            if (!p.IsEmitting) continue;
            names.Add(p.Object.Name);
            p.Stop();
        }
        return names;
    }

    public void Step(int frames = 1) => Stepping.Frames(Host, frames);

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds) => Stepping.Seconds(Host, seconds);

    /// <summary>Where on the screen the pointer must be to be over a world point.</summary>
    public Vector2 ScreenOf(Vector3 world) => Camera.WorldToScreen(world, Host.Screen);

    public void PointerAt(Vector3 world, bool down) => Host.Input.SetPointer(ScreenOf(world), down);

    public void AssertNoErrors() => Assert.Empty(Log.Errors);
}

/// <summary>A build of empty scenes by name, for tests that only care which scene gets loaded.</summary>
internal sealed class EmptyScenes(params string[] names) : ISceneSource
{
    public IReadOnlyList<string> BuildOrder { get; } = names;

    public bool Exists(string nameOrPath) => BuildOrder.Contains(nameOrPath);

    public void Build(string nameOrPath, Scene scene) => scene.CreateObject(nameOrPath + " marker");
}

/// <summary>The pointer as a child uses it: down on an object, moved while held, lifted; one frame each.</summary>
internal sealed class Finger(KitWorld world)
{
    private Vector2 at;

    public void Press(SceneObject obj) => Press(obj.Transform.Position);

    public void Press(Vector3 world1)
    {
        at = world.ScreenOf(world1);
        world.Host.Input.SetPointer(at, true);
        world.Step();
    }

    public void MoveTo(Vector3 world1)
    {
        at = world.ScreenOf(world1);
        world.Host.Input.SetPointer(at, true);
        world.Step();
    }

    public void Release()
    {
        world.Host.Input.SetPointer(at, false);
        world.Step();
    }
}
