/*
 * Runs the "Shopping" scene in a fresh ShellWorld and checks camera, locks, ship and buttons
 * against simulated time. xUnit builds a new instance for each test case, so the constructor
 * clears the class-wide game state before a world is made. A test stores its level keys before
 * Load, advances with Run (seconds) or Step (frames), then reads objects by path and counts log
 * messages such as "zoom start" to learn which pans were started. A click only asks for a scene;
 * the following Step carries the change out.
 */
using System.Numerics;
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Shell;

/// <summary>The level map ("Shopping"): the camera's centre, zoom and pan, the level locks, the ship and the level buttons.</summary>
[Collection(ShellStatics.Name)]
public sealed class LevelMapTests
{
    public LevelMapTests() => ShellStatics.Reset();

    [Fact]
    public void The_camera_centres_zooms_in_49_steps_to_about_345_and_pans_to_the_first_stop()
    {
        var world = new ShellWorld().Load("Shopping");
        var camera = world.Get<Camera>("tk2dCamera");
        Assert.Equal(1f, camera.Zoom);

        world.Run(6);

        // It stops at the first step that is no longer below 3.4: 48 steps give 3.3999977.
        Assert.Equal(49, (int)Math.Round((camera.Zoom - 1f) / 0.05f));
        // Forty-nine steps of 0.05 from 1 end near 3.45; taking one step off again must fall below
        // 3.4, which proves the zoom did not run a step too far.
        Assert.InRange(camera.Zoom, 3.4f, 3.46f);
        Assert.True(camera.Zoom - 0.05f < 3.4f);
        Assert.Equal(new Vector3(-3.16f, 2.02f, -10f), world.Position("tk2dCamera"));
        Assert.Equal(1, world.Count("zoom start"));
        Assert.Equal(0, world.Count("zoom start2"));
        world.AssertNoErrors();
    }

    [Fact]
    public void The_zoom_steps_once_a_frame_and_the_pan_waits_a_second_after_it()
    {
        var world = new ShellWorld().Load("Shopping");
        var camera = world.Get<Camera>("tk2dCamera");

        // At 0.25 s only about three frames have passed since the centre call at 0.2 s, so the
        // zoom is near 1.15. At 1.25 s the zoom is done but the one-second wait is not, so the
        // camera is still at the origin. At 2.35 s the pan has begun.
        world.Run(0.25);
        var early = camera.Zoom;
        world.Run(1.0);
        // 49 frame steps take about 0.82 s after the centre call at 0.2 s.
        Assert.InRange(early, 1f, 1.2f);
        Assert.True(camera.Zoom >= 3.4f);
        Assert.Equal(Vector3.Zero with { Z = -10 }, world.Position("tk2dCamera"));

        world.Run(1.1);
        Assert.NotEqual(0f, world.Position("tk2dCamera").X);
    }

    [Theory]
    [InlineData("Level3Lock", 0.58f, 1.49f)]
    [InlineData("Level4Lock", 2.77f, 1.67f)]
    public void The_second_and_third_stops_pan_the_camera_to_their_own_places(string key, float x, float y)
    {
        var world = new ShellWorld();
        world.Prefs.SetInt(key, 1);
        world.Load("Shopping");
        // The first stop's pan is started on this map as well, so the run is long enough for the
        // later stop to have the last word on the position.
        world.Run(8);

        var at = world.Position("tk2dCamera");
        Assert.Equal(x, at.X, 3);
        Assert.Equal(y, at.Y, 3);
        world.AssertNoErrors();
    }

    /// <summary>Level keys and which level buttons open; every open level adds its own centre call.</summary>
    public static TheoryData<int, int, int> LevelKeys() => new()
    {
        { 0, 0, 0 },
        { 1, 0, 0 },
        { 0, 1, 0 },
        { 0, 0, 1 },
        { 1, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(LevelKeys))]
    public void Level_keys_open_their_buttons_and_add_their_own_pans(int level2, int level3, int level4)
    {
        var world = new ShellWorld();
        world.Prefs.SetInt("Level2Lock", level2);
        world.Prefs.SetInt("Level3Lock", level3);
        world.Prefs.SetInt("Level4Lock", level4);
        world.Load("Shopping");
        world.Run(4);

        // Keys and buttons are numbered one apart: open[0] holds Level2Lock and governs Map/Level1
        // with its lock1, and so on up to Level4Lock and Map/Level3.
        var open = new[] { level2, level3, level4 };
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(open[i] == 1, world.Get<Button>($"Map/Level{i + 1}").Interactable);
            Assert.Equal(open[i] != 1, world.Any($"Map/Level{i + 1}/lock{i + 1}").ActiveSelf);
        }
        // The first stop is centred once without any key, and Level2Lock repeats that same call,
        // so the row 1, 1, 1 gives counts of 2, 1 and 1.
        Assert.Equal(1 + level2, world.Count("zoom start"));
        Assert.Equal(level3, world.Count("zoom start2"));
        Assert.Equal(level4, world.Count("zoom start3"));
        Assert.Equal(level4, world.Count("Camera movement to 3 resturent"));
        Assert.True(world.Get<Camera>("tk2dCamera").Zoom >= 3.4f);
        world.AssertNoErrors();
    }

    [Fact]
    public void The_ship_sails_to_the_pier_in_seven_seconds_and_its_tweens_are_stopped()
    {
        var world = new ShellWorld().Load("Shopping");
        var ship = world.Get("Ship2");

        // Half way through the seven seconds the tween must still be alive; at 7.1 s it must be
        // gone, with the ship exactly on its end position.
        world.Run(3.5);
        Assert.True(world.Host.Tweens.IsTweening(ship));
        world.Run(3.6);

        Assert.Equal(new Vector3(0.86f, -1.56f, 0), ship.Transform.Position);
        Assert.False(world.Host.Tweens.IsTweening(ship));
    }

    [Theory]
    [InlineData(1, "Level1")]
    [InlineData(2, "Level2")]
    [InlineData(3, "PizzaLoading")]
    [InlineData(0, null)]
    [InlineData(4, null)]
    public void A_level_button_remembers_the_level_plays_its_sound_and_loads_its_build_index(int level, string? scene)
    {
        var world = new ShellWorld().Load("Shopping");
        while (world.Host.Audio.TryDequeue(out _)) { }

        // The method is called directly because 0 and 4 have no button here. They are still
        // remembered and still play the sound, but leave no load pending.
        world.Get<SelectionJ>("SelectionJ").LoadingScene(level);

        Assert.Equal(level, GameManager.Instance.SelectionJ);
        Assert.True(world.Get<AudioSource>("task").IsPlaying);
        Assert.Equal(scene, world.Host.Scenes.PendingLoad);
    }

    [Fact]
    public void An_open_level_button_on_the_map_takes_the_child_to_its_stop()
    {
        var world = new ShellWorld();
        world.Prefs.SetInt("Level2Lock", 1);
        world.Load("Shopping");
        world.Run(6);

        // Level2Lock is the key that opens Map/Level1, and that button leads to the scene Level1
        // at build index 3.
        world.Test.Click("Map/Level1");
        world.Step();

        Assert.Equal("Level1", world.Active);
        Assert.Equal(3, world.Host.Scenes.Active.BuildIndex);
    }

    [Fact]
    public void The_note_closes_with_its_cross_and_back_returns_to_mode_selection()
    {
        var world = new ShellWorld().Load("Shopping");

        world.Test.Click("HUD/Note/Close");
        Assert.False(world.Any("HUD/Note").ActiveSelf);

        world.Test.Click("HUD/Back");
        world.Step();
        Assert.Equal("selection", world.Active);
    }
}
