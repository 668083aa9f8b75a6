using System.Numerics;
using Cookaroo.Platform;
using static Cookaroo.Desktop.Tests.TestScenes;

namespace Cookaroo.Desktop.Tests;

/// <summary>A sprite zoomed past the largest whole raster is drawn sharp from a clip of the part on screen.</summary>
[Collection("window")]
public sealed class WindowZoomTests(WindowFixture window)
{
    private const string MapEdges = "art/map-edges.svg";
    private static readonly (byte, byte, byte) Red = (255, 0, 0);
    private static readonly (byte, byte, byte) Blue = (0, 0, 255);

    [SkippableFact]
    public void The_whole_raster_is_drawn_until_the_camera_stands_still_and_then_the_sharp_clip_in_the_same_place()
    {
        var host = Fixture("Zoomed");
        var camera = host.Scenes.Find("Main Camera")!.GetComponent<Camera>()!;
        var (early, earlyPicture) = window.Run(w =>
        {
            w.Attach(host);
            // The whole raster is asked for in the first frame and drawn from the next; the clip is asked for only
            // after ten still frames (these frames are not paced: waiting here stands for the rasterizer's time).
            WindowSteps.Frame(w, host);
            Assert.True(w.Art.WaitFinished(TimeSpan.FromSeconds(10)));
            WindowSteps.Frame(w, host);
            WindowSteps.Frame(w, host);
            return (w.Textures.LastClipOf(MapEdges), Shot(w, host));
        });
        Assert.True(early.IsWhole, $"drawn from {early} before the camera had stood still");
        Assert.True(window.Run(w => w.Textures.SizesOf(MapEdges)).All(s => s.Width <= 2048 && s.Height <= 2048));

        var (sharp, area, sharpPicture) = window.Run(w =>
        {
            for (var i = 0; i < 300 && (w.Art.Pending > 0 || w.Textures.SharpOf(MapEdges) is null || i < 12); i++) WindowSteps.Frame(w, host);
            return (w.Textures.SharpOf(MapEdges), w.Area, Shot(w, host));
        });
        Assert.NotNull(sharp);
        // The picture is 15 units across a view of 15 / 8: eight game areas wide, the clip one game area of it.
        var (clip, width, height) = sharp.Value;
        Assert.InRange(clip.FullWidth, area.Width * 8 - 1, area.Width * 8 + 1);
        Assert.InRange(clip.FullHeight, area.Height * 8 - 1, area.Height * 8 + 1);
        Assert.InRange(width, area.Width, area.Width + 1);
        Assert.InRange(height, area.Height, area.Height + 1);
        Assert.Equal(clip, window.Run(w => w.Textures.LastClipOf(MapEdges)));

        // No jump: red meets blue at the game's centre in both, and the edge is crisp only in the sharp one.
        var middle = area.Y + area.Height / 2;
        var centre = area.X + area.Width / 2;
        foreach (var p in new[] { earlyPicture, sharpPicture })
        {
            Assert.Equal(Red, p.At(centre - 4, middle));
            Assert.Equal(Blue, p.At(centre + 4, middle));
        }
        var soft = Blend(earlyPicture, centre, middle);
        var crisp = Blend(sharpPicture, centre, middle);
        Assert.True(crisp <= 2, $"{crisp} blended pixels across the sharp edge");
        Assert.True(soft >= 4, $"{soft} blended pixels across the whole raster's edge (expected a soft one to compare with)");

        // The camera pans: the whole raster again while it moves, then a new clip once it stops.
        var moving = window.Run(w =>
        {
            var seen = new List<ArtClip>();
            for (var i = 0; i < 5; i++)
            {
                camera.Transform.Position += new Vector3(0.02f, 0, 0);
                WindowSteps.Frame(w, host);
                seen.Add(w.Textures.LastClipOf(MapEdges));
            }
            return seen;
        });
        Assert.All(moving, c => Assert.True(c.IsWhole, $"drawn from the stale clip {c} while the camera moved"));
        var settled = window.Run(w =>
        {
            for (var i = 0; i < 300 && (i < 12 || w.Art.Pending > 0 || w.Textures.LastClipOf(MapEdges).IsWhole); i++) WindowSteps.Frame(w, host);
            return w.Textures.LastClipOf(MapEdges);
        });
        Assert.False(settled.IsWhole);
        Assert.True(settled.X > clip.X, $"the new clip {settled} is not further right than {clip}");
    }

    [SkippableTheory]
    [InlineData(1280, 853)]
    [InlineData(1920, 1080)]
    public void The_zoomed_level_map_backdrop_has_at_least_its_on_screen_pixels(int windowWidth, int windowHeight)
    {
        // The level map's own picture, camera and zoom (the map scene stops zooming at about 3.45).
        var map = Path.Combine(GameContent, "art", "shell", "map-bg.svg");
        var host = HostWith(scene =>
        {
            var camera = MainCamera(scene);
            camera.OrthographicSize = 5;
            camera.Zoom = 3.45f;
            camera.Transform.Position = new Vector3(-2.4f, 1.6f, -10);
            var backdrop = Sprite(scene, "Backdrop", map, Vector2.Zero, new Vector2(15, 10), order: -100);
            backdrop.Transform.LocalPosition = new Vector3(0, 0, 5);
        });
        // A window as large as the screen may be moved to fit; the tests of real input need it back where it was.
        var place = window.Run(_ => Raylib_cs.Raylib.GetWindowPosition());
        try
        {
            var (sharp, area) = window.Run(w =>
            {
                w.Attach(host);
                w.SetSize(windowWidth, windowHeight);
                for (var i = 0; i < 600 && (i < 12 || w.Art.Pending > 0 || w.Textures.LastClipOf(map).IsWhole); i++) WindowSteps.Frame(w, host);
                Shot(w, host);
                return (w.Textures.SharpOf(map), w.Area);
            });
            Assert.NotNull(sharp);
            Assert.True(sharp.Value.Width >= area.Width && sharp.Value.Height >= area.Height,
                $"the backdrop is drawn from {sharp.Value.Width} x {sharp.Value.Height} px over a game area of {area.Width} x {area.Height}");
            // Its full size is the backdrop on screen: 15 units where the view is 15 / 3.45 wide.
            Assert.Equal(area.Width * 3.45, sharp.Value.Clip.FullWidth, 1.5);
        }
        finally
        {
            window.Run(w =>
            {
                w.SetSize(1280, 853);
                Raylib_cs.Raylib.SetWindowPosition((int)place.X, (int)place.Y);
            });
        }
    }

    [SkippableFact]
    public void A_sharp_clip_no_longer_drawn_is_unloaded_and_a_huge_bitmap_keeps_its_whole_raster_without_an_error()
    {
        // A bitmap has the pixels it has: it is drawn from its whole raster, never a placeholder, never an error line.
        // The picture goes into the window's data folder, which exists only when there is a window.
        Skip.If(window.Unavailable is not null, $"window tests need a display: {window.Unavailable}");
        var png = Path.Combine(window.DataDirectory, $"huge-{Guid.NewGuid():N}.png");
        using (var bitmap = new SkiaSharp.SKBitmap(300, 200))
        {
            bitmap.Erase(new SkiaSharp.SKColor(0, 0, 255));
            using var file = File.Create(png);
            bitmap.Encode(file, SkiaSharp.SKEncodedImageFormat.Png, 100);
        }
        var log = new MemoryLogSink();
        var zoomed = Fixture("Zoomed", log);
        Sprite(zoomed.Scenes.Active, "Photo", png, Vector2.Zero, new Vector2(15, 10), order: 1);
        var (mapSharp, photoSharp, photo, middle) = window.Run(w =>
        {
            w.Attach(zoomed);
            for (var i = 0; i < 300 && (i < 12 || w.Art.Pending > 0 || w.Textures.SharpOf(MapEdges) is null); i++) WindowSteps.Frame(w, zoomed);
            for (var i = 0; i < 20; i++) WindowSteps.Frame(w, zoomed);
            var p = Shot(w, zoomed);
            return (w.Textures.SharpOf(MapEdges), w.Textures.SharpOf(png), w.Textures.SizesOf(png), p.AtGame(0.5f, 0.5f));
        });
        Assert.NotNull(mapSharp);
        Assert.Null(photoSharp);
        Assert.NotEmpty(photo);
        Assert.Equal(Blue, middle);
        Assert.Empty(log.Errors);

        // Another scene for ten seconds and more: the clip's window of pixels goes with the rest of the unused art.
        var other = HostWith(scene => MainCamera(scene));
        var after = window.Run(w =>
        {
            w.Attach(other);
            for (var i = 0; i < 730; i++) WindowSteps.Frame(w, other);
            return w.Textures.SharpOf(MapEdges);
        });
        Assert.Null(after);
    }

    /// <summary>Pixels along a row near the centre that are neither red nor blue: how wide the edge is drawn.</summary>
    private static int Blend(Picture p, int centre, int row)
    {
        var blended = 0;
        for (var x = centre - 12; x <= centre + 12; x++)
        {
            var c = p.At(x, row);
            if (!Picture.Near(c, Red, 8) && !Picture.Near(c, Blue, 8)) blended++;
        }
        return blended;
    }

    private Picture Shot(DesktopWindow w, GameHost host)
    {
        var file = Path.Combine(window.DataDirectory, $"zoom-{Guid.NewGuid():N}.png");
        host.MakeCurrent();
        w.PollInput();
        host.Step(1f / 60f);
        w.Draw(file);
        return Picture.Load(file, w.Area);
    }
}
