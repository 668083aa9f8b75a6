using Cookaroo.Platform;
using Xunit.Abstractions;

namespace Cookaroo.Desktop.Tests;

/// <summary>
/// Every scene of the build, played headless for ten seconds on a large game area, looked at as the window draws it:
/// a sprite drawn larger than the largest whole raster is soft unless it can have a sharp clip (it is upright).
/// </summary>
public sealed class SoftArtScanTests(ITestOutputHelper output)
{
    private const int AreaWidth = 1920;
    private const int AreaHeight = 1280;

    [Fact]
    public void No_sprite_of_the_build_is_drawn_larger_than_its_raster_without_a_sharp_clip()
    {
        SceneLoader.RegisterAssembly(Cookaroo.Game.GameAssembly.Assembly);
        var loader = new SceneLoader(TestScenes.GameContent);
        var area = new GameArea(0, 0, AreaWidth, AreaHeight);
        // scene / object -> the largest on-screen size seen, and whether it was upright then
        var largest = new Dictionary<string, (float Longest, bool Upright, string Art)>(StringComparer.Ordinal);
        foreach (var start in loader.BuildOrder)
        {
            var host = new GameHost(new HostOptions { Scenes = loader, Seed = 1 });
            host.Screen.Resize(AreaWidth, AreaHeight);
            Assert.True(host.Scenes.LoadNow(start), $"{start} did not load");
            for (var frame = 0; frame < 600; frame++)
            {
                host.Step(1f / 60f);
                if (frame % 5 != 0) continue;
                var camera = host.Scenes.FindWithTag("MainCamera")?.GetComponent<Camera>();
                if (camera is null || !camera.IsActiveAndEnabled) continue;
                var view = new WorldDrawer.View(camera, area);
                foreach (var sr in Renderers(host.Scenes.Active))
                {
                    if (!view.Place(sr.Transform.LocalToWorld, sr.DrawSize, sr.Sprite!.Pivot, sr.FlipX, sr.FlipY, out var q)) continue;
                    var longest = MathF.Max(q.Size.X, q.Size.Y);
                    var key = $"{host.Scenes.Active.Name} / {sr.Object.Path}";
                    if (largest.TryGetValue(key, out var seen) && seen.Longest >= longest) continue;
                    var upright = ArtClip.TryFor(q.Position - q.Origin, q.Size, q.Rotation, q.FlipX, q.FlipY, 0, 0, AreaWidth, AreaHeight, out _)
                        || longest <= ArtSizes.Largest;
                    largest[key] = (longest, upright, sr.Sprite.Path);
                }
            }
        }

        var soft = largest.Where(p => p.Value.Longest > ArtSizes.Largest).OrderBy(p => p.Key, StringComparer.Ordinal).ToList();
        foreach (var (key, (longest, upright, art)) in soft)
            output.WriteLine($"{key} ({art}): {longest:0} px on a {AreaWidth} x {AreaHeight} game area, {(upright ? "drawn from a sharp clip once still" : "turned: soft")}");
        Assert.NotEmpty(largest);
        // The level map is the one zoomed scene: its backdrop must be among what was found, or the scan saw nothing.
        Assert.Contains(soft, p => p.Value.Art == "art/shell/map-bg.svg");
        Assert.All(soft, p => Assert.True(p.Value.Upright, $"{p.Key} is drawn {p.Value.Longest:0} px and turned, so no clip can sharpen it"));
    }

    private static IEnumerable<SpriteRenderer> Renderers(Scene scene)
    {
        var walk = new Stack<Transform>(scene.Roots.Select(r => r.Transform));
        while (walk.Count > 0)
        {
            var t = walk.Pop();
            if (!t.Object.ActiveInHierarchy) continue;
            foreach (var c in t.Object.Components)
            {
                if (c is SpriteRenderer { Visible: true, Sprite: not null, Sprite.Pixels: null } sr) yield return sr;
            }
            foreach (var child in t.Children) walk.Push(child);
        }
    }
}
