/*
 * Checks the values a drawer reads from renderers, without drawing anything. One test puts a
 * sprite and a text on the same child object, hides them in different ways and expects Visible to
 * agree for both. The other reads the pivot and size of a flipped sprite from a renderer that
 * belongs to no object.
 */
using System.Numerics;
using Xunit;

namespace Cookaroo.Platform.Tests.Components;

public sealed class DrawingModelTests
{
    // Guide arrows are hidden by alpha 0 and never deactivated: the drawer must skip them.
    [Theory]
    [InlineData("shown", true)]
    [InlineData("alpha 0", false)]
    [InlineData("no sprite", false)]
    [InlineData("disabled", false)]
    [InlineData("object inactive", false)]
    [InlineData("parent inactive", false)]
    public void A_sprite_is_drawn_only_when_it_can_be_seen(string state, bool visible)
    {
        var fx = new ComponentFixture();
        var parent = fx.Create("Arrows");
        var arrow = fx.Host.CreateObject("Arrow1", parent);
        var renderer = arrow.AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite("art/arrow.svg", new Vector2(1, 2), new Vector2(0.5f, 0f));
        var text = arrow.AddComponent<TextMesh>();
        text.Text = "12";

        // "shown" matches no case and leaves everything as built.
        switch (state)
        {
            case "alpha 0": renderer.Color = Color.Hidden; text.Color = Color.Hidden; break;
            // Empty text is to a TextMesh what a missing sprite is to a SpriteRenderer.
            case "no sprite": renderer.Sprite = null; text.Text = ""; break;
            case "disabled": renderer.Enabled = false; text.Enabled = false; break;
            case "object inactive": arrow.SetActive(false); break;
            // The arrow itself is not touched: Visible has to take the parents into account.
            case "parent inactive": parent.SetActive(false); break;
        }
        Assert.Equal(visible, renderer.Visible);
        Assert.Equal(visible, text.Visible);
    }

    [Theory]
    [InlineData(false, false, 0.25f, 0f)]
    [InlineData(true, false, 0.75f, 0f)]
    [InlineData(false, true, 0.25f, 1f)]
    [InlineData(true, true, 0.75f, 1f)]
    public void Flips_mirror_the_pivot_with_the_picture(bool flipX, bool flipY, float pivotX, float pivotY)
    {
        var renderer = new SpriteRenderer
        {
            Sprite = new Sprite("art/hand.svg", new Vector2(2, 3), new Vector2(0.25f, 0f)),
            FlipX = flipX,
            FlipY = flipY,
        };
        // A flip replaces the pivot p on its axis by 1 - p, so 0.25 becomes 0.75 and 0 becomes 1,
        // while the size stays positive.
        Assert.Equal(new Vector2(pivotX, pivotY), renderer.DrawPivot);
        Assert.Equal(new Vector2(2, 3), renderer.DrawSize);
    }
}
