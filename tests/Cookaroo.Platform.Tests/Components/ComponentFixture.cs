using Cookaroo.Platform.Tests.Core;
using Xunit;

namespace Cookaroo.Platform.Tests.Components;

/// <summary>A headless test host with its log captured, and the small behaviours the component tests bind to.</summary>
internal sealed class ComponentFixture
{
    public ComponentFixture(int? seed = null)
    {
        (Host, Log) = TestHost.Make();
        if (seed is int s) Host.Random.Reseed(s);
    }

    public GameHost Host { get; }
    public MemoryLogSink Log { get; }

    public SceneObject Create(string name = "Thing") => Host.CreateObject(name);

    public void Run(int frames, float seconds) => Host.Frames(frames, seconds);

    public void AssertNoErrors() => Assert.Empty(Log.Errors);

    public static Sprite Picture(string name) => new($"art/{name}.svg", 1f, 1f);
}

/// <summary>Records the methods scene data calls on it by name, in order.</summary>
public sealed class CallRecorder : Behaviour
{
    public List<string> Calls { get; } = [];

    public void A() => Calls.Add("A");
    public void B() => Calls.Add("B");
    public void Start() => Calls.Add("Start");
    public void Mid() => Calls.Add("Mid");
    public void Done() => Calls.Add("Done");
    public void Mark(string label) => Calls.Add(label);
}

/// <summary>The end-of-number-animation reset that counters use: stop, rebind, hide.</summary>
public sealed class NumberAnLike : Behaviour
{
    public int Completions { get; private set; }

    public void NumberAnComplete()
    {
        Completions++;
        Host!.Log.Debug(" In Complete ");
        var animator = GetComponent<Animator>()!;
        animator.Enabled = false;
        animator.Rebind();
        GetComponent<SpriteRenderer>()!.Color = Color.Hidden;
    }
}
