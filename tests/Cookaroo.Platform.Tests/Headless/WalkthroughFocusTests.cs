/*
 * Drives the walkthrough bot with keys or a single switch instead of a pointer, and tests the step
 * that repeats a round until an object is usable. Each test builds the Story host, loads one of
 * its scenes, adds what it needs and lets RunUntilFinished or Run alternate the player's
 * BeforeFrame with a host step of 1/60 s. The outcome is read from click counters on the scene's
 * objects, from the host's RunFailure and from the error log. Several tests run once per input
 * kind, since the same walkthrough must give the same result through each.
 */
using System.Numerics;
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Platform.Tests.Headless;

/// <summary>The walkthrough bot through keys or one switch, and the repeat step.</summary>
public partial class WalkthroughTests
{
    /// <summary>Plays until the walkthrough of <paramref name="last"/> (or of any scene, when null) is done, or the run fails.</summary>
    private static void RunUntilFinished(GameHost host, WalkthroughPlayer player, int atMost, string? last = null)
    {
        // Finished alone is not enough when a walk leads into another scene, so a given last scene
        // must also open the player's position; the space after its name keeps "Till" from
        // matching a longer name. Running out of frames ends the loop silently, so callers must
        // assert the outcome themselves.
        for (var i = 0; i < atMost && !(player.Finished && (last is null || player.Position?.StartsWith(last + " ", StringComparison.Ordinal) == true)) && host.RunFailure is null; i++)
        {
            // The player sets its input before the step that is to see it.
            player.BeforeFrame();
            host.Step(1f / 60);
        }
    }

    [Theory]
    [InlineData(WalkthroughInput.Keys)]
    [InlineData(WalkthroughInput.Switch)]
    public void Every_step_becomes_focus_moves_and_presses_and_the_story_plays_without_a_pointer_press(WalkthroughInput input)
    {
        var (host, log) = Story();
        host.Scenes.LoadNow("Shop");
        // Fetched while Shop is active, so that the counts can still be read once Till has taken
        // its place.
        var go = host.Find("Go")!.GetComponent<Counter>()!;
        var trolley = host.Find("Trolley")!.GetComponent<Catch>()!;
        var player = new WalkthroughPlayer(host, name => name switch
        {
            "Shop" => Walkthrough.Parse("Shop", ShopWalk, "Shop.json"),
            "Till" => Walkthrough.Parse("Till", TillWalk, "Till.json"),
            _ => null,
        }, input);

        // Allows 7200 frames, 120 s of game time. Till is named because the click on Next leaves
        // Shop for it, and the run must not stop between the two.
        RunUntilFinished(host, player, 60 * 120, last: "Till");

        Assert.Empty(log.Errors);
        Assert.Equal(1, go.Clicks);
        Assert.Equal(["Apple"], trolley.Caught);
        Assert.Equal("Till", host.Scenes.Active.Name);
        Assert.Equal(2, host.Find("Pay")!.GetComponent<Counter>()!.Clicks);
        Assert.True(player.Finished);
        // Together with the key count below, this shows that the clicks came through the focus and
        // not through a hidden pointer press.
        Assert.Equal(0, host.Input.PointerInputs);
        Assert.True(host.Input.Focus.KeyInputs >= (input == WalkthroughInput.Keys ? 6 : 5), $"{host.Input.Focus.KeyInputs} keys");
    }

    [Theory]
    [InlineData(WalkthroughInput.Keys)]
    [InlineData(WalkthroughInput.Switch)]
    public void A_step_the_focus_cannot_reach_fails_the_run_naming_the_scene_and_the_step(WalkthroughInput input)
    {
        var (host, log) = Story();
        host.Scenes.LoadNow("Shop");
        // A sheet laid over "Next": nothing can press it, so the focus never rests on it.
        var sheet = host.CreateObject("Sheet");
        // The sheet spans x 4.5 to 7.5 and y 2.5 to 5.5 and so covers the whole of Next, but
        // leaves Go free for the step before.
        sheet.Transform.Position = new Vector3(6, 4, 0);
        sheet.AddComponent<BoxCollider2D>().Size = new Vector2(3, 3);
        // The wait of 1.2 s outlasts the 1 s after which Go's collider comes on, so step 2
        // succeeds and the failure can only be that of step 3.
        var player = new WalkthroughPlayer(host, name => name == "Shop"
            ? Walkthrough.Parse("Shop", """{ "steps": [ { "wait": 1.2 }, { "click": "Go" }, { "click": "Next" } ] }""", "Shop.json") : null, input);

        RunUntilFinished(host, player, 60 * 120);

        Assert.Equal(1, host.Find("Go")!.GetComponent<Counter>()!.Clicks);
        var failure = host.RunFailure;
        Assert.NotNull(failure);
        // The text is checked up to the open bracket only; what follows it is left free.
        Assert.StartsWith("Walkthrough Shop step 3 (click Next) failed: the focus cannot reach 'Next': it is not among the things to take (", failure, StringComparison.Ordinal);
        Assert.Equal([failure], log.Errors);
        Assert.Equal(0, host.Find("Next")!.GetComponent<Counter>()!.Clicks);
    }

    /// <summary>Comes out once its watched counter has been clicked three times.</summary>
    private sealed class ThirdTime : Behaviour
    {
        public Counter? Watched { get; set; }
        /// <summary>
        /// Sets the collider both ways at each step, so it holds the object off below three clicks
        /// whatever else switched it on.
        /// </summary>
        protected internal override void OnStep() => Object.GetComponent<BoxCollider2D>()!.Enabled = Watched!.Clicks >= 3;
    }

    [Theory]
    [InlineData(WalkthroughInput.Pointer)]
    [InlineData(WalkthroughInput.Keys)]
    public void A_repeat_step_plays_its_round_until_its_object_is_usable_and_leaves_the_rest_of_the_last_round_out(WalkthroughInput input)
    {
        var (host, log) = Story();
        host.Scenes.LoadNow("Till");
        var pay = host.Find("Pay")!.GetComponent<Counter>()!;
        var done = host.CreateObject("Done");
        done.Transform.Position = new Vector3(4, 3, 0);
        // Off from the start, or the repeat would find its goal usable before any click.
        done.AddComponent<BoxCollider2D>().Enabled = false;
        done.AddComponent(new ThirdTime { Watched = pay });
        var doneClicks = done.AddComponent<Counter>();
        var player = new WalkthroughPlayer(host, name => name == "Till" ? Walkthrough.Parse("Till", """
            { "steps": [
                { "repeat": [ { "click": "Pay" }, { "wait": 0.2 }, { "click": "Pay" } ], "until": "Done", "atMost": 20 },
                { "click": "Done" },
              ] }
            """, "Till.json") : null, input);

        RunUntilFinished(host, player, 60 * 60);

        Assert.Empty(log.Errors);
        // Two rounds: the second stops after its first click, when Done comes.
        Assert.Equal(3, pay.Clicks);
        Assert.Equal(1, doneClicks.Clicks);
    }

    [Fact]
    public void A_repeat_step_whose_object_never_comes_fails_after_its_time_naming_the_step()
    {
        var (host, log) = Story();
        host.Scenes.LoadNow("Till");
        var player = Player(host, ("Till", """{ "steps": [ { "repeat": [ { "click": "Pay" } ], "until": "Ghost", "atMost": 2 } ] }"""));

        // 240 frames are 4 s, twice the step's limit, so the frames after the failure are played
        // too.
        Run(host, player, 60 * 4);

        Assert.Equal("Walkthrough Till step 1 (repeat until Ghost is usable) failed: 'Ghost' did not become usable in 2 s", host.RunFailure);
        // In 2 s there are 120 frames, and a click needs one frame down and one up, so about 60
        // clicks fit; the range leaves room at both ends.
        Assert.InRange(host.Find("Pay")!.GetComponent<Counter>()!.Clicks, 50, 70);
        // The error is logged once, though the loop goes on calling the player after it.
        Assert.Single(log.Errors);
    }

    [Theory]
    [InlineData(WalkthroughInput.Pointer)]
    [InlineData(WalkthroughInput.Keys)]
    public void A_repeat_step_whose_doing_already_shows_is_skipped_though_its_object_never_comes(WalkthroughInput input)
    {
        // What a child did before the walkthrough took over: the strokes are done, so no round is played.
        var (host, log) = Story();
        host.Scenes.LoadNow("Till");
        var pay = host.Find("Pay")!.GetComponent<Counter>()!;
        var done = host.CreateObject("Done");
        done.Transform.Position = new Vector3(4, 3, 0);
        // This collider is on at once, so the "doneWhen" condition holds when the repeat is
        // reached.
        done.AddComponent<BoxCollider2D>();
        var doneClicks = done.AddComponent<Counter>();
        var player = new WalkthroughPlayer(host, name => name == "Till" ? Walkthrough.Parse("Till", """
            { "steps": [
                { "repeat": [ { "click": "Pay" } ], "until": "Ghost", "atMost": 2, "doneWhen": { "usable": "Done" } },
                { "click": "Done" },
              ] }
            """, "Till.json") : null, input);

        RunUntilFinished(host, player, 60 * 4);

        Assert.Null(host.RunFailure);
        Assert.Empty(log.Errors);
        // Pay untouched and no failure over the missing Ghost: the condition is looked at before
        // the first round, not after it.
        Assert.Equal(0, pay.Clicks);
        Assert.Equal(1, doneClicks.Clicks);
    }
}
