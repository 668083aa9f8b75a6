/*
 * Drives shell scenes through a headless ShellWorld and checks the persistent objects, the level
 * and home buttons, the link opener and the two menus. A test loads a scene, clicks by object
 * name, then steps a frame before it reads which scene is active. Routed moves leave the target in
 * preferences under SceneRouter.SceneNameKey and go to FakeLoading, while direct moves leave that
 * key unset, so the key tells the two apart. The persistent objects and the GameManager record
 * live in class-wide state, which is reset before a test builds its world.
 */
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Shell;

/// <summary>The persistent objects, the router and home buttons, the link opener and the two simpler menus.</summary>
[Collection(ShellStatics.Name)]
public sealed class ShellObjectTests
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so the reset runs before any
    /// of them loads a scene. Without it, a surviving Instance or ins from an earlier test could
    /// pass for the first one here.
    /// </summary>
    public ShellObjectTests() => ShellStatics.Reset();

    [Fact]
    public void Entering_the_pizza_scenes_again_leaves_exactly_one_of_each_persistent_object_the_first()
    {
        var world = new ShellWorld().Load("PizzaLoading").Load("Main_Menu");
        var music = BgSoundController.Instance;
        var helper = Dont_destroyBrivoPizza.ins;
        Assert.NotNull(music);
        Assert.NotNull(helper);

        // Both loading orders occur, with a visit to Menu in between, so a second copy would show
        // up whichever scene makes it.
        foreach (var scene in new[] { "PizzaLoading", "Main_Menu", "Menu", "PizzaLoading", "Main_Menu" })
        {
            world.Load(scene);
            world.Step();
            Assert.Single(world.Host.Scenes.FindComponents<BgSoundController>());
            Assert.Single(world.Host.Scenes.FindComponents<Dont_destroyBrivoPizza>());
        }

        Assert.Same(music, BgSoundController.Instance);
        Assert.Same(helper, Dont_destroyBrivoPizza.ins);
        Assert.True(music!.Object.KeptAcrossLoads);
        Assert.True(music.Object.GetComponent<AudioSource>()!.IsPlaying, "the music plays on through the visits");
        world.AssertNoErrors();
    }

    [Fact]
    public void GameManager_is_the_same_record_across_the_shell_scenes()
    {
        var world = new ShellWorld().Load("Splash");
        var record = GameManager.Instance;
        record.SelectionJ = 2;

        // The list ends with Splash, where the record was first fetched, so coming back to the
        // start must not replace it either.
        foreach (var scene in new[] { "Menu", "FakeLoading", "selection", "Shopping", "Level1", "Splash" })
        {
            world.Load(scene);
            Assert.Same(record, GameManager.Instance);
        }
        Assert.Equal(2, GameManager.Instance.SelectionJ);
    }

    [Theory]
    [InlineData("Level1", "ShoppingScene")]
    [InlineData("Level2", "Factory1")]
    public void A_level_stops_Next_goes_into_its_story_through_the_router(string level, string story)
    {
        var world = new ShellWorld().Load(level);

        world.Test.Click("Next");
        world.Step();

        // The story scene is only named in preferences at this point; the active scene is the
        // loading screen. For Level1 the key holds "ShoppingScene" while Active is "FakeLoading".
        Assert.Equal(story, world.Prefs.GetString(SceneRouter.SceneNameKey));
        Assert.Equal("FakeLoading", world.Active);
    }

    [Fact]
    public void The_routing_button_shows_its_promo_panel_on_cue()
    {
        var world = new ShellWorld().Load("Level1");
        var panel = world.Host.CreateObject("Promo");
        panel.SetActive(false);
        var router = world.Get<Loading_Scene>("Loading_Scene");
        router.cpPanel = panel;

        router.cpActive();

        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void A_home_button_loads_its_scene_directly()
    {
        var world = new ShellWorld().Load("Level2");

        world.Test.Click("Home");
        world.Step();

        Assert.Equal("Shopping", world.Active);
        // The missing key shows that Home went past the router, which would have stored a scene
        // name.
        Assert.False(world.Prefs.HasKey(SceneRouter.SceneNameKey));
    }

    [Fact]
    public void The_link_opener_hands_on_web_addresses_and_refuses_the_rest()
    {
        var world = new ShellWorld().Load("Level1");
        var links = world.Host.CreateObject("Links").AddComponent<linkOpen>();

        links.OpenLink("https://example.org/parents");
        links.OpenLink("ftp://example.org/");
        links.OpenLink("");

        // Three calls leave one entry: the ftp address and the empty text are dropped without an
        // exception.
        Assert.Equal(["https://example.org/parents"], world.Host.Services.Links.Opened);
    }

    [Fact]
    public void The_home_menu_wakes_play_and_rate_and_opens_the_makers_pages_from_the_settings()
    {
        var world = new ShellWorld().Load("MainMenu");
        var app = world.Host.Services.App;
        Assert.True(world.Usable("Play"));
        Assert.True(world.Usable("Rate"));
        Assert.False(world.Host.Screen.FullScreen);

        world.Test.Click("Rate").Click("More").Click("Privacy");
        Assert.Equal([app.RatePageUrl, app.DeveloperPageUrl, app.SocialPageUrl], world.Host.Services.Links.Opened);

        world.Test.Click("Play");
        world.Step();
        Assert.Equal("Splash", world.Active);
    }

    [Fact]
    public void The_pizza_menu_goes_straight_to_the_dough_and_rates_the_fixed_app()
    {
        // Naming Dough_Making as refused makes WatchedScenes report it as existing, then note the
        // request and throw when it is built. The test can therefore see that Play asked for the
        // scene without building it.
        var world = new ShellWorld("Dough_Making").Load("Main_Menu");

        world.Test.Click("Rate");
        Assert.Equal([world.Host.Services.App.RatePageUrl], world.Host.Services.Links.Opened);

        world.Test.Click("Play");
        world.Step();
        Assert.Equal(["Dough_Making"], world.Scenes.Refused);
        Assert.False(world.Prefs.HasKey(SceneRouter.SceneNameKey));
    }
}
