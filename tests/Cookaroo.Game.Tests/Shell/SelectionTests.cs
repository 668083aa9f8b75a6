/*
 * Checks the "selection" scene: which modes are locked, how a rewarded ad opens them and where the
 * buttons lead. The preferences "ShoppingMode" and "cook" decide the Factory and Pizza locks, so
 * tests that need other values set them before Load. The train takes about three seconds to pull
 * in, and tests that click a wagon run 3.2 s first. Ad calls are recorded by AddAds, whose Rewards
 * list keeps the callbacks; invoking one plays the part of a granted reward.
 */
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Shell;

/// <summary>Mode selection: the train, the locks from the preferences, rewarded unlocking and where each mode leads.</summary>
[Collection(ShellStatics.Name)]
public sealed class SelectionTests
{
    private const string FactoryLock = "Train/Factory/FactoryLock";
    /// <summary>
    /// The pizza lock is the CookBtn object under Pizza; while it is active the mode is locked.
    /// </summary>
    private const string PizzaLock = "Pizza/CookBtn";

    public SelectionTests() => ShellStatics.Reset();

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)] // only 1 opens a mode
    public void Locks_show_for_the_modes_that_are_not_open(int shoppingMode, int cook)
    {
        var world = new ShellWorld();
        world.Prefs.SetInt("ShoppingMode", shoppingMode);
        world.Prefs.SetInt("cook", cook);

        world.Load("selection");

        // The comparison is with exactly 1, so a stored 2 leaves the lock showing just as 0 does.
        Assert.Equal(shoppingMode != 1, world.Any(FactoryLock).ActiveSelf);
        Assert.Equal(cook != 1, world.Any(PizzaLock).ActiveSelf);
    }

    [Fact]
    public void The_wagons_wake_when_the_train_has_pulled_in_and_the_pizzeria_is_open_at_once()
    {
        var world = new ShellWorld().Load("selection");
        Assert.True(world.Usable("Pizza"));
        Assert.False(world.Usable("Shopping"));
        Assert.False(world.Usable("Factory"));

        // The checks at 2.9 s and 3.1 s bracket the train's arrival. Pizza is not part of that
        // wait and can be used from the first moment.
        world.Run(2.9);
        Assert.False(world.Usable("Shopping"));
        world.Run(0.2);

        Assert.True(world.Usable("Shopping"));
        Assert.True(world.Usable("Factory"));
        world.AssertNoErrors();
    }

    [Fact]
    public void On_a_fresh_install_the_supermarket_opens_at_once()
    {
        var world = new ShellWorld().Load("selection");
        world.Run(3.2);

        world.Test.Click("Shopping");

        Assert.Equal("ShoppingScene", world.Prefs.GetString(SceneRouter.SceneNameKey));
        // The load may still be pending or already carried out, so either state is accepted as
        // long as it names the loading screen.
        Assert.Equal(SceneRouter.LoadingScene, world.Host.Scenes.PendingLoad ?? world.Active);
    }

    [Theory]
    [InlineData("Factory", FactoryLock, "ShoppingMode", "Factory1")]
    [InlineData("Pizza", PizzaLock, "cook", "Shopping_Vegetables")]
    public void A_locked_mode_offers_a_rewarded_ad_and_a_granted_reward_opens_it_at_once(string button, string lockPath, string key, string firstScene)
    {
        var world = new ShellWorld();
        var ads = world.AddAds();
        world.Load("selection");
        world.Run(3.2);

        // The first click only asks for the video: no scene name is stored and the lock stays
        // until the reward is paid.
        world.Test.Click(button);
        Assert.Equal(["ShowRewardedVideo"], ads.Calls);
        Assert.False(world.Prefs.HasKey(SceneRouter.SceneNameKey));
        Assert.True(world.Any(lockPath).ActiveSelf);

        // Paying the reward stores 1 and removes the lock but does not start the mode; that takes
        // a second click. The list still holds one reward afterwards, so the open mode asked for
        // no further ad.
        ads.Rewards[0]();
        Assert.Equal(1, world.Prefs.GetInt(key));
        Assert.False(world.Any(lockPath).ActiveSelf);
        Assert.Equal("selection", world.Active);

        world.Test.Click(button);
        Assert.Equal(firstScene, world.Prefs.GetString(SceneRouter.SceneNameKey));
        Assert.Single(ads.Rewards);
    }

    [Fact]
    public void Without_an_ad_manager_a_locked_mode_does_nothing()
    {
        var world = new ShellWorld().Load("selection");
        world.Run(3.2);

        // No ad manager was added, so there is nobody to pay a reward: the clicks must neither
        // open a mode nor log an error.
        world.Test.Click("Factory").Click("Pizza");
        world.Step(5);

        Assert.Equal("selection", world.Active);
        Assert.False(world.Prefs.HasKey(SceneRouter.SceneNameKey));
        Assert.True(world.Any(FactoryLock).ActiveSelf);
        world.AssertNoErrors();
    }

    [Fact]
    public void With_ads_removed_the_promo_panel_is_hidden_but_rewarded_unlocking_still_works()
    {
        var world = new ShellWorld();
        var ads = world.AddAds();
        world.Prefs.SetInt("RemoveAds", 1);
        world.Load("selection");
        world.Run(3.2);
        Assert.False(world.Any("CrossAd").ActiveSelf);

        world.Test.Click("Factory");
        // Single also checks that the click asked for exactly one reward; removing ads turns off
        // the promo panel, not this offer.
        ads.Rewards.Single()();

        Assert.False(world.Any(FactoryLock).ActiveSelf);
        Assert.Equal(1, world.Prefs.GetInt("ShoppingMode"));
    }

    [Fact]
    public void A_reward_paid_after_the_child_has_left_still_opens_the_mode_for_later_visits()
    {
        var world = new ShellWorld();
        var ads = world.AddAds();
        world.Load("selection");
        world.Run(3.2);
        world.Test.Click("Pizza");
        world.Load("Menu");

        // The callback now runs while Menu is loaded and the scene that asked for it is gone. It
        // must still store the value without an error, and the next visit reads it to leave the
        // lock off.
        ads.Rewards.Single()();
        world.Load("selection");

        Assert.Equal(1, world.Prefs.GetInt("cook"));
        Assert.False(world.Any(PizzaLock).ActiveSelf);
        world.AssertNoErrors();
    }

    [Fact]
    public void Home_goes_straight_back_to_the_main_menu()
    {
        var world = new ShellWorld().Load("selection");

        world.Test.Click("Home");
        world.Step();

        Assert.Equal("Menu", world.Active);
        // No stored name means that Home loads the menu directly instead of passing through the
        // loading screen.
        Assert.False(world.Prefs.HasKey(SceneRouter.SceneNameKey));
    }

    [Fact]
    public void OpenLink_opens_web_addresses_only()
    {
        var world = new ShellWorld().Load("selection");
        var selection = world.Get<SelectionSCene>("SelectionSCene");

        selection.OpenLink("https://example.org/kitchen");
        selection.OpenLink("file:///etc/passwd");
        selection.OpenLink("javascript:alert(1)");

        // Only the web address may reach the opened links; the file and script addresses must each
        // leave one warning instead.
        Assert.Equal(["https://example.org/kitchen"], world.Host.Services.Links.Opened);
        Assert.Equal(2, world.Log.Warnings.Count(w => w.StartsWith("Links: refused", StringComparison.Ordinal)));
    }
}
