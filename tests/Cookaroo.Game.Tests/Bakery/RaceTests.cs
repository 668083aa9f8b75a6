/*
 * Plays the race scene through its buttons, as a player would, and checks the bus, the road, the
 * score label, the log and the stored scene name. A typical test goes through Started, which opens
 * the scene and presses "ok", then lets time run until the score or a crash brings the race to the
 * point it needs. GameManager.Instance carries the score (ss), the running flag (startt) and the
 * crash flag (BusStone) across scenes and tests, so the state must be reset before a scene is
 * opened. Tests that need the race to reach a given score call ClearTheRoad first, because
 * otherwise a stone ends it.
 */
using System.Numerics;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Game.Tests.Supermarket;
using Cookaroo.Platform;
using Xunit;
using static Cookaroo.Game.Tests.BakeryScenes.BakeryStage;

namespace Cookaroo.Game.Tests.BakeryScenes;

/// <summary>The delivery race as it ships: the pop-up, the lanes, the score, a crash, a win and the replay.</summary>
[Collection(KitStatics.Name)]
public sealed class RaceTests
{
    /// <summary>
    /// xUnit builds a new instance for each fact and each theory row, so this runs before every
    /// case and no score or crash flag leaks from one into the next.
    /// </summary>
    public RaceTests() => KitStatics.Reset();

    /// <summary>
    /// Returns as soon as "left" can be pressed, which may be before the race runs: startt turns
    /// true only within the second after "ok". Callers that need a moving road wait for a score or
    /// advance further.
    /// </summary>
    private static SceneTest Started()
    {
        var test = Open("Race");
        test.RunUntilUsable("ok", 1).Click("ok");
        test.RunUntilUsable("left", 0.2);
        return test;
    }

    /// <summary>Moves every stone far off the road, so a race runs to its end untouched.</summary>
    private static void ClearTheRoad(SceneTest test)
    {
        // Only Y changes. The stones keep their spacing along the road and their tag, so a test
        // can still fetch one later and put it on the bus.
        foreach (var stone in test.Host.Scenes.FindAllWithTag("stone")) stone.Transform.LocalPosition = new Vector3(stone.Transform.LocalPosition.X, 40, 0);
    }

    [Fact]
    public void The_lane_buttons_do_nothing_before_ok_and_ok_works_once()
    {
        var test = Open("Race");
        Assert.False(test.Usable("left"));
        // These clicks come while the pop-up is still growing. The bus must still be in the lower
        // lane (y -0.9) at the end of this block, which shows that "left" was not remembered and
        // played later.
        test.Click("right").Click("left");
        test.Advance(0.3);
        Assert.False(test.Usable("ok"));
        // Brings the total to 0.62 s: "ok" is still closed at 0.3 s and must be open by now, with
        // the pop-up at full scale.
        test.Advance(0.32);
        Assert.True(test.Usable("ok"));
        Assert.Equal(1f, test.Get("pop").Transform.LocalScale.X, 3);
        Near(new Vector3(2.7f, -0.9f, 0), test.Position("bus"));

        test.Click("ok");
        Assert.False(test.Usable("ok"));
        test.Click("ok");
        test.RunFrames(2);
        Assert.Equal(0f, test.Get("pop").Transform.LocalScale.X, 3);
        Assert.True(test.Usable("left"));
        Assert.False(GameManager.Instance.startt);
        test.Advance(1.0);
        Assert.True(GameManager.Instance.startt);

        test.Click("left").Advance(0.12);
        Near(new Vector3(2.7f, 0.9f, 0), test.Position("bus"));
        test.Click("right").Advance(0.12);
        Near(new Vector3(2.7f, -0.9f, 0), test.Position("bus"));
        test.AssertNoErrors();
    }

    [Fact]
    public void A_clear_road_is_won_at_100_and_the_Next_button_slides_in_and_leads_to_packing()
    {
        var test = Started();
        ClearTheRoad(test);
        test.RunUntil("the score is 100", () => GameManager.Instance.ss >= 100, 16);
        Assert.Equal("100", test.Get<TextMesh>("ScoreBadge/Score").Text);
        test.RunFrames(1);
        Assert.False(test.Get<SpriteButton>("left").Enabled);
        Assert.Equal(0f, test.Get<bgScroll>("Road").scrollSpeed);
        // 3.4 s after the win the button is still sliding; the next 0.15 s bring it to rest at x
        // 3.8, and only then can it be pressed.
        test.Advance(0.5 + 1 + 1.9);
        Assert.False(test.Usable("next"));
        test.Advance(0.15);
        Assert.True(test.Usable("next"));
        Near(new Vector3(3.8f, -2.52f, 0), test.Position("next"));
        // The score stays at 100 for many frames, so a count of one proves that the win is handled
        // once and not again in each frame.
        Assert.Equal(1, test.Log.All.Count(l => l == " Succeed "));
        Assert.Contains("Score = 100", test.Log.All);

        test.Click("next");
        Assert.Equal("PackingScene", test.Host.Services.Preferences.GetString("sceneName"));
        Assert.False(GameManager.Instance.startt);
        Assert.Equal(0, GameManager.Instance.ss);
        test.AssertNoErrors();
    }

    [Fact]
    public void A_stone_at_99_still_loses_the_score_text_keeps_its_last_value_and_replay_pulses_in()
    {
        var test = Started();
        ClearTheRoad(test);
        // Waits for exactly 99, since one point more would be a win and the crash could no longer
        // be tested.
        test.RunUntil("the score is 99", () => GameManager.Instance.ss == 99, 16);
        var stone = test.Host.Scenes.FindAllWithTag("stone")[0];
        // Uses the world position, because the stone is a child of the moving road and its local
        // position would not match the bus.
        stone.Transform.Position = test.Position("bus");
        test.RunFrames(2);

        Assert.True(GameManager.Instance.BusStone);
        // A crash clears the counter but not the label, so from here on the label alone shows what
        // the player reached.
        Assert.Equal(0, GameManager.Instance.ss);
        Assert.Equal("99", test.Get<TextMesh>("ScoreBadge/Score").Text);
        Assert.False(stone.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(1, test.Log.All.Count(l => l == "  Bus Collision With Stone  "));
        test.Advance(1.1);
        Assert.True(test.Usable("replay"));
        Near(new Vector3(0, 0, 0), test.Position("replay"));
        Assert.True(test.Host.Tweens.IsTweening(test.Get("replay"))); // the pulse goes on
        // With the 1.1 s before, this is well past the 3.55 s a win needs to bring "next" in, so a
        // button still at x 9.5 is not merely late.
        test.Advance(5);
        Assert.False(test.Usable("next"));
        Assert.Equal(9.5f, test.Position("next").X, 3);
        Assert.DoesNotContain(" Succeed ", test.Log.All);

        test.Click("replay");
        Assert.Equal("0", test.Get<TextMesh>("ScoreBadge/Score").Text);
        Assert.Equal("Race", test.Host.Services.Preferences.GetString("sceneName"));
        Assert.Equal("FakeLoading", test.Host.Scenes.PendingLoad);
        Assert.False(GameManager.Instance.BusStone);
        Assert.False(GameManager.Instance.startt);
    }

    [Theory]
    [InlineData("crash")]
    [InlineData("win")]
    public void Once_the_race_is_over_the_lane_buttons_move_the_bus_no_more_and_the_score_stays(string end)
    {
        var test = Started();
        ClearTheRoad(test);
        // The bus goes to the upper lane first, away from its starting lane, so a lane change
        // after the end would be visible.
        test.Click("left").Advance(0.2);
        test.RunUntil("the score is 40", () => GameManager.Instance.ss >= 40, 10);
        if (end == "crash")
        {
            var stone = test.Host.Scenes.FindAllWithTag("stone")[0];
            stone.Transform.Position = test.Position("bus");
        }
        else
        {
            test.RunUntil("the score is 100", () => GameManager.Instance.ss >= 100, 12);
        }
        test.RunFrames(2);
        var bus = test.Position("bus");
        var score = test.Get<TextMesh>("ScoreBadge/Score").Text;

        test.Click("right").Advance(0.3);
        test.Click("left").Advance(0.3);
        // The last press is "right" on purpose: if the buttons still worked, the bus would end at
        // y -0.9, while a final "left" would bring it back to 0.9 and hide the move.
        test.Click("right").Advance(0.5);

        // The bus stays in the upper lane where the race ended, and the score counts no further.
        Near(new Vector3(2.7f, 0.9f, 0), bus);
        Near(bus, test.Position("bus"));
        Assert.Equal(score, test.Get<TextMesh>("ScoreBadge/Score").Text);
        Assert.Equal(end == "crash" ? 0 : 100, GameManager.Instance.ss);
        test.AssertNoErrors();
    }

    [Fact]
    public void After_a_crash_a_home_button_stands_beside_replay_and_leads_to_the_mode_selection()
    {
        var test = Started();
        Assert.False(test.Usable("home"));
        // The stones are left in place and no lane button is pressed, so the bus meets one in its
        // starting lane.
        test.RunUntil("the bus hits a stone", () => GameManager.Instance.BusStone, 20);
        test.Advance(1.1);

        Assert.True(test.Usable("replay"));
        Assert.True(test.Usable("home"));
        Near(new Vector3(-2.4f, 0, 0), test.Position("home"));
        Near(Vector3.One, test.Get("home").Transform.LocalScale);
        Assert.False(test.Usable("replay1"));
        Assert.False(test.Usable("rateUs"));

        test.Click("home");
        Assert.Equal("selection", test.Host.Services.Preferences.GetString("sceneName"));
        Assert.Equal("FakeLoading", test.Host.Scenes.PendingLoad);
        Assert.False(GameManager.Instance.BusStone);
        Assert.False(GameManager.Instance.startt);
        test.AssertNoErrors();
    }

    [Fact]
    public void The_bus_drives_nose_first_to_the_left_so_the_stones_and_the_land_come_at_it_from_the_front()
    {
        var test = Open("Race");
        var land = test.Get("bg1").Transform;
        test.RunUntilUsable("ok", 1).Advance(1);
        // While the bus waits for "ok", the land waits too.
        Assert.Equal(-0.4f, land.Position.X, 4);
        test.Click("ok");
        var landAtStart = land.Position.X;
        var stoneX = new Dictionary<SceneObject, float>();
        var landGoesBack = false;
        SceneObject? hit = null;
        test.RunUntil("the bus hits a stone", () =>
        {
            foreach (var s in test.Host.Scenes.FindAllWithTag("stone"))
            {
                // A stone's collider goes off when the bus hits it. From then on its X is no
                // longer recorded, so stoneX keeps where that stone was in the last frame before
                // the hit.
                if (s.GetComponent<BoxCollider>() is { Enabled: false }) hit = s;
                else stoneX[s] = s.Transform.Position.X;
            }
            // Compares with the frame before, as landAtStart is overwritten each time; the |=
            // keeps a single backward step from being forgotten. The 1e-4 allows for rounding.
            landGoesBack |= land.Position.X < landAtStart - 1e-4f;
            landAtStart = land.Position.X;
            return GameManager.Instance.BusStone && hit is not null;
        }, 20);

        // The stone that stopped the bus came along +x to its nose, the bus's left end (x 2.7 - 1.1), not its back.
        var bus = test.Position("bus").X;
        Assert.True(stoneX[hit!] < bus, $"the stone was at x {stoneX[hit!]}, behind the bus at {bus}");
        Assert.True(hit!.Transform.Position.X >= stoneX[hit], "the stone moved away from the bus's nose");
        // The land glides the road's way too, never back.
        Assert.False(landGoesBack, "the far scenery drifted the other way, as if the bus drove backwards");
        Assert.True(land.Position.X > -0.4f, "the far scenery never moved");
        var stoppedAt = land.Position.X;
        test.Advance(2);
        Assert.Equal(stoppedAt, land.Position.X, 4);   // and stops with the bus
    }

    [Fact]
    public void A_second_race_in_the_same_run_shows_the_pop_up_again_and_waits_for_ok()
    {
        var test = Started();
        test.Advance(1.5);
        test.Get<bgScroll>("Road").replayBtn();
        test.RunFrames(2);
        // Replay does not reload the race directly: it passes through the loading scene, which
        // then opens the scene stored under "sceneName".
        Assert.Equal("FakeLoading", test.Host.Scenes.Active.Name);
        test.RunUntil("the race again", () => test.Host.Scenes.Active.Name == "Race", 5);
        // Three seconds is longer than the start delay after "ok", so a race that began without
        // the press would show in startt.
        test.Advance(3);

        Assert.True(test.Usable("ok"));
        Assert.False(test.Usable("left"));
        Assert.False(GameManager.Instance.startt);
        Assert.Equal("0", test.Get<TextMesh>("ScoreBadge/Score").Text);
        Assert.DoesNotContain(" In Call FUnction ", test.Log.All.SkipWhile(l => l != "Scene loaded: Race").Skip(1));
    }

    [Fact]
    public void The_road_jumps_at_each_speed_tick_but_its_tiles_and_stones_are_drawn_gliding_beside_their_colliders()
    {
        var test = Started();
        ClearTheRoad(test);
        float Logic() => test.Position("Road").X;
        float Drawn() => test.Position("Road/Tile0").X;
        float lastLogic = Logic(), lastDrawn = Drawn(), largestLogicStep = 0, largestDrawnStep = 0, farthestApart = 0;
        while (GameManager.Instance.ss < 100)
        {
            test.RunFrames(1);
            // A wrap moves the road back by its tile length (30); that step shows the same road.
            static float Step(float from, float to) => MathF.Min(MathF.Abs(to - from), MathF.Abs(MathF.Abs(to - from) - 30));
            // For a wrap from 29.9 to 0.1 the plain distance is 29.8, but 30 less that is 0.2, and
            // the smaller one counts.
            largestLogicStep = MathF.Max(largestLogicStep, Step(lastLogic, Logic()));
            largestDrawnStep = MathF.Max(largestDrawnStep, Step(lastDrawn, Drawn()));
            // The same measure serves for the gap between the two, because one may have wrapped a
            // moment before the other.
            farthestApart = MathF.Max(farthestApart, Step(Logic(), Drawn()));
            var stone = test.Get("Road/Stone4");
            Assert.Equal(stone.Transform.Position.X, stone.Transform.Find("Look")!.Position.X, 0.4f);
            (lastLogic, lastDrawn) = (Logic(), Drawn());
        }

        // Without real jumps in the road's own position, the smooth drawing checked next would
        // prove nothing.
        Assert.True(largestLogicStep > 0.2f, $"the road's own largest step was {largestLogicStep}");
        Assert.True(largestDrawnStep < 0.1f, $"the drawn road moved {largestDrawnStep} in one frame");
        Assert.True(farthestApart < 0.4f, $"the drawn road was {farthestApart} from the road");
        var drawnAtTheEnd = Drawn();
        test.RunFrames(3); // the win is seen in the next frame, and the road placed with the speed of 0 in the one after
        Assert.Equal(0f, test.Position("Road").X, 3); // the win puts the road back at its start...
        // Makes sure the drawn road is clearly away from 0, so that staying put and jumping back
        // to the start can be told apart.
        Assert.True(drawnAtTheEnd > 1f);
        Assert.Equal(drawnAtTheEnd, Drawn(), 0.05f); // ...but the drawn road stops where it was
        test.AssertNoErrors();
    }

    [Fact]
    public void The_road_wraps_at_its_tile_length()
    {
        // The result runs from 0 up to, but not including, the length: 30 gives 0, 35 gives 5, and
        // -0.5 counts back from the end to 29.5. A length of 0 gives 0, where a plain float
        // remainder would give NaN.
        Assert.Equal(0f, bgScroll.Repeat(30f, 30f), 4);
        Assert.Equal(5f, bgScroll.Repeat(35f, 30f), 4);
        Assert.Equal(29.5f, bgScroll.Repeat(-0.5f, 30f), 4);
        Assert.Equal(0f, bgScroll.Repeat(12f, 0f));
    }

    [Fact]
    public void With_one_switch_scanning_only_the_other_lanes_button_is_there_so_one_select_changes_lane()
    {
        var test = Open("Race");
        test.Host.Input.Focus.SwitchAccess = true;
        test.RunUntilUsable("ok", 1).Click("ok");
        test.RunUntilUsable("left", 0.2);

        // The bus waits in the lower lane: only "left" (up) can be pressed, and the scan rests on it alone.
        Assert.False(test.Usable("right"));
        Assert.Equal(["left"], test.Host.Input.Focus.Gather().Select(s => s.Object.Name));
        test.Advance(1.5);
        Assert.Equal("left", test.Host.Input.Focus.Focused?.Name);
        // Select presses whatever has the focus, so this one command stands for the single switch
        // and must move the bus up.
        test.Host.Input.Focus.Feed(FocusCommand.Select, InputKind.Key);
        test.Advance(0.12);
        Near(new Vector3(2.7f, 0.9f, 0), test.Position("bus"));
        Assert.False(test.Usable("left"));
        Assert.True(test.Usable("right"));

        test.Click("right").Advance(0.12);
        Near(new Vector3(2.7f, -0.9f, 0), test.Position("bus"));
        Assert.True(test.Usable("left"));
        Assert.False(test.Usable("right"));
        test.AssertNoErrors();
    }

    [Fact]
    public void Without_scanning_both_lane_buttons_stay_usable_in_either_lane()
    {
        var test = Started();
        test.Click("left").Advance(0.12);

        Assert.True(test.Usable("left"));
        Assert.True(test.Usable("right"));
    }

    [Fact]
    public void The_bot_steers_round_the_stones_by_the_lane_buttons_and_wins_while_a_bus_left_alone_crashes()
    {
        var test = Open("Race");
        var lanesTaken = new HashSet<float>();
        Assert.True(test.PlayUntil(() =>
        {
            // Rounding to one decimal turns the resting heights into exactly 0.9 and -0.9, which
            // the set lookup below needs; heights passed during a lane change are stored too and
            // do no harm.
            lanesTaken.Add(MathF.Round(test.Position("bus").Y, 1));
            return test.Host.Scenes.PendingLoad == "FakeLoading";
        }, atMostSeconds: 40));
        // Replay and home also lead to the loading scene, so only the stored name tells that the
        // bot left by winning.
        Assert.Equal("PackingScene", test.Host.Services.Preferences.GetString("sceneName"));
        Assert.Contains(0.9f, lanesTaken);
        Assert.Contains(-0.9f, lanesTaken);
        Assert.DoesNotContain("  Bus Collision With Stone  ", test.Log.All);
        test.AssertNoErrors();

        // The second race runs inside the same test, where the constructor does not run again, so
        // the state is reset by hand.
        KitStatics.Reset();
        var idle = Started();
        idle.RunUntil("the bus hits a stone", () => GameManager.Instance.BusStone, 20);
        Assert.True(GameManager.Instance.ss < 100);
    }
}
