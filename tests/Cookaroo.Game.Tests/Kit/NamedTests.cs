using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Kit;

/// <summary>The one way a behaviour demands its scene data: every failure names the behaviour, the object and what is missing.</summary>
public sealed class NamedTests
{
    [Fact]
    public void Missing_scene_data_is_reported_with_the_object_and_the_field()
    {
        var world = new KitWorld();
        var bg = world.Host.CreateObject("BG");
        var checkout = bg.AddComponent<Shopping2>();
        var wallet = world.Host.CreateObject("Wallet");

        Assert.Equal("Scene data error: Shopping2 on 'BG': troly is not set.",
            Assert.Throws<InvalidOperationException>(() => Named.Field<SceneObject>(null, checkout, "troly")).Message);
        Assert.Same(wallet, Named.Field(wallet, checkout, "troly"));
        Assert.Equal("Scene data error: 'Wallet': it has no BoxCollider.",
            Assert.Throws<InvalidOperationException>(() => Named.Get<BoxCollider>(wallet)).Message);
        Assert.Equal("Scene data error: there is no active object named 'Till'.",
            Assert.Throws<InvalidOperationException>(() => Named.Object(world.Host, "Till")).Message);
        Assert.Equal("Scene data error: 'Wallet' (vallot) has no SpriteRenderer.",
            Assert.Throws<InvalidOperationException>(() => Named.Get<SpriteRenderer>(wallet, "vallot")).Message);
    }

    [Fact]
    public void A_story_scene_without_a_main_camera_fails_naming_its_controller()
    {
        var world = new KitWorld();
        world.Camera.Object.SetActive(false);
        var controller = world.Host.CreateObject("ShoppingScene").AddComponent<ShoppingScene>();

        var e = Assert.Throws<InvalidOperationException>(() => SceneDisplay.Prepare(controller));
        Assert.Equal("Scene data error: ShoppingScene on 'ShoppingScene': the scene has no main camera.", e.Message);
    }

    [Fact]
    public void The_display_leaves_full_screen_and_the_camera_takes_the_aspect_one_and_a_half()
    {
        var world = new KitWorld();
        world.Host.Screen.FullScreen = true;
        var controller = world.Host.CreateObject("ShoppingScene").AddComponent<ShoppingScene>();

        SceneDisplay.Prepare(controller);

        Assert.False(world.Host.Screen.FullScreen);
        Assert.Equal(1.5f, world.Camera.Aspect);
    }
}
