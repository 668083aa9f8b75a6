/*
 * Checks preparing scenes ahead of their load, and measuring how long the parts of a load take.
 * Prepare is awaited on a loader before a host exists; the host built on that loader then loads
 * the scene with LoadNow, and Step runs the start pass. A prepared scene must behave like an
 * unprepared one, down to its error texts. HookCounter and ClockMover keep their state in static
 * fields, so a test that reads those fields has to reset them before it starts.
 */
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Platform.Tests.SceneData;

/// <summary>Counts its hooks class-wide, so a test sees hooks run where no host could see them.</summary>
public sealed class HookCounter : Behaviour
{
    /// <summary>
    /// Interlocked keeps the counts exact even if hooks were to run on several threads at once.
    /// </summary>
    public static int Created, Started;
    public int Value { get; set; }
    protected internal override void OnCreated() => Interlocked.Increment(ref Created);
    protected internal override void OnStarted() => Interlocked.Increment(ref Started);
}

/// <summary>Moves the test's clock in its hooks, so a breakdown shows which part each hook was counted in.</summary>
public sealed class ClockMover : Behaviour
{
    /// <summary>
    /// The measuring test reads this as its clock with a million ticks a second, so creating adds 1
    /// ms and starting adds 100 ms. The sizes are far enough apart to tell from a total which hook
    /// went into it.
    /// </summary>
    public static long Now;
    protected internal override void OnCreated() => Now += 1_000;
    protected internal override void OnStarted() => Now += 100_000;
}

/// <summary>
/// Tests in one xUnit collection run one after another, which the static counters and the static
/// clock depend on.
/// </summary>
[Collection(nameof(LoadPreparationTests))]
public class LoadPreparationTests
{
    /// <summary>
    /// A later test replaces the exact text "Value": 7 in this string, so its spacing and number
    /// must stay in step with that test.
    /// </summary>
    private const string Chefs = """
        {
          "objects": [
            { "name": "Chef", "components": [{ "HookCounter": { "Value": 7 } }],
              "children": [{ "name": "Hat", "components": ["SpriteRenderer"] }] }
          ]
        }
        """;

    [Fact]
    public async Task A_prepared_scene_runs_no_hook_and_then_loads_as_an_unprepared_one()
    {
        using var scratch = new ScratchContent("""{ "scenes": ["Kitchen", "Pantry"] }""");
        scratch.Write("scenes/Kitchen.scene.json", Chefs);
        scratch.Write("scenes/Pantry.scene.json", """{ "objects": [{ "name": "Shelf" }] }""");
        var loader = scratch.Loader();
        HookCounter.Created = HookCounter.Started = 0;

        // A name that is not in the build list must not make Prepare fail. The time limit turns a
        // hang into a failed test.
        await loader.Prepare(["Kitchen"], ["Pantry", "NotInTheBuild"]).WaitAsync(TimeSpan.FromSeconds(30));
        // Checked before a host exists: a hook that ran during preparation would show up here and
        // nowhere else.
        Assert.Equal(0, HookCounter.Created);
        Assert.Equal(0, HookCounter.Started);

        var (host, log) = SceneFixtures.Host(loader);
        Assert.True(host.Scenes.LoadNow("Kitchen"));
        host.Step(SceneFixtures.Frame);
        // Exactly one: the load must run the hooks that preparation held back, and must not create
        // a second Chef beside the prepared one.
        Assert.Equal(1, HookCounter.Created);
        Assert.Equal(1, HookCounter.Started);
        Assert.Equal(7, host.Component<HookCounter>("Chef").Value);
        Assert.NotNull(host.Component<SpriteRenderer>("Chef/Hat"));
        Assert.True(host.Scenes.LoadNow("Pantry"));
        Assert.NotNull(host.Scenes.Active.FindPath("Shelf"));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("the file")]
    [InlineData("the overrides")]
    public async Task A_scene_prepared_before_a_change_loads_as_it_is_now(string changed)
    {
        using var scratch = new ScratchContent("""{ "scenes": ["Kitchen"] }""");
        var file = scratch.Write("scenes/Kitchen.scene.json", Chefs);
        var loader = scratch.Loader();
        await loader.Prepare(["Kitchen"], []).WaitAsync(TimeSpan.FromSeconds(30));
        if (changed == "the file")
        {
            File.WriteAllText(file, Chefs.Replace("\"Value\": 7", "\"Value\": 12", StringComparison.Ordinal));
            // Moves the write time on by five seconds, so that the change is visible even where
            // the file system's timestamps are too coarse to tell two quick writes apart.
            File.SetLastWriteTimeUtc(file, File.GetLastWriteTimeUtc(file).AddSeconds(5));
        }
        else
        {
            // Here the file stays as it was, with 7; only the overrides differ from those in force
            // during Prepare.
            loader.Overrides = SceneFixtures.Json(("Kitchen/Chef#HookCounter.Value", "12"));
        }

        var (host, log) = SceneFixtures.Host(loader);
        Assert.True(host.Scenes.LoadNow("Kitchen"));
        // A stale prepared scene would still give 7.
        Assert.Equal(12, host.Component<HookCounter>("Chef").Value);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public async Task A_prepared_scene_is_used_once_and_later_loads_make_new_objects()
    {
        using var scratch = new ScratchContent("""{ "scenes": ["Kitchen", "Pantry"] }""");
        scratch.Write("scenes/Kitchen.scene.json", Chefs);
        scratch.Write("scenes/Pantry.scene.json", """{ "objects": [{ "name": "Shelf" }] }""");
        var loader = scratch.Loader();
        await loader.Prepare(["Kitchen"], []).WaitAsync(TimeSpan.FromSeconds(30));
        var (host, _) = SceneFixtures.Host(loader);
        Assert.True(host.Scenes.LoadNow("Kitchen"));
        var first = host.Component<HookCounter>("Chef");
        // Loading Pantry unloads Kitchen and ends the first Chef, so a second use of the same
        // prepared objects would bring back dead ones.
        Assert.True(host.Scenes.LoadNow("Pantry"));
        Assert.True(host.Scenes.LoadNow("Kitchen"));
        var second = host.Component<HookCounter>("Chef");
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
        Assert.False(first.IsAlive);
    }

    [Fact]
    public async Task A_broken_scene_is_prepared_quietly_and_its_load_reports_exactly_what_it_always_did()
    {
        const string broken = """{ "objects": [{ "name": "Chef", "components": [{ "HookCounter": { "Value": "seven" } }] }] }""";
        // Runs the same two failing loads in a new scratch folder and returns the logged errors as
        // one text. Texts from two runs can be compared because the messages give paths from
        // content/ on, not the folder's real location.
        async Task<string> Message(bool prepared)
        {
            using var scratch = new ScratchContent("""{ "scenes": ["Kitchen", "Cellar"] }""");
            scratch.Write("scenes/Kitchen.scene.json", broken);
            // Cut off in the middle of the array, so this scene fails at parsing, whereas Kitchen
            // parses and fails on a field's value.
            scratch.Write("scenes/Cellar.scene.json", "{ \"objects\": [ ");
            var loader = scratch.Loader();
            // Cellar stands in both lists, and awaiting must not throw for either broken scene;
            // their errors belong to the load.
            if (prepared) await loader.Prepare(["Kitchen", "Cellar"], ["Cellar"]).WaitAsync(TimeSpan.FromSeconds(30));
            var (host, log) = SceneFixtures.Host(loader);
            Assert.False(host.Scenes.LoadNow("Kitchen"));
            Assert.False(host.Scenes.LoadNow("Cellar"));
            return string.Join("\n", log.Errors);
        }

        var unprepared = await Message(prepared: false);
        // Pins the unprepared text first, so that the comparison below cannot pass with two empty
        // logs.
        Assert.Contains("field 'Value': expected a whole number (int), got the string \"seven\"", unprepared);
        Assert.Contains("content/scenes/Cellar.scene.json line 1", unprepared);
        Assert.Equal(unprepared, await Message(prepared: true));
    }

    [Fact]
    public void A_measured_load_counts_each_hook_in_its_own_part_and_is_reported_after_the_start_pass()
    {
        using var scratch = new ScratchContent("""{ "scenes": ["Kitchen"] }""");
        scratch.Write("scenes/Kitchen.scene.json", """{ "objects": [{ "name": "Cook", "components": ["ClockMover"] }, { "name": "Mate", "components": ["ClockMover"] }] }""");
        var (host, log) = SceneFixtures.Host(scratch.Loader());
        ClockMover.Now = 0;
        var measured = new List<SceneLoadBreakdown>();
        // One tick a microsecond; every reading moves the clock a tick, so no part reads as nothing.
        host.Scenes.MeasureLoadsWith(() => ++ClockMover.Now, 1_000_000);
        host.Scenes.LoadMeasured += measured.Add;

        Assert.True(host.Scenes.LoadNow("Kitchen"));
        // The load is not reported yet, because the start pass, which belongs to it, runs only in
        // the next Step.
        Assert.Empty(measured);
        host.Step(SceneFixtures.Frame);
        var load = Assert.Single(measured);
        host.Step(SceneFixtures.Frame);
        // A further frame must not report the same load again.
        Assert.Single(measured);

        Assert.Equal("Kitchen", load.Scene);
        // Two behaviours: 2 ms of OnCreated in the arrival, 200 ms of OnStarted in the start pass, nothing of either elsewhere.
        Assert.InRange(load.Seconds(LoadPart.Arrive), 0.002, 0.00205);
        // Two OnStarted calls add 200,000 ticks, which is 0.2 s; the extra 0.00005 s leaves room
        // for 50 clock readings of one tick.
        Assert.InRange(load.Seconds(LoadPart.Start), 0.2, 0.20005);
        foreach (var part in new[] { LoadPart.Parse, LoadPart.Model, LoadPart.Objects, LoadPart.Fields, LoadPart.Unload })
        {
            // The lower bound is a single tick. The upper one is 50 ticks, so one stray OnCreated
            // with its 1,000 ticks would already push a part out of range.
            Assert.InRange(load.Seconds(part), 0.000001, 0.00005);
        }
        Assert.Matches(@"^parse \d+\.\d\d ms \(\d+\.\d\d compiling\), model .*, start 200\.\d\d ms \(\d+\.\d\d compiling\)$", load.ToString());
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Loads_are_not_measured_unless_asked()
    {
        using var scratch = new ScratchContent("""{ "scenes": ["Kitchen"] }""");
        scratch.Write("scenes/Kitchen.scene.json", """{ "objects": [{ "name": "Cook", "components": ["ClockMover"] }] }""");
        var (host, _) = SceneFixtures.Host(scratch.Loader());
        var measured = 0;
        // Subscribing alone must not switch measuring on; only MeasureLoadsWith, which is not
        // called here, does that.
        host.Scenes.LoadMeasured += _ => measured++;
        Assert.True(host.Scenes.LoadNow("Kitchen"));
        host.Step(SceneFixtures.Frame);
        Assert.Equal(0, measured);
    }
}
