using System.Globalization;
using System.Text;
using Cookaroo.Desktop;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Game.Tests.Shell;
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Content;

/// <summary>
/// Nothing a child must touch or read sits under an ad: for every scene of the build, at the window's first size
/// and at a 16:9 full screen, every usable button, drop target, guide arrow or hand and label is compared, frame
/// by frame from the scene's start to its end (played by its walkthrough when it has one), with the ad slots on
/// screen: the two small banners the main menu shows (they stay up in every later scene), and the medium banner
/// while the scene shows it. The same play also measures every press target: none is smaller than a child's
/// finger, 48 pixels at the window's first size.
/// </summary>
[Collection(ShellStatics.Name)]
public sealed class AdSlotLayoutTests
{
    public AdSlotLayoutTests()
    {
        ShellStatics.Reset();
        KitStatics.Reset();
    }

    /// <summary>The window's first size, and the game area of a 1920 x 1080 full screen.</summary>
    public static TheoryData<string, int, int> ScenesAndSizes()
    {
        var full = Letterbox.Fit(1920, 1080);
        var data = new TheoryData<string, int, int>();
        SceneLoader.RegisterAssembly(GameAssembly.Assembly);
        foreach (var scene in new SceneLoader(BuildTests.ContentRoot()).BuildOrder)
        {
            data.Add(scene, 1280, 853);
            data.Add(scene, full.Width, full.Height);
        }
        return data;
    }

    [Fact]
    public void The_slots_are_where_the_ad_screen_puts_them_at_both_sizes()
    {
        // 320 x 50 and 300 x 250 points on a game area taken as 800 points wide.
        Assert.Equal((0f, 773f, 512f, 80f), BannerView.Place(AdSize.Banner, BannerPosition.BottomLeft, 1280, 853));
        Assert.Equal((768f, 773f, 512f, 80f), BannerView.Place(AdSize.Banner, BannerPosition.BottomRight, 1280, 853));
        Assert.Equal((0f, 453f, 480f, 400f), BannerView.Place(AdSize.MediumRectangle, BannerPosition.BottomLeft, 1280, 853));
        Assert.Equal((1620, 1080), (Letterbox.Fit(1920, 1080).Width, Letterbox.Fit(1920, 1080).Height));
        var right = BannerView.Place(AdSize.Banner, BannerPosition.BottomRight, 1620, 1080);
        Assert.Equal((972f, 978.75f, 648f, 101.25f), (MathF.Round(right.X, 2), MathF.Round(right.Y, 2), MathF.Round(right.Width, 2), MathF.Round(right.Height, 2)));
        var medium = BannerView.Place(AdSize.MediumRectangle, BannerPosition.BottomLeft, 1620, 1080);
        Assert.Equal((0f, 573.75f, 607.5f, 506.25f), (medium.X, MathF.Round(medium.Y, 2), MathF.Round(medium.Width, 2), MathF.Round(medium.Height, 2)));
    }

    [Theory]
    [MemberData(nameof(ScenesAndSizes))]
    public void Nothing_to_touch_or_read_lies_under_an_ad_slot(string scene, int width, int height)
    {
        var overlaps = AdSlotCheck.Run(scene, width, height);

        Assert.True(overlaps.Count == 0, $"{scene} at {width} x {height}:\n" + string.Join("\n", overlaps));
    }

    /// <summary>Every scene of the build, at the window's first size.</summary>
    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        SceneLoader.RegisterAssembly(GameAssembly.Assembly);
        foreach (var scene in new SceneLoader(BuildTests.ContentRoot()).BuildOrder) data.Add(scene);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Everything_a_child_presses_has_a_hit_area_of_at_least_48_pixels_at_1280_by_853(string scene)
    {
        var small = new List<string>();
        AdSlotCheck.Run(scene, 1280, 853, small);

        Assert.True(small.Count == 0, $"{scene}:\n" + string.Join("\n", small));
    }

    [Fact]
    public void The_size_check_names_a_button_too_small_for_a_finger_and_passes_one_just_big_enough()
    {
        var small = new List<string>();
        AdSlotCheck.Run(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Kit", "content", "scenes", "SmallButtons.scene.json"), 1280, 853, small);

        Assert.Equal(["'Tiny' presses on 34 x 34 px at most"], small);
    }

    /// <summary>Played through the keys, the focus goes over everything there is to take and every place: never under a slot.</summary>
    [Theory]
    [MemberData(nameof(ScenesAndSizes))]
    public void The_focus_never_rests_under_an_ad_slot(string scene, int width, int height)
    {
        var overlaps = AdSlotCheck.Run(scene, width, height, WalkthroughInput.Keys);

        Assert.True(overlaps.Count == 0, $"{scene} at {width} x {height}:\n" + string.Join("\n", overlaps));
    }

    /// <summary>Played from the "show me" hints: where the ghost finger presses and what glows is never under an ad slot.</summary>
    [Theory]
    [MemberData(nameof(ScenesAndSizes))]
    public void Nothing_the_show_me_hints_point_at_lies_under_an_ad_slot(string scene, int width, int height)
    {
        var overlaps = AdSlotCheck.Run(scene, width, height, WalkthroughInput.Hints);

        Assert.True(overlaps.Count == 0, $"{scene} at {width} x {height}:\n" + string.Join("\n", overlaps));
    }

    [Fact]
    public void The_check_names_the_object_and_the_slot_it_overlaps()
    {
        // A fixture scene with a button in the bottom-right corner, under the second small banner.
        var overlaps = AdSlotCheck.Run(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Kit", "content", "scenes", "UnderBanner.scene.json"), 1280, 853);

        var line = Assert.Single(overlaps);
        Assert.StartsWith("'Corner' (button) at (1152,725)-(1280,853) overlaps the small banner at BottomRight (768,773)-(1280,853), from 0.02 s", line);

        // With keys the only thing there is to take is the corner, and the focus would rest on it.
        var focus = AdSlotCheck.Run(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Kit", "content", "scenes", "UnderBanner.scene.json"), 1280, 853, WalkthroughInput.Keys);
        Assert.Contains(focus, l => l.StartsWith("'Corner' (focus) at ", StringComparison.Ordinal) && l.Contains("overlaps the small banner at BottomRight", StringComparison.Ordinal));
    }
}

/// <summary>Plays one scene headless and writes down every overlap of a touchable or readable thing with an ad slot.</summary>
internal static class AdSlotCheck
{
    private const float Frame = 1f / 60f;

    // Without a walkthrough a scene is watched this long; with one, until it leaves the scene or this limit.
    private const int IdleFrames = 6 * 60;
    private const int PlayedFrames = 180 * 60;
    // The hints bot waits 6 s for every move's hand.
    private const int HintedFrames = 600 * 60;

    public static List<string> Run(string scene, int width, int height, WalkthroughInput input = WalkthroughInput.Pointer) =>
        Run(scene, width, height, null, input: input);

    /// <summary>
    /// As <see cref="Run(string, int, int, WalkthroughInput)"/>; also writes into <paramref name="small"/> every press target whose hit
    /// area, at its largest while it is usable, is less than <paramref name="smallest"/> pixels wide or high (a button
    /// that pops in is small for a moment only).
    /// </summary>
    public static List<string> Run(string scene, int width, int height, List<string>? small, float smallest = 48,
        WalkthroughInput input = WalkthroughInput.Pointer)
    {
        SceneLoader.RegisterAssembly(GameAssembly.Assembly);
        var content = BuildTests.ContentRoot();
        var loader = new SceneLoader(content);
        var (banner1, banner2) = SmallBannerAnchors(loader);

        var host = new GameHost(new HostOptions { Seed = 7, Scenes = loader });
        host.Screen.Resize(width, height);
        var adsObject = host.CreateObject("Ads");
        var ads = adsObject.AddComponent<RecordingAds>();
        adsObject.KeepAcrossLoads();
        if (!host.Scenes.LoadNow(scene)) throw new InvalidOperationException($"{scene} does not load");
        var name = host.Scenes.Active.Name;

        var walkthroughs = Path.Combine(content, "walkthroughs");
        var played = File.Exists(Path.Combine(walkthroughs, name + ".json"));
        var byHints = input == WalkthroughInput.Hints;
        var player = played && !byHints ? WalkthroughPlayer.FromFolder(host, walkthroughs, input) : null;
        if (byHints) ShowMe.Install(host, Walkthrough.Folder(walkthroughs, host.Log.Error));
        var bot = played && byHints ? new HintsBot(host) : null;

        var found = new List<string>();
        var seen = new HashSet<(SceneObject, LayoutRole, string)>();
        var items = new List<LayoutItem>();
        var slots = new List<(string Name, ScreenRect Rect)>();
        var largest = new Dictionary<SceneObject, (float Width, float Height)>();
        var limit = played ? (byHints ? HintedFrames : PlayedFrames) : IdleFrames;
        for (var frame = 0; frame < limit; frame++)
        {
            // Without a walkthrough, a child with keys still moves the focus over everything there is: an arrow now and then.
            if (player is null && input != WalkthroughInput.Pointer && frame % 20 == 19) host.Input.Focus.Feed(frame % 40 == 19 ? FocusCommand.Right : FocusCommand.Down, InputKind.Key);
            player?.BeforeFrame();
            bot?.BeforeFrame();
            host.Step(Frame);
            if (host.Scenes.Active.Name != name) break;

            Slots(ads, banner1, banner2, width, height, slots);
            items.Clear();
            LayoutProbe.Collect(host, items);
            foreach (var item in items)
            {
                if (small is not null && item.Role == LayoutRole.Button && LayoutProbe.HitArea(host, item.Object) is { IsEmpty: false } hit)
                {
                    var (w, h) = largest.GetValueOrDefault(item.Object);
                    largest[item.Object] = (MathF.Max(w, hit.Width), MathF.Max(h, hit.Height));
                }
                foreach (var (slotName, slot) in slots)
                {
                    if (item.Rect.Intersect(slot).IsEmpty || !seen.Add((item.Object, item.Role, slotName))) continue;
                    found.Add(string.Create(CultureInfo.InvariantCulture,
                        $"'{item.Object.Path}' ({item.Role.ToString().ToLowerInvariant()}) at {item.Rect} overlaps the {slotName} {slot}, from {host.Time.SinceSceneLoad:0.00} s"));
                }
            }
        }
        foreach (var (obj, (w, h)) in largest)
        {
            if (w < smallest || h < smallest) small!.Add(string.Create(CultureInfo.InvariantCulture, $"'{obj.Path}' presses on {w:0} x {h:0} px at most"));
        }
        return found;
    }

    /// <summary>The anchors of the two small banners, as the start scene's ad manager has them.</summary>
    private static (BannerPosition, BannerPosition) SmallBannerAnchors(SceneLoader loader)
    {
        var host = new GameHost(new HostOptions { Seed = 7, Scenes = loader });
        var start = loader.BuildOrder[0];
        if (host.Scenes.LoadNow(start) && host.Scenes.FindComponent<AdmobAdsManager>() is { } manager)
            return ((BannerPosition)(int)manager.banner1, (BannerPosition)(int)manager.banner2);
        throw new InvalidOperationException($"the start scene {start} has no ad manager to say where the small banners go");
    }

    /// <summary>
    /// The slots on screen now: the small banners unless the scene has hidden them, the medium banner from the
    /// scene's show until its hide.
    /// </summary>
    private static void Slots(RecordingAds ads, BannerPosition banner1, BannerPosition banner2, int width, int height, List<(string, ScreenRect)> into)
    {
        bool small1 = true, small2 = true;
        BannerPosition? medium = null;
        foreach (var call in ads.Calls)
        {
            switch (call)
            {
                case nameof(Handler.Hide_SmallBanner1Event): small1 = false; break;
                case nameof(Handler.Hide_SmallBanner2Event): small2 = false; break;
                case nameof(Handler.Show_SmallBanner1): small1 = true; break;
                case nameof(Handler.Show_SmallBanner2): small2 = true; break;
                case nameof(Handler.HideMediumBannerEvent): medium = null; break;
                default:
                    if (call.StartsWith(nameof(Handler.ShowMediumBanner) + "(", StringComparison.Ordinal))
                        medium = (BannerPosition)(int)Enum.Parse<BannerAnchor>(call[(nameof(Handler.ShowMediumBanner).Length + 1)..^1]);
                    break;
            }
        }
        into.Clear();
        if (small1) into.Add(($"small banner at {banner1}", Rect(BannerView.Place(AdSize.Banner, banner1, width, height))));
        if (small2) into.Add(($"small banner at {banner2}", Rect(BannerView.Place(AdSize.Banner, banner2, width, height))));
        if (medium is { } at) into.Add(($"medium banner at {at}", Rect(BannerView.Place(AdSize.MediumRectangle, at, width, height))));
    }

    private static ScreenRect Rect((float X, float Y, float Width, float Height) r) => new(r.X, r.Y, r.Width, r.Height);
}
