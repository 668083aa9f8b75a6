/*
 * Checks the exact failure texts of the Named lookups, the number and name texts that are kept for
 * reuse, and the display set-up of a story scene. Where a test needs a host it builds its own
 * KitWorld. Lookups that succeed stand beside ones that fail, so both the returned object and the
 * wording are covered. Changing a message means changing it here too.
 */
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

        // The type argument is that of the missing field, while the message names the behaviour
        // that asked for it.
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
    public void Texts_put_together_only_on_failure_read_as_the_whole_text_would()
    {
        var world = new KitWorld();
        var basket = world.Host.CreateObject("Basket").AddComponent<SHoppingItem_Trigger>();
        var apple = world.Host.CreateObject("Apple");
        var child = world.Host.CreateObject("Leaf");
        child.Transform.SetParent(apple.Transform);
        var leaf = child.AddComponent<SpriteRenderer>();
        SceneObject?[] points = [apple, null];

        Assert.Same(apple, Named.Element(points, 0, basket, "Point"));
        // A null entry fails with its index in the text, although the entry before it in the same
        // array is fine.
        Assert.Equal("Scene data error: SHoppingItem_Trigger on 'Basket': Point[1] is not set.",
            Assert.Throws<InvalidOperationException>(() => Named.Element(points, 1, basket, "Point")).Message);
        Assert.Same(leaf, Named.Get<SpriteRenderer>(child, apple.Name, "'s first child"));
        // The renderer on Leaf does not count, though Leaf is Apple's child: Get wants the
        // component on the object itself. The label's two pieces are joined without a space.
        Assert.Equal("Scene data error: 'Apple' (Apple's first child) has no SpriteRenderer.",
            Assert.Throws<InvalidOperationException>(() => Named.Get<SpriteRenderer>(apple, apple.Name, "'s first child")).Message);
        // With no object there is only the label to report, so the text is SortOrder[3]. An object
        // that lacks the component is named first, with the label in brackets after it.
        Assert.Equal("Scene data error: 'SortOrder[3]' is not set.",
            Assert.Throws<InvalidOperationException>(() => Named.Get<SpriteRenderer>(null, "SortOrder", 3)).Message);
        Assert.Equal("Scene data error: 'Apple' (SortOrder[0]) has no SpriteRenderer.",
            Assert.Throws<InvalidOperationException>(() => Named.Get<SpriteRenderer>(apple, "SortOrder", 0)).Message);
    }

    /// <summary>
    /// The rows sit around the limits: 7 is padded and 12 is not, and 4095 is the last number whose
    /// text must be kept. For -3 the sign goes before the padding, giving -03.
    /// </summary>
    [Theory]
    [InlineData(0, "0", "00")]
    [InlineData(7, "7", "07")]
    [InlineData(12, "12", "12")]
    [InlineData(4095, "4095", "4095")]
    [InlineData(4096, "4096", "4096")]
    [InlineData(123456, "123456", "123456")]
    [InlineData(-3, "-3", "-03")]
    public void Number_texts_read_as_the_number_does(int n, string plain, string twoDigits)
    {
        Assert.Equal(plain, NumberTexts.Plain(n));
        Assert.Equal(twoDigits, NumberTexts.TwoDigits(n));
        // Shown again (the next frame's readout), a kept number is the same text, not a new one.
        if (n is >= 0 and < 4096)
        {
            // Same compares references, so an equal text built afresh would fail.
            Assert.Same(NumberTexts.Plain(n), NumberTexts.Plain(n));
            Assert.Same(NumberTexts.TwoDigits(n), NumberTexts.TwoDigits(n));
        }
    }

    [Fact]
    public void Numbered_names_read_as_the_prefix_and_number_and_are_made_once()
    {
        var doughs = new NumberedNames("Dough");
        Assert.Equal("Dough1", doughs[1]);
        Assert.Equal("Dough63", doughs[63]);
        Assert.Equal("Dough64", doughs[64]);
        // A number below zero is a valid index and gives a name, not a range error.
        Assert.Equal("Dough-1", doughs[-1]);
        Assert.Same(doughs[3], doughs[3]);
    }

    [Fact]
    public void A_story_scene_without_a_main_camera_fails_naming_its_controller()
    {
        var world = new KitWorld();
        // Switching the camera's object off is enough for the scene to count as having no main
        // camera.
        world.Camera.Object.SetActive(false);
        var controller = world.Host.CreateObject("ShoppingScene").AddComponent<ShoppingScene>();

        var e = Assert.Throws<InvalidOperationException>(() => SceneDisplay.Prepare(controller));
        Assert.Equal("Scene data error: ShoppingScene on 'ShoppingScene': the scene has no main camera.", e.Message);
    }

    [Fact]
    public void The_display_leaves_full_screen_and_the_camera_takes_the_aspect_one_and_a_half()
    {
        var world = new KitWorld();
        // Set first, so that the check after Prepare proves a change and not a starting value.
        world.Host.Screen.FullScreen = true;
        var controller = world.Host.CreateObject("ShoppingScene").AddComponent<ShoppingScene>();

        SceneDisplay.Prepare(controller);

        Assert.False(world.Host.Screen.FullScreen);
        Assert.Equal(1.5f, world.Camera.Aspect);
    }
}
