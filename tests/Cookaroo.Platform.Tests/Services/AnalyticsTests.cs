/*
 * Checks the event recorder and the two-file log sink against what they leave on disk and in
 * memory. The recorder tests build an Analytics over a path and a CapturedLog, call Record, and
 * then compare some or all of its outputs: the EventNames list, the JSON lines in the file and the
 * captured log. The sink tests write through FileLogSink.Open, directly or behind a Log, and read
 * the debug and error files back, often while the sink still holds them open. xUnit creates a new
 * class instance for each test, so no directory or log is shared between tests.
 */
using Cookaroo.Testing;
using System.Text.Json;
using Xunit;

namespace Cookaroo.Platform.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    private readonly TempDirectory dir = new();
    private readonly CapturedLog log = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Events_are_appended_as_json_lines_and_written_to_the_debug_log()
    {
        var path = dir.File(Analytics.FileName);
        // The block closes the recorder before the path is opened again below. The second recorder
        // must append to what it finds: truncating would leave one line instead of three.
        using (var analytics = new Analytics(log.Log, path))
        {
            analytics.Record("Interstitial_Loaded");
            // The quote and the newline must be escaped in the file. A raw newline would split
            // this event over two lines, giving four lines and text that does not parse.
            analytics.Record("quote \" and\nnewline");
        }
        using (var again = new Analytics(log.Log, path)) again.Record("next run");

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        // Select is lazy, so the assertions inside it run only because ToList enumerates the
        // query, once for each of the three lines.
        var names = lines.Select(l =>
        {
            using var doc = JsonDocument.Parse(l);
            var e = doc.RootElement;
            // EnumerateObject yields properties in document order, so this fixes their order in
            // the file as well as their names.
            Assert.Equal(["name", "time", "frame"], e.EnumerateObject().Select(p => p.Name));
            Assert.True(DateTimeOffset.TryParse(e.GetProperty("time").GetString(), out _));
            // No host has been stepped with this recorder, so the frame is 0; the host test
            // further down gets 3 after three steps.
            Assert.Equal(0, e.GetProperty("frame").GetInt64());
            return e.GetProperty("name").GetString();
        }).ToList();
        Assert.Equal(["Interstitial_Loaded", "quote \" and\nnewline", "next run"], names);
        Assert.Contains("Analytics: Interstitial_Loaded", log.Lines.Debugs);
    }

    [SkippableFact]
    public void A_fifo_as_the_analytics_file_is_refused_without_waiting_and_events_stay_in_memory()
    {
        Skip.IfNot(SpecialFiles.Available, "needs FIFOs");
        var path = dir.File(Analytics.FileName);
        SpecialFiles.MakeFifo(path);

        // Nothing reads the FIFO: opening it to write would wait here for ever.
        using var analytics = new Analytics(log.Log, path);
        analytics.Record("App_Open");

        Assert.Equal(["App_Open"], analytics.EventNames);
        // The whole error list is compared, so the refusal must produce exactly one line, while
        // the event above is still listed.
        Assert.Equal([$"Analytics: cannot write {path}: it is a FIFO, not a regular file; events are kept in memory only"], log.Lines.Errors);
    }

    [Fact]
    public void Names_from_two_threads_keep_each_threads_order_in_the_list_and_the_file()
    {
        var path = dir.File(Analytics.FileName);
        const int perThread = 400;
        using var analytics = new Analytics(log.Log, path);
        // Holds both threads until each has reached SignalAndWait. Without it the first could
        // finish its 400 events before the second started, and nothing would overlap.
        using var start = new Barrier(2);
        // ToList matters here: a lazy query would build new threads on each enumeration, and Join
        // would then be called on threads that were never started.
        var threads = new[] { "a", "b" }.Select(prefix => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < perThread; i++) analytics.Record($"{prefix}{i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        var names = analytics.EventNames;
        Assert.Equal(2 * perThread, names.Count);
        // The recorder is still open at this point, so the check also needs every event to have
        // reached the file by the time both threads have ended.
        var fileNames = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToList();
        // The file holds the same events in the same order as the list: writes did not interleave or tear.
        Assert.Equal(names, fileNames);
        foreach (var prefix in new[] { "a", "b" })
            Assert.Equal(Enumerable.Range(0, perThread).Select(i => $"{prefix}{i}"), names.Where(n => n.StartsWith(prefix, StringComparison.Ordinal)));
    }

    [Fact]
    public void Events_carry_the_frame_of_the_host_that_uses_the_services()
    {
        var services = HostServices.InMemory(log.Log);
        var host = new GameHost(new HostOptions { Services = services, Log = log.Log });
        // Two steps move the host's frame on, but this recorder's check covers only the name; the
        // frame itself is checked through the file-backed recorder below.
        host.Step(1f / 60);
        host.Step(1f / 60);
        services.Analytics.Record("e");
        Assert.Equal(["e"], services.Analytics.EventNames);

        var path = dir.File(Analytics.FileName);
        using var onDisk = new Analytics(log.Log, path);
        // Reuses the in-memory services and swaps in only the recorder that writes to disk, so
        // that the frame can be read back from the JSON.
        var host2 = new GameHost(new HostOptions
        {
            Log = log.Log,
            Services = new HostServices(log.Log, GameSettings.Default, services.Files, services.Preferences,
                services.RemoteSettings, services.Http, services.Links, services.Reachability, onDisk),
        });
        for (var i = 0; i < 3; i++) host2.Step(1f / 60);
        onDisk.Record("third frame");
        // Single throws unless the file holds exactly one line, so stepping the host must not
        // record events of its own. Three steps before Record give frame 3.
        using var doc = JsonDocument.Parse(File.ReadAllLines(path).Single());
        Assert.Equal(3, doc.RootElement.GetProperty("frame").GetInt64());
    }

    [Fact]
    public void A_file_that_cannot_be_written_costs_one_error_and_events_are_still_listed()
    {
        // A directory where the file should be.
        var path = dir.File("blocked");
        Directory.CreateDirectory(path);
        using var analytics = new Analytics(log.Log, path);
        analytics.Record("one");
        analytics.Record("two");
        Assert.Equal(["one", "two"], analytics.EventNames);
        // Two events but one error: the failure is reported once, not per event, while both events
        // still reach the debug log.
        Assert.Single(log.Lines.Errors);
        Assert.Equal(2, log.Lines.Debugs.Count(l => l.StartsWith("Analytics: ", StringComparison.Ordinal)));
    }
}

public sealed class FileLogSinkTests : IDisposable
{
    private readonly TempDirectory dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Every_line_goes_to_the_debug_log_and_errors_also_to_the_error_log()
    {
        var logs = Path.Combine(dir.Path, "logs");
        var sink = FileLogSink.Open(logs, out var failure);
        Assert.Null(failure);
        var log = new Log();
        log.AddSink(sink!);
        log.Debug("Open link: https://example.com/");
        log.Warning("Preferences: corrupt");
        // An error takes both routes: the debug file gets it with an "error: " prefix, the error
        // file gets the bare text. The warning goes to the debug file only.
        log.Error("Promo: download error: timed out");

        // Flushed per line: readable while the sink is still open.
        Assert.Equal(["Open link: https://example.com/", "warning: Preferences: corrupt", "error: Promo: download error: timed out"],
            ReadShared(sink!.DebugPath));
        Assert.Equal(["Promo: download error: timed out"], ReadShared(sink.ErrorPath));
        sink.Dispose();
    }

    [Fact]
    public void The_previous_run_is_kept_beside_the_new_logs()
    {
        var logs = Path.Combine(dir.Path, "logs");
        using (var first = FileLogSink.Open(logs, out _)) first!.Write(LogLevel.Error, "first run");
        // Opening the same folder again moves the first run's text to the .previous.log files. The
        // first sink was disposed at the end of its statement, so its logs are closed by then.
        using var second = FileLogSink.Open(logs, out _);
        second!.Write(LogLevel.Debug, "second run");
        Assert.Equal(["second run"], ReadShared(second.DebugPath));
        Assert.Equal(["error: first run"], File.ReadAllLines(Path.Combine(logs, "debug.previous.log")));
        Assert.Equal(["first run"], File.ReadAllLines(Path.Combine(logs, "error.previous.log")));
        // The second run wrote only a debug line, so its error log must be empty; the first run's
        // error must not carry over.
        Assert.Empty(ReadShared(second.ErrorPath));
    }

    [Fact]
    public void Lines_from_many_threads_stay_whole()
    {
        using var sink = FileLogSink.Open(dir.Path, out _)!;
        // 8 threads of 200 lines make the 1600 expected below. The run of 100 x's makes each line
        // long, so a torn or mixed line breaks the anchored pattern.
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 200; i++) sink.Write(LogLevel.Error, $"thread {t} line {i} " + new string('x', 100));
        });
        var lines = ReadShared(sink.ErrorPath);
        Assert.Equal(1600, lines.Length);
        Assert.All(lines, l => Assert.Matches("^thread [0-7] line [0-9]+ x{100}$", l));
    }

    /// <summary>
    /// Reads a log that a sink may still have open for writing. The wide sharing flags permit that
    /// writer, where File.ReadAllLines shares for reading only and can be refused. Dropping empty
    /// entries removes the empty piece after the last newline, and would also hide blank lines.
    /// </summary>
    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
