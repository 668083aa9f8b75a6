/*
 * Checks how a completion-kit row drives the end of a scene: the Next button's arrival, the
 * praise, sound and particle that follow it, scene routing, per-frame work and random reward
 * bursts. Each test builds a fresh FanfareStage for one row, calls the controller as a scene
 * would, then advances the KitWorld by frames or seconds and inspects what changed. The stage
 * constructor steps once and drains the played sounds and particles, so later readings hold only
 * what the test caused. Theory tables supply the per-row expectations; timings are counted at 60
 * frames per second.
 */
using System.Numerics;
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Kit;

public sealed class FanfareTests
{
    /// <summary>Each row's arrival and completion as the scenes need them; null particle means the arrival only makes the button usable.</summary>
    public static TheoryData<string, ArrivalKind, Vector3, double, double, string?, string?, Praise?> Arrivals => new()
    {
        { "ShoppingScene", ArrivalKind.Scale, Vector3.One, 2, 3, "FairyDust", "TaskSound3", Praise.Funtastic },
        { "Shopping2", ArrivalKind.Scale, Vector3.One, 0, 1, "MagicPoof", "TaskSound6", Praise.Good },
        { "Factory1", ArrivalKind.Move, new(9, 0, 0), 0, 2, "StarPP1", "TaskSound9", Praise.Great },
        { "Factory2", ArrivalKind.Move, new(8.9f, -0.52f, 0), 0, 2, "FairyDust", "TaskSound3", Praise.Funtastic },
        { "Factory3", ArrivalKind.Move, new(8.26f, -0.52f, 0), 0, 2, "StarPP1", "TaskSound6", Praise.Good },
        { "BakingScene", ArrivalKind.Move, new(4.1f, -2.22f, 0), 0, 2, "FairyDust", "TaskSound9", Praise.Great },
        { "bgScroll", ArrivalKind.Move, new(3.8f, -2.52f, 0), 0, 2, null, null, null },
    };

    /// <summary>
    /// Pins the arrival to the exact frame: everything is still undone one frame before
    /// usableAfter, and everything is done on the next. A row that finishes a frame early or late
    /// therefore fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Arrivals))]
    public void NextCome_brings_the_button_in_and_only_then_makes_it_usable_and_plays_the_completion(
        string controller, ArrivalKind kind, Vector3 to, double startsAfter, double usableAfter, string? particle, string? sound, Praise? praise)
    {
        var stage = new FanfareStage(FanfareRows.Of(controller));
        var w = stage.World;
        var button = stage.Next.Transform;
        // For Scale rows this is zero, because the stage shrinks the button; for Move rows it is
        // the scale that must remain unchanged to the end.
        var startScale = button.LocalScale;

        stage.Controller.NextCome();

        // Only rows with a delay take the branch below. ShoppingScene starts after 2 s, so 120
        // frames: after 119 the scale is untouched, after 121 it has changed, and 121 is carried
        // on as stepped.
        var framesToStart = (int)Math.Round(startsAfter * 60);
        var stepped = 0;
        if (framesToStart > 0)
        {
            w.Step(framesToStart - 1);
            Assert.Equal(startScale, button.LocalScale);
            w.Step(2);
            Assert.NotEqual(startScale, button.LocalScale);
            stepped = framesToStart + 1;
        }
        // Stops one frame short of the arrival. ShoppingScene steps 3 * 60 - 1 - 121 = 58 more
        // frames, reaching 179; Factory1, with no delay, steps 119.
        w.Step((int)Math.Round(usableAfter * 60) - 1 - stepped);
        Assert.False(stage.NextUsable, "the Next button is usable before it has arrived");
        Assert.NotEqual(to, kind == ArrivalKind.Move ? button.Position : button.LocalScale);
        Assert.Empty(w.ParticlesPlayed());
        Assert.Empty(w.SoundsPlayed());
        Assert.Empty(stage.PraisePlaying());

        w.Step();

        Assert.True(stage.NextUsable, "the Next button is not usable once it has arrived");
        Assert.Equal(to, kind == ArrivalKind.Move ? button.Position : button.LocalScale);
        // The property that the row does not animate must stay put: a scaled button keeps its
        // off-screen position, and a moved one keeps its scale.
        if (kind == ArrivalKind.Scale) Assert.Equal(FanfareStage.OffScreen, button.Position);
        else Assert.Equal(startScale, button.LocalScale);
        // Null expectations, as for bgScroll, become empty lists, so such a row must play nothing
        // at all rather than merely go unchecked.
        Assert.Equal(particle is null ? [] : [particle], w.ParticlesPlayed());
        Assert.Equal(sound is null ? [] : [sound], w.SoundsPlayed());
        Assert.Equal(praise is { } p ? [p] : [], stage.PraisePlaying());
        w.AssertNoErrors();
    }

    /// <summary>
    /// Factory2 takes 2 s to arrive, so calls at 0 s and 1 s overlap and complete at 2 s and 3 s.
    /// Reading SoundsPlayed also empties it, which is why the same single sound in both readings
    /// proves two completions.
    /// </summary>
    [Fact]
    public void NextCome_twice_runs_a_second_arrival_and_repeats_the_completion()
    {
        var stage = new FanfareStage(FanfareRows.Factory2);
        var w = stage.World;

        stage.Controller.NextCome();
        w.Run(1);
        stage.Controller.NextCome();
        w.Run(1);
        Assert.Equal(["TaskSound3"], w.SoundsPlayed()); // the first arrival is done
        w.Run(1);

        Assert.Equal(["TaskSound3"], w.SoundsPlayed());
        Assert.Equal(new Vector3(8.9f, -0.52f, 0), stage.Next.Transform.Position);
        Assert.True(stage.NextUsable);
    }

    public static TheoryData<string, string, bool> NextTargets => new()
    {
        { "ShoppingScene", "ShoppingScene2", false },
        { "Shopping2", "Factory1", true },
        { "Factory1", "Factory2", false },
        { "Factory2", "Factory3", false },
        { "Factory3", "BakingScene", false },
        { "BakingScene", "Race", false },
        { "bgScroll", "PackingScene", false },
        { "PackingScene", "Shopping", false },
        { "japanies_hot_dog_mixing", "Roller", false },
        { "tap_toeatScript", "MainMenu", false },
    };

    [Theory]
    [MemberData(nameof(NextTargets))]
    public void Next_routes_to_the_rows_scene_through_the_loading_screen(string controller, string next, bool unlocksFactory)
    {
        var stage = new FanfareStage(FanfareRows.Of(controller));
        var prefs = stage.World.Host.Services.Preferences;

        stage.Controller.Next();
        stage.World.Step();

        Assert.Equal("FakeLoading", stage.World.Host.Scenes.Active.Name);
        // The whole preference snapshot is compared, so a row that writes any extra key fails, and
        // ShoppingMode may appear only for the row that unlocks the factory.
        var expected = new Dictionary<string, object> { ["sceneName"] = next };
        if (unlocksFactory) expected["ShoppingMode"] = 1;
        Assert.Equal(expected, prefs.Snapshot());
    }

    /// <summary>
    /// Here the target is passed to the kit's Next as an argument, and the stored scene is read
    /// back through SceneRouter instead of the raw preference.
    /// </summary>
    [Fact]
    public void A_row_that_leaves_the_target_to_its_controller_routes_to_the_controllers_scene()
    {
        var stage = new FanfareStage(FanfareRows.Loading_Scene);

        stage.Controller.Kit.Next("Kitchen");
        stage.World.Step();

        Assert.Equal("FakeLoading", stage.World.Host.Scenes.Active.Name);
        Assert.Equal("Kitchen", SceneRouter.StoredScene(stage.World.Host));
    }

    /// <summary>When the kit does its frame work; the pizza kitchen's rows take only the back key, before their own work.</summary>
    public enum KitTurn { Never, BeforeOwnWork, AfterOwnWork, BackKeyBeforeOwnWork }

    /// <summary>
    /// The flag says whether the back key must load the start scene; it is false exactly for the
    /// rows whose turn is Never.
    /// </summary>
    public static TheoryData<string, bool, KitTurn> FrameRows => new()
    {
        { "ShoppingScene", true, KitTurn.BeforeOwnWork },
        { "Shopping2", true, KitTurn.AfterOwnWork },
        { "Factory1", true, KitTurn.AfterOwnWork },
        { "Factory2", true, KitTurn.BeforeOwnWork },
        { "Factory3", true, KitTurn.BeforeOwnWork },
        { "BakingScene", true, KitTurn.BeforeOwnWork },
        { "bgScroll", false, KitTurn.Never },
        { "PackingScene", true, KitTurn.BeforeOwnWork },
        { "japanies_hot_dog_mixing", true, KitTurn.BackKeyBeforeOwnWork },
        { "tap_toeatScript", false, KitTurn.Never },
        { "Oven_Handler", true, KitTurn.BackKeyBeforeOwnWork },
        { "SHoppingItem_Trigger", true, KitTurn.BackKeyBeforeOwnWork },
        { "Roler_Controller", true, KitTurn.BackKeyBeforeOwnWork },
        { "Main_BakingBRivoPizza", true, KitTurn.BackKeyBeforeOwnWork },
        { "Loading_Scene", false, KitTurn.Never },
    };

    [Theory]
    [MemberData(nameof(FrameRows))]
    public void Every_frame_the_kit_asks_for_landscape_and_the_back_key_loads_the_start_scene_in_the_rows_order(
        string controller, bool backKey, KitTurn turn)
    {
        var stage = new FanfareStage(FanfareRows.Of(controller));
        var w = stage.World;
        var host = w.Host;
        if (stage.Controller.Kit.Row.Arrival is not null) stage.Controller.NextCome(); // the back key works mid-tween too
        w.Run(0.5);

        // Portrait is set first so that a landscape request shows up as a change; otherwise a row
        // that never asks could not be told from one that does.
        host.Screen.Orientation = ScreenOrientation.Portrait;
        host.Input.PressBack();
        // Drops the records of the warm-up frames, so that Assert.Single below sees just the frame
        // in which back was pressed.
        stage.Controller.OwnWorkSaw.Clear();
        w.Step();

        var saw = Assert.Single(stage.Controller.OwnWorkSaw);
        // Own work sees the kit's effects only if the kit ran first. For Factory1 (AfterOwnWork)
        // it still sees Portrait and no pending load, although both have changed once the frame
        // ends.
        var kitDone = turn is KitTurn.BeforeOwnWork or KitTurn.BackKeyBeforeOwnWork;
        var orientation = turn is KitTurn.BeforeOwnWork or KitTurn.AfterOwnWork;
        Assert.Equal(kitDone && orientation ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait, saw.Orientation);
        Assert.Equal(kitDone && backKey ? "Start" : null, saw.PendingLoad);
        Assert.Equal(orientation ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait, host.Screen.Orientation);
        Assert.Equal(backKey ? "Start" : null, host.Scenes.PendingLoad);
        // Unlike Next, the back key stores no scene name: it requests the start scene directly,
        // without the loading screen.
        Assert.Empty(host.Services.Preferences.Snapshot());

        // A requested load stays pending until the following step, so the active scene changes
        // only here.
        w.Step();
        Assert.Equal(backKey ? "Start" : "Play", host.Scenes.Active.Name);
    }

    [Fact]
    public void The_back_key_is_seen_in_the_frame_after_it_is_released_and_only_then()
    {
        var stage = new FanfareStage(FanfareRows.Factory1);
        var host = stage.World.Host;

        // Ten idle frames show that no load is requested without a key press.
        stage.World.Step(10);
        Assert.Null(host.Scenes.PendingLoad);
        host.Input.PressBack();
        stage.World.Step();
        stage.World.Step();

        Assert.Equal("Start", host.Scenes.Active.Name);
        Assert.Equal(0, host.Scenes.Active.BuildIndex);
    }

    [Fact]
    public void The_start_sparkle_plays_EndP1_and_cpActive_shows_the_panel()
    {
        var stage = new FanfareStage(FanfareRows.ShoppingScene);

        stage.Controller.SoundParticlesStart();
        stage.Controller.cpActive();

        Assert.Equal(["EndP1"], stage.World.ParticlesPlayed());
        Assert.Empty(stage.World.SoundsPlayed());
        Assert.True(stage.Panel.ActiveSelf);
    }

    /// <summary>
    /// The counts are the highest valid numbers. The stage also holds Hit6, Ribbon10, TaskSound1
    /// and TaskSound14, so a range that is one too wide plays a real object and is caught.
    /// </summary>
    public static TheoryData<bool, string, int> Bursts => new()
    {
        { true, "Hit", 5 },
        { false, "Ribbon", 9 },
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void Reward_bursts_use_exactly_their_numbered_objects_drawing_the_sound_first(bool hits, string family, int count)
    {
        const int seed = 4242;
        var stage = new FanfareStage(FanfareRows.Factory3, seed);
        var w = stage.World;
        // A second generator with the same seed predicts every draw. It stays in step only while
        // the kit draws exactly twice per call, sound before particle, and nothing else draws from
        // the world's generator.
        var replay = new HostRandom(seed);
        var particlesSeen = new HashSet<string>();
        var soundsSeen = new HashSet<string>();

        for (var call = 0; call < 400; call++)
        {
            if (hits) stage.Controller.SoundParticles1();
            else stage.Controller.SoundParticles2();

            // The upper bound is exclusive: this gives 2 to 13, and count + 1 below gives 1 to
            // count.
            var sound = "TaskSound" + replay.Range(2, 14);
            var particle = family + replay.Range(1, count + 1);
            Assert.Equal([particle], w.ParticlesPlayed());
            Assert.Equal([sound], w.SoundsPlayed());
            particlesSeen.Add(particle);
            soundsSeen.Add(sound);
        }

        // Matching each call is not enough, so the sets confirm that the 400 calls reached every
        // number in the range and none outside it. The fixed seed makes this repeatable.
        Assert.Equal(Enumerable.Range(1, count).Select(i => family + i).ToHashSet(), particlesSeen);
        Assert.Equal(Enumerable.Range(2, 12).Select(i => "TaskSound" + i).ToHashSet(), soundsSeen);
        w.AssertNoErrors();
    }
}
