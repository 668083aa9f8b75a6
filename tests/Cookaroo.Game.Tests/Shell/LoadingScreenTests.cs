/*
 * Steps the splash, FakeLoading and PizzaLoading screens through a ShellWorld and checks at which
 * bar fill they call for ads and ask for the next scene. Tests that need a screen to stay after
 * its request name the target as refused: building it throws, the screen keeps running, and a
 * repeated request would leave a second entry in Scenes.Refused. The theories repeat this with
 * long frames, where one step can cross several marks at once. Timing tests instead let the load
 * succeed and check the active scene just before and just after the expected moment.
 */
using Cookaroo.Game.Shell;
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Shell;

/// <summary>The splash and the loading screens: bars, one-shot actions under long frames, and where they lead.</summary>
[Collection(ShellStatics.Name)]
public sealed class LoadingScreenTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the reset also runs before each row of a
    /// theory.
    /// </summary>
    public LoadingScreenTests() => ShellStatics.Reset();

    /// <summary>Frame lengths from a smooth 60 per second to one frame that fills the whole bar.</summary>
    public static TheoryData<float> FrameLengths() => new() { 1f / 60f, 0.1f, 0.35f, 1.3f, 4.25f, 6f };

    [Theory]
    [MemberData(nameof(FrameLengths))]
    public void Splash_asks_for_the_main_menu_once_when_the_bar_is_full_even_if_the_load_fails(float frame)
    {
        // The menu cannot be built here, so the splash keeps running after its request.
        var world = new ShellWorld("Menu").Load("Splash");
        var bar = world.Get<Image>("Canvas/Bar/Fill");
        var requests = new List<float>();
        // Stops at the first request; the cap of 1000 frames is about 16.7 s at 60 per second,
        // well beyond the five seconds the bar needs.
        for (var i = 0; i < 1000 && requests.Count == 0; i++)
        {
            // The fill before the step is kept because a value below 1 proves that the request
            // came in the very frame that filled the bar, not a frame later.
            var before = bar.FillAmount;
            world.Host.Step(frame);
            if (world.Host.Scenes.PendingLoad == "Menu") requests.Add(before);
        }
        // Gives the refused load time to fail and a second request time to show up.
        world.Step(30);

        // The loop ends at the first request, so this proves only that one came; that no other
        // followed is shown by the single entry in Refused.
        Assert.Single(requests);
        Assert.True(requests[0] < 1f, "the request is made in the frame in which the bar first becomes full");
        Assert.Equal(1f, bar.FillAmount);
        Assert.Equal(["Menu"], world.Scenes.Refused);
        Assert.Equal("Splash", world.Active);
    }

    [Theory]
    [MemberData(nameof(FrameLengths))]
    public void Splash_asks_for_the_app_open_ad_once_in_the_frame_the_bar_first_reaches_085(float frame)
    {
        var world = new ShellWorld("Menu").Load("Splash");
        var bar = world.Get<Image>("Canvas/Bar/Fill");
        Assert.NotNull(appOpenManager.instance);
        var asked = new List<(float Before, float After)>();
        // With a 6 s frame a single step takes the five-second bar past 0.85 and to full, so the
        // one recorded pair must run from below 0.85 to 1.
        for (var i = 0; i < 1000 && bar.FillAmount < 1f; i++)
        {
            var before = bar.FillAmount;
            var shown = world.Count("show");
            world.Host.Step(frame);
            if (world.Count("show") > shown) asked.Add((before, bar.FillAmount));
        }
        world.Step(30);

        // The app-open manager writes "show" for every request, with or without an ad to show.
        Assert.Equal(1, world.Count("show"));
        var (from, to) = Assert.Single(asked);
        Assert.True(from < 0.85f && to >= 0.85f, $"asked when the bar went from {from} to {to}");
    }

    [Theory]
    [InlineData("ShoppingScene2")]   // the till
    [InlineData("Race")]
    [InlineData("PackingScene")]
    public void The_pause_card_at_a_story_scenes_start_says_nothing_that_belongs_to_another_scene(string scene)
    {
        // The presenter comes with the start scene and stays; each story scene puts its card up as it starts.
        var world = new ShellWorld().Load("Splash").Load(scene);
        world.Step(2);

        // Any also searches the persistent scene, where the presenter lives on after the splash
        // has been replaced.
        var card = world.Any("Presenter/Overlay/Card/Text");
        Assert.True(card.ActiveInHierarchy, "the pause card is up");
        Assert.Equal("Get ready!", card.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void Without_an_app_open_manager_the_splash_still_moves_on()
    {
        var world = new ShellWorld().Load("Splash");
        // Takes away the manager that the splash scene brought and resets its class, so the bar
        // passes 0.85 with nobody to ask for an ad.
        world.Get("AppOpen").DestroyNow();
        appOpenManager.Reset();

        world.Run(5.1);

        Assert.Equal("Menu", world.Active);
        Assert.Equal(0, world.Count("show"));
    }

    [Fact]
    public void Splash_bar_fills_in_five_seconds_and_the_menu_follows()
    {
        var world = new ShellWorld().Load("Splash");
        var bar = world.Get<Image>("Canvas/Bar/Fill");

        // The bar grows by a fifth each second, so 4.9 s gives about 0.98; the range leaves room
        // for the frame that Load has already run.
        world.Run(4.9);
        Assert.InRange(bar.FillAmount, 0.97f, 0.99f);
        Assert.Equal("Splash", world.Active);
        world.Run(0.15);

        Assert.Equal("Menu", world.Active);
        Assert.Equal(1, world.Host.Scenes.Active.BuildIndex);
    }

    [Fact]
    public void The_plainer_splash_loads_the_main_menu_three_seconds_after_its_scene_starts()
    {
        var world = new ShellWorld().Load("Level1");
        // The panel is added by hand to a level that stays put, so the move to the menu comes from
        // its own timer; 2.95 s and 3.05 s bracket the three seconds.
        world.Host.CreateObject("Splash").AddComponent<SplashPanel>();

        world.Run(2.95);
        Assert.Equal("Level1", world.Active);
        world.Run(0.1);

        Assert.Equal("Menu", world.Active);
    }

    [Theory]
    [MemberData(nameof(FrameLengths))]
    public void FakeLoading_hides_the_banner_once_at_095_and_loads_the_stored_scene_once_at_1(float frame)
    {
        var world = new ShellWorld("Level2");
        // The recorder must exist before FakeLoading is built, or the banner call made during
        // creation would be missed.
        var ads = world.AddAds();
        // GoTo stores the target's name and asks for FakeLoading; the step after it carries out
        // that load.
        SceneRouter.GoTo(world.Host, "Level2");
        world.Step();
        var bar = world.Get<Image>("Canvas/Bar/Fill");
        // The banner is asked for as the scene is created, before its first frame step fills anything.
        Assert.Equal(["ShowMediumBanner(BottomLeft)"], ads.Calls);

        // A fill is never negative, so -1 marks that the hide has not been seen yet and keeps
        // later frames from overwriting the first reading.
        var hideFill = -1f;
        var fillBeforeHide = -1f;
        var loads = new List<float>();
        for (var i = 0; i < 1000 && loads.Count == 0; i++)
        {
            var before = bar.FillAmount;
            world.Host.Step(frame);
            // The second call is the hide. A 4.25 s frame outlasts the whole bar, so hide and load
            // fall in the same step: hideFill is then 1 while fillBeforeHide is still below 0.95.
            if (ads.Calls.Count == 2 && hideFill < 0) (hideFill, fillBeforeHide) = (bar.FillAmount, before);
            if (world.Host.Scenes.PendingLoad == "Level2") loads.Add(before);
        }
        world.Step(30);

        Assert.Equal(["ShowMediumBanner(BottomLeft)", "HideMediumBannerEvent"], ads.Calls);
        // Hidden before the load was asked for, also when one frame crosses both marks.
        Assert.Null(ads.PendingAtCall[1]);
        Assert.True(hideFill >= 0.95f);
        Assert.True(fillBeforeHide < 0.95f, $"hidden only after the bar passed {fillBeforeHide}");
        Assert.Single(loads);
        Assert.True(loads[0] < 1f);
        Assert.Equal(["Level2"], world.Scenes.Refused);
        Assert.Equal("FakeLoading", world.Active);
    }

    [Fact]
    public void FakeLoading_fills_in_about_three_and_a_third_seconds_and_then_shows_the_stored_scene()
    {
        var world = new ShellWorld();
        SceneRouter.GoTo(world.Host, "Level1");
        world.Step();
        Assert.Equal("FakeLoading", world.Active);
        var bar = world.Get<Image>("Canvas/Bar/Fill");

        // The two waits bracket the fill time of about 3.33 s: at 3.25 s the bar is just short of
        // full, at 3.4 s the stored scene has replaced the screen.
        world.Run(3.25);
        Assert.True(bar.FillAmount < 1f);
        Assert.Equal("FakeLoading", world.Active);
        world.Run(0.15);

        Assert.Equal("Level1", world.Active);
        world.AssertNoErrors();
    }

    [Fact]
    public void FakeLoading_without_a_stored_name_or_an_ad_manager_stays_with_a_full_bar_and_tries_once()
    {
        // Loading the screen directly skips GoTo, so no name is stored and it asks for an empty
        // one. Six seconds leave more than two after the bar is full, in which a retry would log a
        // second error.
        var world = new ShellWorld().Load("FakeLoading");

        world.Run(6);

        Assert.Equal("FakeLoading", world.Active);
        Assert.Equal(1f, world.Get<Image>("Canvas/Bar/Fill").FillAmount);
        Assert.Equal(["Cannot load scene '': it is not in the build."], world.Log.Errors);
    }

    [Fact]
    public void FakeLoading_whose_scene_does_not_come_offers_the_home_button_three_seconds_after_asking_and_it_leads_to_selection()
    {
        // WatchedScenes reports a refused name as existing and throws only in Build, so this load
        // is accepted first and fails later.
        var world = new ShellWorld("Broken");
        SceneRouter.GoTo(world.Host, "Broken");
        world.Step();
        Assert.False(world.Any("HomeButton").ActiveSelf);

        // Full at about 3.33 s; the request fails; three seconds later the way back appears.
        world.Run(3.4 + 2.8);
        Assert.False(world.Any("HomeButton").ActiveSelf);
        // 6.2 s have passed and the button is due at about 6.33 s, so 6.5 s is just beyond it.
        world.Run(0.3);
        Assert.True(world.Usable("HomeButton"), "the home button can be pressed");
        Assert.True(world.Get<SpriteRenderer>("HomeButton/Arrow").Visible, "an arrow points at it");
        Assert.Equal(1f, world.Get<Image>("Canvas/Bar/Fill").FillAmount);
        // Waits on to show that the screen does not ask again: Refused must still hold one entry.
        world.Run(5);
        Assert.Equal(["Broken"], world.Scenes.Refused);

        world.Test.Click("HomeButton");
        world.Step();

        // One step is enough because the button loads selection directly, without a second loading
        // screen.
        Assert.Equal("selection", world.Active);
    }

    [Fact]
    public void FakeLoading_whose_scene_does_not_come_lets_the_back_key_lead_to_selection_once_the_way_back_shows()
    {
        var world = new ShellWorld().Load("FakeLoading");
        world.Run(4);
        // At 4 s the request has already failed, but the way back is not due until about 6.33 s,
        // so this press must do nothing; the one at 7 s must work.
        world.Host.Input.PressBack();
        world.Step(2);
        Assert.Equal("FakeLoading", world.Active);

        world.Run(3);
        world.Host.Input.PressBack();
        world.Step(2);

        Assert.Equal("selection", world.Active);
        // The empty stored name was refused once, and said once.
        Assert.Equal(["Cannot load scene '': it is not in the build."], world.Log.Errors);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.7f)]
    [InlineData(7f)]
    public void Pizza_loading_screen_goes_to_the_pizza_menu_once_when_its_bar_is_exactly_full(float frame)
    {
        var world = new ShellWorld("Main_Menu").Load("PizzaLoading");
        var bar = world.Get<Image>("Canvas/Bar/Fill");
        var requests = 0;
        // Runs on after the first request so that later ones are counted too; 400 frames of 1/60 s
        // are about 6.7 s, enough to fill the five-second bar.
        for (var i = 0; i < 400; i++)
        {
            world.Host.Step(frame);
            if (world.Host.Scenes.PendingLoad == "Main_Menu") requests++;
        }

        Assert.Equal(1, requests);
        Assert.Equal(1f, bar.FillAmount);
        Assert.Equal(["Main_Menu"], world.Scenes.Refused);
    }

    [Fact]
    public void Pizza_loading_screen_takes_five_seconds()
    {
        var world = new ShellWorld().Load("PizzaLoading");

        world.Run(4.95);
        Assert.Equal("PizzaLoading", world.Active);
        world.Run(0.1);

        Assert.Equal("Main_Menu", world.Active);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.5f)]
    public void The_decorative_slider_creeps_by_a_fixed_step_per_frame_whatever_the_frame_length(float frame)
    {
        var world = new ShellWorld().Load("PizzaLoading");
        var slider = world.Get<Slider>("Canvas/Heat");
        var start = slider.Value;

        for (var i = 0; i < 10; i++) world.Host.Step(frame);

        // Ten frames add 0.06 at either frame length; a slider driven by elapsed time would move
        // thirty times as far with 0.5 s frames as with 1/60 s ones.
        Assert.Equal(start + 10 * 0.006f, slider.Value, 4);
    }

    [Fact]
    public void The_decorative_slider_stops_at_full_and_when_switched_off()
    {
        var world = new ShellWorld().Load("PizzaLoading");
        var slider = world.Get<Slider>("Canvas/Heat");
        world.Get<Loading>("Canvas/Heat").isOK = false;
        var held = slider.Value;
        world.Step(20);
        Assert.Equal(held, slider.Value);

        world.Get<Loading>("Canvas/Heat").isOK = true;
        // One more step of 0.006 would reach 1.005, so the exact 1 below shows that the value is
        // held at full.
        slider.Value = 0.999f;
        world.Step(5);
        Assert.Equal(1f, slider.Value);
    }
}
