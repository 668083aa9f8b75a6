using System.Numerics;
using Raylib_cs;
using PColor = Cookaroo.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Cookaroo.Desktop;

/// <summary>
/// Every draw call of the window goes through here. The whole frame is drawn with premultiplied alpha
/// (Skia makes premultiplied rasters, and premultiplied textures filter without dark fringes), so
/// colours are premultiplied here too; textures we make ourselves are premultiplied when made.
/// </summary>
internal static class Painter
{
    /// <summary>Whether a point lies in a rectangle (left and top edges in, right and bottom out).</summary>
    public static bool Inside(Rectangle r, Vector2 p) => p.X >= r.X && p.Y >= r.Y && p.X < r.X + r.Width && p.Y < r.Y + r.Height;

    /// <summary>A rectangle in game-area pixels moved into window pixels.</summary>
    public static Rectangle Offset(Rectangle r, GameArea area) => new(r.X + area.X, r.Y + area.Y, r.Width, r.Height);

    /// <summary>A rectangle grown by <paramref name="by"/> pixels on every side.</summary>
    public static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    /// <summary>A straight-alpha colour times an extra alpha, premultiplied into bytes.</summary>
    public static RColor Premultiplied(PColor c, float alpha = 1f)
    {
        var a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new RColor(
            (byte)(Math.Clamp(c.R, 0f, 1f) * a * 255f + 0.5f),
            (byte)(Math.Clamp(c.G, 0f, 1f) * a * 255f + 0.5f),
            (byte)(Math.Clamp(c.B, 0f, 1f) * a * 255f + 0.5f),
            (byte)(a * 255f + 0.5f));
    }

    public static RColor Premultiplied(byte r, byte g, byte b, byte a = 255) =>
        new((byte)(r * a / 255), (byte)(g * a / 255), (byte)(b * a / 255), a);

    /// <summary>Starts premultiplied blending (once a frame, after BeginDrawing).</summary>
    public static void Begin() => Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);

    public static void End() => Raylib.EndBlendMode();

    /// <summary>
    /// Draws a texture into a rotated rectangle: <paramref name="position"/> is where
    /// <paramref name="origin"/> (in pixels from the rectangle's top-left) lands; rotation in degrees, clockwise on screen.
    /// </summary>
    public static void Texture(Texture2D texture, Vector2 position, Vector2 size, Vector2 origin, float rotation, RColor tint, bool flipX = false, bool flipY = false)
    {
        var src = new Rectangle(0, 0, flipX ? -texture.Width : texture.Width, flipY ? -texture.Height : texture.Height);
        Raylib.DrawTexturePro(texture, src, new Rectangle(position.X, position.Y, size.X, size.Y), origin, rotation, tint);
    }

    /// <summary>
    /// A textured polygon drawn as a fan from its first point: <paramref name="unit"/> gives each point's place
    /// on the picture ((0, 0) bottom-left, (1, 1) top-right), <paramref name="screen"/> its place on screen.
    /// </summary>
    public static void Fan(Texture2D texture, ReadOnlySpan<Vector2> unit, ReadOnlySpan<Vector2> screen, RColor tint)
    {
        var n = Math.Min(unit.Length, screen.Length);
        if (n < 3) return;
        Rlgl.CheckRenderBatchLimit((n - 2) * 3);
        // Setting the texture may open a new draw call in the batch's default (quads) mode, and a mode change in
        // Begin resets the draw call's texture to plain white: so set it, begin, and set it again.
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (var k = 1; k + 1 < n; k++)
        {
            // raylib culls back faces: keep every triangle turning the way its quads do on screen.
            var a = screen[0];
            var b = screen[k];
            var c = screen[k + 1];
            var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Vertex(unit[0], a);
            if (cross <= 0)
            {
                Vertex(unit[k], b);
                Vertex(unit[k + 1], c);
            }
            else
            {
                Vertex(unit[k + 1], c);
                Vertex(unit[k], b);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 unit, Vector2 screen)
    {
        Rlgl.TexCoord2f(unit.X, 1f - unit.Y);
        Rlgl.Vertex2f(screen.X, screen.Y);
    }

    public static void Rect(float x, float y, float w, float h, RColor color) =>
        Raylib.DrawRectangleV(new Vector2(x, y), new Vector2(w, h), color);
}
