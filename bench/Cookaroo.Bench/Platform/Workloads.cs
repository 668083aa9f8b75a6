using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Bench;

/// <summary>
/// A behaviour with a game's usual frame-step work: read the clock, bob its object about a home
/// position, turn it a little (unless told not to), fade its sprite, and read its world position back.
/// </summary>
internal sealed class Bobber : Behaviour
{
    public float Phase;
    public float Amplitude = 0.1f;
    public bool Turns = true;
    public int Steps;
    public float Checksum;

    private Vector3 home;
    private SpriteRenderer? sprite;

    protected internal override void OnStarted()
    {
        home = Transform.LocalPosition;
        sprite = GetComponent<SpriteRenderer>();
    }

    protected internal override void OnStep()
    {
        Steps++;
        var t = (float)Host!.Time.Time + Phase;
        var transform = Transform;
        transform.LocalPosition = home + new Vector3(0, MathF.Sin(t) * Amplitude, 0);
        if (Turns) transform.LocalEulerAngles = new Vector3(0, 0, MathF.Sin(t * 0.5f) * 5f);
        if (sprite is not null) sprite.Color = sprite.Color.WithAlpha(0.75f + 0.25f * MathF.Cos(t));
        Checksum += transform.Position.Y;
    }
}

/// <summary>A behaviour whose frame step only counts: what the host itself costs per stepping behaviour.</summary>
internal sealed class Counter : Behaviour
{
    public int Steps;

    protected internal override void OnStep() => Steps++;
}

/// <summary>Scenes built in code for the benchmarks, and the hosts that run them.</summary>
internal static class Workloads
{
    public const float Frame = 1f / 60f;

    public static readonly Sprite Art = new("art/bench/disc.svg", 1, 1);

    /// <summary>A seeded host whose log is kept in memory, so a benchmark can say it ran without errors.</summary>
    public static (GameHost Host, MemoryLogSink Log) NewHost(ISceneSource? scenes = null)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var host = new GameHost(new HostOptions { Seed = 7, Log = log, Scenes = scenes });
        return (host, sink);
    }

    /// <summary>
    /// <paramref name="count"/> objects, each with a sprite renderer and a <see cref="Bobber"/>: groups of
    /// 50 (a parent and 49 children), as a game's scene nests its props under a few parents.
    /// </summary>
    public static List<Bobber> AddBobbers(GameHost host, int count) => AddProps<Bobber>(host, count, (b, i) => b.Phase = i * 0.37f);

    /// <summary>The same scene shape with any stepping behaviour.</summary>
    public static List<T> AddProps<T>(GameHost host, int count, Action<T, int>? init = null) where T : Behaviour, new()
    {
        var bobbers = new List<T>(count);
        SceneObject? group = null;
        for (var i = 0; i < count; i++)
        {
            var parent = i % 50 == 0 ? null : group;
            var obj = host.CreateObject(parent is null ? $"Group{i / 50}" : $"Prop{i}", parent);
            obj.Transform.LocalPosition = new Vector3(i % 50 * 0.3f - 7, i / 50 * 0.25f - 5, 0);
            var sprite = obj.AddComponent<SpriteRenderer>();
            sprite.Sprite = Art;
            sprite.SortingOrder = i % 7;
            var b = obj.AddComponent<T>();
            init?.Invoke(b, i);
            bobbers.Add(b);
            if (parent is null) group = obj;
        }
        return bobbers;
    }

    /// <summary>Steps until everything made so far has started, so that what follows is the steady state.</summary>
    public static void Settle(GameHost host, int frames = 3)
    {
        for (var i = 0; i < frames; i++) host.Step(Frame);
    }

    /// <summary>Throws when the log has errors: a benchmark that logs errors is not measuring what it says.</summary>
    public static void RequireClean(MemoryLogSink log, string benchmark)
    {
        var errors = log.Errors;
        if (errors.Count > 0)
            throw new InvalidOperationException($"{benchmark}: {errors.Count} log errors, first: {errors[0]}");
    }
}
