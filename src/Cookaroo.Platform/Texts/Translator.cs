using System.Globalization;

namespace Cookaroo.Platform;

/// <summary>
/// The language the game shows and speaks, and its texts. Scene data and code keep their English texts; whatever
/// draws a text asks <see cref="Translate"/> for it in the language in use (the same string back when the
/// catalogue has no translation: numbers, names from outside). The language comes from <see cref="Choose"/> at start
/// and from a parent's pick in the language list (<see cref="Pick"/>), which is kept in the preferences.
/// </summary>
public sealed class Translator
{
    /// <summary>The preference that keeps a parent's choice (and the settings' <c>play.language</c>).</summary>
    public const string PreferenceKey = "Language";

    private readonly Log log;
    private IReadOnlyDictionary<string, string> texts = TextCatalogue.EnglishOnly.TextsOf(Languages.English);

    internal Translator(Log log) => this.log = log;

    public TextCatalogue Catalogue { get; private set; } = TextCatalogue.EnglishOnly;

    /// <summary>The code of the language in use ("en", "pt-BR", "zh-Hans").</summary>
    public string Language { get; private set; } = Languages.English;

    /// <summary>Counts the changes of language, so a drawer knows when to make its glyphs again.</summary>
    public int Version { get; private set; }

    /// <summary>The parent's language list is on screen (after the parental gate).</summary>
    public bool ListOpen { get; set; }

    /// <summary><paramref name="english"/> in the language in use; the same string when there is no translation.</summary>
    public string Translate(string english)
    {
        ArgumentNullException.ThrowIfNull(english);
        return texts.TryGetValue(english, out var text) ? text : english;
    }

    /// <summary>A translated text with a number or a name in its "{0}".</summary>
    public string Format(string english, object argument) =>
        string.Format(CultureInfo.InvariantCulture, Translate(english), argument);

    /// <summary>Takes the catalogue's languages; the language in use stays if the catalogue has it, else English.</summary>
    public void Use(TextCatalogue catalogue)
    {
        Catalogue = catalogue ?? throw new ArgumentNullException(nameof(catalogue));
        foreach (var problem in catalogue.Problems) log.Warning($"Texts: {problem}; that language shows in English.");
        Set(Catalogue.Codes.Contains(Language) ? Language : Languages.English);
    }

    /// <summary>
    /// Plays in <paramref name="code"/> (from <paramref name="from"/>: "--language", "play.language"). A code the game
    /// has no language for plays in English, with one line that says so. Returns the language now in use.
    /// </summary>
    public string Choose(string code, string from)
    {
        ArgumentNullException.ThrowIfNull(code);
        if (Languages.Match(code, Catalogue.Codes) is { } known)
        {
            Set(known);
            log.Debug($"Language: {known} ({from})");
        }
        else
        {
            Set(Languages.English);
            log.Warning($"Language '{code}' ({from}) is not one the game has ({string.Join(", ", Catalogue.Codes)}); playing in English.");
        }
        return Language;
    }

    /// <summary>
    /// The language a run starts in: <paramref name="commandLine"/> (--language) for this run only, else the kept
    /// choice (<c>play.language</c> or the parent's list), else the system's language, else English.
    /// </summary>
    public string Start(string? commandLine, PlayPreferences play, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(play);
        if (commandLine is not null) return Choose(commandLine, "--language");
        if (play.Language is { } kept) return Choose(kept, "play.language");
        var system = Languages.FromSystem(environment, Catalogue.Codes) ?? Languages.English;
        Set(system);
        log.Debug($"Language: {system} (the system's)");
        return Language;
    }

    /// <summary>A parent picked a language in the list: it is used at once, kept for later runs, and the list closes.</summary>
    public void Pick(string code, IPreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ListOpen = false;
        if (!Catalogue.Codes.Contains(code)) return;
        Set(code);
        preferences.SetString(PreferenceKey, code);
        log.Debug($"Language: {code} (picked by a grown-up)");
    }

    private void Set(string code)
    {
        if (code == Language && ReferenceEquals(texts, Catalogue.TextsOf(code))) return;
        Language = code;
        texts = Catalogue.TextsOf(code);
        Version++;
    }
}
