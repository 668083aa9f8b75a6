using System.Globalization;
using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>A step of a <see cref="SceneTest"/> failed; the message says which step and why.</summary>
public sealed class SceneTestException : Exception
{
    public SceneTestException(string message) : base(message) { }

    public SceneTestException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// Plays a scene the way a child does, one step at a time, over a headless host:
/// <code>
/// new SceneTest(host).Load("Factory2")
///     .RunUntilUsable("MilkTub", atMostSeconds: 5)
///     .Drag("MilkTub", onto: "Tub")
///     .Advance(2.5)
///     .Assert(() => ..., "the milk is in the tub");
/// </code>
/// Presses, drags and taps go through the pointer at the objects' screen positions, so they meet the
/// real colliders and the real picking. Objects are found by name or by path ("Canvas/Play") among the
/// active objects at the moment of the step. A failing step throws <see cref="SceneTestException"/>.
/// </summary>
public sealed class SceneTest
{
    private readonly MemoryLogSink log = new();
    private int step;
    private string current = "";
    private int heldSince;

    /// <summary>Drives <paramref name="host"/> with fixed frames; captures its log from now on.</summary>
    public SceneTest(GameHost host, int framesPerSecond = HeadlessRunner.DefaultFramesPerSecond)
    {
        ArgumentNullException.ThrowIfNull(host);
        Host = host;
        Runner = new HeadlessRunner(host, framesPerSecond);
        host.Log.AddSink(log);
    }

    /// <summary>A test over a new headless host.</summary>
    public static SceneTest WithNewHost(HostOptions? options = null) => new(new GameHost(options));

    public GameHost Host { get; }

    public HeadlessRunner Runner { get; }

    /// <summary>Every log line since the test began.</summary>
    public MemoryLogSink Log => log;

    /// <summary>Frames a drag takes to move from one object to the other (12 frames: a fifth of a second).</summary>
    public int DragFrames { get; set; } = 12;

    /// <summary>The steps run so far.</summary>
    public int StepCount => step;

    /// <summary>The active object with this name or path; throws when there is none.</summary>
    public SceneObject Get(string nameOrPath) =>
        Host.Scenes.Find(nameOrPath) ?? throw new SceneTestException(NotFound(nameOrPath));

    // ---- steps ---------------------------------------------------------------------------------

    /// <summary>Loads a scene by name (through the host's scene source) or by path, then runs its first frame.</summary>
    public SceneTest Load(string nameOrPath) => Do($"load {nameOrPath}", () =>
    {
        var errorsBefore = log.Errors.Count;
        if (!Host.Scenes.LoadNow(nameOrPath))
        {
            var why = log.Errors.Skip(errorsBefore).FirstOrDefault() ?? "the scene manager refused it";
            throw Failed($"the scene did not load: {why}");
        }
        Runner.Step();
    });

    /// <summary>Puts the pointer down on the object and holds it for one frame.</summary>
    public SceneTest Press(string nameOrPath) => Do($"press {nameOrPath}", () => PressAt(ScreenOf(nameOrPath)));

    /// <summary>Lifts the pointer where it is, for one frame.</summary>
    public SceneTest Release() => Do("release", () =>
    {
        if (!Host.Input.IsDown) throw Failed("the pointer is not held");
        ReleaseAt(Host.Input.Position);
    });

    /// <summary>Presses and releases on the object: two frames.</summary>
    public SceneTest Click(string nameOrPath) => Do($"click {nameOrPath}", () =>
    {
        var at = ScreenOf(nameOrPath);
        PressAt(at);
        ReleaseAt(at);
    });

    /// <summary>
    /// Presses the object, moves the pointer over <see cref="DragFrames"/> frames to where the target is
    /// on the screen (following it if it moves), and releases there.
    /// </summary>
    public SceneTest Drag(string nameOrPath, string onto) => Do($"drag {nameOrPath} onto {onto}", () =>
    {
        var target = Find(onto);
        var from = ScreenOf(nameOrPath);
        PressAt(from);
        var frames = Math.Max(1, DragFrames);
        var at = from;
        for (var i = 1; i <= frames; i++)
        {
            if (!target.IsAlive || !target.ActiveInHierarchy) throw Failed($"'{onto}' went away during the drag");
            at = Vector2.Lerp(from, ScreenOf(target, onto), i / (float)frames);
            Host.Input.SetPointer(at, true);
            Runner.Step();
        }
        ReleaseAt(at);
    });

    /// <summary>Presses and releases at a point of the world, seen through the main camera.</summary>
    public SceneTest TapAt(Vector2 world) => TapAt(new Vector3(world, 0));

    public SceneTest TapAt(Vector3 world) => Do($"tap at ({Num(world.X)}, {Num(world.Y)})", () =>
    {
        var camera = Camera.Main(Host) ?? throw Failed("there is no main camera to see the point through");
        var at = camera.WorldToScreen(world, Host.Screen);
        PressAt(at);
        ReleaseAt(at);
    });

    /// <summary>Runs frames until the object is there and usable (see <see cref="SceneProbe.IsUsable"/>).</summary>
    public SceneTest RunUntilUsable(string nameOrPath, double atMostSeconds) =>
        WaitFor(nameOrPath, "usable", atMostSeconds, SceneProbe.WhyNotUsable);

    /// <summary>Runs frames until the object is there and visible (see <see cref="SceneProbe.IsVisible"/>).</summary>
    public SceneTest RunUntilVisible(string nameOrPath, double atMostSeconds) =>
        WaitFor(nameOrPath, "visible", atMostSeconds, SceneProbe.WhyNotVisible);

    /// <summary>Runs frames until <paramref name="condition"/> holds; <paramref name="what"/> names it in a failure.</summary>
    public SceneTest RunUntil(string what, Func<bool> condition, double atMostSeconds) =>
        Do($"run until {what} (at most {Num(atMostSeconds)} s)", () =>
        {
            if (!Runner.RunUntil(condition, Runner.FramesFor(atMostSeconds)))
                throw Failed($"{what} did not happen within {Num(atMostSeconds)} s");
        });

    /// <summary>Lets <paramref name="seconds"/> of game time pass.</summary>
    public SceneTest Advance(double seconds) => Do($"advance {Num(seconds)} s", () => Runner.RunSeconds(seconds));

    public SceneTest RunFrames(int frames) => Do($"run {frames} frames", () => Runner.RunFrames(frames));

    /// <summary>Fails with <paramref name="message"/> unless <paramref name="check"/> holds now.</summary>
    public SceneTest Assert(Func<bool> check, string message) => Do($"assert {message}", () =>
    {
        if (!check()) throw Failed("it does not hold");
    });

    /// <summary>Fails when the host has logged an error since the test began.</summary>
    public SceneTest AssertNoErrors() => Do("assert no errors were logged", () =>
    {
        var errors = log.Errors;
        if (errors.Count > 0) throw Failed($"{errors.Count} error(s) were logged:\n  " + string.Join("\n  ", errors));
    });

    /// <summary>A step of the test's own; an exception inside it fails the step.</summary>
    public SceneTest Do(string what, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        step++;
        current = what;
        try
        {
            action();
        }
        catch (StepFailed e)
        {
            throw new SceneTestException(Describe(e.Message));
        }
        catch (Exception e) when (e is not SceneTestException)
        {
            throw new SceneTestException(Describe($"{e.GetType().Name}: {e.Message}"), e);
        }
        return this;
    }

    // ---- the pointer ---------------------------------------------------------------------------

    private void PressAt(Vector2 at)
    {
        if (Host.Input.IsDown) throw Failed($"the pointer is still held since step {heldSince}");
        Host.Input.SetPointer(at, true);
        heldSince = step;
        Runner.Step();
    }

    private void ReleaseAt(Vector2 at)
    {
        Host.Input.SetPointer(at, false);
        Runner.Step();
    }

    private Vector2 ScreenOf(string nameOrPath) => ScreenOf(Find(nameOrPath), nameOrPath);

    private Vector2 ScreenOf(SceneObject obj, string nameOrPath) =>
        Host.Input.ScreenPositionOf(obj) ?? throw Failed($"'{nameOrPath}' has no place on the screen (is there a main camera?)");

    // ---- waiting -------------------------------------------------------------------------------

    private SceneTest WaitFor(string nameOrPath, string state, double atMostSeconds, Func<SceneObject, string?> whyNot) =>
        Do($"run until {nameOrPath} is {state} (at most {Num(atMostSeconds)} s)", () =>
        {
            bool Ready() => Host.Scenes.Find(nameOrPath) is { } o && whyNot(o) is null;
            if (Runner.RunUntil(Ready, Runner.FramesFor(atMostSeconds))) return;
            var why = Host.Scenes.Find(nameOrPath) is { } obj ? whyNot(obj) : NotFound(nameOrPath);
            throw Failed($"'{nameOrPath}' was not {state} after {Num(atMostSeconds)} s: {why}");
        });

    // ---- look-ups and messages -----------------------------------------------------------------

    private SceneObject Find(string nameOrPath) => Host.Scenes.Find(nameOrPath) ?? throw Failed(NotFound(nameOrPath));

    private string NotFound(string nameOrPath)
    {
        var inactive = FindIncludingInactive(nameOrPath);
        if (inactive is null) return $"there is no object '{nameOrPath}'";
        return $"'{nameOrPath}' is there but {SceneProbe.WhyNotVisible(inactive) ?? "it is being destroyed"}";
    }

    private SceneObject? FindIncludingInactive(string nameOrPath)
    {
        if (!nameOrPath.Contains('/', StringComparison.Ordinal)) return Host.Scenes.FindIncludingInactive(nameOrPath);
        foreach (var scene in Host.Scenes.Scenes())
        {
            if (scene.FindPath(nameOrPath) is { } found) return found;
        }
        return null;
    }

    private string Describe(string why)
    {
        var text = $"Step {step} ({current}) failed at frame {Host.Time.Frame} ({Num(Host.Time.Time)} s): {why}";
        var errors = log.Errors;
        if (errors.Count == 0 || current.StartsWith("assert no errors", StringComparison.Ordinal)) return text;
        var last = errors.Skip(Math.Max(0, errors.Count - 3));
        return text + "\nLast errors logged:\n  " + string.Join("\n  ", last);
    }

    private static StepFailed Failed(string why) => new(why);

    private static string Num(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Thrown inside a step; <see cref="Do"/> turns it into the step's failure.</summary>
    private sealed class StepFailed(string why) : Exception(why);
}
