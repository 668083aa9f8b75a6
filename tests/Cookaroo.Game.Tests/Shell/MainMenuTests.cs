/*
 * Plays the Menu scene on simulated time: each test runs to a chosen second, clicks or presses
 * back, and reads the buttons, the pop-up's position, the preferences or the recorded ad calls.
 * The waits follow the menu's own timing: Play and Rate wake about 4.25 s after the start and the
 * back key is armed about a second later, so tests wait 4.5 s before clicking Rate and 6 s before
 * pressing back. GameManager.Instance.exit tells whether the back key is armed. ShellWorld
 * switches the parental gate off, so the test that needs it switches it on.
 */
using System.Numerics;
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Shell;

/// <summary>The main menu (build index 1): the entrance, the back key and its pop-up, Play, Rate and removing ads.</summary>
[Collection(ShellStatics.Name)]
public sealed class MainMenuTests
{
    /// <summary>
    /// Where the exit pop-up rests out of sight; when shown it sits at zero. Both are compared
    /// exactly, so a slide has to end on the value itself.
    /// </summary>
    private static readonly Vector3 PopHidden = new(10.6f, 0, 0);

    public MainMenuTests() => ShellStatics.Reset();

    [Fact]
    public void Play_and_rate_bounce_in_and_wake_together_once_the_entrance_ends()
    {
        var world = new ShellWorld().Load("Menu");
        Assert.False(world.Usable("play"));
        Assert.False(world.Usable("rate"));

        // 4.15 s is still inside the entrance and 4.35 s is just past its end, so both buttons
        // must wake between the two checks.
        world.Run(4.15);
        Assert.False(world.Usable("play"));
        Assert.False(world.Usable("rate"));
        world.Run(0.2);

        Assert.True(world.Usable("play"));
        Assert.True(world.Usable("rate"));
        Assert.Equal(new Vector3(0.7055984f, -2.504612f, 0), world.Position("play"));
        Assert.Equal(new Vector3(-2f, -2.5f, 0), world.Position("rate"));
        world.AssertNoErrors();
    }

    [Fact]
    public void Rate_pulses_to_1_1_and_spins_three_whole_turns_again_and_again_once_it_has_landed()
    {
        var world = new ShellWorld().Load("Menu");
        var rate = world.Any("rate").Transform;
        var scales = new List<float>();
        var angles = new List<float>();
        // Eleven seconds cover the entrance of about 4.25 s, one spin of 4 s and the start of the
        // next spin, which the last angle check needs.
        for (var frame = 0; frame < 60 * 11; frame++)
        {
            world.Run(1.0 / 60);
            scales.Add(rate.LocalScale.X);
            angles.Add(rate.LocalEulerAngles.Z);
        }

        // The pulse: elastic in and out around 1.1, back to 1 each half second.
        Assert.InRange(scales.Max(), 1.1f, 1.16f);
        // Leaves out the first six seconds, so scales from the entrance cannot satisfy the check.
        Assert.Contains(scales.Skip(6 * 60), s => Math.Abs(s - 1f) < 0.01f);
        // The spin: to -1080 degrees in 4 s with an elastic overshoot, then from 0 again.
        var deepest = angles.IndexOf(angles.Min());
        // An elastic ease passes its target before settling, so the lowest angle lies below -1080;
        // the factor 1.4 allows it down to -1512. This relies on angles that are not wrapped to
        // one turn.
        Assert.InRange(angles[deepest], -1080f * 1.4f, -1080f);
        Assert.Contains(angles.Skip(deepest), a => Math.Abs(a + 1080f) < 1f);
        // After the lowest point the angle settles near -1080, so a value above -30 can only come
        // from a new spin starting at 0.
        Assert.Contains(angles.Skip(deepest), a => a > -30f);
        world.AssertNoErrors();
    }

    [Fact]
    public void The_menu_starts_its_music_and_asks_for_both_small_banners()
    {
        var world = new ShellWorld();
        // Added before the scene loads, because the menu asks for its banners as it starts.
        var ads = world.AddAds();
        world.Load("Menu");

        Assert.True(world.Get<AudioSource>("bgsound").IsPlaying);
        Assert.Equal(["Show_SmallBanner1", "Show_SmallBanner2"], ads.Calls);
        Assert.False(world.Host.Screen.FullScreen);
        Assert.Equal(1.5f, Camera.Main(world.Host)!.Aspect);
    }

    /// <summary>Seconds after the menu starts at which back is pressed, and whether the pop-up comes in.</summary>
    public static TheoryData<double, bool> BackPresses() => new()
    {
        { 1.0, false },   // during the entrance
        { 3.5, false },   // still during the entrance
        { 4.6, false },   // buttons usable, but the back key is armed only a second later
        { 5.6, true },
        { 9.0, true },
    };

    [Theory]
    [MemberData(nameof(BackPresses))]
    public void Back_opens_the_exit_pop_up_only_a_second_after_the_buttons_wake(double pressAt, bool opens)
    {
        var world = new ShellWorld().Load("Menu");
        world.Run(pressAt);
        world.Host.Input.PressBack();
        world.Step();

        // Long enough for the slide in to finish, so the pop-up is either at zero or has not left
        // its hidden place.
        world.Run(0.6);

        Assert.Equal(opens ? Vector3.Zero : PopHidden, world.Position("pop"));
        if (opens)
        {
            Assert.False(world.Usable("play"));
            Assert.False(world.Usable("rate"));
        }
    }

    [Fact]
    public void No_slides_the_pop_up_away_and_back_opens_it_again()
    {
        var world = new ShellWorld().Load("Menu");
        world.Run(6);
        world.Host.Input.PressBack();
        world.Step();
        world.Run(0.6);

        world.Test.Click("pop/No");
        world.Run(0.5);
        Assert.False(world.Usable("play"), "the buttons wake only when the pop-up is gone");
        // After 1.1 s in all the slide out is over, and the buttons and the back key work again.
        world.Run(0.6);
        Assert.Equal(PopHidden, world.Position("pop"));
        Assert.True(world.Usable("play"));
        Assert.True(world.Usable("rate"));
        Assert.True(GameManager.Instance.exit);

        world.Host.Input.PressBack();
        world.Step();
        world.Run(0.6);
        Assert.Equal(Vector3.Zero, world.Position("pop"));
    }

    [Fact]
    public void Play_cannot_be_pressed_while_the_pop_up_is_shown()
    {
        var world = new ShellWorld().Load("Menu");
        world.Run(6);
        world.Host.Input.PressBack();
        world.Step();
        world.Run(0.6);

        world.Test.Click("play");
        world.Step(3);

        Assert.Equal("Menu", world.Active);
        // Play stores its target under this key, so its absence shows that the click had no
        // effect, not merely that the load was late.
        Assert.False(world.Prefs.HasKey(SceneRouter.SceneNameKey));
    }

    [Fact]
    public void Play_disarms_the_back_key_and_goes_to_mode_selection_through_the_loading_screen()
    {
        var world = new ShellWorld().Load("Menu");
        world.Run(6);
        Assert.True(GameManager.Instance.exit);

        world.Test.Click("play");
        world.Step();

        Assert.False(GameManager.Instance.exit);
        // Play does not load selection itself: it stores the name, and FakeLoading loads that
        // scene once its bar is full.
        Assert.Equal("selection", world.Prefs.GetString(SceneRouter.SceneNameKey));
        Assert.Equal("FakeLoading", world.Active);
    }

    [Fact]
    public void Yes_quits()
    {
        var world = new ShellWorld().Load("Menu");
        world.Run(6);
        world.Host.Input.PressBack();
        world.Step();
        world.Run(0.6);

        world.Test.Click("pop/Yes");

        // Read without another step, so the click itself must raise the request.
        Assert.True(world.Host.Screen.QuitRequested);
    }

    [Fact]
    public void Rate_opens_the_running_apps_store_page()
    {
        var world = new ShellWorld().Load("Menu");
        world.Run(4.5);

        world.Test.Click("rate");

        // Comparing the whole list also proves that one click opens the page just once.
        Assert.Equal([world.Host.Services.App.StorePageUrl], world.Host.Services.Links.Opened);
        Assert.EndsWith("/store/apps/details?id=" + world.Host.Services.App.PackageId, world.Host.Services.Links.Opened[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Removing_ads_hides_the_banners_the_promo_panel_and_its_own_button_now_and_on_every_later_visit()
    {
        var world = new ShellWorld();
        var ads = world.AddAds();
        world.Load("Menu");
        Assert.True(world.Any("CrossAd").ActiveSelf);
        Assert.True(world.Any("NoAds").ActiveSelf);

        world.Test.Click("NoAds");

        Assert.Equal(1, world.Prefs.GetInt(PreferenceManager.RemoveAds));
        Assert.Equal(["Show_SmallBanner1", "Show_SmallBanner2", "Hide_SmallBanner1Event", "Hide_SmallBanner2Event"], ads.Calls);
        Assert.False(world.Any("CrossAd").ActiveSelf);
        Assert.False(world.Any("NoAds").ActiveSelf);

        // Loading builds the scene anew, so the hidden panel here comes from the stored preference
        // and not from the objects switched off above.
        world.Load("selection");
        Assert.False(world.Any("CrossAd").ActiveSelf);
        world.Load("Menu");
        Assert.False(world.Any("CrossAd").ActiveSelf);
        Assert.False(world.Any("NoAds").ActiveSelf);
    }

    [Fact]
    public void With_the_gate_on_the_ads_stay_and_their_button_too_until_a_grown_up_has_held_it()
    {
        var world = new ShellWorld();
        world.Host.Services.Gate.Enabled = true;   // as in a fresh data folder
        world.AddAds();
        world.Load("Menu");

        world.Test.Click("NoAds");
        Assert.True(world.Host.Services.Gate.IsOpen);
        Assert.Equal(0, world.Prefs.GetInt(PreferenceManager.RemoveAds));
        Assert.True(world.Any("NoAds").ActiveSelf);

        // The hold carries out the waiting removal at once: flag and button change without a frame
        // step in between.
        world.Host.Services.Gate.Hold(3f);
        Assert.Equal(1, world.Prefs.GetInt(PreferenceManager.RemoveAds));
        Assert.False(world.Any("NoAds").ActiveSelf);
    }
}
