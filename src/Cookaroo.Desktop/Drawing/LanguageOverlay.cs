using System.Numerics;
using Cookaroo.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Cookaroo.Desktop;

/// <summary>
/// The grown-up's list of languages, after the parental gate: every language named in its own script, the one in
/// use marked, and the way back. Drawn in the gate's sober colours; while it is up it takes the pointer and the
/// back key (which closes it). A pick is used at once and kept (<see cref="Translator.Pick"/>).
/// </summary>
internal sealed class LanguageOverlay
{
    private static readonly RColor Dim = Painter.Premultiplied(10, 10, 14, 215);
    private static readonly RColor Panel = Painter.Premultiplied(236, 237, 240);
    private static readonly RColor Edge = Painter.Premultiplied(120, 122, 130);
    private static readonly RColor Ink = Painter.Premultiplied(45, 47, 54);
    private static readonly RColor Chosen = Painter.Premultiplied(196, 199, 207);

    private const int Columns = 3;

    private readonly TextPainter text;
    private bool wasDown;
    private int pressed = -2;
    // The list opens while the gate's button is still held: that press is the gate's, not a pick.
    private bool active;

    public LanguageOverlay(TextPainter text) => this.text = text;

    /// <summary>The panel, each language's button (in the catalogue's order) and the back button, in game-area pixels.</summary>
    internal static (Rectangle Panel, Rectangle[] Buttons, Rectangle Back) Layout(int width, int height, int count)
    {
        var unit = height / 100f;
        var panel = new Rectangle(width * 0.12f, height * 0.1f, width * 0.76f, height * 0.8f);
        var cellW = (panel.Width - unit * 8) / Columns;
        var cellH = unit * 9;
        var buttons = new Rectangle[count];
        for (var i = 0; i < count; i++)
        {
            var col = i % Columns;
            var row = i / Columns;
            buttons[i] = new Rectangle(panel.X + unit * 4 + col * cellW + unit, panel.Y + unit * 12 + row * (cellH + unit * 1.2f), cellW - unit * 2, cellH);
        }
        var back = new Rectangle(panel.X + panel.Width / 2 - unit * 16, panel.Y + panel.Height - unit * 11, unit * 32, unit * 8);
        return (panel, buttons, back);
    }

    private Rectangle[] buttons = [];
    private (int Width, int Height, int Count) laidOutFor;
    private (Rectangle Panel, Rectangle[] Buttons, Rectangle Back) layout;

    private (Rectangle Panel, Rectangle[] Buttons, Rectangle Back) LayoutFor(GameArea area, int count)
    {
        // Made again only when the window or the list changes: the list is drawn every frame it is up.
        if (laidOutFor != (area.Width, area.Height, count))
        {
            laidOutFor = (area.Width, area.Height, count);
            layout = Layout(area.Width, area.Height, count);
            buttons = layout.Buttons;
        }
        return layout;
    }

    /// <summary>One pointer sample while the list is up: a click on a name picks it, on the way back closes the list.</summary>
    public void TakeInput(Translator texts, IPreferences preferences, GameArea area, Vector2 pointer, bool down, bool back)
    {
        var languages = texts.Catalogue.Languages;
        var (_, names, backButton) = LayoutFor(area, languages.Count);
        if (!active)
        {
            active = true;
            wasDown = down;
            pressed = -2;
            return;
        }
        var press = down && !wasDown;
        var release = !down && wasDown;
        wasDown = down;
        if (back)
        {
            texts.ListOpen = false;
            return;
        }
        if (press) pressed = Hit(names, backButton, pointer);
        if (!release) return;
        var at = Hit(names, backButton, pointer);
        if (at == pressed)
        {
            if (at == -1) texts.ListOpen = false;
            else if (at >= 0) texts.Pick(languages[at].Code, preferences);
        }
        pressed = -2;
    }

    private static int Hit(Rectangle[] names, Rectangle back, Vector2 pointer)
    {
        for (var i = 0; i < names.Length; i++) if (Painter.Inside(names[i], pointer)) return i;
        return Painter.Inside(back, pointer) ? -1 : -2;
    }

    public void Draw(Translator texts, GameArea area)
    {
        if (!texts.ListOpen)
        {
            active = false;
            return;
        }
        var languages = texts.Catalogue.Languages;
        var (panel, names, back) = LayoutFor(area, languages.Count);
        Painter.Rect(area.X, area.Y, area.Width, area.Height, Dim);
        var unit = area.Height / 100f;
        panel = Painter.Offset(panel, area);
        Raylib.DrawRectangleRounded(Painter.Grow(panel, 2), 0.04f, 6, Edge);
        Raylib.DrawRectangleRounded(panel, 0.04f, 6, Panel);
        text.Draw("Choose a language", unit * 4.6f, new Vector2(panel.X + panel.Width / 2, panel.Y + unit * 7), new Vector2(0.5f, 0.5f), TextAlign.Center, 0, Ink);
        for (var i = 0; i < languages.Count; i++)
        {
            var b = Painter.Offset(names[i], area);
            if (languages[i].Code == texts.Language) Raylib.DrawRectangleRounded(b, 0.3f, 6, Chosen);
            Raylib.DrawRectangleRoundedLinesEx(b, 0.3f, 6, 2, Edge);
            text.Draw(languages[i].Name, unit * 3.6f, new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2), new Vector2(0.5f, 0.5f), TextAlign.Center, 0, Ink);
        }
        var backRect = Painter.Offset(back, area);
        Raylib.DrawRectangleRoundedLinesEx(backRect, 0.3f, 6, 2, Edge);
        text.Draw("Back to the game", unit * 2.8f, new Vector2(backRect.X + backRect.Width / 2, backRect.Y + backRect.Height / 2),
            new Vector2(0.5f, 0.5f), TextAlign.Center, 0, Ink);
    }
}
