using System.Numerics;
using System.Text.Json;
using Cookaroo.Game.Tests.Content;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Platform;

namespace Cookaroo.Game.Tests.Pizza;

/// <summary>
/// The pizza kitchen's topping and oven scenes ("Oven_Scene", "OvenScene") under test: the game's own content loaded into a headless host and
/// played through the step language, with helpers that take a scene to one of its stages the way a child would.
/// </summary>
internal static class OvenStage
{
    public static string GameContent { get; } = BuildTests.ContentRoot();

    static OvenStage() => SceneLoader.RegisterAssembly(GameAssembly.Assembly);

    /// <summary>Every class-wide value of the kit and of these scenes, back to how a new run starts.</summary>
    public static void ResetStatics()
    {
        PizzaStage.ResetStatics();
        Plate_collisionBRivoPizza.ResetForTests();
        Main_BakingBRivoPizza.ResetForTests();
        topping_placingBrivoPizza.ResetForTests();
        Oven_Handler.ResetForTests();
        Dont_destroyBrivoPizza.ResetForTests();
    }

    /// <summary>A scene of the game loaded and started, with field overrides written as scene JSON.</summary>
    public static SceneTest Open(string scene, int seed = 7, params (string Key, string Json)[] overrides)
    {
        var values = overrides.ToDictionary(o => o.Key, o => JsonDocument.Parse(o.Json).RootElement.Clone());
        var host = new GameHost(new HostOptions { Seed = seed, Scenes = new SceneLoader(GameContent, values) });
        return new SceneTest(host).Load(scene);
    }

    /// <summary>Finds an object of the running scene by its path from the roots, active or not.</summary>
    public static SceneObject AtPath(this SceneTest test, string path)
    {
        var parts = path.Split('/', 2);
        foreach (var root in test.Host.Scenes.Active.Roots)
        {
            if (root.Name != parts[0]) continue;
            if (parts.Length == 1) return root;
            if (root.Transform.Find(parts[1]) is { } found) return found.Object;
        }
        throw new InvalidOperationException($"no object '{path}'");
    }

    /// <summary>Presses the object, moves the pointer to a world point over 20 frames, holds it there, and lets go.</summary>
    public static void DragTo(this SceneTest test, string nameOrPath, Vector3 world, double holdSeconds = 0)
    {
        test.Press(nameOrPath);
        var camera = Camera.Main(test.Host)!;
        var from = test.Host.Input.Position;
        var to = camera.WorldToScreen(world, test.Host.Screen);
        for (var i = 1; i <= 20; i++)
        {
            test.Host.Input.SetPointer(Vector2.Lerp(from, to, i / 20f), true);
            test.Runner.Step();
        }
        test.Runner.RunSeconds(holdSeconds);
        test.Release();
    }

    public static int LinesEqual(this SceneTest test, string line) => test.Log.All.Count(l => l == line);

    /// <summary>Plays and finishes one plate: drags it onto the table and waits the 5.2 s until the next one shows.</summary>
    public static void FinishPlate(this SceneTest test)
    {
        test.RunUntilUsable("Plate", atMostSeconds: 1);
        test.Drag("Plate", onto: "TableZone");
        test.Advance(5.3);
    }

    /// <summary>Oven_Scene from its start to the chopping board: six plates, the towel, the sauce.</summary>
    public static void ToChoppingBoard(this SceneTest test)
    {
        for (var i = 0; i < 6; i++) test.FinishPlate();
        test.Click("Towel");
        test.DragTo("spone", test.Get("PizzaSpot/Pizza").Transform.Position, holdSeconds: 2.1);
        test.RunUntilUsable("Veg1", atMostSeconds: 3);
    }

    /// <summary>Moves the knife's blade into the vegetable and out again: one touch.</summary>
    public static void Cut(this SceneTest test)
    {
        test.Drag("KnifeHolder", onto: "ItemTrigger");
        test.RunFrames(2);
    }

    /// <summary>From the chopping board to the toppings: a tomato cut in four, then the board's Next.</summary>
    public static void ToToppings(this SceneTest test)
    {
        test.Click("Veg1");
        test.Advance(1.1);
        for (var i = 0; i < 4; i++) test.Cut();
        test.RunUntilUsable("ChopNext", atMostSeconds: 3);
        test.Click("ChopNext");
    }

    /// <summary>Taps the base at a point relative to its centre.</summary>
    public static void TapPizza(this SceneTest test, float dx, float dy)
    {
        var centre = test.Get("PizzaSpot/Pizza").Transform.Position;
        test.TapAt(new Vector3(centre.X + dx, centre.Y + dy, 0));
    }

    public static List<GeneratedItemBrivoPizza> Pieces(this SceneTest test) =>
        test.Get<topping_placingBrivoPizza>("PizzaSpot/Pizza").prefab_list ?? [];

    public static string? SpritePath(SceneObject obj) => obj.GetComponent<SpriteRenderer>()?.Sprite?.Path;

    /// <summary>The world rectangle an object's picture covers (its sprite's size and pivot, through its transform).</summary>
    public static (Vector2 Min, Vector2 Max) Covers(SceneObject obj)
    {
        var sprite = obj.GetComponent<SpriteRenderer>() ?? throw new InvalidOperationException($"'{obj.Name}' has no picture");
        var size = sprite.DrawSize;
        var low = -sprite.DrawPivot * size;
        var m = obj.Transform.LocalToWorld;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var corner in new[] { low, low + size, new Vector2(low.X, low.Y + size.Y), new Vector2(low.X + size.X, low.Y) })
        {
            var w = Vector3.Transform(new Vector3(corner, 0), m);
            min = Vector2.Min(min, new Vector2(w.X, w.Y));
            max = Vector2.Max(max, new Vector2(w.X, w.Y));
        }
        return (min, max);
    }

    /// <summary>Fails unless the <paramref name="inner"/> rectangle lies within the <paramref name="outer"/> one.</summary>
    public static void Within((Vector2 Min, Vector2 Max) inner, (Vector2 Min, Vector2 Max) outer, string what)
    {
        const float slack = 1e-3f;
        if (inner.Min.X < outer.Min.X - slack || inner.Min.Y < outer.Min.Y - slack || inner.Max.X > outer.Max.X + slack || inner.Max.Y > outer.Max.Y + slack)
            throw new Xunit.Sdk.XunitException($"{what}: {inner.Min}..{inner.Max} is not within {outer.Min}..{outer.Max}");
    }

    public static void Near(Vector3 expected, Vector3 actual, float within = 1e-3f)
    {
        if (Vector3.Distance(expected, actual) > within)
            throw new Xunit.Sdk.XunitException($"expected {expected} within {within}, got {actual}");
    }

    /// <summary>Names of the audio sources that were started (Play) since the last call, in order.</summary>
    public static List<(AudioEventKind Kind, string Source, string? Clip)> AudioEvents(this SceneTest test)
    {
        var events = new List<(AudioEventKind, string, string?)>();
        while (test.Host.Audio.TryDequeue(out var e)) events.Add((e.Kind, e.Source.Object.Name, e.Clip));
        return events;
    }
}
