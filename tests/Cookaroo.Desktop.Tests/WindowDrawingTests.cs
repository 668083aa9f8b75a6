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

    /// <summary>Whether the sunny yellow of the focus ring shows anywhere in a box of the game area (fractions).</summary>
    private static bool RingYellowIn(Picture p, float x0, float y0, float x1, float y1)
    {
        for (var fy = y0; fy <= y1; fy += 0.004f)
        {
            for (var fx = x0; fx <= x1; fx += 0.002f)
            {
                if (Picture.Near(p.AtGame(fx, fy), (0xFF, 0xD2, 0x3F), 30)) return true;
            }
        }
        return false;
    }

    [SkippableFact]
    public void The_focus_ring_shows_round_the_focused_thing_and_goes_with_it()
    {
        var host = Fixture("Click");
        host.Input.Focus.Feed(FocusCommand.Right, InputKind.Key);
        var shown = window.Frames(host, 3);
        Assert.Equal("Tomato", host.Input.Focus.Focused?.Name);

        // The tomato stands at (-4.5, 2.5), a box of 1.2: the ring goes round it, just outside.
        var (cx, cy) = At(-4.5f, 2.5f);
        Assert.True(RingYellowIn(shown, cx + 0.035f, cy - 0.005f, cx + 0.07f, cy + 0.005f), "the ring's right side");
        Assert.True(RingYellowIn(shown, cx - 0.07f, cy - 0.005f, cx - 0.035f, cy + 0.005f), "the ring's left side");
        Assert.False(RingYellowIn(shown, cx - 0.02f, cy - 0.02f, cx + 0.02f, cy + 0.02f), "the ring leaves the tomato itself to be seen");

        host.Find("Tomato")!.DestroyNow();
        var gone = window.Frames(host, 2);
        Assert.False(RingYellowIn(gone, 0, 0, 0.4f, 0.4f), "no ring is left behind, in the corner or anywhere near");
    }

    [SkippableFact]
    public void Sprites_land_where_the_camera_puts_them_in_order_and_the_right_way_up()
    {
        var host = Fixture("Drawing");
        // A sprite made at run time from decoded pixels (a downloaded icon): one green pixel, a unit wide.
        var icon = host.Scenes.Active.CreateObject("Icon");
        icon.Transform.LocalPosition = new Vector3(-6, -4, 0);
        icon.AddComponent<SpriteRenderer>().Sprite = Cookaroo.Platform.Sprite.FromPixels("icon", new DecodedImage(1, 1, [0, 255, 0, 255]), 1, new Vector2(0.5f, 0.5f));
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

        Assert.Equal(Red, Pixel(p, 0.2f, -3.5f));      // nearer the camera on top
        Assert.Equal(Blue, Pixel(p, -0.6f, -3.5f));
        Assert.Equal(Grey, Pixel(p, -6, 4));           // alpha 0 draws nothing
        Assert.Equal(Grey, Pixel(p, 6, 4));            // nor does an inactive object
        Assert.True(Picture.Near(Pixel(p, 6, -4), (192, 64, 64), 3), $"half red over grey: {Pixel(p, 6, -4)}");
        Assert.Equal((0, 255, 0), Pixel(p, -6, -4));
    }

    [SkippableTheory]
    // window size -> the game area it letterboxes to
    [InlineData(1600, 800, 200, 0, 1200, 800)]
    [InlineData(900, 900, 0, 150, 900, 600)]
    public void The_game_is_letterboxed_and_the_host_sees_the_game_area_size(int ww, int wh, int x, int y, int w, int h)
    {
        var host = Fixture("Edges");
        try
        {
            var p = window.Frames(host, width: ww, height: wh);
            Assert.Equal((ww, wh), (p.Width, p.Height));
            Assert.Equal(new GameArea(x, y, w, h), p.Area);
            Assert.Equal((w, h), (host.Screen.Width, host.Screen.Height));
            var bar = (24, 18, 30);
            if (x > 0)
            {
                Assert.Equal(bar, Tuple(p.At(x / 2, wh / 2)));
                Assert.Equal(bar, Tuple(p.At(ww - x / 2, wh / 2)));
                Assert.Equal(bar, Tuple(p.At(x - 1, wh / 2)));
            }
            if (y > 0)
            {
                Assert.Equal(bar, Tuple(p.At(ww / 2, y / 2)));
                Assert.Equal(bar, Tuple(p.At(ww / 2, wh - y / 2)));
                Assert.Equal(bar, Tuple(p.At(ww / 2, y - 1)));
            }
            // The game starts right at the bar: the blue square sits at its left and top edges.
            Assert.Equal(Blue, p.At(x + 2, y + h / 2));
            Assert.Equal(Blue, p.At(x + w / 2, y + 2));
            Assert.Equal(Grey, p.At(x + w - 2, y + h - 2));
        }
        finally
        {
            window.Run(w => w.SetSize(1280, 853));
        }
    }

    [SkippableFact]
    public void The_screenshot_key_saves_the_next_frame_in_the_data_folder()
    {
        var log = new MemoryLogSink();
        var host = Fixture("Edges", log);
        var folder = Path.Combine(window.DataDirectory, "screenshots");
        var before = Directory.Exists(folder) ? Directory.GetFiles(folder).Length : 0;
        window.Run(w => w.SaveScreenshotAfterFrame());
        window.Frames(host, frames: 1);
        window.Frames(host, frames: 1);
        var shots = Directory.GetFiles(folder, "*.png");
        Assert.Equal(before + 1, shots.Length);
        var saved = log.Debugs.Single(l => l.StartsWith("Screenshot saved: ", StringComparison.Ordinal))["Screenshot saved: ".Length..];
        Assert.Contains(saved, shots);
        var p = Picture.Load(saved, Letterbox.Fit(1280, 853));
        Assert.Equal(Blue, p.At(p.Area.X + 2, p.Area.Y + p.Area.Height / 2));
    }

    [SkippableFact]
    public void A_few_frames_into_the_next_scene_the_textures_of_the_scene_left_are_unloaded_and_drawn_again_when_it_comes_back()
    {
        // Pictures no other test draws, so the window's textures of them are this test's alone.
        const string left = "art/only-in-left-behind-test.svg", next = "art/only-in-next-scene-test.svg";
        var scenes = new TestScenes()
            .Add("Kitchen", scene => { MainCamera(scene); Sprite(scene, "Bowl", left, new Vector2(-3, 0), new Vector2(2, 2)); })
            .Add("Garden", scene => { MainCamera(scene); Sprite(scene, "Pot", next, new Vector2(3, 0), new Vector2(2, 2)); });
        var host = new GameHost(new HostOptions { Scenes = scenes, Seed = 1 });
        host.Scenes.LoadNow("Kitchen");
        window.Frames(host, frames: 20);
        window.Run(w => w.Art.WaitFinished(TimeSpan.FromSeconds(10)));
        window.Frames(host, frames: 2);
        Assert.NotEmpty(window.Run(w => w.Textures.SizesOf(left)));

        host.Scenes.Load("Garden");
        window.Frames(host, frames: 5);
        // Still there in the new scene's first few frames (a scene that comes back at once keeps them)...
        Assert.NotEmpty(window.Run(w => w.Textures.SizesOf(left)));
        window.Frames(host, frames: 10);
        // ...and gone a sixth of a second in, while what the new scene draws stays.
        Assert.Empty(window.Run(w => w.Textures.SizesOf(left)));
        Assert.NotEmpty(window.Run(w => w.Textures.SizesOf(next)));

        host.Scenes.Load("Kitchen");
        window.Frames(host, frames: 20);
        window.Run(w => w.Art.WaitFinished(TimeSpan.FromSeconds(10)));
        var p = window.Frames(host, frames: 2);
        Assert.NotEmpty(window.Run(w => w.Textures.SizesOf(left)));
        Assert.Equal(Red, Pixel(p, -3, 0));
    }

    [SkippableFact]
    public void After_a_resize_the_art_is_rasterized_again_at_its_new_size()
    {
        // A picture no other test draws, so the window's textures of it are this test's alone.
        const string art = "art/only-in-resize-test.svg";
        var host = HostWith(scene =>
        {
            MainCamera(scene);
            Sprite(scene, "Square", art, new Vector2(-7, 0), new Vector2(1, 1));
        });
        try
        {
            // One unit is 64 pixels in a 960 x 640 window and 100 in a 1500 x 1000 one (the step above is 128).
            window.Frames(host, frames: 3, width: 960, height: 640);
            Assert.Equal([(64, 64)], window.Run(w => w.Textures.SizesOf(art)));
            var p = window.Frames(host, frames: 3, width: 1500, height: 1000);
            Assert.Contains((128, 128), window.Run(w => w.Textures.SizesOf(art)));
            Assert.Equal(Blue, p.At(p.Area.X + 40, p.Area.Y + p.Area.Height / 2));
        }
        finally
        {
            window.Run(w => w.SetSize(1280, 853));
        }
    }

    [SkippableFact]
    public void Broken_or_missing_art_draws_a_checker_and_is_reported_once()
    {
        var log = new MemoryLogSink();
        var host = Fixture("BrokenArt", log);
        // Scene data refuses a missing file, but a picture can vanish later (a cleared download cache).
        Sprite(host.Scenes.Active, "Missing", "art/no-such-picture.svg", new Vector2(0, -3.5f), new Vector2(2, 2));
        var p = window.Frames(host, frames: 5);

        foreach (var (x, y, half) in new[] { (-3f, 0.3f, 1.9f), (3f, 0.3f, 1.9f), (0f, -3.3f, 0.95f) })
        {
            var magenta = 0;
            var white = 0;
            for (var i = 0; i < 40; i++)
            {
                var c = Pixel(p, x - half + i * half / 20, y);
                if (Picture.Near(c, Magenta)) magenta++;
                else if (Picture.Near(c, (255, 255, 255))) white++;
            }
            Assert.True(magenta > 10 && white > 10, $"checker at ({x}, {y}): {magenta} magenta and {white} white of 40");
        }
        Assert.True(1 == log.Errors.Count(l => l.Contains("art/broken.svg", StringComparison.Ordinal)), string.Join("\n", log.All));
        Assert.Equal(1, log.Errors.Count(l => l.Contains("art/garbage.svg", StringComparison.Ordinal)));
        Assert.Equal(1, log.Errors.Count(l => l.Contains("art/no-such-picture.svg", StringComparison.Ordinal) && l.Contains("not found", StringComparison.Ordinal)));
    }

    private static (int, int, int) Tuple((byte R, byte G, byte B) c) => (c.R, c.G, c.B);
}
