using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Cookaroo.Desktop;

/// <summary>
/// What the M key did, for a moment, in a picture a child who cannot read still understands: a speaker with
/// sound waves (sound on) or crossed out (muted), in a round badge at the top of the game area. It shows for
/// <see cref="ShowSeconds"/> of real time and fades over the last part.
/// </summary>
internal sealed class SoundBadge
{
    public const double ShowSeconds = 1.5;
    private const double FadeSeconds = 0.4;

    private static readonly RColor Disc = Painter.Premultiplied(40, 30, 36, 200);
    private static readonly RColor Ink = Painter.Premultiplied(255, 255, 255);
    private static readonly RColor Cross = Painter.Premultiplied(255, 96, 96);

    private double shownAt = double.NegativeInfinity;
    private bool muted;

    /// <summary>The sound was switched; <paramref name="now"/> is the host's real time.</summary>
    public void Show(bool nowMuted, double now)
    {
        muted = nowMuted;
        shownAt = now;
    }

    /// <summary>How much of the badge shows at <paramref name="now"/>: 1, fading to 0, then 0.</summary>
    public float Opacity(double now)
    {
        var age = now - shownAt;
        if (age < 0 || age >= ShowSeconds) return 0f;
        var left = ShowSeconds - age;
        return left >= FadeSeconds ? 1f : (float)(left / FadeSeconds);
    }

    /// <summary>The badge's centre and radius in game-area pixels.</summary>
    public static (Vector2 Centre, float Radius) Place(int width, int height) =>
        (new Vector2(width / 2f, height * 0.12f), height * 0.07f);

    public void Draw(GameArea area, double now)
    {
        var alpha = Opacity(now);
        if (alpha <= 0f) return;
        var (c, r) = Place(area.Width, area.Height);
        c += new Vector2(area.X, area.Y);
        Raylib.DrawCircleV(c, r, Fade(Disc, alpha));
        var ink = Fade(Ink, alpha);
        // The speaker: a small box and its cone, left of the centre.
        var u = r / 10f;
        Raylib.DrawRectangleRec(new Rectangle(c.X - 5.5f * u, c.Y - 2f * u, 2.5f * u, 4f * u), ink);
        Raylib.DrawTriangle(new Vector2(c.X - 3.2f * u, c.Y - 2f * u), new Vector2(c.X - 3.2f * u, c.Y + 2f * u), new Vector2(c.X + 0.5f * u, c.Y + 5f * u), ink);
        Raylib.DrawTriangle(new Vector2(c.X - 3.2f * u, c.Y - 2f * u), new Vector2(c.X + 0.5f * u, c.Y + 5f * u), new Vector2(c.X + 0.5f * u, c.Y - 5f * u), ink);
        var thick = MathF.Max(2f, 1.1f * u);
        if (muted)
        {
            var cross = Fade(Cross, alpha);
            Raylib.DrawLineEx(new Vector2(c.X + 2f * u, c.Y - 2.5f * u), new Vector2(c.X + 6.5f * u, c.Y + 2.5f * u), thick, cross);
            Raylib.DrawLineEx(new Vector2(c.X + 2f * u, c.Y + 2.5f * u), new Vector2(c.X + 6.5f * u, c.Y - 2.5f * u), thick, cross);
        }
        else
        {
            Raylib.DrawRing(new Vector2(c.X + 0.5f * u, c.Y), 3f * u, 3f * u + thick, -50, 50, 12, ink);
            Raylib.DrawRing(new Vector2(c.X + 0.5f * u, c.Y), 5.5f * u, 5.5f * u + thick, -50, 50, 16, ink);
        }
    }

    // The colours are premultiplied: every channel scales with the alpha.
    private static RColor Fade(RColor c, float alpha) =>
        new((byte)(c.R * alpha), (byte)(c.G * alpha), (byte)(c.B * alpha), (byte)(c.A * alpha));
}
