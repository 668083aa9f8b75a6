/*
 * Drives the fallback ad network through a sandboxed host whose clock moves when a test steps it,
 * and compares the listener callbacks with exact text. A Listener turns each callback into one
 * line in the sandbox's journal, so a test checks content and order together by reading Seen. Most
 * tests begin with Started, which initialises the network and leaves "init" as the first entry;
 * those about failed or missing initialisation build the sandbox themselves. Loading has to come
 * before showing, and answers arrive only while the host is being stepped.
 */
using Xunit;

namespace Cookaroo.Platform.Tests.Ads;

public sealed class FallbackAdNetworkTests
{
    /// <summary>
    /// One object takes the initialisation, load and show callbacks, so all three kinds land in a
    /// single journal and their relative order can be asserted.
    /// </summary>
    private sealed class Listener(AdSandbox s) : IFallbackInitializationListener, IFallbackLoadListener, IFallbackShowListener
    {
        public List<long> Frames { get; } = [];

        private void Note(string what)
        {
            // The frame is stored before the text, one entry per callback, so Frames[^1] belongs
            // to the latest line this listener wrote.
            Frames.Add(s.Host.Time.Frame);
            s.Note(what);
        }

        public void InitializationComplete() => Note("init");
        public void InitializationFailed(FallbackInitializationError error, string message) => Note($"init failed {error}: {message}");
        public void AdLoaded(string placementId) => Note("loaded " + placementId);
        public void AdFailedToLoad(string placementId, FallbackLoadError error, string message) => Note($"load failed {placementId} {error}: {message}");
        public void ShowFailed(string placementId, FallbackShowError error, string message) => Note($"show failed {placementId} {error}: {message}");
        public void ShowStarted(string placementId) => Note("start " + placementId);
        public void ShowClicked(string placementId) => Note("click " + placementId);
        public void ShowCompleted(string placementId, ShowCompletionState state) => Note($"complete {placementId} {state}");
    }

    /// <summary>
    /// Runs a full second so that initialisation has been answered before the test goes on. Tests
    /// using this helper must count the leading "init" entry.
    /// </summary>
    private static (AdSandbox, Listener) Started(string ads = "{}")
    {
        var s = new AdSandbox(ads);
        var l = new Listener(s);
        s.Networks.Fallback.Initialize("game-1", testMode: true, l);
        s.Run(1);
        return (s, l);
    }

    [Fact]
    public void Every_callback_runs_on_the_main_thread_in_the_frame_after_its_answer()
    {
        var (s, l) = Started("""{ "second": { "latencySeconds": 0.5 } }""");
        Assert.True(s.Networks.Fallback.IsInitialized);
        Assert.True(s.Networks.Fallback.TestMode);
        Assert.Equal("game-1", s.Networks.Fallback.GameId);
        var loadAsked = s.Host.Time.Frame;

        s.Networks.Fallback.Load("video", l);
        // Nine frames of 0.05 s: one short of the latency, so the load must still be unanswered.
        // The two frames that follow reach the eleventh, where the callback is heard.
        s.Run(0.45);
        Assert.Equal(["init"], s.Seen);
        s.Run(0.1);

        Assert.Equal(["init", "loaded video"], s.Seen);
        Assert.All(s.Calls, c => Assert.True(c.OnMain));
        // 0.5 s is ten frames; the answer is given at the end of the tenth and heard in the eleventh.
        Assert.Equal(loadAsked + 11, l.Frames[^1]);
        Assert.True(s.Networks.Fallback.IsReady("video"));
    }

    [Theory]
    [InlineData("""{ "second": { "fill": false } }""", NetworkReach.LocalArea, "load failed p NoFill: No fill for placement p.")]
    [InlineData("""{ "second": { "placements": { "p": { "loadError": "Bad config." } } } }""", NetworkReach.LocalArea, "load failed p InternalError: Bad config.")]
    [InlineData("{}", NetworkReach.None, "load failed p Timeout: The request timed out.")]
    [InlineData("{}", NetworkReach.LocalArea, "loaded p")]
    public void A_load_reports_to_its_listener(string ads, NetworkReach reach, string expected)
    {
        var (s, l) = Started(ads);
        // Set after Started, so initialisation has already succeeded and reachability can affect
        // only the load.
        s.Reachability.Override = reach;

        s.Networks.Fallback.Load("p", l);
        s.Run(1);

        Assert.Equal(expected, s.Seen[^1]);
        // The expected text doubles as the readiness rule: a placement is ready exactly when its
        // line starts with "loaded".
        Assert.Equal(expected.StartsWith("loaded", StringComparison.Ordinal), s.Networks.Fallback.IsReady("p"));
    }

    [Fact]
    public void A_load_without_a_listener_still_readies_the_placement()
    {
        var (s, l) = Started();
        // With no listener there is nothing to journal, so success is visible through IsReady
        // alone and Seen keeps its single "init".
        s.Networks.Fallback.Load("p");
        s.Run(1);

        Assert.True(s.Networks.Fallback.IsReady("p"));
        Assert.Equal(["init"], s.Seen);
    }

    [Fact]
    public void Before_initialisation_loads_and_shows_fail()
    {
        var s = new AdSandbox();
        var l = new Listener(s);
        s.Networks.Fallback.Load("p", l);
        s.Networks.Fallback.Show("p", l);
        s.Run(1);

        // The errors come back through the listener in the order of the calls; neither call
        // throws.
        Assert.Equal(["load failed p NotInitialized: The network is not initialised.", "show failed p NotInitialized: The network is not initialised."], s.Seen);
    }

    /// <summary>
    /// An empty game id and a failure set in the settings both end in one failure callback, with no
    /// "init" line and IsInitialized left false.
    /// </summary>
    [Theory]
    [InlineData("", "{}", "init failed InvalidArgument: The game id is empty.")]
    [InlineData("game-1", """{ "second": { "initError": "Service down." } }""", "init failed InternalError: Service down.")]
    public void Initialisation_can_fail(string gameId, string ads, string expected)
    {
        var s = new AdSandbox(ads);
        var l = new Listener(s);
        s.Networks.Fallback.Initialize(gameId, testMode: false, l);
        s.Run(1);

        Assert.Equal([expected], s.Seen);
        Assert.False(s.Networks.Fallback.IsInitialized);
    }

    [Theory]
    [InlineData("int", false, "complete int Completed")]
    [InlineData("int", true, "complete int Skipped")]
    [InlineData("rewardedVideo", false, "complete rewardedVideo Completed")]
    [InlineData("rewardedVideo", true, "complete rewardedVideo Skipped")]
    public void A_shown_placement_starts_and_completes_or_is_skipped(string placement, bool skip, string expected)
    {
        var (s, l) = Started(skip ? """{ "second": { "outcome": "skip" } }""" : "{}");
        s.Networks.Fallback.Load(placement, l);
        s.Run(1);

        s.Networks.Fallback.Show(placement, l);
        // The ad is on screen as soon as Show returns, before any frame is stepped. That lets the
        // test click it at once, and "start" must still be journalled ahead of "click".
        var shown = s.Networks.Screen.FullScreen!;
        Assert.Equal((AdSource.Fallback, placement == "rewardedVideo"), (shown.Source, shown.IsRewarded));
        shown.Click();
        s.Run(6);

        Assert.Equal(["init", "loaded " + placement, "start " + placement, "click " + placement, expected], s.Seen);
        // Showing uses up the load, whether the ad was completed or skipped; another show needs
        // another load.
        Assert.False(s.Networks.Fallback.IsReady(placement));
    }

    [Fact]
    public void Showing_an_unready_placement_a_second_time_or_with_a_set_failure_fails()
    {
        var (s, l) = Started("""{ "second": { "placements": { "bad": { "showFailure": "Player error." } } } }""");
        s.Networks.Fallback.Load("p", l);
        s.Networks.Fallback.Load("bad", l);
        s.Run(1);

        s.Networks.Fallback.Show("bad", l);
        s.Networks.Fallback.Show("never", l);
        // The failed show of "bad" must leave the screen free, or this one could not start.
        s.Networks.Fallback.Show("p", l);
        s.Networks.Fallback.Show("p", l);
        s.Run(2);

        // Skips "init" and the two "loaded" lines. The set failure affects showing only, so "bad"
        // loaded normally. The second show of "p" is refused while the first still runs, which
        // puts its error between "start p" and "complete p".
        Assert.Equal(
        [
            "show failed bad InternalError: Player error.",
            "show failed never NotReady: Placement never is not ready.",
            "start p",
            "show failed p NotReady: Placement p is not ready.",
            "complete p Completed",
        ], s.Seen.Skip(3));
    }
}
