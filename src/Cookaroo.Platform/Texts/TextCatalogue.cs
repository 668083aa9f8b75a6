using System.Text.Json;

namespace Cookaroo.Platform;

/// <summary>One of the game's languages and its name in its own script.</summary>
public sealed record LanguageName(string Code, string Name);

/// <summary>
/// The game's texts in every language, read from content/lang: languages.json lists the languages with their own
/// names, en.json the English texts (each with a note for translators), and one file per other language maps each
/// English text to its translation. A text a language lacks shows in English.
/// </summary>
public sealed class TextCatalogue
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly Dictionary<string, Dictionary<string, string>> byLanguage = new(StringComparer.Ordinal);

    private TextCatalogue(IReadOnlyList<LanguageName> languages, IReadOnlyList<string> source, IReadOnlyList<string> problems)
    {
        Languages = languages;
        Codes = [.. languages.Select(l => l.Code)];
        SourceTexts = source;
        Problems = problems;
    }

    /// <summary>English only: what a host without content shows.</summary>
    public static TextCatalogue EnglishOnly { get; } = new([new LanguageName(Platform.Languages.English, "English")], [], []);

    /// <summary>The languages, English first.</summary>
    public IReadOnlyList<LanguageName> Languages { get; }

    public IReadOnlyList<string> Codes { get; }

    /// <summary>The English texts (the keys of every translation).</summary>
    public IReadOnlyList<string> SourceTexts { get; }

    /// <summary>What was wrong with the files (a broken or missing file leaves its language in English).</summary>
    public IReadOnlyList<string> Problems { get; }

    /// <summary>The translations of <paramref name="code"/>: English text to its text; empty for English.</summary>
    public IReadOnlyDictionary<string, string> TextsOf(string code) =>
        byLanguage.TryGetValue(code, out var texts) ? texts : Empty;

    private static readonly Dictionary<string, string> Empty = new(StringComparer.Ordinal);

    /// <summary>Reads content/lang; a folder without languages.json gives English only.</summary>
    public static TextCatalogue Load(string? directory)
    {
        if (directory is null || !File.Exists(Path.Combine(directory, "languages.json"))) return EnglishOnly;
        var problems = new List<string>();
        var names = ReadMap(Path.Combine(directory, "languages.json"), problems);
        if (names is null || names.Count == 0 || names[0].Key != Platform.Languages.English) return EnglishOnly;
        var english = ReadMap(Path.Combine(directory, Platform.Languages.English + ".json"), problems) ?? [];
        var catalogue = new TextCatalogue([.. names.Select(n => new LanguageName(n.Key, n.Value))], [.. english.Select(e => e.Key)], problems);
        foreach (var (code, _) in names.Skip(1))
        {
            var file = Path.Combine(directory, code + ".json");
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in ReadMap(file, problems) ?? []) texts[key] = value;
            catalogue.byLanguage[code] = texts;
        }
        return catalogue;
    }

    /// <summary>A JSON object of strings, in the file's order; null (with the problem noted) when it cannot be read.</summary>
    private static List<KeyValuePair<string, string>>? ReadMap(string path, List<string> problems)
    {
        try
        {
            using var doc = JsonDocument.Parse(BoundedFile.ReadBytes(path, BoundedFile.ContentFileLimit), Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{path}: not a JSON object of texts");
                return null;
            }
            var map = new List<KeyValuePair<string, string>>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) map.Add(new(p.Name, p.Value.GetString()!));
                else problems.Add($"{path}: \"{p.Name}\" is not a text");
            }
            return map;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            problems.Add($"{path}: {e.Message}");
            return null;
        }
    }
}
