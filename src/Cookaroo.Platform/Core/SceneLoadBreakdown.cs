using System.Globalization;

namespace Cookaroo.Platform;

/// <summary>The parts of a scene load, in the order they happen.</summary>
public enum LoadPart
{
    /// <summary>Reading the scene file and its includes and parsing their JSON.</summary>
    Parse,
    /// <summary>Turning the parsed files into the scene's model (objects, components, includes, sets).</summary>
    Model,
    /// <summary>Making the objects and components, each component type's member plan included (or waiting for a pool thread making them ahead).</summary>
    Objects,
    /// <summary>Filling the components' fields from the file, the includes' sets and the settings' overrides.</summary>
    Fields,
    /// <summary>Leaving the scene before: its objects destroyed.</summary>
    Unload,
    /// <summary>The new objects attached to the host, created and enabled (<c>OnCreated</c>, <c>OnEnabled</c>).</summary>
    Arrive,
    /// <summary>The first start pass after the load (<c>OnStarted</c>).</summary>
    Start,
}

/// <summary>
/// Where the time of one scene load went, part by part, with the time the runtime spent compiling code on first
/// use in each. Measured only when the host is given a clock (<see cref="SceneManager.LoadClock"/>): the host itself
/// never reads real time.
/// </summary>
public sealed class SceneLoadBreakdown
{
    private static readonly int Parts = Enum.GetValues<LoadPart>().Length;
    private readonly long[] ticks = new long[Parts];
    private readonly TimeSpan[] compile = new TimeSpan[Parts];
    private readonly Func<long> clock;
    private readonly double ticksPerSecond;

    internal SceneLoadBreakdown(string scene, Func<long> clock, long ticksPerSecond)
    {
        Scene = scene;
        this.clock = clock;
        this.ticksPerSecond = ticksPerSecond;
    }

    public string Scene { get; }

    /// <summary>Seconds spent in a part.</summary>
    public double Seconds(LoadPart part) => ticks[(int)part] / ticksPerSecond;

    /// <summary>Seconds of a part spent compiling code on first use, on the loading thread.</summary>
    public double CompileSeconds(LoadPart part) => compile[(int)part].TotalSeconds;

    /// <summary>Starts timing a part of a measured load (nothing when <paramref name="load"/> is null); dispose the result to end it. Parts measured more than once add up.</summary>
    internal static Timer Time(SceneLoadBreakdown? load, LoadPart part) => new(load, part);

    /// <summary>Takes the time of <paramref name="inner"/>, measured inside <paramref name="outer"/>, out of the outer part.</summary>
    internal void Exclude(LoadPart outer, LoadPart inner)
    {
        ticks[(int)outer] -= ticks[(int)inner];
        compile[(int)outer] -= compile[(int)inner];
    }

    /// <summary>"parse 1.2 ms (0.3 compiling), model ...": the line --verbose prints for a scene's first load.</summary>
    public override string ToString()
    {
        var parts = new List<string>(Parts);
        foreach (var part in Enum.GetValues<LoadPart>())
        {
            parts.Add(string.Create(CultureInfo.InvariantCulture,
                $"{part.ToString().ToLowerInvariant()} {Seconds(part) * 1000:0.00} ms ({CompileSeconds(part) * 1000:0.00} compiling)"));
        }
        return string.Join(", ", parts);
    }

    /// <summary>One part being timed.</summary>
    internal readonly struct Timer : IDisposable
    {
        private readonly SceneLoadBreakdown? owner;
        private readonly LoadPart part;
        private readonly long start;
        private readonly TimeSpan compileStart;

        public Timer(SceneLoadBreakdown? owner, LoadPart part)
        {
            this.owner = owner;
            this.part = part;
            if (owner is null) return;
            compileStart = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            start = owner.clock();
        }

        public void Dispose()
        {
            if (owner is null) return;
            owner.ticks[(int)part] += owner.clock() - start;
            owner.compile[(int)part] += System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - compileStart;
        }
    }
}
