/*
 * Checks how a parent's choices pass from the settings JSON through the preference store to the
 * host, and how a gate holds back links and other actions until it has been held for three
 * seconds. In the first class, Make builds a new host over a given preference store, so two calls
 * with one store act as two runs of the game. What the first call keeps must then show in the
 * second, even when that one gets default settings. The second class drives the gate directly
 * through Hold, LetGo and Cancel, with no frames running.
 */
using Xunit;

namespace Cookaroo.Platform.Tests.Services;

/// <summary>The parent's play choices: read from the settings' "play" section, kept in the preferences, applied to the host.</summary>
public sealed class PlayChoicesTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the log starts empty and checks for no errors
    /// see only their own test.
    /// </summary>
    private readonly CapturedLog log = new();

    private GameSettings Settings(string json) => GameSettings.Parse(json, null, log.Log);

    [Fact]
    public void The_play_section_is_read_and_bad_values_keep_their_defaults()
    {
        var play = Settings("""
            { "play": { "tapToPlace": true, "parentalGate": true, "pauseWhenUnfocused": false, "musicVolume": 0.25, "effectsVolume": 0 } }
            """).Play;
        // Compared by value as a whole, so a field that was misread, or changed without being
        // asked for, fails here too.
        Assert.Equal(new PlaySettings { TapToPlace = true, ParentalGate = true, PauseWhenUnfocused = false, MusicVolume = 0.25f, EffectsVolume = 0f }, play);
        Assert.Empty(log.Lines.Errors);

        // Four faults in one section: a string for a switch, a volume above 1, one below 0 and an
        // unknown key. Each gets its own error, and none stops the others from being checked.
        var bad = Settings("""{ "play": { "tapToPlace": "yes", "musicVolume": 1.5, "effectsVolume": -0.1, "volume": 1 } }""").Play;
        Assert.Equal(new PlaySettings(), bad);
        Assert.Contains(log.Lines.Errors, e => e.Contains("play.tapToPlace must be true or false", StringComparison.Ordinal));
        Assert.Contains(log.Lines.Errors, e => e.Contains("play.musicVolume must be a number from 0 (silent) to 1 (full)", StringComparison.Ordinal));
        Assert.Contains(log.Lines.Errors, e => e.Contains("play.effectsVolume", StringComparison.Ordinal));
        Assert.Contains(log.Lines.Errors, e => e.Contains("unknown key \"play.volume\"", StringComparison.Ordinal));
    }

    [Fact]
    public void With_nothing_chosen_nothing_is_written_and_the_game_plays_as_always()
    {
        using var services = HostServices.InMemory(log.Log);
        var host = new GameHost(new HostOptions { Log = log.Log, Services = services });

        // Creating the host reads the choices but must not write the defaults back, or the store
        // would hold values that nobody chose.
        Assert.Empty(services.Preferences.Snapshot());
        Assert.False(host.Input.TapToPlace);
        // Kids' stores ask for a gate before any link out or purchase: a fresh data folder has it on.
        Assert.True(services.Gate.Enabled);
        Assert.True(services.Play.PauseWhenUnfocused);
        Assert.Equal((1f, 1f, false), (host.Audio.MusicVolume, host.Audio.EffectsVolume, host.Audio.Mute));
    }

    [Fact]
    public void What_the_settings_choose_is_kept_and_holds_in_a_later_run_without_them()
    {
        var prefs = PreferenceStore.InMemory(log.Log);
        var chosen = Settings("""{ "play": { "tapToPlace": true, "parentalGate": true, "musicVolume": 0.5 } }""");
        // The host is not needed; the call is made so that the choices land in the shared store.
        Make(prefs, chosen);
        var later = Make(prefs, GameSettings.Default);

        Assert.True(later.Input.TapToPlace);
        Assert.True(later.Services.Gate.Enabled);
        Assert.Equal(0.5f, later.Audio.MusicVolume);
        // The first file did not name the effects volume, so it stays at full.
        Assert.Equal(1f, later.Audio.EffectsVolume);

        // A later file that says otherwise wins, and is kept in turn.
        var off = Make(prefs, Settings("""{ "play": { "tapToPlace": false } }"""));
        Assert.False(off.Input.TapToPlace);
        // The fallback of -1 tells a kept "off", stored as 0, from a key that was never written.
        Assert.Equal(0, prefs.GetInt("TapToPlace", -1));
    }

    [Fact]
    public void A_parent_turns_the_gate_off_and_it_stays_off()
    {
        var prefs = PreferenceStore.InMemory(log.Log);
        Assert.True(Make(prefs, GameSettings.Default).Services.Gate.Enabled);
        // Only this run's settings turn the gate off; the next run gets defaults and must find the
        // choice in the store.
        Make(prefs, Settings("""{ "play": { "parentalGate": false } }"""));
        var later = Make(prefs, GameSettings.Default);
        Assert.False(later.Services.Gate.Enabled);
        // With the gate off Open succeeds at once. Make's opener is in dry-run mode, so the test
        // starts no browser.
        Assert.True(later.Services.Links.Open("https://play.example.com/store/apps/details?id=x"));
    }

    [Fact]
    public void The_mute_is_kept_across_runs()
    {
        var prefs = PreferenceStore.InMemory(log.Log);
        var first = Make(prefs, GameSettings.Default);
        Assert.False(first.Audio.Mute);
        // Nothing is saved or closed before the next Make, so setting the property must itself
        // write to the store.
        first.Services.Play.Muted = true;
        Assert.True(Make(prefs, GameSettings.Default).Audio.Mute);
    }

    [Theory]
    [InlineData(false, 0.8f)]   // an effect: 0.8 x effects 1.0
    [InlineData(true, 0.2f)]    // music: 0.8 x music 0.25
    public void A_source_plays_at_its_volume_times_its_channel(bool music, float expected)
    {
        var prefs = PreferenceStore.InMemory(log.Log);
        var host = Make(prefs, Settings("""{ "play": { "musicVolume": 0.25 } }"""));
        var source = (AudioSource)host.CreateObject("s").AddComponent(new AudioSource { Volume = 0.8f, Music = music });
        // Rounded to four places because a product of floats need not equal the literal exactly.
        Assert.Equal(expected, source.EffectiveVolume, 4);
        // Muting after the source was made must still silence it, so EffectiveVolume has to follow
        // the host's current state.
        host.Audio.Mute = true;
        Assert.Equal(0f, source.EffectiveVolume);
    }

    [Fact]
    public void One_switch_scanning_and_its_pace_are_a_parents_choice_kept_for_later_runs()
    {
        var prefs = PreferenceStore.InMemory(log.Log);
        var first = Make(prefs, GameSettings.Default);
        Assert.False(first.Input.Focus.SwitchAccess);
        Assert.Equal(1.5f, first.Input.Focus.ScanSeconds);

        Make(prefs, Settings("""{ "play": { "switchAccess": true, "scanSeconds": 3 } }"""));
        var later = Make(prefs, GameSettings.Default);

        Assert.True(later.Input.Focus.SwitchAccess);
        Assert.Equal(3f, later.Input.Focus.ScanSeconds);
        // The switch is kept as the integer 1 and the pace as a float. These key names have to
        // stay as they are for choices already kept to be found.
        Assert.Equal((1, 3f), (prefs.GetInt("SwitchAccess"), prefs.GetFloat("ScanSeconds")));
        Assert.Empty(log.Lines.Errors);
    }

    /// <summary>
    /// 0 and 0.1 fall below the minimum of 0.25, 45 is above the maximum of 30, and the quoted word
    /// is not a number at all.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("0.1")]
    [InlineData("45")]
    [InlineData("\"fast\"")]
    public void A_scan_pace_a_child_could_not_follow_or_wait_for_is_refused_and_the_pace_stays(string value)
    {
        var prefs = PreferenceStore.InMemory(log.Log);
        // The value is joined in as raw JSON, so the quotes in the last case make it a string
        // while the others arrive as numbers.
        var host = Make(prefs, Settings("{ \"play\": { \"scanSeconds\": " + value + " } }"));

        Assert.Equal(1.5f, host.Input.Focus.ScanSeconds);
        Assert.Contains(log.Lines.Errors, e => e.Contains("play.scanSeconds must be a number of seconds from 0.25 to 30", StringComparison.Ordinal));
    }

    [Fact]
    public void A_kept_scan_pace_out_of_range_reads_as_the_default()
    {
        var prefs = PreferenceStore.InMemory(log.Log);
        // Written straight to the store, past the parser and its range check, so the range must be
        // enforced again when the kept value is read.
        prefs.SetFloat("ScanSeconds", 0);

        Assert.Equal(1.5f, Make(prefs, GameSettings.Default).Input.Focus.ScanSeconds);
    }

    /// <summary>
    /// Each call builds its own files, network and services. Between calls in a test only the log
    /// and the given preferences are shared, so a choice that survives into a second host must have
    /// come through the preferences.
    /// </summary>
    private GameHost Make(IPreferences prefs, GameSettings settings)
    {
        var files = new MemoryFileStore(log.Log);
        var http = new MemoryHttpService();
        var services = new HostServices(log.Log, settings, files, prefs, new RemoteSettings(null, null, files, http, log.Log), http,
            new LinkOpener(LinkOpenMode.DryRun, log.Log, new RecordingLinkLauncher(), program: "(none)"),
            new Reachability(NetworkReach.LocalArea), new Analytics(log.Log));
        return new GameHost(new HostOptions { Log = log.Log, Services = services });
    }
}

/// <summary>The gate between the game and anything that leaves it.</summary>
public sealed class ParentalGateTests
{
    private readonly CapturedLog log = new();

    private HostServices Services(bool gate)
    {
        var services = HostServices.InMemory(log.Log);
        // Set explicitly both ways, since fresh in-memory services start with the gate on.
        services.Gate.Enabled = gate;
        return services;
    }

    private const string Store = "https://play.example.com/store/apps/details?id=com.cookaroo.kitchen";

    [Fact]
    public void Off_a_link_opens_at_once()
    {
        using var services = Services(gate: false);
        Assert.True(services.Links.Open(Store));
        Assert.Equal([Store], services.Links.Opened);
        Assert.False(services.Gate.IsOpen);
    }

    [Fact]
    public void On_a_link_opens_only_after_three_seconds_of_holding()
    {
        using var services = Services(gate: true);
        // False means not opened yet: the gate keeps the request and carries it out once the hold
        // is complete.
        Assert.False(services.Links.Open(Store));
        Assert.True(services.Gate.IsOpen);
        // The question names only the link's host, without its path or query.
        Assert.Equal("open a page of play.example.com", services.Gate.What);

        // Holds add up: 2.9 s leaves the progress at 2.9 / 3, about 0.967, and the next 0.1 s
        // reaches three seconds and opens the link.
        services.Gate.Hold(2.9f);
        Assert.Empty(services.Links.Opened);
        Assert.Equal(2.9f / 3f, services.Gate.Progress, 4);
        services.Gate.Hold(0.1f);
        Assert.Equal([Store], services.Links.Opened);
        Assert.False(services.Gate.IsOpen);
    }

    [Fact]
    public void Letting_go_early_starts_again_and_cancelling_opens_nothing()
    {
        using var services = Services(gate: true);
        services.Links.Open(Store);
        services.Gate.Hold(2.5f);
        services.Gate.LetGo();
        // Without the reset in LetGo the two holds would add up to 5 s and open the link. Letting
        // go clears the time but keeps the question open.
        services.Gate.Hold(2.5f);
        Assert.Empty(services.Links.Opened);
        Assert.True(services.Gate.IsOpen);

        services.Gate.Cancel();
        // Longer than the three seconds needed, to show that cancelling dropped the link and left
        // nothing for a later hold to open.
        services.Gate.Hold(5f);
        Assert.Empty(services.Links.Opened);
        Assert.False(services.Gate.IsOpen);
        Assert.Contains("Parental gate: cancelled; did not open a page of play.example.com", log.Lines.Debugs);
    }

    [Fact]
    public void A_second_request_while_the_gate_asks_is_dropped()
    {
        using var services = Services(gate: true);
        var done = new List<string>();
        services.Gate.Ask("remove the ads", () => done.Add("ads"));
        // Ignored because the first question is still open. It neither replaces that action nor
        // runs along with it when the hold completes.
        services.Gate.Ask("open the store", () => done.Add("store"));
        services.Gate.Hold(3f);
        Assert.Equal(["ads"], done);
    }
}
