using System.Numerics;
using Cookaroo.Platform;
using static Cookaroo.Desktop.Tests.TestScenes;

namespace Cookaroo.Desktop.Tests;

[Collection("window")]
public sealed class WindowDrawingTests(WindowFixture window)
{
    private static readonly (byte, byte, byte) Grey = (128, 128, 128);
    private static readonly (byte, byte, byte) Red = (255, 0, 0);
    private static readonly (byte, byte, byte) Blue = (0, 0, 255);
    private static readonly (byte, byte, byte) Yellow = (255, 255, 0);
    private static readonly (byte, byte, byte) Cyan = (0, 255, 255);
    private static readonly (byte, byte, byte) Magenta = (255, 0, 255);

    /// <summary>A world point (the main camera shows x -7.5..7.5, y -5..5) as fractions of the game area.</summary>
    private static (float, float) At(float x, float y) => ((x + 7.5f) / 15f, (5f - y) / 10f);

    private static (byte, byte, byte) Pixel(Picture p, float x, float y)
    {
        var (fx, fy) = At(x, y);
        return p.AtGame(fx, fy);
    }

    [SkippableFact]
    public void Sprites_land_where_the_camera_puts_them_in_order_and_the_right_way_up()
    {
        var host = HostWith(scene =>
        {
            MainCamera(scene);
            Sprite(scene, "Red", "art/red-square.svg", new Vector2(0, 0), new Vector2(2, 2));
            // Drawn later in the scene but with a lower sorting order: must end up under the red one.
            Sprite(scene, "Under", "art/blue-square.svg", new Vector2(0.9f, 0.9f), new Vector2(1, 1), order: -1);
            Sprite(scene, "Upright", "art/top-half-yellow.svg", new Vector2(-4, 2), new Vector2(2, 2));
            Sprite(scene, "FlippedX", "art/top-half-yellow.svg", new Vector2(4, 2), new Vector2(2, 2)).FlipX = true;
            var turned = Sprite(scene, "Turned", "art/top-half-yellow.svg", new Vector2(-4, -2.5f), new Vector2(2, 2));
            turned.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
            var mirrored = Sprite(scene, "Mirrored", "art/top-half-yellow.svg", new Vector2(4, -2.5f), new Vector2(2, 2));
            mirrored.Transform.LocalScale = new Vector3(1, -1, 1);
            var hidden = Sprite(scene, "Hidden", "art/blue-square.svg", new Vector2(-6, 4), new Vector2(1, 1));
            hidden.Color = Color.Hidden;
        });
        var p = window.Frames(host);

        Assert.Equal(Grey, Pixel(p, 6.5f, 0));
        Assert.Equal(Red, Pixel(p, 0, 0));
        Assert.Equal(Red, Pixel(p, 0.6f, 0.6f));       // red on top of blue where they overlap
        Assert.Equal(Blue, Pixel(p, 1.2f, 1.2f));      // blue shows in the red's transparent margin
        Assert.Equal(Grey, Pixel(p, -0.95f, -0.95f));   // the margin over the background

        Assert.Equal(Yellow, Pixel(p, -4, 2.5f));      // upright: yellow above
        Assert.Equal(Cyan, Pixel(p, -4.5f, 1.5f));     // cyan bottom-left
        Assert.Equal(Magenta, Pixel(p, -3.5f, 1.5f));
        Assert.Equal(Magenta, Pixel(p, 3.5f, 1.5f));   // flipped in x: magenta bottom-left
        Assert.Equal(Cyan, Pixel(p, 4.5f, 1.5f));
        Assert.Equal(Yellow, Pixel(p, -4.5f, -2.5f));  // turned a quarter anticlockwise: the top is on the left
        Assert.Equal(Cyan, Pixel(p, -3.5f, -3f));
        Assert.Equal(Yellow, Pixel(p, 4, -3f));        // scale y -1: upside down
        Assert.Equal(Cyan, Pixel(p, 3.5f, -2f));
        Assert.Equal(Grey, Pixel(p, -6, 4));           // alpha 0 draws nothing
    }
}
