/*
 * Checks the primary ad network's contract: loads answer once, an ad can be shown once, and its
 * events come in a fixed order on worker threads. Tests load an ad, attach handlers that write to
 * the sandbox's journal, then show it and step the host clock in frames of 0.05 s. Seen gives the
 * journalled text, while Calls also tells whether each entry was written on the main thread. Code
 * that needs the main thread goes through RunOnMainThread, which runs it in the next frame. JSON
 * settings choose latencies, failures and closing behaviour.
 */
using Xunit;

namespace Cookaroo.Platform.Tests.Ads;

public sealed class PrimaryAdNetworkTests
{
    /// <summary>
    /// Steps one second, which has to exceed the unit's latency, and hands over the ad the callback
    /// stored. A load that fails or is late throws here, so a broken setup is not mistaken for a
    /// failed assertion about showing.
    /// </summary>
    private static InterstitialAd LoadInterstitial(AdSandbox s, string unit = "int")
    {
        InterstitialAd? loaded = null;
        s.Networks.Primary.LoadInterstitial(unit, new AdRequest(), (ad, _) => loaded = ad);
        s.Run(1);
        return loaded ?? throw new InvalidOperationException("no ad delivered");
    }

    /// <summary>
    /// Attach before Show or Destroy: the events are journalled as they are raised, and earlier
    /// ones are not replayed here.
    /// </summary>
    private static void Record(AdSandbox s, FullScreenAd ad)
    {
        ad.FullScreenOpened += () => s.Note("opened");
        ad.ImpressionRecorded += () => s.Note("impression");
        ad.Paid += v => s.Note($"paid {v.ValueMicros} {v.CurrencyCode}");
        ad.Clicked += () => s.Note("clicked");
        ad.FullScreenClosed += () => s.Note("closed");
        ad.FullScreenFailed += e => s.Note("failed: " + e.Message);
    }

    [Fact]
    public void Initialisation_reports_the_adapters_in_order_on_a_worker_thread_after_its_latency()
    {
        var s = new AdSandbox("""{ "first": { "initLatencySeconds": 0.2, "adapters": { "A.ExampleClass": "notReady", "B.MobileAds": "ready" } } }""");
        InitializationStatus? status = null;
        s.Networks.Primary.Initialize(st => { status = st; s.Note("init"); });

        s.Frames(3);   // 0.15 s
        Assert.Null(status);
        s.Frames(1);   // 0.2 s: answered at the end of this frame

        Assert.NotNull(status);
        Assert.Equal(["A.ExampleClass", "B.MobileAds"], status.AdapterStatusMap.Select(p => p.Key));
        Assert.Equal([AdapterState.NotReady, AdapterState.Ready], status.AdapterStatusMap.Select(p => p.Value.InitializationState));
        // Single also proves the callback came just once; OnMain must be false because this
        // network answers on a worker.
        Assert.False(Assert.Single(s.Calls).OnMain);
        Assert.True(s.Networks.Primary.IsInitialized);
    }

    /// <summary>
    /// Settings, device reachability, unit id, expected error; a null error means an ad must
    /// arrive. The two "reachability" rows show that the setting wins over the device value in both
    /// directions, and the "other" row that a unit's settings do not spill over to another unit.
    /// </summary>
    public static TheoryData<string, NetworkReach, string, string?> LoadCases => new()
    {
        { "{}", NetworkReach.LocalArea, "int", null },
        { """{ "first": { "units": { "int": { "fill": false } } } }""", NetworkReach.LocalArea, "int", "No fill." },
        { """{ "first": { "units": { "int": { "fill": false } } } }""", NetworkReach.LocalArea, "other", null },
        { """{ "first": { "units": { "int": { "loadError": "Server said no." } } } }""", NetworkReach.LocalArea, "int", "Server said no." },
        { """{ "first": { "units": { "int": { "emptyResult": true } } } }""", NetworkReach.LocalArea, "int", "neither" },
        { "{}", NetworkReach.None, "int", "Network error: the ad server cannot be reached." },
        { """{ "reachability": "none" }""", NetworkReach.LocalArea, "int", "Network error: the ad server cannot be reached." },
        { """{ "reachability": "local" }""", NetworkReach.None, "int", null },
        { "{}", NetworkReach.LocalArea, "", "Invalid request: the ad unit id is empty." },
    };

    [Theory]
    [MemberData(nameof(LoadCases))]
    public void A_load_completes_once_with_an_ad_or_an_error_never_both(string ads, NetworkReach reach, string unit, string? expected)
    {
        var s = new AdSandbox(ads, reach);
        // Folds the two callback arguments into one word, so an answer with both or with neither
        // shows up as a plain text mismatch. The "emptyResult" row expects "neither" on purpose.
        s.Networks.Primary.LoadInterstitial(unit, new AdRequest(), (ad, error) =>
            s.Note(ad is not null && error is not null ? "both" : ad is not null ? "ad" : error?.Message ?? "neither"));

        // Two seconds leave room for a wrongly repeated callback to be caught by Single.
        s.Run(2);

        var call = Assert.Single(s.Calls);
        Assert.Equal(expected ?? "ad", call.What);
        Assert.False(call.OnMain);
    }

    [Fact]
    public void A_unit_of_its_own_latency_answers_on_the_host_clock_not_before()
    {
        // The slow unit is requested first, so "quick" arriving first shows that answers follow
        // latency and not request order. At 2.9 s, 58 frames, the 3 s answer is still out; two
        // more frames bring it.
        var s = new AdSandbox("""{ "first": { "units": { "slow": { "latencySeconds": 3 } } } }""");
        s.Networks.Primary.LoadRewarded("slow", new AdRequest(), (ad, _) => s.Note("slow"));
        s.Networks.Primary.LoadRewarded("quick", new AdRequest(), (ad, _) => s.Note("quick"));

        s.Run(2.9);
        Assert.Equal(["quick"], s.Seen);
        s.Run(0.1);
        Assert.Equal(["quick", "slow"], s.Seen);
    }

    [Fact]
    public void Showing_opens_the_ad_on_screen_and_raises_opened_impression_paid_then_closed_when_it_closes()
    {
        // Automatic closing is off so that the ten seconds below cannot end the ad; only the
        // explicit Close may raise "closed".
        var s = new AdSandbox("""{ "paidMicros": 2500, "currency": "EUR", "autoClose": false }""");
        var ad = LoadInterstitial(s);
        Record(s, ad);
        Assert.True(ad.CanShow());

        ad.Show();

        // Already false when Show returns, without a frame in between.
        Assert.False(ad.CanShow());
        var shown = s.Networks.Screen.FullScreen;
        Assert.NotNull(shown);
        Assert.Equal((AdKind.Interstitial, AdSource.Primary, "int", "Test ad", false), (shown.Kind, shown.Source, shown.UnitId, shown.Label, shown.IsRewarded));
        s.Run(10);
        Assert.Equal(["opened", "impression", "paid 2500 EUR"], s.Seen);
        Assert.Same(shown, s.Networks.Screen.FullScreen);

        shown.Click();
        shown.Close();
        // The click and the close are raised on workers, so a step is taken before the journal is
        // read.
        s.Step();

        Assert.Null(s.Networks.Screen.FullScreen);
        Assert.Equal(["opened", "impression", "paid 2500 EUR", "clicked", "closed"], s.Seen);
        Assert.All(s.Calls, c => Assert.False(c.OnMain));
    }

    [Fact]
    public void An_ad_shows_once_a_busy_screen_refuses_and_a_set_show_failure_fails_and_uses_the_ad()
    {
        // Closing by itself is off, so the first ad keeps the screen busy until the test closes
        // it.
        var s = new AdSandbox("""{ "autoClose": false, "first": { "units": { "bad": { "showFailure": "Renderer crashed." } } } }""");
        var first = LoadInterstitial(s, "a");
        var second = LoadInterstitial(s, "b");
        var bad = LoadInterstitial(s, "bad");
        first.FullScreenFailed += e => s.Note("first: " + e.Message);
        second.FullScreenFailed += e => s.Note("second: " + e.Message);
        bad.FullScreenFailed += e => s.Note("bad: " + e.Message);

        first.Show();
        // The first ad is both used and on screen at this point. The expected message shows that
        // "already been shown" takes precedence over the busy screen.
        first.Show();
        second.Show();
        s.Step();
        Assert.Equal(["first: The ad has already been shown.", "second: Another full-screen ad is already showing."], s.Seen);
        // Checked while the first ad still covers the screen, so this says nothing about whether
        // the refusal used up the second ad.
        Assert.False(second.CanShow());

        s.Networks.Screen.FullScreen!.Close();
        // No step is taken after Close, so the screen must be free at once; otherwise this show
        // would report the busy screen and not its set failure.
        bad.Show();
        s.Step();
        Assert.Equal("bad: Renderer crashed.", s.Seen[^1]);
        Assert.Null(s.Networks.Screen.FullScreen);
        // A failed show uses up the ad just as a successful one does.
        Assert.False(bad.CanShow());
    }

    [Fact]
    public void A_destroyed_ad_cannot_show()
    {
        var s = new AdSandbox();
        var ad = LoadInterstitial(s);
        Record(s, ad);
        ad.Destroy();

        Assert.False(ad.CanShow());
        // Showing a destroyed ad does not throw. The refusal arrives through FullScreenFailed, on
        // handlers attached before Destroy, once a frame has been stepped.
        ad.Show();
        s.Step();
        Assert.Equal(["failed: The ad has been destroyed."], s.Seen);
    }

    [Theory]
    [InlineData(false, 1.0)]
    [InlineData(true, 0.25)]
    public void Unattended_full_screen_ads_close_after_the_set_time_but_wait_for_the_viewer_in_a_window(bool windowed, double seconds)
    {
        var s = new AdSandbox($$"""{ "autoCloseSeconds": {{seconds}} }""");
        s.Networks.Windowed = windowed;
        var ad = LoadInterstitial(s);
        Record(s, ad);
        ad.Show();

        // Stops one frame short of the closing time, then goes one frame past it. With 1.0 s that
        // is 19 frames with the ad open and 21 with it closed; with a window the ad must outlast
        // both.
        s.Run(seconds - AdSandbox.Frame);
        Assert.NotNull(s.Networks.Screen.FullScreen);
        s.Run(AdSandbox.Frame * 2);
        Assert.Equal(windowed, s.Networks.Screen.FullScreen is not null);
        Assert.Equal(!windowed, s.Seen.Contains("closed"));
    }

    public static TheoryData<string, Action<ShowingAd>?, bool> RewardCases => new()
    {
        // settings, what the viewer does at 1 s (null: nothing), rewarded?
        { """{ "rewardedSeconds": 3 }""", null, true },
        { """{ "rewardedSeconds": 3, "first": { "outcome": "skip" } }""", null, false },
        { """{ "rewardedSeconds": 3, "autoClose": false }""", ad => ad.Close(), false },
        { """{ "rewardedSeconds": 3, "autoClose": false }""", ad => ad.Skip(), false },
        { """{ "rewardedSeconds": 3, "autoClose": false }""", ad => ad.Complete(), true },
    };

    [Theory]
    [MemberData(nameof(RewardCases))]
    public void A_rewarded_ad_grants_its_reward_on_a_worker_only_when_watched_to_the_end(string ads, Action<ShowingAd>? viewer, bool rewarded)
    {
        var s = new AdSandbox(ads);
        RewardedAd? ad = null;
        s.Networks.Primary.LoadRewarded("rv", new AdRequest(), (a, _) => ad = a);
        s.Run(1);
        Record(s, ad!);
        // The reward has its own callback, apart from the ad's events, but goes into the same
        // journal so that its place before "closed" can be checked.
        ad!.Show(r => s.Note($"reward {r.Amount} {r.Type}"));
        var shown = s.Networks.Screen.FullScreen!;
        Assert.True(shown.IsRewarded);

        s.Run(1);
        // One of the three seconds has been watched, so a viewer action now comes before the end:
        // Close and Skip forfeit the reward, Complete earns it.
        Assert.Equal(2, shown.Remaining, 3);
        viewer?.Invoke(shown);
        s.Run(5);
        // Six seconds have been run for a three-second ad, so the countdown must stop at exactly
        // zero and not go negative.
        if (viewer is null && rewarded) Assert.Equal(0, shown.Remaining);

        Assert.False(shown.IsOpen);
        Assert.Equal(rewarded, s.Seen.Contains("reward 1 reward"));
        Assert.Equal("closed", s.Seen[^1]);
        // The reward has to come before the close, so that a game reacting to "closed" already
        // knows whether it was earned.
        if (rewarded) Assert.True(s.Seen.IndexOf("reward 1 reward") < s.Seen.IndexOf("closed"));
        Assert.All(s.Calls, c => Assert.False(c.OnMain));
    }

    [Fact]
    public void The_main_thread_dispatcher_runs_posted_work_on_the_main_thread_in_the_next_frame()
    {
        var s = new AdSandbox();
        long frameOfLoad = 0, frameOfWork = 0;
        s.Networks.Primary.LoadAppOpen("open", new AdRequest(), (_, _) =>
        {
            s.Note("worker");
            s.Networks.Primary.RunOnMainThread(() =>
            {
                frameOfWork = s.Host.Time.Frame;
                s.Note("main");
            });
        });
        // Stops right after the frame in which the worker callback ran, so the posted work is
        // still waiting and the next step is the one that must run it.
        while (s.Calls.IsEmpty) { s.Step(); frameOfLoad = s.Host.Time.Frame; }

        s.Step();

        Assert.Equal([("worker", false), ("main", true)], s.Calls);
        Assert.Equal(frameOfLoad + 1, frameOfWork);
    }

    [Fact]
    public void With_parallel_delivery_each_ads_events_still_arrive_in_order()
    {
        // With no latency and no showing time, callbacks of many ads are in flight together. Order
        // is promised per ad, not between ads, hence one journal for each.
        var s = new AdSandbox("""{ "first": { "delivery": "parallel", "latencySeconds": 0 }, "autoCloseSeconds": 0 }""");
        var journals = new List<List<string>>();
        var toShow = new Queue<InterstitialAd>();
        for (var i = 0; i < 200; i++)
        {
            var journal = new List<string>();
            journals.Add(journal);
            s.Networks.Primary.LoadInterstitial("u" + i, new AdRequest(), (ad, _) =>
            {
                // Callbacks may run on different worker threads, so every write to a journal takes
                // that journal's lock.
                lock (journal) journal.Add("loaded");
                ad!.FullScreenOpened += () => { lock (journal) journal.Add("opened"); };
                ad.ImpressionRecorded += () => { lock (journal) journal.Add("impression"); };
                ad.Paid += _ => { lock (journal) journal.Add("paid"); };
                ad.FullScreenClosed += () => { lock (journal) journal.Add("closed"); };
                // The queue needs no lock: it is filled by main-thread work inside Step and
                // emptied by the loop that calls Step.
                s.Networks.Primary.RunOnMainThread(() => toShow.Enqueue(ad));
            });
        }

        // Ends once every ad has its five entries. The cap of 1000 frames turns a lost event into
        // a failed comparison below instead of an endless loop.
        for (var frame = 0; frame < 1000 && journals.Any(j => j.Count < 5); frame++)
        {
            // One full-screen ad at a time; an unattended one closes at the end of the frame it opened in.
            if (s.Networks.Screen.FullScreen is null && toShow.Count > 0) toShow.Dequeue().Show();
            s.Step();
        }

        Assert.All(journals, j => Assert.Equal(["loaded", "opened", "impression", "paid", "closed"], j));
    }

    [Fact]
    public void Ad_time_stamps_follow_the_host_clock()
    {
        var s = new AdSandbox();
        var before = s.Networks.UtcNow;
        // A single step of four hours moves the ad clock by exactly that much, so the stamps
        // cannot come from the machine's own clock.
        s.Host.Step(4 * 3600);

        Assert.Equal(TimeSpan.FromHours(4), s.Networks.UtcNow - before);
        Assert.Equal(DateTimeKind.Utc, before.Kind);
    }
}
