using System.Numerics;
using Cookaroo.Platform;
using static Cookaroo.Desktop.Tests.TestScenes;
using static Cookaroo.Desktop.Tests.WindowSteps;

namespace Cookaroo.Desktop.Tests;

/// <summary>The game's texts in the window in other scripts, and the grown-ups' language list.</summary>
[Collection("window")]
public sealed class WindowLanguageTests(WindowFixture window)
{
    private static readonly TextCatalogue Catalogue = TextCatalogue.Load(Path.Combine(GameContent, "lang"));

    private static GameHost HostIn(string language, string text, float fontSize = 120)
    {
        var host = HostWith(scene =>
        {
            MainCamera(scene, new Color(0.5f, 0.5f, 0.5f));
            var canvasObj = scene.CreateObject("Canvas");
            canvasObj.AddComponent<Canvas>();
            canvasObj.AddComponent<RectTransform>();
            var label = scene.CreateObject("Label", canvasObj);
            label.AddComponent<RectTransform>().Size = new Vector2(1800, 400);
            var t = label.AddComponent<Text>();
            t.Content = text;
            t.FontSize = fontSize;
            t.Color = new Color(1, 1, 1);
        });
        host.Services.Texts.Use(Catalogue);
        host.Services.Texts.Choose(language, "test");
        return host;
    }

    /// <summary>Where the white ink of a line of text starts and ends across the picture, as fractions of its width.</summary>
    private static (float Left, float Right, int Ink) InkSpan(Picture p)
    {
        float left = 1, right = 0;
        var ink = 0;
        for (var x = 0.02f; x < 0.98f; x += 0.002f)
        {
            for (var y = 0.4f; y < 0.6f; y += 0.01f)
            {
                if (!Picture.Near(p.AtGame(x, y), (255, 255, 255), 40)) continue;
                ink++;
                left = MathF.Min(left, x);
                right = MathF.Max(right, x);
            }
        }
        return (left, right, ink);
    }

    [SkippableFact]
    public void A_text_shows_translated_in_its_own_script_and_an_english_one_stays_as_it_is()
    {
        // "Cake Factory" in Japanese (ケーキこうじょう) is drawn; a text the catalogue lacks is drawn as it is.
        var ja = InkSpan(window.Frames(HostIn("ja", "Cake Factory")));
        var en = InkSpan(window.Frames(HostIn("en", "Cake Factory")));
        var ar = InkSpan(window.Frames(HostIn("ar", "Cake Factory")));
        Assert.True(ja.Ink > 100 && en.Ink > 100 && ar.Ink > 100, $"ink: ja {ja.Ink}, en {en.Ink}, ar {ar.Ink}");
        // Three different pictures: the same English text would give the same ink.
        Assert.NotEqual(en.Ink, ja.Ink);
        Assert.NotEqual(en.Ink, ar.Ink);
        // Centred in every script.
        foreach (var (l, r, _) in new[] { ja, en, ar }) Assert.InRange((l + r) / 2, 0.45f, 0.55f);
    }

    [SkippableFact]
    public void Arabic_joins_its_letters_so_a_word_is_narrower_than_its_letters_unjoined()
    {
        // بيتزا joined, against the same letters kept apart by zero-width non-joiners (each then takes its own, wider, form).
        var joined = InkSpan(window.Frames(HostIn("ar", "بيتزا")));
        var apart = InkSpan(window.Frames(HostIn("ar", "ب\u200Cي\u200Cت\u200Cز\u200Cا")));
        Assert.True(joined.Ink > 50, $"ink {joined.Ink}");
        Assert.True(joined.Right - joined.Left < (apart.Right - apart.Left) * 0.85f,
            $"joined {joined.Right - joined.Left:0.###} of the width, apart {apart.Right - apart.Left:0.###}");
    }

    [SkippableFact]
    public void The_list_names_every_language_and_a_pick_changes_the_language_at_once_and_is_kept()
    {
        var host = HostIn("en", "Well done!");
        host.Services.Texts.ListOpen = true;
        // The list covers the game: its light panel, over the dimmed grey scene.
        var open = window.Frames(host);
        Assert.True(Picture.Near(open.AtGame(0.125f, 0.5f), (236, 237, 240), 4), $"panel: {open.AtGame(0.125f, 0.5f)}");
        Assert.True(Picture.Near(open.AtGame(0.05f, 0.5f), (128 * 40 / 255 + 10, 128 * 40 / 255 + 10, 128 * 40 / 255 + 14), 6), $"dim: {open.AtGame(0.05f, 0.5f)}");
        window.Run(w =>
        {
            w.Attach(host);
            Frame(w, host);
            Frame(w, host);
            var (_, names, _) = LanguageOverlay.Layout(w.Area.Width, w.Area.Height, Catalogue.Languages.Count);
            var japanese = Catalogue.Codes.ToList().IndexOf("ja");
            var b = names[japanese];
            Click(w, host, w.GameToWindow(new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2)));
        });
        Assert.Equal("ja", host.Services.Texts.Language);
        Assert.False(host.Services.Texts.ListOpen);
        Assert.Equal("ja", host.Services.Preferences.GetString(Translator.PreferenceKey));
        // The game's own texts now show in Japanese: the label changes its picture.
        var after = InkSpan(window.Frames(host));
        var english = InkSpan(window.Frames(HostIn("en", "Well done!")));
        Assert.NotEqual(english.Ink, after.Ink);
    }
}
