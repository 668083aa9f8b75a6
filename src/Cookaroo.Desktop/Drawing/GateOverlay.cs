using System.Numerics;
using Cookaroo.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Cookaroo.Desktop;

/// <summary>
/// The parental gate on screen: a plain grey panel over the darkened game, small text addressed to a grown-up, a
/// grey button that fills as it is held, and a way back to the game. It is drawn in the sober colours of a settings
/// page, not the game's, so that a child does not take it for part of play. While it is up it takes the pointer and
/// the back key (which cancels).
/// </summary>
internal sealed class GateOverlay
{
    private static readonly RColor Dim = Painter.Premultiplied(10, 10, 14, 215);
    private static readonly RColor Panel = Painter.Premultiplied(236, 237, 240);
    private static readonly RColor Edge = Painter.Premultiplied(120, 122, 130);
    private static readonly RColor Ink = Painter.Premultiplied(45, 47, 54);
    private static readonly RColor Faint = Painter.Premultiplied(105, 108, 118);
    private static readonly RColor Button = Painter.Premultiplied(196, 199, 207);
    private static readonly RColor Fill = Painter.Premultiplied(92, 98, 112);

    private readonly TextPainter text;
    private bool wasDown;
    private bool holding;
    private bool pressedBack;

    public GateOverlay(TextPainter text) => this.text = text;

    // The catalogue's text, the same as ParentalGate.HoldSeconds.
    private const string HoldLine = "Hold the button for 3 seconds";

    // The request's line, made once per request rather than in every frame the gate is up.
    private string? whatFor;
    private string whatLine = "";

    private string WhatLine(string? what)
    {
        if (!ReferenceEquals(what, whatFor))
        {
            whatFor = what;
            // A web site's name goes into its sentence; every other request has a sentence of its own.
            const string page = "open a page of ";
            whatLine = what is null ? "" : what.StartsWith(page, StringComparison.Ordinal)
                ? string.Format(System.Globalization.CultureInfo.InvariantCulture, text.Translate("to open a page of {0}."), what[page.Length..])
                : $"to {what}.";
        }
        return whatLine;
    }

    /// <summary>Where the panel, the hold button and the back button sit, in game-area pixels.</summary>
    internal static (Rectangle Panel, Rectangle Hold, Rectangle Back) Layout(int width, int height)
    {
        var unit = height / 100f;
        var panel = new Rectangle(width * 0.22f, height * 0.2f, width * 0.56f, height * 0.6f);
        var hold = new Rectangle(panel.X + panel.Width / 2 - unit * 20, panel.Y + unit * 27, unit * 40, unit * 12);
        var back = new Rectangle(panel.X + panel.Width / 2 - unit * 14, panel.Y + panel.Height - unit * 14, unit * 28, unit * 8);
        return (panel, hold, back);
    }

    /// <summary>One pointer sample while the gate is up: a press on the hold button starts the hold, a release ends it.</summary>
    public void TakeInput(ParentalGate gate, GameArea area, Vector2 pointer, bool down, bool back)
    {
        var (_, hold, backButton) = Layout(area.Width, area.Height);
        var press = down && !wasDown;
        var release = !down && wasDown;
        wasDown = down;
        if (back)
        {
            gate.Cancel();
            return;
        }
        if (press)
        {
            holding = Painter.Inside(hold, pointer);
            pressedBack = Painter.Inside(backButton, pointer);
        }
        if (holding && (!down || !Painter.Inside(hold, pointer)))
        {
            holding = false;
            gate.LetGo();
        }
        if (release)
        {
            if (pressedBack && Painter.Inside(backButton, pointer)) gate.Cancel();
            pressedBack = false;
        }
    }

    /// <summary>After the input of a frame: the hold goes on for the frame's real time.</summary>
    public void Advance(ParentalGate gate, float realSeconds)
    {
        if (!gate.IsOpen) { holding = false; return; }
        if (holding) gate.Hold(realSeconds);
    }

    public void Draw(ParentalGate gate, GameArea area)
    {
        if (!gate.IsOpen) return;
        Painter.Rect(area.X, area.Y, area.Width, area.Height, Dim);
        var (panel, hold, back) = Layout(area.Width, area.Height);
        panel = Painter.Offset(panel, area);
        hold = Painter.Offset(hold, area);
        back = Painter.Offset(back, area);
        var unit = area.Height / 100f;
        var centreX = panel.X + panel.Width / 2;
        Raylib.DrawRectangleRounded(Painter.Grow(panel, 2), 0.04f, 6, Edge);
        Raylib.DrawRectangleRounded(panel, 0.04f, 6, Panel);
        text.Draw("For grown-ups", unit * 4.6f, new Vector2(centreX, panel.Y + unit * 8), new Vector2(0.5f, 0.5f), TextAlign.Center, 0, Ink);
        text.Draw(HoldLine, unit * 2.8f,
            new Vector2(centreX, panel.Y + unit * 15), new Vector2(0.5f, 0.5f), TextAlign.Center, 0, Faint);
        text.Draw(WhatLine(gate.What), unit * 2.8f,
            new Vector2(centreX, panel.Y + unit * 20), new Vector2(0.5f, 0.5f), TextAlign.Center, 0, Faint);

        Raylib.DrawRectangleRounded(hold, 0.2f, 6, Button);
        if (gate.Progress > 0)
        {
            var filled = new Rectangle(hold.X, hold.Y, hold.Width * gate.Progress, hold.Height);
            Raylib.DrawRectangleRounded(filled, 0.2f, 6, Fill);
        }
        Raylib.DrawRectangleRoundedLinesEx(hold, 0.2f, 6, 2, Edge);
        text.Draw(gate.Progress > 0 ? "Keep holding..." : "Press and hold", unit * 3.2f,
            new Vector2(hold.X + hold.Width / 2, hold.Y + hold.Height / 2), new Vector2(0.5f, 0.5f), TextAlign.Center, 0, Ink);

        Raylib.DrawRectangleRoundedLinesEx(back, 0.3f, 6, 2, Edge);
        text.Draw("Back to the game", unit * 2.8f, new Vector2(back.X + back.Width / 2, back.Y + back.Height / 2),
            new Vector2(0.5f, 0.5f), TextAlign.Center, 0, Ink);
    }

}
