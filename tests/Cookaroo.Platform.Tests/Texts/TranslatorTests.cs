/*
 * Runs the translator of an in-memory HostServices against real JSON files in a temporary folder.
 * xUnit builds a new instance for each test, so the constructor writes the files, loads the
 * catalogue and hands it to Texts before any test calls Start. The tests then look at the code
 * Start returns, the translated texts, the stored preference and the captured log lines.
 */
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Platform.Tests.Texts;

/// <summary>The language a run plays in, its texts, and a grown-up's pick, over a small catalogue of three languages.</summary>
public sealed class TranslatorTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test its own folder, so one that overwrites a language file cannot
    /// disturb another.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cookaroo-lang-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink log = new(LogLevel.Debug);
    private readonly HostServices services;

    public TranslatorTests()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "languages.json"), """{ "en": "English", "fr": "Français", "ar": "العربية" }""");
        // Keys are the English texts themselves and values are only notes: "Well done!" shows as
        // "Well done!" in English, never as "praise". The leading comment line means the loader
        // has to accept comments in JSON.
        File.WriteAllText(Path.Combine(dir, "en.json"), """
            // notes for translators
            { "Well done!": "praise", "Reward in {0} s": "countdown", "Only English": "not yet translated" }
            """);
        File.WriteAllText(Path.Combine(dir, "fr.json"), """{ "Well done!": "Bravo !", "Reward in {0} s": "Récompense dans {0} s" }""");
        File.WriteAllText(Path.Combine(dir, "ar.json"), """{ "Well done!": "أحسنت!" }""");
        var l = new Log();
        l.AddSink(log);
        services = HostServices.InMemory(l);
        services.Texts.Use(TextCatalogue.Load(dir));
    }

    public void Dispose()
    {
        services.Dispose();
        // The folder still holds the language files, and a non-recursive delete throws on a folder
        // that is not empty.
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The lookup answers for LANG alone and gives null for other names, so one argument sets the
    /// whole system language.
    /// </summary>
    private string Start(string? commandLine, string? lang = null) =>
        services.Texts.Start(commandLine, services.Play, k => k == "LANG" ? lang : null);

    [Fact]
    public void Texts_show_in_the_language_in_use_and_in_English_where_it_has_none()
    {
        Start("fr");
        Assert.Equal("Bravo !", services.Texts.Translate("Well done!"));
        Assert.Equal("Récompense dans 7 s", services.Texts.Format("Reward in {0} s", 7));
        Assert.Equal("Only English", services.Texts.Translate("Only English"));
        // "42" is in none of the files, so a text without an entry must come back unchanged.
        Assert.Equal("42", services.Texts.Translate("42"));
        Start("en");
        Assert.Equal("Well done!", services.Texts.Translate("Well done!"));
    }

    [Fact]
    public void The_command_line_wins_over_the_kept_choice_which_wins_over_the_system()
    {
        // On other systems the test returns here and counts as passed, without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal("fr", Start(null, lang: "fr_FR.UTF-8"));
        // LANG stays French throughout, so the move from "fr" to "ar" can only come from this
        // stored value.
        services.Preferences.SetString(Translator.PreferenceKey, "ar");
        Assert.Equal("ar", Start(null, lang: "fr_FR.UTF-8"));
        Assert.Equal("en", Start("en", lang: "fr_FR.UTF-8"));
        // The command line is for this run only: the kept choice stays.
        Assert.Equal("ar", services.Preferences.GetString(Translator.PreferenceKey));
    }

    [Fact]
    public void An_unknown_code_plays_in_English_with_one_clear_line()
    {
        // Starting in French first shows that the unknown code really switches to English.
        Start("fr");
        Assert.Equal("en", Start("xx"));
        Assert.Equal("Well done!", services.Texts.Translate("Well done!"));
        // Assert.Single fails on no match as well as on two, and returns the line for the checks
        // below.
        var line = Assert.Single(log.All, l => l.Contains("'xx'", StringComparison.Ordinal));
        Assert.Contains("playing in English", line, StringComparison.Ordinal);
        Assert.Contains(line, log.Warnings);
    }

    [Fact]
    public void The_settings_play_language_is_kept_like_a_grown_ups_pick()
    {
        var settings = GameSettings.Parse("""{ "play": { "language": "ar" } }""", null, new Log());
        // Settings are given when the services are created, so this test needs its own instance
        // beside the shared one.
        using var withSetting = HostServices.InMemory(new Log(), settings);
        withSetting.Texts.Use(TextCatalogue.Load(dir));
        // The lookup answers French for every name, so "ar" has to come from the setting.
        Assert.Equal("ar", withSetting.Texts.Start(null, withSetting.Play, _ => "fr_FR.UTF-8"));
        Assert.Equal("ar", withSetting.Preferences.GetString(Translator.PreferenceKey));
    }

    [Fact]
    public void A_grown_ups_pick_is_used_at_once_kept_and_closes_the_list()
    {
        Start("en");
        // Read after Start, so that a change made by Start cannot satisfy the later NotEqual.
        var before = services.Texts.Version;
        services.Texts.ListOpen = true;
        services.Texts.Pick("fr", services.Preferences);
        Assert.False(services.Texts.ListOpen);
        Assert.Equal("fr", services.Texts.Language);
        Assert.NotEqual(before, services.Texts.Version);
        Assert.Equal("fr", services.Preferences.GetString(Translator.PreferenceKey));
        // A code the catalogue does not have changes nothing.
        services.Texts.Pick("xx", services.Preferences);
        Assert.Equal("fr", services.Texts.Language);
        Assert.Equal("fr", services.Preferences.GetString(Translator.PreferenceKey));
    }

    [Fact]
    public void A_broken_language_file_leaves_that_language_in_English_and_says_so()
    {
        File.WriteAllText(Path.Combine(dir, "fr.json"), "{ \"Well done!\": ");
        // The constructor's catalogue already holds good French texts, so the truncated file has
        // to be loaded again to matter.
        services.Texts.Use(TextCatalogue.Load(dir));
        Start("fr");
        Assert.Equal("Well done!", services.Texts.Translate("Well done!"));
        Assert.Contains(log.Warnings, l => l.Contains("fr.json", StringComparison.Ordinal) && l.Contains("English", StringComparison.Ordinal));
    }
}
