/*
 * Checks the promo window by running the whole game against a local server and a temporary data
 * directory. A test first sets the server's answers and, where needed, the files an earlier run
 * would have left, because starting a run already plays the first frame of the scene. It then lets
 * frames pass until no routine is running and compares the files, the request counts, the log and
 * the app on show. The disk and the request counts outlive a run, so a second start in the same
 * test sees what the first one stored. The promo components hold class-wide state, which is why
 * the class belongs to a collection whose tests do not overlap.
 */
using Xunit;
using System.Text;
using Cookaroo.Platform;
using static Cookaroo.Game.Tests.Promo.PromoRig;

namespace Cookaroo.Game.Tests.Promo;

/// <summary>The descriptor and icon cache over a real server and a real data directory, run after run.</summary>
[Collection(PromoCollection.Name)]
public sealed class PromoCacheTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each case gets its own
    /// server and empty directory.
    /// </summary>
    private readonly PromoRig rig = new();

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Awaiting here turns the rig's ValueTask into the Task that the interface asks for. The rig
    /// ends its runs before it stops the server and deletes the directory.
    /// </summary>
    public async Task DisposeAsync() => await rig.DisposeAsync();

    [Fact]
    public void First_run_stores_the_descriptor_as_downloaded_and_every_icon_unchanged_then_shows_the_window()
    {
        // Serve returns the exact text it put on the server, so the stored file can be compared
        // character by character, indentation and ignored fields included.
        var served = rig.Serve(4, Bakery, Garden, Trains);

        var run = rig.Start("PromoWindow").RunUntilIdle();

        Assert.Equal(served, File.ReadAllText(rig.DescriptorFile));
        Assert.Equal(Bakery.IconBytes, File.ReadAllBytes(rig.IconFile(0)));
        Assert.Equal(Garden.IconBytes, File.ReadAllBytes(rig.IconFile(1)));
        Assert.Equal(Trains.IconBytes, File.ReadAllBytes(rig.IconFile(2)));
        Assert.Equal([0, 1, 2], rig.CachedIcons());
        // The descriptor names this icon in its iOS list; no request for it shows that only the
        // Android list is followed.
        Assert.Equal(0, rig.Server.Hits("/icons/ios-only.png"));
        var desc = run.Handler._currentDesc!;
        Assert.Equal((4, 3), (desc.Version, desc.AppsCount));
        Assert.Contains("SelfCrossPromo: Descriptor downloaded", run.Log.Debugs);
        Assert.Contains("SelfCrossPromo: First time file load", run.Log.Debugs);
        Assert.Contains("SelfCrossPromo: data path: " + rig.DescriptorFile, run.Log.Debugs);
        Assert.True(run.PromoImageShown);
        // The window draws one of the listed apps at random, so the test accepts any of the three
        // instead of tying itself to the seed.
        Assert.Contains(run.Handler.id, new[] { Bakery.Id, Garden.Id, Trains.Id });
        // The one download made was the first-run one; the window set up after it makes no second check.
        Assert.Equal(1, rig.Server.Hits(DescriptorPath));
        Assert.Empty(run.Log.Errors);
    }

    /// <summary>Apps 0 .. count-1, each with its own icon of <paramref name="iconBytes"/> bytes (a PNG padded at its end).</summary>
    private App[] ManyApps(int count, int iconBytes = 0)
    {
        // The index doubles as the red value. Padding after the PNG's end brings the served file
        // to an exact size while the picture still decodes; iconBytes must be at least the PNG's
        // own length, or CopyTo throws. With iconBytes at 0 nothing is registered here, and the
        // caller has to serve the icons.
        var apps = new App[count];
        for (var i = 0; i < count; i++)
        {
            apps[i] = new App($"App {i}", $"app{i}", $"org.example.app{i}", (byte)i, 10, 20);
            if (iconBytes > 0)
            {
                var padded = new byte[iconBytes];
                apps[i].IconBytes.CopyTo(padded, 0);
                rig.Server.RespondBytes(apps[i].IconPath, padded);
            }
        }
        return apps;
    }

    [Fact]
    public void A_list_of_more_than_50_apps_is_cut_to_the_first_50_with_one_warning()
    {
        var apps = ManyApps(60);
        // The running app sits at position 5, inside the first 50. The list has 61 entries, and 60
        // remain once that one is dropped. If the cut came before the drop, only 49 icons would be
        // stored.
        rig.Serve(1, [.. apps[..5], Kitchen, .. apps[5..]]);

        var run = rig.Start("PromoWindow").RunUntilIdle();

        // The running app's own entry does not count towards the 50.
        Assert.Equal(Enumerable.Range(0, 50), rig.CachedIcons());
        // Apps 50 to 59 must not even be asked for; counting requests catches icons that were
        // downloaded and then thrown away.
        Assert.Equal(0, Enumerable.Range(50, 10).Sum(i => rig.Server.Hits(apps[i].IconPath)));
        Assert.Equal(61, run.Handler._currentDesc!.AppsCount);
        // AppsCount keeps the raw 61 while the warning speaks of 60, the number left without the
        // running app.
        Assert.Equal(["SelfCrossPromo: the descriptor lists 60 apps; only the first 50 are used"], run.Log.Warnings.Where(w => w.StartsWith("SelfCrossPromo", StringComparison.Ordinal)));
        Assert.True(run.PromoImageShown);
    }

    [Fact]
    public void The_promo_cache_keeps_to_its_total_limit_and_says_which_icons_it_did_not_save()
    {
        // Six icons of 4 MiB: four fit in the 16 MiB with the descriptor, the fifth would pass the limit.
        var apps = ManyApps(6, iconBytes: 4 * 1024 * 1024 - 1024);
        // Serve is avoided here because it would register the small unpadded icons again, over the
        // padded ones from ManyApps.
        var descriptor = rig.Descriptor(1, apps);
        rig.Server.RespondText(DescriptorPath, descriptor);

        // The 8 MiB cap applies to a single download and lies above the icon size, so a refusal in
        // this test can only come from the limit on the whole cache.
        var run = rig.Start("PromoWindow", maxBytes: 8L * 1024 * 1024).RunUntilIdle();

        // Each icon is 4,193,280 bytes. Four make 16,773,120, which leaves 4,096 bytes below the
        // limit of 16,777,216 for the descriptor; a fifth would bring the icons alone to
        // 20,966,400.
        Assert.Equal([0, 1, 2, 3], rig.CachedIcons());
        var total = new DirectoryInfo(rig.DataDir).GetFiles("SelfCrossPromo*").Sum(f => f.Length) + new FileInfo(rig.DescriptorFile).Length;
        Assert.InRange(total, 4L * (4 * 1024 * 1024 - 1024), 16L * 1024 * 1024);
        // Comparing the whole list also fixes the order: each refused icon gives its reason first
        // and then the general load error, and a refusal does not stop the next icon from being
        // tried.
        Assert.Equal([
            $"SelfCrossPromo: icon 4 ({4 * 1024 * 1024 - 1024} bytes) not saved: the promo cache would pass its limit of 16777216 bytes",
            "SelfCrossPromo: Failded to load image",
            $"SelfCrossPromo: icon 5 ({4 * 1024 * 1024 - 1024} bytes) not saved: the promo cache would pass its limit of 16777216 bytes",
            "SelfCrossPromo: Failded to load image",
        ], run.Log.Errors);
        Assert.True(run.PromoImageShown);
    }

    [Fact]
    public void An_icon_removed_after_a_refusal_frees_its_room_for_the_icons_after_it()
    {
        // A cache already over the limit (five 4 MiB icons, left by an older build): after a newer descriptor the first
        // replacement would still pass it and is refused, and its stale file goes. That room is free again, so the
        // other four replacements fit.
        const int size = 4 * 1024 * 1024 - 1024;
        var apps = ManyApps(5, iconBytes: size);
        var old = rig.Descriptor(1, apps);
        // The cached icons have the same size as the served ones, so replacing one leaves the
        // total unchanged. The five together take 20,966,400 bytes, already past the limit before
        // the run starts.
        rig.Cache(old, [.. apps.Select(a => { var icon = new byte[size]; a.IconBytes.CopyTo(icon, 0); return icon; })]);
        var served = rig.Descriptor(2, apps);
        rig.Server.RespondText(DescriptorPath, served);
        // Guards the arithmetic of the test: four icons leave 4,096 bytes, and a longer descriptor
        // would make a further icon fail for a reason this test is not about.
        Assert.True(served.Length < 4096, "the descriptor must leave room for four icons");

        var run = rig.Start("PromoWindow", maxBytes: 8L * 1024 * 1024).RunUntilIdle();

        // Once file 0 is gone, icons 1 to 4 take 16,773,120 bytes. Replacing icon 1 must count its
        // old file as freed: 12,579,840 for the other three plus 4,193,280 fits, whereas adding it
        // to all four would be refused.
        Assert.Equal([1, 2, 3, 4], rig.CachedIcons());
        Assert.Equal([
            $"SelfCrossPromo: icon 0 ({size} bytes) not saved: the promo cache would pass its limit of 16777216 bytes",
            "SelfCrossPromo: Failded to load image",
        ], run.Log.Errors);
        Assert.True(run.PromoImageShown);
    }

    [Fact]
    public void A_newer_shorter_list_deletes_the_icons_past_its_end_and_fetches_the_kept_ones_again()
    {
        var old = rig.Descriptor(1, Bakery, Garden, Trains, Bubbles);
        // A colour that belongs to none of the apps, so an old icon left in a slot cannot pass for
        // a freshly fetched one.
        var stale = TestPng.Solid(1, 2, 3);
        rig.Cache(old, stale, stale, stale, stale);
        // Trains moves from slot 2 to slot 0 and Bakery from 0 to 1. Icons are filed by position
        // and not by app, so the kept apps need new files too.
        var served = rig.Serve(2, Trains, Bakery);

        var run = rig.Start("PromoWindow").RunUntilIdle();

        Assert.Equal(served, File.ReadAllText(rig.DescriptorFile));
        Assert.Equal([0, 1], rig.CachedIcons());
        Assert.Equal(Trains.IconBytes, File.ReadAllBytes(rig.IconFile(0)));
        Assert.Equal(Bakery.IconBytes, File.ReadAllBytes(rig.IconFile(1)));
        Assert.Contains(run.Handler.id, new[] { Trains.Id, Bakery.Id });
        Assert.Equal(1, rig.Server.Hits(DescriptorPath));
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void A_newer_list_that_names_the_running_app_leaves_no_icon_in_the_slot_its_entry_frees()
    {
        var stale = TestPng.Solid(1, 2, 3);
        rig.Cache(rig.Descriptor(1, Bakery, Garden, Trains), stale, stale, stale);
        // The old and the new list both have three entries, so a clean-up that went by the raw
        // count would keep icon 2. With Kitchen dropped, Garden moves up to slot 1 and slot 2
        // belongs to nobody.
        rig.Serve(2, Bubbles, Kitchen, Garden);

        rig.Start("PromoWindow").RunUntilIdle();

        // Three entries, two kept: icons 0 and 1 are the kept apps', and the old icon 2 is gone too.
        Assert.Equal([0, 1], rig.CachedIcons());
        Assert.Equal(Garden.IconBytes, File.ReadAllBytes(rig.IconFile(1)));
        Assert.Equal(0, rig.Server.Hits(Kitchen.IconPath));
    }

    /// <summary>
    /// The cached version is 5. An equal 5 and a lower 3 cover both sides of the rule that only a
    /// strictly higher version replaces the cache.
    /// </summary>
    [Theory]
    [InlineData(5, "the same version")]
    [InlineData(3, "a lower version")]
    public void A_descriptor_that_is_not_newer_changes_nothing(int servedVersion, string what)
    {
        var cached = rig.Descriptor(5, Bakery, Garden);
        rig.Cache(cached, Bakery.IconBytes, Garden.IconBytes);
        // The served list names entirely different apps, so accepting it by mistake would show up
        // in the file, in the icons and in the requests.
        rig.Serve(servedVersion, Trains, Bubbles);

        var run = rig.Start("PromoWindow").RunUntilIdle();

        Assert.True(rig.Server.Hits(DescriptorPath) == 1, $"{what}: the update check was made");
        Assert.Contains("SelfCrossPromo: Downloaded version is not new.", run.Log.Debugs);
        Assert.Equal(cached, File.ReadAllText(rig.DescriptorFile));
        Assert.Equal(Bakery.IconBytes, File.ReadAllBytes(rig.IconFile(0)));
        Assert.Equal(Garden.IconBytes, File.ReadAllBytes(rig.IconFile(1)));
        Assert.Equal(0, rig.Server.Hits(Trains.IconPath) + rig.Server.Hits(Bubbles.IconPath));
        Assert.Equal(5, run.Handler._currentDesc!.Version);
        Assert.Contains(run.Handler.id, new[] { Bakery.Id, Garden.Id });
    }

    [Fact]
    public void The_running_apps_own_entry_is_counted_but_dropped_and_its_icon_never_fetched()
    {
        // The running app stands in the middle on purpose: its removal must close the gap, so
        // Garden's icon is filed under 1 and not under its position 2 in the descriptor.
        rig.Serve(1, Bakery, Kitchen, Garden);

        var run = rig.Start("PromoWindow").RunUntilIdle();

        var desc = run.Handler._currentDesc!;
        Assert.Equal(3, desc.AppsCount);
        Assert.Equal([Bakery.Id, Garden.Id], desc.Items.Select(i => i.Id));
        Assert.Equal([0, 1], rig.CachedIcons());
        Assert.Equal(Garden.IconBytes, File.ReadAllBytes(rig.IconFile(1)));
        Assert.Equal(0, rig.Server.Hits(Kitchen.IconPath));
    }

    [Fact]
    public void An_icon_that_failed_is_fetched_on_a_later_run_and_only_that_one()
    {
        rig.Serve(1, Bakery, Garden, Trains);
        // This has to come after Serve, which registers a good answer for the same path; the later
        // registration is the one the server uses.
        rig.Server.Respond(Garden.IconPath, 500, "Internal Server Error", Encoding.UTF8.GetBytes("oops"));

        var first = rig.Start("PromoWindow").RunUntilIdle();
        Assert.Contains("SelfCrossPromo: WWW error: HTTP 500 Internal Server Error", first.Log.Errors);
        Assert.Contains("SelfCrossPromo: Failded to load image", first.Log.Errors);
        // The error body "oops" must not be saved as an icon, so slot 1 stays empty while the icon
        // after it is still fetched.
        Assert.Equal([0, 2], rig.CachedIcons());
        // The window only offers an app whose icon it has.
        Assert.Contains(first.Handler.id, new[] { Bakery.Id, Trains.Id });

        rig.Server.RespondBytes(Garden.IconPath, Garden.IconBytes);
        // A new start clears the class-wide state but keeps the disk. The descriptor is no newer
        // this time, so the missing icon is the only thing left to fetch.
        var second = rig.Start("PromoWindow").RunUntilIdle();

        Assert.Equal([0, 1, 2], rig.CachedIcons());
        Assert.Equal(Garden.IconBytes, File.ReadAllBytes(rig.IconFile(1)));
        // The counts cover both runs: Bakery and Trains were fetched in the first run only, Garden
        // once in each.
        Assert.Equal(1, rig.Server.Hits(Bakery.IconPath));
        Assert.Equal(2, rig.Server.Hits(Garden.IconPath));
        Assert.Equal(1, rig.Server.Hits(Trains.IconPath));
        Assert.Empty(second.Log.Errors);
    }

    [Fact]
    public void An_icon_the_disk_refuses_counts_as_failed()
    {
        rig.Serve(1, Bakery, Garden);
        // A folder where icon 0 belongs: the download succeeds, the write cannot.
        Directory.CreateDirectory(rig.IconFile(0));

        var run = rig.Start("PromoWindow").RunUntilIdle();

        Assert.Contains("SelfCrossPromo: Failded to load image", run.Log.Errors);
        Assert.Equal(Garden.Id, run.Handler.id);
    }

    [Fact]
    public void Icon_files_count_from_zero_in_decimal()
    {
        // Eleven apps are the fewest that reach the two-digit index 10. The red values go from 0
        // to 200 in steps of 20, so they fit a byte and tell neighbouring icons apart.
        var apps = Enumerable.Range(0, 11).Select(i => new App($"App {i}", $"app{i}", $"org.example.app{i}", (byte)(i * 20), 10, 10)).ToArray();
        rig.Serve(1, apps);

        rig.Start("PromoWindow").RunUntilIdle();

        Assert.Equal(Enumerable.Range(0, 11), rig.CachedIcons());
        Assert.True(File.Exists(rig.FileOf("SelfCrossPromo_10.png")));
        Assert.Equal(apps[10].IconBytes, File.ReadAllBytes(rig.FileOf("SelfCrossPromo_10.png")));
        Assert.Equal(apps[9].IconBytes, File.ReadAllBytes(rig.FileOf("SelfCrossPromo_9.png")));
    }

    [Fact]
    public void Icon_bytes_are_stored_as_sent_even_when_they_are_no_picture_this_game_shows()
    {
        var notPng = Encoding.ASCII.GetBytes("\xFF\xD8\xFF\xE0 a picture in another format");
        rig.Serve(1, Bakery, Garden);
        rig.Server.RespondBytes(Garden.IconPath, notPng, "image/jpeg");

        var run = rig.Start("PromoWindow", seed: 3).RunUntilIdle();

        // The cache stores without decoding; whether a file is a usable picture is decided only
        // when the window wants to show it.
        Assert.Equal(notPng, File.ReadAllBytes(rig.IconFile(1)));
        // Whichever was drawn first, the window ends on the app it can show.
        Assert.Equal(Bakery.Id, run.Handler.id);
        Assert.Equal((Bakery.R, Bakery.G, Bakery.B), run.ShownColour());
    }

    [Fact]
    public void After_a_newer_descriptor_an_icon_that_fails_is_removed_rather_than_shown_for_another_app()
    {
        rig.Cache(rig.Descriptor(1, Bakery, Garden), Bakery.IconBytes, Garden.IconBytes);
        // Both slots change owner, and only the second download succeeds. The file in slot 0 is a
        // valid picture, so nothing but its removal keeps it from appearing under the new app.
        rig.Serve(2, Trains, Bubbles);
        rig.Server.Respond(Trains.IconPath, 404, "Not Found", []);

        var run = rig.Start("PromoWindow").RunUntilIdle();

        // Slot 0 held the bakery's icon; next to the trains' store link it would be a lie.
        Assert.Equal([1], rig.CachedIcons());
        Assert.Equal(Bubbles.Id, run.Handler.id);
        Assert.Equal(1, run.Handler.randomNumberofApps);
    }

    [Fact]
    public void A_descriptor_download_that_is_not_json_leaves_nothing_behind()
    {
        rig.Server.RespondText(DescriptorPath, "<html>maintenance</html>");

        var run = rig.Start("PromoWindow").RunUntilIdle();

        // The exact list shows that the run stops at the parse error: no icon download is tried
        // and no further error follows.
        Assert.Equal(["SelfCrossPromo: Json parse error", "SelfCrossPromo: Error parsing downloaded descriptor file"], run.Log.Errors);
        Assert.False(File.Exists(rig.DescriptorFile));
        Assert.Empty(rig.CachedIcons());
        Assert.False(run.PromoImageShown);
    }

    [Fact]
    public void A_broken_update_leaves_the_cache_as_it_was()
    {
        var cached = rig.Descriptor(1, Bakery);
        rig.Cache(cached, Bakery.IconBytes);
        // The text breaks off after a version far above the cached 1. Judging by the version alone
        // would accept it, so the whole text has to parse before the stored file is touched.
        rig.Server.RespondText(DescriptorPath, "{\"Version\": 9, \"AppsList-Android\": [");

        var run = rig.Start("PromoWindow").RunUntilIdle();

        Assert.Contains("SelfCrossPromo: Error parsing downloaded descriptor file", run.Log.Errors);
        Assert.Equal(cached, File.ReadAllText(rig.DescriptorFile));
        Assert.Equal(Bakery.IconBytes, File.ReadAllBytes(rig.IconFile(0)));
        Assert.Equal(Bakery.Id, run.Handler.id);
    }

    [Fact]
    public void A_damaged_cached_descriptor_is_replaced_by_a_fresh_download_and_its_icons_fetched_again()
    {
        var stale = TestPng.Solid(1, 2, 3);
        // The damaged file claims version 3 and the server offers 1. The download must win all the
        // same, which means a version from a file that does not parse carries no weight.
        rig.Cache("{\"Version\": 3, \"AppsList-Android\": [ {\"Id\": ", stale);
        var served = rig.Serve(1, Garden);

        var run = rig.Start("PromoWindow").RunUntilIdle();

        Assert.Equal("SelfCrossPromo: Json parse error", run.Log.Errors[0]);
        Assert.Equal(served, File.ReadAllText(rig.DescriptorFile));
        // The stale icon sat in slot 0, the slot Garden now takes. Keeping it because a file
        // already exists would show the wrong picture.
        Assert.Equal(Garden.IconBytes, File.ReadAllBytes(rig.IconFile(0)));
        Assert.Equal(Garden.Id, run.Handler.id);
        Assert.Equal((Garden.R, Garden.G, Garden.B), run.ShownColour());
    }

    [Fact]
    public void Without_a_connection_nothing_is_asked_for_or_written()
    {
        rig.Serve(1, Bakery);

        var run = rig.Start("PromoWindow", reach: NetworkReach.None).RunUntilIdle();

        // The server is ready to answer, so zero requests show that the connection state is
        // checked beforehand and that no request was made and lost.
        Assert.Equal(0, rig.Server.Requests);
        Assert.False(File.Exists(rig.DescriptorFile));
        Assert.False(run.PromoImageShown);
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void Without_a_connection_the_cache_still_shows_and_missing_icons_wait_for_a_later_run()
    {
        // Two apps but only one icon file: slot 1 is missing and cannot be fetched, so it is
        // logged as a failed load and Bakery is the only app the window can offer.
        rig.Cache(rig.Descriptor(1, Bakery, Garden), Bakery.IconBytes);
        rig.Serve(2, Trains);

        var run = rig.Start("PromoWindow", reach: NetworkReach.None).RunUntilIdle();

        Assert.Equal(0, rig.Server.Requests);
        Assert.Contains("SelfCrossPromo: Failded to load image", run.Log.Errors);
        Assert.Equal(Bakery.Id, run.Handler.id);
        Assert.True(run.PromoImageShown);
    }

    [Fact]
    public void A_server_that_is_not_there_costs_one_error_line_and_keeps_the_cache()
    {
        var cached = rig.Descriptor(1, Bakery);
        rig.Cache(cached, Bakery.IconBytes);
        // Port 0 lets the system pick a free port. Closing the listener again leaves an address
        // where nothing answers, so the connection is refused at once and the test need not wait
        // for a timeout.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        var run = rig.Start("PromoWindow", descriptorUrl: $"http://127.0.0.1:{port}/promo.json").RunUntilIdle();

        Assert.Equal([$"SelfCrossPromo: WWW error: connection refused by 127.0.0.1:{port}"], run.Log.Errors);
        Assert.Equal(cached, File.ReadAllText(rig.DescriptorFile));
        Assert.Equal(Bakery.Id, run.Handler.id);
    }

    /// <summary>
    /// With null the rig leaves the switch out of the remote values altogether, so this case covers
    /// a value that never arrived. A full cache and a newer descriptor are both at hand, which
    /// leaves the switch as the only reason to show nothing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(null)]
    public void With_the_remote_switch_off_or_unknown_nothing_is_loaded_and_the_image_stays_hidden(bool? showAllAds)
    {
        rig.Cache(rig.Descriptor(1, Bakery), Bakery.IconBytes);
        rig.Serve(2, Garden);

        var run = rig.Start("PromoWindow", showAllAds: showAllAds).RunUntilIdle();

        Assert.Equal(0, rig.Server.Requests);
        Assert.False(run.PromoImageShown);
        Assert.Null(run.Handler._currentDesc);
        Assert.Null(run.Handler.id);
    }

    [Fact]
    public void Frames_go_on_while_the_descriptor_is_slow_to_come()
    {
        var release = new TaskCompletionSource();
        // The server keeps this answer back until the task completes, so the test decides when the
        // download ends.
        rig.Server.Hold(DescriptorPath, release.Task, 200, "OK", Encoding.UTF8.GetBytes(rig.Descriptor(1, Trains)));
        rig.Server.RespondBytes(Trains.IconPath, Trains.IconBytes);
        var run = rig.Start("PromoWindow");

        // Waiting for the request first makes sure the download is really pending during the 30
        // counted frames. Waiting for idle here could not succeed, because the routine cannot
        // finish before the release.
        run.RunUntil("the descriptor is asked for", () => rig.Server.Hits(DescriptorPath) == 1);
        var frame = run.Host.Time.Frame;
        run.Test.RunFrames(30);
        Assert.Equal(frame + 30, run.Host.Time.Frame);
        Assert.Null(run.Handler._currentDesc);
        Assert.False(run.PromoImageShown);

        release.SetResult();
        run.RunUntilIdle();
        Assert.Equal(Trains.Id, run.Handler.id);
    }

    [Fact]
    public void An_icon_over_the_size_cap_is_refused_and_the_others_are_kept()
    {
        rig.Serve(1, Bakery, Garden);
        var huge = new byte[64 * 1024];
        huge.AsSpan().Fill(7);
        rig.Server.RespondBytes(Garden.IconPath, huge);

        // The cap of 16,384 bytes holds for every download of the run, so the descriptor and
        // Bakery's icon have to fit in it as well; only the 65,536-byte body goes over.
        var run = rig.Start("PromoWindow", maxBytes: 16 * 1024).RunUntilIdle();

        Assert.Contains("SelfCrossPromo: WWW error: response larger than the limit of 16384 bytes", run.Log.Errors);
        Assert.Equal([0], rig.CachedIcons());
        Assert.Equal(Bakery.Id, run.Handler.id);
    }
}
