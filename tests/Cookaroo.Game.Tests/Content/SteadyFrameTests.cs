using Cookaroo.Game.Tests.Shell;
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Content;

/// <summary>
/// Every scene of the build, reached as a child reaches it (from the start scene, so with the ad manager, its
/// banners and the ad screen), allocates nothing on the main thread in its steady frames: the frames after its
/// first second in which nothing happens beyond the ongoing work (no tween starts, no delayed call, no
/// behaviour switched on or started, contact, press, ad answer, sound or log line: the frame meter tells them apart). A new scene is checked here as soon as
/// the build lists it.
/// </summary>
[Collection(ShellStatics.Name)]
public class SteadyFrameTests
{
    private const float Frame = 1f / 60f;
    private const int SettleFrames = 60;
    private const int MeasuredFrames = 240;
    // Long enough for a scene's first wait, the 6 s of quiet and a showing of the hand.
    private const int HintFrames = 900;

    private static readonly Lazy<SceneLoader> Loader = new(() =>
    {
        SceneLoader.RegisterAssembly(GameAssembly.Assembly);
        return new SceneLoader(BuildTests.ContentRoot());
    });

    [Theory]
    [MemberData(nameof(BuildTests.BuildScenes), MemberType = typeof(BuildTests))]
    public void ASceneOfTheBuild_AllocatesNothingInItsSteadyFrames(string scene) => Measure(scene, hints: false);

    /// <summary>
    /// With the "show me" hints over it, long enough for the ghost hand to come (6 s after the step's last progress)
    /// and move: the hand, the glows and the cursor that follows the walkthrough allocate nothing either.
    /// </summary>
    [Theory]
    [MemberData(nameof(BuildTests.BuildScenes), MemberType = typeof(BuildTests))]
    public void ASceneOfTheBuild_WithTheShowMeHints_AllocatesNothingInItsSteadyFrames(string scene) => Measure(scene, hints: true);

    private static void Measure(string scene, bool hints)
    {
        ShellStatics.Reset();
        var host = new GameHost(new HostOptions { Seed = 7, Scenes = Loader.Value });
        var log = new MemorySoundLog(host);
        var showMe = hints ? ShowMe.Install(host, Walkthrough.Folder(Path.Combine(BuildTests.ContentRoot(), "walkthroughs"), host.Log.Error)) : null;
        var shown = false;
        var networks = AdNetworks.Of(host);
        var start = Loader.Value.BuildOrder[0];
        Assert.True(host.Scenes.LoadNow(start));
        Run(host, networks, 120);
        if (scene != start)
        {
            host.Scenes.Load(scene);
            Run(host, networks, 1);
            Assert.Equal(scene, host.Scenes.Active.Name);
        }
        Run(host, networks, SettleFrames);
        Assert.Equal(scene, host.Scenes.Active.Name);

        var meter = new FrameMeter(host, static () => 0, 1);
        var visits = host.Scenes.Visits.Count;
        var allocating = new List<string>();
        for (var f = 0; f < (hints ? HintFrames : MeasuredFrames) && host.Scenes.Visits.Count == visits && host.Scenes.PendingLoad is null; f++)
        {
            meter.BeginFrame();
            host.Step(Frame);
            meter.EndFrame();
            Settle(networks);
            shown |= showMe?.Showing == true;
            var visit = meter.Visits[^1];
            if (host.Scenes.Visits.Count == visits && visit.FrameSteady[^1] && visit.FrameBytes[^1] > 0)
                allocating.Add($"frame {SettleFrames + f + 1} of {scene}: {visit.FrameBytes[^1]} bytes");
        }

        // Most frames of every scene are steady ones; a scene whose every frame had an event would test nothing.
        var measured = meter.Visits[^1];
        Assert.True(measured.FrameSteady.Count(x => x) >= measured.Frames / 3, $"{scene}: only {measured.FrameSteady.Count(x => x)} of {measured.Frames} frames were steady");
        Assert.True(allocating.Count == 0, string.Join("\n", allocating));
        Assert.Empty(log.Errors);
        // A scene whose first move has something to press shows the hand within the measured frames.
        if (hints && scene is "Menu" or "ShoppingScene" or "Factory2" or "BakingScene" or "Dough_Making") Assert.True(shown, $"{scene}: the ghost hand never came");
    }

    /// <summary>
    /// The whole game as its walkthroughs play it from a fresh data folder, every story in turn: taps, drags, carries,
    /// routines and animations under way, not only the scenes left alone. Every scene of the route has steady
    /// frames, and none of them allocates.
    /// </summary>
    [Fact]
    public void The_whole_game_played_by_its_walkthroughs_allocates_nothing_in_any_steady_frame()
    {
        GameStatics.Reset();
        using var run = new Cookaroo.Game.Tests.Executable.ProgramRun { Autoplay = Cookaroo.Program.CreateAutoplay };

        var code = run.Headless("--autoplay", "--seed", "7", "--content", BuildTests.ContentRoot());

        Assert.True(code == 0, run.Output + run.Errors);
        var report = run.Report();
        Assert.Equal("finished", report.GetProperty("exit").GetString());
        var scenes = report.GetProperty("performance").GetProperty("scenes").EnumerateArray().ToList();
        // Each story is played to its end, through the scenes whose frames used to allocate.
        Assert.Superset(new HashSet<string> { "Factory1", "Factory3", "Dough_Making", "Oven_Scene", "BakingScene", "Race", "PackingScene", "MainMenu" },
            scenes.Select(s => s.GetProperty("name").GetString()!).ToHashSet());
        var allocating = scenes.Where(s => s.GetProperty("steadyBytesMax").GetInt64() > 0)
            .Select(s => $"{s.GetProperty("name").GetString()}: {s.GetProperty("steadyBytesMax").GetInt64()} bytes in a steady frame");
        Assert.True(!allocating.Any(), string.Join("\n", allocating));
        Assert.All(scenes, s => Assert.True(s.GetProperty("steadyFrames").GetInt32() >= s.GetProperty("frames").GetInt32() / 2,
            $"{s.GetProperty("name").GetString()}: {s.GetProperty("steadyFrames").GetInt32()} of {s.GetProperty("frames").GetInt32()} frames steady"));
    }

    private static void Run(GameHost host, AdNetworks networks, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Step(Frame);
            Settle(networks);
        }
    }

    // The first network answers on worker threads: wait for them between frames (outside the measured frame),
    // so that every run sees the same order.
    private static void Settle(AdNetworks networks)
    {
        for (var i = 0; i < 20_000 && networks.DeliveriesInFlight > 0; i++) Thread.Sleep(1);
    }

    /// <summary>The host's error lines and a sound catalog that knows every clip the scenes play.</summary>
    private sealed class MemorySoundLog
    {
        private readonly MemoryLogSink sink = new();

        public MemorySoundLog(GameHost host)
        {
            host.Log.AddSink(sink);
            host.Audio.Sounds = new Cookaroo.Desktop.SoundLibrary(Path.Combine(BuildTests.ContentRoot(), "sound"));
        }

        public IReadOnlyList<string> Errors => sink.Errors;
    }
}
