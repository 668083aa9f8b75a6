/*
 * Checks which links LinkOpener lets out of the game and in what form. A link is validated,
 * brought into normal form and then, depending on the mode, handed to a launcher or only logged;
 * Opened lists the accepted ones. A recording launcher stands in for starting a process, so most
 * tests compare what would have been launched with the captured log lines. The remaining tests
 * cover how the system's opener program is found and what happens when it cannot be started.
 */
using Xunit;

namespace Cookaroo.Platform.Tests.Services;

public sealed class LinkOpenerTests
{
    private readonly CapturedLog log = new();
    private readonly RecordingLinkLauncher launcher = new();

    /// <summary>
    /// Naming the program spares the search for one, so these tests do not depend on what is
    /// installed on the machine.
    /// </summary>
    private LinkOpener Opener(LinkOpenMode mode = LinkOpenMode.System) =>
        new(mode, log.Log, launcher, program: "/usr/bin/xdg-open");

    public static TheoryData<string?, string> HostileLinks => new()
    {
        { "javascript:alert(document.cookie)", "scheme \"javascript\"" },
        { "JavaScript://%0aalert(1)", "not an absolute address" },
        { "JavaScript:alert(1)", "scheme \"javascript\"" },
        { "file:///etc/passwd", "scheme \"file\"" },
        { "data:text/html,<script>alert(1)</script>", "scheme \"data\"" },
        { "mailto:someone@example.com", "scheme \"mailto\"" },
        { "market://details?id=com.x", "scheme \"market\"" },
        { "ftp://example.com/x", "scheme \"ftp\"" },
        { "http://x; rm -rf ~", "whitespace" },
        { "http://x;rm${IFS}-rf", "not an absolute address" },
        { "https://example.com/\nerror: forged", "control character" },
        { "https://example.com/\r\nrm -rf /", "control character" },
        { "https://example.com/\u0000.png", "control character" },
        { " https://example.com/", "whitespace" },
        { "https://example.com/ --help", "whitespace" },
        { "--help", "not an absolute address" },
        { "-https://example.com", "not an absolute address" },
        { "/store/apps/details?id=com.x", "not an absolute address" },
        { "store/apps/details?id=com.x", "not an absolute address" },
        { "//example.com/x", "not an absolute address" },
        { "http:example.com", "not an absolute address" },
        { @"http:\\evil.example\x", "not an absolute address" },
        { "http:///example.com", "not an absolute address" },
        { "http://", "not an absolute address" },
        { "https://play.example.com@evil.example/", "user name" },
        { "", "empty" },
        { null, "empty" },
        { "https://example.com/" + new string('a', 3000), "too long" },
    };

    [Theory]
    [MemberData(nameof(HostileLinks))]
    public void Hostile_links_are_refused_and_logged_and_nothing_is_started(string? link, string reason)
    {
        var opener = Opener();
        Assert.False(opener.Open(link));
        Assert.Empty(launcher.Launches);
        // Opened must hold accepted links only, so a refused one leaves no trace there.
        Assert.Empty(opener.Opened);
        var line = Assert.Single(log.Lines.Warnings);
        Assert.StartsWith("Links: refused to open ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        // The log line itself cannot be split by the link.
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\r', line);
    }

    /// <summary>
    /// The second value is the address as handed on. Scheme and host become lower case while the
    /// path keeps its case, and a bare host gains a slash. A double quote turns into %22 and a
    /// backtick into %60, but ; ' $ and brackets stay. The host kü.example is written in its ASCII
    /// form, and ä in the path as its UTF-8 bytes, C3 A4.
    /// </summary>
    public static TheoryData<string, string> GoodLinks => new()
    {
        { "https://play.example.com/store/apps/details?id=com.cookaroo.kitchen", "https://play.example.com/store/apps/details?id=com.cookaroo.kitchen" },
        { "http://example.com", "http://example.com/" },
        { "HTTPS://Example.COM/Path?q=1&r=2#top", "https://example.com/Path?q=1&r=2#top" },
        { "https://example.com/a;b'c\"d$(e)`f`", "https://example.com/a;b'c%22d$(e)%60f%60" },
        { "https://example.com:8443/x", "https://example.com:8443/x" },
        { "https://kü.example/ä", "https://xn--k-eha.example/%C3%A4" },
    };

    [Theory]
    [MemberData(nameof(GoodLinks))]
    public void Good_links_go_to_the_opener_as_one_argument(string link, string handedOn)
    {
        var opener = Opener();
        Assert.True(opener.Open(link));
        var launch = Assert.Single(launcher.Launches);
        Assert.Equal("/usr/bin/xdg-open", launch.Program);
        Assert.Equal(handedOn, launch.Address);
        Assert.Equal([handedOn], opener.Opened);
        Assert.Empty(log.Lines.Warnings);
    }

    [Fact]
    public void The_process_is_started_directly_with_the_address_as_its_only_argument()
    {
        const string address = "https://example.com/a;b&c|d$(e)";
        var info = ProcessLinkLauncher.StartInfo("/usr/bin/xdg-open", address);
        // With no shell in between, the characters ; & | and $( ) in the address are plain text
        // and cannot start another command.
        Assert.False(info.UseShellExecute);
        Assert.Equal("/usr/bin/xdg-open", info.FileName);
        Assert.Equal([address], info.ArgumentList);
        // Arguments has to stay empty, because .NET refuses to start a process when both it and
        // ArgumentList are filled.
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void Dry_run_only_logs_the_link()
    {
        var opener = Opener(LinkOpenMode.DryRun);
        // Dry run counts as success: Open returns true and the link is listed in Opened, so
        // callers behave as they do when a page really opens.
        Assert.True(opener.Open("https://social.example.com/cookaroo/about"));
        Assert.Empty(launcher.Launches);
        Assert.Contains("Open link: https://social.example.com/cookaroo/about", log.Lines.Debugs);
        Assert.Equal(["https://social.example.com/cookaroo/about"], opener.Opened);
    }

    [Fact]
    public void Without_a_system_opener_links_are_only_logged()
    {
        using var empty = new TempDirectory();
        // With no program given, the opener is looked for on the search path. The only directory
        // there is empty, so the requested System mode turns into DryRun, with a warning.
        var opener = new LinkOpener(LinkOpenMode.System, log.Log, launcher, program: null, searchPath: empty.Path);

        Assert.Equal(LinkOpenMode.DryRun, opener.Mode);
        Assert.Contains(log.Lines.Warnings, l => l.Contains("no system opener", StringComparison.Ordinal));
        Assert.True(opener.Open("https://example.com/"));
        Assert.Empty(launcher.Launches);
        Assert.Contains("Open link: https://example.com/", log.Lines.Debugs);
    }

    [SkippableFact]
    public void The_system_opener_is_found_on_the_search_path()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "xdg-open is the opener on Linux");
        using var bin = new TempDirectory();
        // The file only needs to exist under this name; the recording launcher never runs it.
        File.WriteAllText(bin.File("xdg-open"), "");
        // The first two entries, a relative one and a missing directory, must be passed over
        // without ending the search.
        var searchPath = string.Join(Path.PathSeparator, "relative/ignored", "/nonexistent-dir", bin.Path);

        var opener = new LinkOpener(LinkOpenMode.System, log.Log, launcher, program: null, searchPath: searchPath);

        Assert.Equal(LinkOpenMode.System, opener.Mode);
        Assert.Equal(bin.File("xdg-open"), opener.Program);
        opener.Open("https://example.com/");
        Assert.Equal((bin.File("xdg-open"), "https://example.com/"), Assert.Single(launcher.Launches));
    }

    [Fact]
    public void A_launcher_that_fails_is_logged_and_reported()
    {
        var opener = new LinkOpener(LinkOpenMode.System, log.Log, new FailingLauncher(), program: "/nowhere/xdg-open");
        Assert.False(opener.Open("https://example.com/"));
        Assert.Contains(log.Lines.Errors, l => l.Contains("cannot start /nowhere/xdg-open", StringComparison.Ordinal));
    }

    [Fact]
    public void The_real_launcher_reports_a_missing_program_as_a_logged_failure()
    {
        // A null launcher selects the real one, which starts processes. The random part of the
        // name makes sure that no such program exists.
        var opener = new LinkOpener(LinkOpenMode.System, log.Log, launcher: null, program: "/nonexistent/opener-" + Guid.NewGuid().ToString("N"));
        Assert.False(opener.Open("https://example.com/"));
        Assert.Single(log.Lines.Errors);
    }

    /// <summary>
    /// Throws what .NET itself throws when a program cannot be started; Open has to turn that into
    /// false and a logged error, and not let it reach the game.
    /// </summary>
    private sealed class FailingLauncher : ILinkLauncher
    {
        public void Launch(string program, string address) => throw new System.ComponentModel.Win32Exception(2, "No such file");
    }
}
