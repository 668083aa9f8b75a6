using Cookaroo.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Cookaroo.Desktop;

/// <summary>
/// The focus of keys, gamepads and the switch on screen: a thick rounded ring in the guide arrow's sunny yellow
/// with the warm outline, breathing gently, around the thing in focus; leaf green while it shows where a taken
/// thing goes, with a thin yellow ring left on the taken thing. No text: a child who cannot read follows the ring.
/// </summary>
internal static class FocusRing
{
    private static readonly RColor Outline = Painter.Premultiplied(0x6B, 0x3E, 0x2E);
    private static readonly RColor Yellow = Painter.Premultiplied(0xFF, 0xD2, 0x3F);
    private static readonly RColor Green = Painter.Premultiplied(0x6B, 0xCB, 0x77);

    /// <summary>Game-area pixels at the reference height of 1280: scaled with the game area.</summary>
    private const float Thickness = 12, Padding = 16, Smallest = 110, Breath = 7;

    public static void Draw(GameHost game, GameArea area)
    {
        var focus = game.Input.Focus;
        if (!focus.Shown) return;
        var scale = area.Height / 1280f;
        var breath = (float)(0.5 + 0.5 * Math.Sin(game.Time.RealTime * Math.PI * 1.6)) * Breath * scale;
        if (focus.Placing && game.Input.CarriedObject is { } carried && game.Input.ScreenPositionOf(carried) is { } at)
        {
            var r = new Rectangle(at.X - Smallest * scale / 2 + area.X, at.Y - Smallest * scale / 2 + area.Y, Smallest * scale, Smallest * scale);
            Ring(r, 5 * scale, Yellow);
        }
        var ring = focus.CurrentRing();
        // Nothing focused, or the focused thing has gone (its scene left): no ring, not one at the corner.
        if (ring.IsEmpty) return;
        var w = MathF.Max(ring.Width, Smallest * scale) + 2 * (Padding * scale + breath);
        var h = MathF.Max(ring.Height, Smallest * scale) + 2 * (Padding * scale + breath);
        var cx = ring.X + ring.Width / 2 + area.X;
        var cy = ring.Y + ring.Height / 2 + area.Y;
        Ring(new Rectangle(cx - w / 2, cy - h / 2, w, h), Thickness * scale, focus.Placing ? Green : Yellow);
    }

    private static void Ring(Rectangle r, float thickness, RColor colour)
    {
        var roundness = MathF.Min(0.6f, 60f / MathF.Max(1, MathF.Min(r.Width, r.Height)));
        Raylib.DrawRectangleRoundedLinesEx(Painter.Grow(r, thickness * 0.35f), roundness, 12, thickness * 1.7f, Outline);
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, 12, thickness, colour);
    }
}
