/*
 * Checks the language files and praise recordings under the content folder against each other and
 * against the scene data. The tests share one catalogue, loaded once, and take its first language,
 * English, as the reference for the others. Texts are compared in both directions between
 * languages, while the scene check walks the JSON of the content folder through the recursive
 * Collect and looks up what it gathered. The sound test compares file names per language, then
 * asks a SoundCatalog which file it picks.
 */
using System.Text.Json;
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Content;

/// <summary>
/// The texts of content/lang against what the game shows: every text a scene shows is in the catalogue, every
/// language translates every text (and nothing else), keeps its "{0}", and speaks every praise line.
/// </summary>
public sealed class CatalogueTests
{
    private static readonly string Content = BuildTests.ContentRoot();
    /// <summary>
    /// Must stay below Content: static initializers run in textual order, so above it Path.Combine
    /// would get null and throw.
    /// </summary>
    private static readonly TextCatalogue Catalogue = TextCatalogue.Load(Path.Combine(Content, "lang"));

    [Fact]
    public void The_catalogue_has_the_fifteen_languages_English_first_each_named_in_its_own_script()
    {
        // The order is compared too, because the other tests use Skip(1) to leave out English.
        Assert.Equal(["en", "es", "fr", "de", "it", "pt-BR", "nl", "pl", "tr", "ru", "ar", "hi", "zh-Hans", "ja", "ko"], Catalogue.Codes);
        Assert.Empty(Catalogue.Problems);
        var names = Catalogue.Languages.ToDictionary(l => l.Code, l => l.Name);
        Assert.Equal("Deutsch", names["de"]);
        Assert.Equal("العربية", names["ar"]);
        Assert.Equal("हिन्दी", names["hi"]);
        Assert.Equal("日本語", names["ja"]);
        Assert.Equal("한국어", names["ko"]);
    }

    [Fact]
    public void Every_language_translates_every_English_text_and_nothing_else()
    {
        // Problems are gathered over all languages and asserted once, so one run reports them all.
        var problems = new List<string>();
        foreach (var code in Catalogue.Codes.Skip(1))
        {
            var texts = Catalogue.TextsOf(code);
            foreach (var english in Catalogue.SourceTexts)
            {
                // The chain reports at most one problem per text: a missing or empty translation
                // is not also blamed for a lost "{0}" or line break.
                if (!texts.TryGetValue(english, out var own) || own.Length == 0) problems.Add($"{code}.json lacks \"{english}\"");
                else if (english.Contains("{0}", StringComparison.Ordinal) != own.Contains("{0}", StringComparison.Ordinal)) problems.Add($"{code}.json: \"{own}\" must keep {{0}}");
                else if (english.Contains('\n') && !own.Contains('\n')) problems.Add($"{code}.json: \"{own}\" must keep its two lines");
            }
            // The reverse direction: a key left behind after its English text was reworded shows
            // up here.
            foreach (var key in texts.Keys) if (!Catalogue.SourceTexts.Contains(key)) problems.Add($"{code}.json has \"{key}\", which en.json does not");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_text_a_scene_shows_is_in_the_catalogue()
    {
        var shown = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Content, "*.json", SearchOption.AllDirectories))
        {
            // The language files are the side being compared against, so they are not searched for
            // shown texts.
            if (file.Contains(Path.Combine(Content, "lang"), StringComparison.Ordinal)) continue;
            // By default the parser throws on comments and trailing commas; these options let
            // scene files contain both.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Collect(doc.RootElement, shown);
        }
        // Numbers, and the game's name, are the same in every language.
        shown.RemoveWhere(t => t.All(c => char.IsAsciiDigit(c)) || t == "Cookaroo");
        // Guards against an empty pass: if Collect stopped finding texts, nothing would be missing
        // and the test would succeed.
        Assert.Contains("Where shall we cook?", shown);
        var missing = shown.Where(t => !Catalogue.SourceTexts.Contains(t)).ToList();
        Assert.True(missing.Count == 0, "not in content/lang/en.json: " + string.Join(", ", missing.Select(m => $"\"{m}\"")));
    }

    /// <summary>The texts of text meshes (<c>TextMesh.Text</c>) and UI texts (<c>Text.Content</c>).</summary>
    private static void Collect(JsonElement e, ISet<string> into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    // The "or" joins the two names within the pattern, so the object check applies
                    // to both; TryGetProperty throws on a value that is not an object.
                    if (p.Name is "TextMesh" or "Text" && p.Value.ValueKind == JsonValueKind.Object)
                    {
                        foreach (var field in (string[])["Text", "Content"])
                        {
                            // {"Text": {"Content": "Play"}} adds "Play"; an empty or non-string
                            // field adds nothing.
                            if (p.Value.TryGetProperty(field, out var t) && t.ValueKind == JsonValueKind.String && t.GetString() is { Length: > 0 } s) into.Add(s);
                        }
                    }
                    // Descends into matched components too, so texts nested at any depth are
                    // found.
                    Collect(p.Value, into);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) Collect(item, into);
                break;
        }
    }

    [Fact]
    public void Every_language_speaks_every_praise_line()
    {
        var sound = Path.Combine(Content, "sound");
        // Only names are kept, so files in different folders compare equal, and they are sorted
        // because enumeration order is not guaranteed. Subfolders are not searched.
        var praise = Directory.EnumerateFiles(sound, "praise-*.wav").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        // Without this count, empty folders would match each other below.
        Assert.Equal(10, praise.Count);
        foreach (var code in Catalogue.Codes.Skip(1))
        {
            var own = Directory.EnumerateFiles(Path.Combine(sound, code), "praise-*.wav").Select(Path.GetFileName).Order(StringComparer.Ordinal);
            Assert.Equal(praise, own);
        }
        // The window plays the language's own file, and the host knows how long it lasts.
        var texts = HostServices.InMemory(new Log()).Texts;
        texts.Use(Catalogue);
        // Built once before either choice, so the checks below show that FileOf follows the
        // language currently chosen.
        var catalog = new SoundCatalog(sound, texts);
        texts.Choose("fr", "test");
        Assert.Equal(Path.Combine(sound, "fr", "praise-wow.wav"), catalog.FileOf("praise-wow"));
        Assert.NotNull(catalog.DurationOf("praise-wow"));
        texts.Choose("en", "test");
        Assert.Equal(Path.Combine(sound, "praise-wow.wav"), catalog.FileOf("praise-wow"));
        Assert.Null(catalog.FileOf("music"));
    }
}
