using System.Numerics;
using Cookaroo.Platform;
using Xunit.Abstractions;

namespace Cookaroo.Desktop.Tests;

/// <summary>
/// Every text of every scene of the build, and every text the window itself draws (the parental gate, the language
/// list, the test ads, the pause veil), laid out in every language with the window's own painter: none may be wider
/// or taller than its box, and none may have a glyph that the game's faces lack.
/// </summary>
[Collection("window")]
public sealed class LanguageLayoutTests(WindowFixture window, ITestOutputHelper output)
{
    private const int AreaWidth = 1280;
    private const int AreaHeight = 853;

    private static readonly TextCatalogue Catalogue = TextCatalogue.Load(Path.Combine(TestScenes.GameContent, "lang"));

    /// <summary>One text to lay out: where it is, its English, its size, the box it must fit and whether it wraps.</summary>
    private sealed record Item(string Where, string Text, float Size, float BoxWidth, float BoxHeight, bool Wraps, string? Argument = null);

    [SkippableFact]
    public void Every_text_fits_its_box_with_every_glyph_in_all_fifteen_languages()
    {
        var items = SceneItems().Concat(WindowItems()).ToList();
        Assert.Contains(items, i => i.Text == "Where shall we cook?");
        Assert.Contains(items, i => i.Text == "Get ready!");
        Assert.Contains(items, i => i.Text == "For grown-ups");
        Assert.Equal(15, Catalogue.Codes.Count);
        var problems = window.Run(_ =>
        {
            var found = new List<string>();
            using var painter = new TextPainter(Path.Combine(TestScenes.GameContent, "fonts"));
            var services = HostServices.InMemory(new Log());
            var texts = services.Texts;
            texts.Use(Catalogue);
            painter.Use(texts);
            foreach (var code in Catalogue.Codes)
            {
                texts.Choose(code, "test");
                foreach (var item in items)
                {
                    // A text with a "{0}" is drawn with its number or name in it.
                    var text = item.Argument is { } argument ? texts.Format(item.Text, argument) : item.Text;
                    var block = painter.Layout(text, item.Size, item.Wraps ? item.BoxWidth : 0);
                    var shown = painter.Translate(text).Replace("\n", "\\n", StringComparison.Ordinal);
                    if (painter.MissingGlyphs > 0) found.Add($"{code} {item.Where}: \"{shown}\" has {painter.MissingGlyphs} glyphs no face has");
                    if (block.X > item.BoxWidth + 0.5f || block.Y > item.BoxHeight + 0.5f)
                        found.Add($"{code} {item.Where}: \"{shown}\" is {block.X:0.##} x {block.Y:0.##} in a box of {item.BoxWidth:0.##} x {item.BoxHeight:0.##}");
                }
            }
            services.Dispose();
            return found;
        });
        foreach (var p in problems) output.WriteLine(p);
        Assert.True(problems.Count == 0, $"{problems.Count} texts do not fit or lack glyphs:\n" + string.Join("\n", problems.Take(60)));
    }

    /// <summary>
    /// The texts of the build's scenes, active or not. A UI text's box is its rect (it wraps within it); a text mesh's
    /// is the picture of the object it sits on (a sign, a card, a banner), else the camera's view.
    /// </summary>
    private static IEnumerable<Item> SceneItems()
    {
        SceneLoader.RegisterAssembly(Cookaroo.Game.GameAssembly.Assembly);
        var loader = new SceneLoader(TestScenes.GameContent);
        foreach (var name in loader.BuildOrder)
        {
            var host = new GameHost(new HostOptions { Scenes = loader, Seed = 1 });
            Assert.True(host.Scenes.LoadNow(name), $"{name} did not load");
            var camera = Camera.Main(host);
            var viewWidth = camera is null ? 15f : 2 * camera.OrthographicSize * camera.Aspect / camera.Zoom;
            foreach (var obj in Objects(host.Scenes.Active))
            {
                if (obj.GetComponent<Text>() is { Content.Length: > 0 } label && obj.GetComponent<RectTransform>() is { } rect)
                {
                    yield return new Item($"{name} {obj.Path}", label.Content, label.FontSize, rect.Size.X, rect.Size.Y, true);
                }
                if (obj.GetComponent<TextMesh>() is { Text.Length: > 0 } mesh)
                {
                    var scale = Scale(obj.Transform.LocalToWorld);
                    var size = mesh.CharacterSize * scale.Y;
                    var under = obj.Transform.Parent?.Object.GetComponent<SpriteRenderer>() ?? obj.GetComponent<SpriteRenderer>();
                    var box = under?.Sprite is { } sprite ? sprite.Size.X * Scale(under.Transform.LocalToWorld).X : viewWidth;
                    var lines = mesh.Text.Count(c => c == '\n') + 1;
                    yield return new Item($"{name} {obj.Path}", mesh.Text, size, box, size * (1 + (lines - 1) * mesh.LineSpacing) + 0.01f, false);
                }
            }
        }
    }

    private static Vector2 Scale(in Matrix4x4 m) =>
        new(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());

    private static IEnumerable<SceneObject> Objects(Scene scene)
    {
        var walk = new Stack<Transform>(scene.Roots.Select(r => r.Transform));
        while (walk.Count > 0)
        {
            var t = walk.Pop();
            yield return t.Object;
            foreach (var child in t.Children) walk.Push(child);
        }
    }

    /// <summary>What the window draws itself, in the boxes its overlays give each text on a 1280 x 853 game area.</summary>
    private static IEnumerable<Item> WindowItems()
    {
        var unit = AreaHeight / 100f;
        var (panel, hold, back) = GateOverlay.Layout(AreaWidth, AreaHeight);
        yield return new Item("parental gate", "For grown-ups", unit * 4.6f, panel.Width, unit * 6, false);
        yield return new Item("parental gate", "Hold the button for 3 seconds", unit * 2.8f, panel.Width, unit * 4, false);
        foreach (var what in (string[])["to remove the ads.", "to open a link.", "to open a page of {0}.", "to change the language."])
            yield return new Item("parental gate", what, unit * 2.8f, panel.Width, unit * 4, false, "promo.example.com");
        yield return new Item("parental gate button", "Press and hold", unit * 3.2f, hold.Width, hold.Height, false);
        yield return new Item("parental gate button", "Keep holding...", unit * 3.2f, hold.Width, hold.Height, false);
        yield return new Item("parental gate back", "Back to the game", unit * 2.8f, back.Width, back.Height, false);

        var (listPanel, names, listBack) = LanguageOverlay.Layout(AreaWidth, AreaHeight, Catalogue.Languages.Count);
        yield return new Item("language list", "Choose a language", unit * 4.6f, listPanel.Width, unit * 6, false);
        foreach (var language in Catalogue.Languages) yield return new Item("language list", language.Name, unit * 3.6f, names[0].Width, names[0].Height, false);
        yield return new Item("language list back", "Back to the game", unit * 2.8f, listBack.Width, listBack.Height, false);

        var card = AreaWidth * 0.7f;
        foreach (var kind in (string[])["Interstitial", "Rewarded video", "Rewarded interstitial", "App open", "We use test ads in this game"])
            yield return new Item("test ad card", kind, unit * 6.5f, card, unit * 8, false);
        foreach (var line in (string[])["Reward when you close the ad", "Reward earned!"])
            yield return new Item("test ad card", line, unit * 5f, card, unit * 7, false);
        yield return new Item("test ad card", "Reward in {0} s", unit * 5f, card, unit * 7, false, "30");
        foreach (var line in (string[])["A tap here is a test click", "Test click counted"])
            yield return new Item("test ad card", line, unit * 3.4f, card, unit * 5, false);
        yield return new Item("consent button", "I agree", unit * 5f, unit * 32, unit * 11, false);
        yield return new Item("pause veil", "Paused", AreaHeight * 0.06f, AreaWidth, AreaHeight * 0.1f, false);
    }
}
