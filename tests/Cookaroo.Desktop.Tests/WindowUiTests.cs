using Cookaroo.Platform;
using static Cookaroo.Desktop.Tests.TestScenes;

namespace Cookaroo.Desktop.Tests;

[Collection("window")]
public sealed class WindowUiTests(WindowFixture window)
{
    private static readonly (byte, byte, byte) Grey = (128, 128, 128);

    /// <summary>A canvas point (reference pixels from the centre, y up) on the picture.</summary>
    private static (byte R, byte G, byte B) At(Picture p, float x, float y) => p.AtGame((960 + x) / 1920f, (640 - y) / 1280f);

    [SkippableFact]
    public void Widgets_draw_fills_panels_labels_clipped_content_and_raw_pixels()
    {
        var host = Fixture("Widgets");
        // Two pixels, red and blue, decoded at run time (a downloaded icon).
        host.Find("Canvas/Photo")!.GetComponent<RawImage>()!.Pixels = new DecodedImage(2, 1, [255, 0, 0, 255, 0, 0, 255, 255]);
        var p = window.Frames(host);

        Assert.Equal((0, 255, 0), At(p, -600, 350));                 // a panel without a sprite is solid
        Assert.Equal((0, 0, 255), At(p, -150, 350));                 // filled from the left to half way
        Assert.Equal(Grey, At(p, 150, 350));
        Assert.Equal((255, 0, 0), At(p, 600, 220));                  // filled from the bottom a quarter up
        Assert.Equal(Grey, At(p, 600, 300));
        Assert.Equal((255, 255, 0), At(p, -550, 50));                // a quarter turn clockwise from twelve: upper right
        Assert.Equal(Grey, At(p, -650, 50));
        Assert.Equal(Grey, At(p, -550, -150));
        Assert.Equal(Grey, At(p, -650, -150));

        // The switched-off button is faded: magenta at 78 % and half alpha over grey.
        Assert.True(Picture.Near(At(p, -180, -110), (163, 64, 163), 3), $"faded button: {At(p, -180, -110)}");
        var white = 0;
        for (var x = -150; x <= 150; x += 3)
        {
            for (var y = -90; y <= -10; y += 4)
            {
                if (Picture.Near(At(p, x, y), (255, 255, 255), 30)) white++;
            }
        }
        Assert.True(white > 40, $"the label's white letters cover {white} sampled points");

        Assert.Equal((0, 255, 255), At(p, 600, -50));                // content inside the viewport shows
        Assert.Equal((0, 255, 255), At(p, 740, -50));
        Assert.Equal(Grey, At(p, 780, -50));                         // and is clipped outside it
        Assert.Equal(Grey, At(p, 420, -50));

        Assert.Equal((255, 0, 0), At(p, -650, -400));                // a fill shows its art, not plain white

        Assert.Equal((255, 0, 0), At(p, -60, -450));                 // raw pixels, left red, right blue
        Assert.Equal((0, 0, 255), At(p, 60, -450));
    }

    [SkippableFact]
    public void An_image_whose_sprite_holds_decoded_pixels_draws_them_over_its_rect()
    {
        // A downloaded icon as the promo window gets it: two pixels, red and blue, on an image's sprite.
        var host = HostWith(scene =>
        {
            MainCamera(scene);
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var icon = scene.CreateObject("Icon", canvas);
            icon.Transform.LocalPosition = new System.Numerics.Vector3(300, 200, 0);
            icon.AddComponent<RectTransform>().Size = new System.Numerics.Vector2(400, 200);
            icon.AddComponent<Image>().Sprite = Cookaroo.Platform.Sprite.FromPixels("icon", new DecodedImage(2, 1, [255, 0, 0, 255, 0, 0, 255, 255]), 40, new System.Numerics.Vector2(0.5f, 0.5f));
        });
        var p = window.Frames(host);

        Assert.Equal((255, 0, 0), At(p, 200, 200));
        Assert.Equal((0, 0, 255), At(p, 400, 200));
        Assert.Equal(Grey, At(p, 300, 350));                         // stretched over its rect, no further
        Assert.Equal(Grey, At(p, 560, 200));
    }
}
