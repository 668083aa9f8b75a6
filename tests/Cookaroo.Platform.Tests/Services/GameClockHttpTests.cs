/*
 * Checks that the answer to a download reaches the game a fixed amount of game time after the
 * request, however soon the network replies. Rig wires up a host, a headless runner that steps its
 * frames, a network answered by hand and the clocked service under test. Most tests ask through
 * the clocked service, answer by index on the network, then step frames to see when the returned
 * task completes. The request has to come before its answer, because Answer looks it up in the
 * list that the request fills. The last two tests run no frames and cover how the settings supply
 * the answer time and the time-out.
 */
using System.Collections;
using Xunit;

namespace Cookaroo.Platform.Tests.Services;

/// <summary>Downloads answered on the game's clock: when the game hears an answer, and what a frame waits for.</summary>
public sealed class GameClockHttpTests
{
    /// <summary>A network whose answers the test gives by hand, from any thread, whenever it likes.</summary>
    private sealed class HandNetwork : IHttpService
    {
        /// <summary>
        /// Kept in the order of asking, so a position here is the index that Answer takes.
        /// </summary>
        public readonly List<(string Url, TaskCompletionSource<HttpResult> Answer)> Asked = [];

        public Task<HttpResult> GetText(string url) => Ask(url);

        public Task<HttpResult> GetBytes(string url) => Ask(url);

        private Task<HttpResult> Ask(string url)
        {
            // Asynchronous continuations let SetResult return to the answering thread without
            // first running whatever awaits the task.
            var answer = new TaskCompletionSource<HttpResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Locked because a request can come from a thread other than the test's own.
            lock (Asked) Asked.Add((url, answer));
            return answer.Task;
        }

        /// <summary>
        /// Completes that request with a 200 result. An index not asked for yet throws, and so does
        /// a second answer to the same one, since a TaskCompletionSource takes a single result.
        /// </summary>
        public void Answer(int index, string text) => Asked[index].Answer.SetResult(new HttpResult(true, 200, text, null, ""));
    }

    /// <summary>
    /// The default of 0.2 s is 12 frames at 60 per second, which is why the tests below run 11
    /// frames, check that nothing was heard, and then step once more.
    /// </summary>
    private static (GameHost Host, HeadlessRunner Runner, HandNetwork Network, GameClockHttp Http) Rig(double answerSeconds = 0.2, double timeoutSeconds = 10)
    {
        var host = new GameHost();
        var network = new HandNetwork();
        var http = new GameClockHttp(host, network, answerSeconds, TimeSpan.FromSeconds(timeoutSeconds));
        return (host, new HeadlessRunner(host), network, http);
    }

    public static TheoryData<double, int> AnswerTimes => new()
    {
        // seconds of game time after the request, frames at 60 per second before the game hears the answer
        { 0.2, 12 },
        { 0.5, 30 },
        { 1, 60 },
        { 0, 0 },
    };

    [Theory]
    [MemberData(nameof(AnswerTimes))]
    public async Task An_answer_already_in_reaches_the_game_that_much_game_time_after_its_request(double seconds, int frames)
    {
        var (_, runner, network, http) = Rig(seconds);

        var download = http.GetText("http://promo.test/moreapps.json");
        network.Answer(0, "{}");

        // For 12 frames this runs 11 and the Step below is the twelfth. For 0 frames Max stops the
        // count from becoming -1, the check for an early answer is skipped, and the answer must be
        // in after the single Step.
        runner.RunFrames(Math.Max(0, frames - 1));
        if (frames > 0) Assert.False(download.IsCompleted, $"heard after {frames - 1} frames");
        runner.Step();
        Assert.True(download.IsCompletedSuccessfully, $"not heard after {frames} frames");
        Assert.Equal("{}", (await download).Text);
        Assert.Equal("http://promo.test/moreapps.json", network.Asked[0].Url);
    }

    [Fact]
    public void The_request_and_the_answer_are_events_of_their_frames_and_the_frames_between_stay_steady()
    {
        var (host, runner, network, http) = Rig();
        runner.Step();
        // Read after one frame, so that events from starting up are not counted in the differences
        // below.
        var quiet = host.Events;

        http.GetText("http://promo.test/moreapps.json");
        network.Answer(0, "{}");
        // The request adds one event. The network's answer adds none yet, because the game hears
        // it only in the twelfth frame, which brings the second.
        Assert.Equal(quiet + 1, host.Events);
        runner.RunFrames(11);
        Assert.Equal(quiet + 1, host.Events);
        runner.Step();
        Assert.Equal(quiet + 2, host.Events);
    }

    [Fact]
    public void A_routine_that_yields_the_download_resumes_in_the_frame_after_the_answer()
    {
        var (host, runner, network, http) = Rig();
        var scene = host.Scenes.Active.CreateObject("Promo");
        var waiter = scene.AddComponent<Waiter>();
        waiter.Http = http;
        // Http is set after AddComponent, so this step is where OnStarted runs and the routine
        // asks. Without it the network would have no request 0 to answer.
        runner.Step();
        network.Answer(0, "{}");

        runner.RunFrames(11);
        Assert.Null(waiter.Heard);
        // The first of these two frames hears the answer and the second resumes the routine.
        runner.RunFrames(2);
        Assert.Equal("{}", waiter.Heard);
    }

    private sealed class Waiter : Behaviour
    {
        public IHttpService? Http;
        public string? Heard;

        protected internal override void OnStarted() => StartRoutine(Wait());

        private IEnumerator Wait()
        {
            var download = Http!.GetText("http://promo.test/a.json");
            yield return download;
            // GetResult does not block here, because the routine resumes only once the yielded
            // download is complete.
            Heard = download.GetAwaiter().GetResult().Text;
        }
    }

    [Fact]
    public async Task A_due_answer_that_is_not_in_yet_is_waited_for_by_the_frame()
    {
        var (_, runner, network, http) = Rig();
        var download = http.GetBytes("http://promo.test/icon.png");
        runner.RunFrames(11);
        Assert.False(download.IsCompleted);

        // The network answers from another thread a quarter of a second after the frame has started waiting.
        var late = Task.Run(async () =>
        {
            // Real time, not game time, and far below Rig's time-out of 10 s, so the waiting frame
            // is released by the answer and not by giving up.
            await Task.Delay(250);
            network.Answer(0, "late but whole");
        });
        // The twelfth frame makes the answer due, so this call blocks until the worker has
        // answered. If it returned at once, the next check would find the download still open.
        runner.Step();

        Assert.True(download.IsCompletedSuccessfully);
        Assert.Equal("late but whole", (await download).Text);
        // Brings any exception from the worker into the test.
        await late;
    }

    [Fact]
    public async Task An_answer_that_never_comes_fails_after_the_time_out_with_a_warning_and_the_game_goes_on()
    {
        var (host, runner, _, http) = Rig(timeoutSeconds: 0.3);
        var lines = new MemoryLogSink(LogLevel.Warning);
        host.Log.AddSink(lines);
        var download = http.GetText("http://promo.test/silent.json");

        // Eleven frames pass freely; the twelfth finds the answer due and waits out the 0.3 s.
        runner.RunFrames(12);

        // A time-out completes the task with a failed result instead of faulting it, so a caller
        // reads Ok and Error and needs no catch.
        Assert.True(download.IsCompletedSuccessfully);
        var result = await download;
        Assert.False(result.Ok);
        Assert.Equal("timed out after 0.3 s", result.Error);
        Assert.Equal(["HTTP: \"http://promo.test/silent.json\": no answer within 0.3 s; the game goes on without it"], lines.Warnings);
        Assert.Equal(0, http.Pending);
    }

    [Fact]
    public async Task Answers_come_in_the_order_and_at_the_times_of_their_requests_whatever_order_the_network_answers_in()
    {
        var (_, runner, network, http) = Rig();
        var first = http.GetText("http://promo.test/1");
        runner.RunFrames(6);
        // Asked six frames after the first, so it is due at frame 18 while the first is due at
        // frame 12. The answers are then given in reverse order to show that only the request
        // times count.
        var second = http.GetText("http://promo.test/2");
        network.Answer(1, "two");
        network.Answer(0, "one");

        // 6 + 5 = 11 frames since the first request, one short of its answer.
        runner.RunFrames(5);
        Assert.False(first.IsCompleted);
        runner.Step();
        Assert.True(first.IsCompleted);
        Assert.False(second.IsCompleted);
        runner.RunFrames(6);
        Assert.True(second.IsCompleted);
        Assert.Equal(("one", "two"), ((await first).Text, (await second).Text));
        Assert.Equal(0, http.Pending);
    }

    [Fact]
    public async Task A_request_from_another_thread_keeps_the_network_s_own_time()
    {
        var (_, _, network, http) = Rig();

        Task<HttpResult>? asked = null;
        var worker = new Thread(() => asked = http.GetText("http://promo.test/remote.json"));
        worker.Start();
        // Join guarantees that the worker has stored its task before it is read.
        worker.Join();
        var download = asked!;
        network.Answer(0, "now");

        // No frame has run since the request, so this download cannot have waited for the game's
        // clock.
        Assert.True(download.IsCompleted);
        Assert.Equal("now", (await download).Text);
        Assert.Equal(0, http.Pending);
    }

    [Fact]
    public void The_services_put_the_game_s_downloads_on_the_clock_once_with_the_settings_answer_time_and_time_out()
    {
        var settings = GameSettings.Parse("""{ "http": { "headlessAnswerSeconds": 0.75, "timeoutSeconds": 4 } }""", "s.json", new Log());
        var services = HostServices.InMemory(new Log(), settings);
        // Held on to because PutHttpOnGameClock replaces services.Http; the earlier service must
        // live on as the clocked one's Network.
        var memory = services.Http;
        var host = new GameHost(new HostOptions { Services = services });

        var clocked = services.PutHttpOnGameClock(host);

        Assert.Same(clocked, services.Http);
        Assert.Same(memory, clocked.Network);
        Assert.Equal(0.75, clocked.AnswerSeconds);
        Assert.Equal(TimeSpan.FromSeconds(4), clocked.Timeout);
        // A second call hands back the same wrapper, so downloads are not delayed twice.
        Assert.Same(clocked, services.PutHttpOnGameClock(host));
    }

    [Fact]
    public void The_answer_time_defaults_to_a_fifth_of_a_second_and_a_bad_one_is_named_and_keeps_it()
    {
        var log = new Log();
        var lines = new MemoryLogSink(LogLevel.Error);
        log.AddSink(lines);

        Assert.Equal(0.2, GameSettings.Default.HttpHeadlessAnswerSeconds);
        // -1 lies below the range of 0 to 600. Parsing still succeeds: the error names the key and
        // the default stays in force.
        var bad = GameSettings.Parse("""{ "http": { "headlessAnswerSeconds": -1 } }""", "s.json", log);

        Assert.Equal(0.2, bad.HttpHeadlessAnswerSeconds);
        Assert.Equal(["Settings s.json: http.headlessAnswerSeconds must be a number of seconds from 0 to 600; using the default"], lines.Errors);
    }
}
