/*
 * Tests the shopping aisle on a small fixture scene: the trolley trigger that counts goods and
 * slides them in, and the price trigger that adds up prices by tag. Goods reach a trigger either
 * by a simulated drag or by setting the crate's position and running a frame, which shows that
 * entering the collider is enough. Results are read from the components' counters, the display
 * text, the log lines and the objects' positions after simulated time has passed. Static game
 * state is reset before each test.
 */
using System.Numerics;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Platform;
using Xunit;
using static Cookaroo.Game.Tests.Supermarket.SupermarketStage;

namespace Cookaroo.Game.Tests.Supermarket;

[Collection(KitStatics.Name)]
public sealed class AisleTests
{
    /// <summary>
    /// The text is looked up in the log by equality, so the run of dots and the trailing blank are
    /// part of the match.
    /// </summary>
    private const string NextLine = "Next Button Comes in the Scene 1 .... Shopping 1 ";

    public AisleTests() => ResetStatics();

    private static SceneTest Aisle() => Open(Fixtures, "aisle");

    private static TriggerObjectScript Trolley(SceneTest test) => test.Get<TriggerObjectScript>("TrolleyTrigger");

    [Fact]
    public void The_eleventh_good_brings_the_Next_button_and_a_twelfth_counts_from_zero_again()
    {
        var test = Aisle();
        // Goods G1 to G10 only raise the count, which equals the loop index after each drop.
        for (var i = 1; i <= 10; i++)
        {
            test.Drag("G" + i, onto: "TrolleyTrigger");
            Assert.Equal(i, Trolley(test).count);
        }
        // Four seconds is longer than the 3.2 allowed for the button further down, so a zero scale
        // here means that it was not called, not that it is late.
        test.Advance(4);
        Assert.Equal(0, test.LinesEqual(NextLine));
        Assert.Equal(Vector3.Zero, test.Get("NextBtn").Transform.LocalScale);

        test.Drag("G11", onto: "TrolleyTrigger");
        // The eleventh drop reads 0, not 11: reaching the limit resets the counter in the same
        // step that logs the line.
        Assert.Equal(0, Trolley(test).count);
        Assert.Equal(1, test.LinesEqual(NextLine));
        test.RunUntilUsable("NextBtn", atMostSeconds: 3.2);

        test.Drag("G12", onto: "TrolleyTrigger");
        Assert.Equal(1, Trolley(test).count);
        Assert.Equal(1, test.LinesEqual(NextLine));
        test.AssertNoErrors();
    }

    [Fact]
    public void A_dropped_good_loses_its_handle_and_slides_to_local_x_10_in_3_seconds_whatever_the_release_does()
    {
        var test = Aisle();
        var trigger = test.Get("Store/TrolleyTrigger");
        test.Drag("G3", onto: "TrolleyTrigger");

        var good = test.Get("G3");
        Assert.Null(good.GetComponent<s1_Drag1>());
        // 1.5 - 12/60 leaves 1.3 seconds, well inside the 3 second slide, so X must lie between
        // the trigger and 10. The 2 seconds added below make 3.3, past the end.
        test.Advance(1.5 - 12.0 / 60);
        var local = good.Transform.LocalPosition;
        Assert.InRange(local.X, trigger.Transform.LocalPosition.X + 0.1f, 9.9f);
        Assert.Equal(trigger.Transform.LocalPosition.Y, local.Y);
        test.Advance(2);
        Near(new Vector3(10, trigger.Transform.LocalPosition.Y, 0), good.Transform.LocalPosition);
        test.AssertNoErrors();
    }

    [Fact]
    public void Whatever_collider_enters_the_trolley_counts_and_is_pulled_in_with_a_reward()
    {
        var test = Aisle();
        test.Get<SpriteRenderer>("Arrow").Color = Color.White;
        // The result is thrown away on purpose: this read uses up the sounds of the scene start,
        // so the later one holds only what the trolley set off.
        test.SoundsStarted();
        var trigger = test.Get("Store/TrolleyTrigger");
        var crate = test.Get("Crate");
        // The crate has no drag handle, so whatever happens next comes from the collider entering
        // and not from a release.
        Assert.Null(crate.GetComponent<DragHandle>());

        crate.Transform.Position = trigger.Transform.Position;
        test.RunFrames(1);

        Assert.Equal(1, Trolley(test).count);
        Assert.Equal(Vector3.One, crate.Transform.LocalScale);
        Assert.Equal(trigger.Transform.LocalPosition, crate.Transform.LocalPosition);
        Assert.Equal(0f, test.Alpha("Arrow"));
        Assert.Single(test.Emitting(), name => name.StartsWith("Hit", StringComparison.Ordinal));
        Assert.Single(test.SoundsStarted(), name => name.StartsWith("TaskSound", StringComparison.Ordinal));
        test.Advance(3.1);
        Assert.Equal(10f, crate.Transform.LocalPosition.X, 4);
        test.AssertNoErrors();
    }

    /// <summary>
    /// Tags are matched as exact text and not parsed as numbers: "6" costs 6, but "06" and "6 "
    /// cost nothing, like a tag that is not in the table.
    /// </summary>
    [Theory]
    [InlineData("2", 2)]
    [InlineData("4", 4)]
    [InlineData("6", 6)]
    [InlineData("8", 8)]
    [InlineData("9", 9)]
    [InlineData("10", 10)]
    [InlineData("15", 15)]
    [InlineData("3", 0)]
    [InlineData("Untagged", 0)]
    [InlineData("06", 0)]
    [InlineData("6 ", 0)]
    public void The_price_trigger_adds_a_table_price_and_rewrites_the_display_for_anything(string tag, int price)
    {
        var test = Aisle();
        var display = test.Get<TextMesh>("PriceTrigger/Display");
        Assert.Equal(50, display.SortingOrder);
        Assert.Equal("old", display.Text);
        var crate = test.Get("Crate");
        crate.Tag = tag;

        crate.Transform.Position = test.Get("PriceTrigger").Transform.Position;
        test.RunFrames(1);

        Assert.Equal(price, test.Get<ObjectTriggerCalculation>("PriceTrigger").Totalamount);
        // An unpriced object still rewrites the display, which goes from "old" to "0".
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), display.Text);
        Assert.Equal(1, test.LinesEqual("Triiger"));
        test.AssertNoErrors();
    }

    [Fact]
    public void A_good_that_enters_the_price_trigger_twice_is_priced_twice()
    {
        var test = Aisle();
        var crate = test.Get("Crate");
        crate.Tag = "9";
        var inside = test.Get("PriceTrigger").Transform.Position;
        var outside = crate.Transform.Position;

        // The crate has to leave before it can enter again. Staying inside for two frames charges
        // it once, so two entries give 9 + 9 = 18 and two log lines.
        crate.Transform.Position = inside;
        test.RunFrames(2);
        crate.Transform.Position = outside;
        test.RunFrames(2);
        crate.Transform.Position = inside;
        test.RunFrames(2);

        Assert.Equal(18, test.Get<ObjectTriggerCalculation>("PriceTrigger").Totalamount);
        Assert.Equal("18", test.Get<TextMesh>("PriceTrigger/Display").Text);
        Assert.Equal(2, test.LinesEqual("Triiger"));
    }

    [Fact]
    public void The_scene_starts_windowed_at_aspect_1_5_with_the_start_sparkle()
    {
        // The host is built by hand so that full screen can be switched on before the scene loads;
        // the false below is then the scene's own doing.
        var host = new GameHost(new HostOptions { Seed = 3, Scenes = new SceneLoader(Fixtures) });
        host.Screen.FullScreen = true;
        var test = new SceneTest(host).Load("aisle");

        Assert.False(host.Screen.FullScreen);
        Assert.Equal(1.5f, Camera.Main(host)!.Aspect);
        Assert.Contains("EndP1", test.Emitting());
        test.AssertNoErrors();
    }
}
