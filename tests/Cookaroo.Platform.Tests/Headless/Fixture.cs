using System.Numerics;
using System.Reflection;

namespace Cookaroo.Platform.Tests.Headless;

/// <summary>Small scenes built in code for the headless runner and the step language.</summary>
internal static class Fixture
{
    /// <summary>
    /// A host whose main camera sits at the origin: it shows 15 x 10 units on the 1920 x 1280 game area,
    /// so world (0, 0) is screen (960, 640) and one unit is 128 pixels.
    /// </summary>
    public static GameHost HostWithCamera(ISceneSource? scenes = null)
    {
        var host = new GameHost(new HostOptions { Seed = 1, Scenes = scenes });
        var camera = host.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>();
        return host;
    }

    public static SceneObject Thing(GameHost host, string name, float x, float y, SceneObject? parent = null)
    {
        var obj = host.CreateObject(name, parent);
        obj.Transform.Position = new Vector3(x, y, 0);
        return obj;
    }

    /// <summary>World to screen pixels for the camera of <see cref="HostWithCamera"/>.</summary>
    public static Vector2 Screen(float x, float y) => new(960 + x * 128, 640 - y * 128);

    /// <summary>
    /// The box collider of the input work, made by name so that these tests build before it lands.
    /// </summary>
    public static BoxCollider2D Box2D(SceneObject obj, float width, float height)
    {
        var collider = obj.AddComponent<BoxCollider2D>();
        collider.Size = new Vector2(width, height);
        return collider;
    }
}

/// <summary>A collider with no shape: enough for usability, not for picking.</summary>
internal sealed class ShapelessCollider2D : Collider2D;

/// <summary>What the pointer looked like in each frame's step phase.</summary>
internal sealed class PointerRecorder : Behaviour
{
    public readonly List<(long Frame, Vector2 Position, bool Down)> Samples = [];

    protected internal override void OnStep() =>
        Samples.Add((Host!.Time.Frame, Host.Input.Position, Host.Input.IsDown));
}

/// <summary>Does something in the step phase of one frame.</summary>
internal sealed class AtFrame : Behaviour
{
    public long Frame;
    public Action<GameHost>? Act;

    protected internal override void OnStep()
    {
        if (Host!.Time.Frame == Frame) Act?.Invoke(Host);
    }
}

/// <summary>Does something once the scene has run for a while (scaled time).</summary>
internal sealed class AtTime : Behaviour
{
    public double Seconds;
    public Action<SceneObject>? Act;
    private bool done;

    protected internal override void OnStep()
    {
        if (done || Host!.Time.SinceSceneLoad < Seconds) return;
        done = true;
        Act?.Invoke(Object);
    }
}

/// <summary>Counts the pointer hooks it gets.</summary>
internal sealed class TapButton : Behaviour
{
    public int Downs, Ups, Clicks, Drags;

    protected internal override void OnPointerDown() => Downs++;
    protected internal override void OnPointerDrag() => Drags++;
    protected internal override void OnPointerUp() => Ups++;
    protected internal override void OnPointerClick() => Clicks++;
}

/// <summary>Keeps its object under the pointer while pressed, as the game's drag handles do.</summary>
internal sealed class FollowPointer : Behaviour
{
    public int Downs, Ups;

    protected internal override void OnPointerDown() => Downs++;

    protected internal override void OnPointerDrag()
    {
        var host = Host!;
        var world = Camera.Main(host)!.ScreenToWorld(new Vector3(host.Input.Position, 0), host.Screen);
        Transform.Position = world;
    }

    protected internal override void OnPointerUp() => Ups++;
}

internal sealed class StartedFlag : Behaviour
{
    public bool Started;

    protected internal override void OnStarted() => Started = true;
}

internal sealed class Thrower : Behaviour
{
    protected internal override void OnStep() => throw new InvalidOperationException("the oven door is stuck");
}

