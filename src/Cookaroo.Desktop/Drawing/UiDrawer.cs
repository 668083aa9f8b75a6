/*
 * Gathers the canvases of the active and persistent scenes, sorts them, and turns each one's
 * object tree into raylib draw calls. A canvas is walked with an explicit stack whose entries
 * carry the parent matrix and the clip down the tree; each object's graphics are then placed in
 * window pixels through the canvas's view. The canvas list, the stack and the fill buffer are
 * shared by the calls and refilled each time, so one Draw must finish before another starts.
 * Colours go out premultiplied, so Draw belongs between Painter.Begin and Painter.End.
 */
using System.Numerics;
using Cookaroo.Platform;
using Raylib_cs;
using Color = Cookaroo.Platform.Color;
using Image = Cookaroo.Platform.Image;
using Transform = Cookaroo.Platform.Transform;

namespace Cookaroo.Desktop;

/// <summary>
/// Draws the UI after the world: every active canvas in increasing sorting order (ties in scene order), each
/// one's objects parents first and siblings in order, so later ones draw on top. Images (whole or filled
/// horizontally, vertically or radially), raw images, text, and the pressed and switched-off looks of
/// buttons; a rect that clips its children (a scroll view's viewport) clips them on screen too.
/// Screen canvases scale the 1920 x 1280 reference to the game area; world canvases go through the main camera.
/// Lists are kept between frames: nothing is allocated in a steady frame.
/// </summary>
internal sealed class UiDrawer
{
    private readonly ArtTextures art;
    private readonly TextPainter text;
    private readonly Texture2D white;
    private readonly List<Canvas> canvases = [];
    private readonly List<Frame> walk = [];
    /// <summary>
    /// Sized for the largest shape, like the screen points in DrawImage, so that one index serves
    /// both.
    /// </summary>
    private readonly Vector2[] fill = new Vector2[Image.MaxFillPoints];

    public UiDrawer(ArtTextures art, TextPainter text, Texture2D white)
    {
        this.art = art;
        this.text = text;
        this.white = white;
    }


    public void Draw(GameHost host, GameArea area)
    {
        canvases.Clear();
        // The active scene goes first: the sort is stable, so at equal sorting order persistent
        // canvases land on top.
        Find(host.Scenes.Active);
        Find(host.Scenes.Persistent);
        // Scene order breaks ties of sorting order.
        ShortLists.StableSortBy(canvases, static c => c.SortingOrder);
        var main = Camera.Main(host);
        foreach (var canvas in canvases) DrawCanvas(canvas, area, main);
    }

    private void Find(Scene scene)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++) FindIn(roots[i].Transform);
    }

    /// <summary>
    /// Depth first, parents before children. An inactive object ends the search of its branch, but
    /// a switched-off canvas does not: canvases below it are still found and draw on their own.
    /// </summary>
    private void FindIn(Transform t)
    {
        var obj = t.Object;
        if (!obj.ActiveInHierarchy || !obj.IsAlive) return;
        if (obj.GetComponent<Canvas>() is { } canvas && canvas.IsActiveAndEnabled)
        {
            canvases.Add(canvas);
            return; // a canvas below a canvas draws as part of it
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) FindIn(children[i]);
    }

    private void DrawCanvas(Canvas canvas, GameArea area, Camera? main)
    {
        WorldDrawer.View view;
        Matrix4x4 root;
        if (canvas.Space == CanvasSpace.World)
        {
            // A world canvas needs a camera to be placed; screen canvases are drawn without one.
            if (main is null) return;
            view = new WorldDrawer.View(main, area);
            root = canvas.Transform.LocalToWorld;
        }
        else
        {
            // The smaller ratio keeps the whole reference visible: 1920 x 1280 in a 1920 x 1080
            // area gives min(1, 0.84375) = 0.84375.
            var s = MathF.Min(area.Width / canvas.ReferenceSize.X, area.Height / canvas.ReferenceSize.Y);
            view = WorldDrawer.View.Canvas(area, s);
            root = Matrix4x4.Identity;
        }
        var clip = new Clip(area.X, area.Y, area.X + area.Width, area.Y + area.Height);
        walk.Clear();
        var children = canvas.Transform.Children;
        // Pushed last to first, because the stack pops from its end. With children A and B, A pops
        // first and its own children land above B, so A's whole branch is drawn before B.
        for (var i = children.Count - 1; i >= 0; i--) walk.Add(new Frame(children[i], root, clip));
        // The scissor taken to be in force. None is set until an object's clip differs from the
        // game area.
        var current = clip;
        while (walk.Count > 0)
        {
            var f = walk[^1];
            walk.RemoveAt(walk.Count - 1);
            var obj = f.Transform.Object;
            // Children are pushed only further down, so skipping here drops the whole branch.
            if (!obj.ActiveInHierarchy || !obj.IsAlive) continue;
            if (!f.Clip.Equals(current))
            {
                current = f.Clip;
                Scissor(current);
            }
            // System.Numerics transforms row vectors, so the local matrix stands left of the
            // parent's.
            var m = RectTransform.LocalMatrix(f.Transform) * f.Parent;
            var rect = obj.GetComponent<RectTransform>();
            // An object without a rect draws nothing itself but still hands its matrix and clip to
            // its children.
            if (rect is not null && !f.Clip.Empty) DrawGraphics(obj, rect, in m, in view);
            var childClip = f.Clip;
            // Only the children get the narrower clip; the object's own graphics were drawn with
            // the one it inherited.
            if (rect is { ClipChildren: true }) childClip = f.Clip.Intersect(ScreenBounds(rect, in m, in view));
            var kids = f.Transform.Children;
            for (var i = kids.Count - 1; i >= 0; i--) walk.Add(new Frame(kids[i], m, childClip));
        }
        if (!current.Equals(clip)) Scissor(clip);
    }

    /// <summary>
    /// Components draw in list order, so a later graphic on the same object covers an earlier one.
    /// </summary>
    private void DrawGraphics(SceneObject obj, RectTransform rect, in Matrix4x4 m, in WorldDrawer.View view)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not UIGraphic g || !g.IsActiveAndEnabled || g.Color.A <= 0) continue;
            var tint = Tint(obj, g.Color);
            switch (g)
            {
                case Image image:
                    DrawImage(image, rect, in m, in view, tint);
                    break;
                case RawImage rawImage:
                    DrawRaw(rawImage, rect, in m, in view, tint);
                    break;
                case Text label:
                    DrawText(label, rect, in m, in view, tint);
                    break;
            }
        }
    }

    /// <summary>A button's look: darker while held, faded when it cannot be used.</summary>
    private static Color Tint(SceneObject obj, Color c)
    {
        // Only a button on the same object counts, so a label on a child object keeps its colour.
        // Unusable is tested before held and wins over it.
        if (obj.GetComponent<Button>() is not { } button) return c;
        if (!button.Interactable || !button.IsActiveAndEnabled) return new Color(c.R * 0.78f, c.G * 0.78f, c.B * 0.78f, c.A * 0.5f);
        if (button.IsHeld) return new Color(c.R * 0.8f, c.G * 0.8f, c.B * 0.8f, c.A);
        return c;
    }

    private void DrawImage(Image image, RectTransform rect, in Matrix4x4 m, in WorldDrawer.View view, Color tint)
    {
        if (!view.Place(in m, rect.Size, rect.Pivot, false, false, out var q)) return;
        var texture = white;
        // Without a sprite the white texture stays and gives a solid panel; a sprite whose texture
        // can't be had draws nothing.
        if (image.Sprite is { } sprite && !art.TryGet(sprite, q.Size.X, q.Size.Y, out texture, out _)) return;
        var colour = Painter.Premultiplied(tint);
        if (image.Type == ImageType.Simple)
        {
            Painter.Texture(texture, q.Position, q.Size, q.Origin, q.Rotation, colour);
            return;
        }
        var n = image.FillShape(fill);
        if (n == 0) return;
        // Unit coordinates of the rect to the screen: (0, 0) is its bottom-left corner.
        var min = rect.LocalMin;
        var size = rect.Size;
        Span<Vector2> screen = stackalloc Vector2[Image.MaxFillPoints];
        // With min (-100, -50) and size (200, 100), fill point (0.5, 1) becomes (0, 50) before the
        // matrix. The same fill points serve as texture coordinates, so a partial fill crops the
        // picture instead of squeezing it.
        for (var k = 0; k < n; k++) screen[k] = view.ToScreen(Vector3.Transform(new Vector3(min + fill[k] * size, 0), m));
        Painter.Fan(texture, fill.AsSpan(0, n), screen[..n], colour);
    }

    private void DrawRaw(RawImage image, RectTransform rect, in Matrix4x4 m, in WorldDrawer.View view, Color tint)
    {
        if (!view.Place(in m, rect.Size, rect.Pivot, false, false, out var q)) return;
        Texture2D texture;
        // Decoded pixels win over a path when both are set.
        if (image.Pixels is { } pixels) texture = art.Decoded(pixels);
        else if (image.ImagePath is not { Length: > 0 } path || !art.TryGet(path, q.Size.X, q.Size.Y, out texture, out _)) return;
        // For example, uv (0, 0, 1, 0.25) on a texture 400 high starts at row (1 - 0 - 0.25) * 400
        // = 300 and takes 100 rows: the bottom quarter.
        var uv = image.UvRect;
        // The UV rect counts from the bottom-left of the picture; texture rows count from the top.
        var source = new Rectangle(uv.X * texture.Width, (1 - uv.Y - uv.Height) * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
        Raylib.DrawTexturePro(texture, source, new Rectangle(q.Position.X, q.Position.Y, q.Size.X, q.Size.Y), q.Origin, q.Rotation, Painter.Premultiplied(tint));
    }

    private void DrawText(Text label, RectTransform rect, in Matrix4x4 m, in WorldDrawer.View view, Color tint)
    {
        if (label.Content.Length == 0) return;
        // Placing a 1 x 1 square yields the pixels per canvas unit and the rotation on screen,
        // which scale the font size and the wrap width.
        if (!view.Place(in m, Vector2.One, new Vector2(0.5f, 0.5f), false, false, out var unit)) return;
        var size = label.FontSize * unit.Size.Y;
        if (size < 1f) return;
        var (col, row) = label.Alignment.Cell();
        var local = label.Alignment.PointIn(rect.LocalMin, rect.LocalMax);
        var anchor = view.ToScreen(Vector3.Transform(new Vector3(local, 0), m));
        var wrap = rect.Size.X * unit.Size.X;
        // The painter keeps these lines for DrawLaidOut, which must follow with the same text and
        // size before anything else is laid out.
        var block = text.Layout(label.Content, size, wrap);
        var align = col switch { 0 => TextAlign.Left, 1 => TextAlign.Center, _ => TextAlign.Right };
        // Column and row 0, 1, 2 become pivots 0, 0.5, 1, so the block hangs from the same point
        // of itself as the anchor is of the rect.
        text.DrawLaidOut(label.Content, size, anchor, new Vector2(col / 2f, row / 2f), block, align, unit.Rotation, Painter.Premultiplied(tint));
    }

    /// <summary>
    /// Takes all four corners because the rect may be rotated, and returns the upright box around
    /// them. Rounding goes outwards, 10.3 to 10 and 50.2 to 51, so no partly covered pixel is cut.
    /// </summary>
    private static Clip ScreenBounds(RectTransform rect, in Matrix4x4 m, in WorldDrawer.View view)
    {
        Vector2 a = rect.LocalMin, b = rect.LocalMax;
        var p0 = view.ToScreen(Vector3.Transform(new Vector3(a, 0), m));
        var p1 = view.ToScreen(Vector3.Transform(new Vector3(b.X, a.Y, 0), m));
        var p2 = view.ToScreen(Vector3.Transform(new Vector3(b, 0), m));
        var p3 = view.ToScreen(Vector3.Transform(new Vector3(a.X, b.Y, 0), m));
        var lo = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        var hi = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        return new Clip((int)MathF.Floor(lo.X), (int)MathF.Floor(lo.Y), (int)MathF.Ceiling(hi.X), (int)MathF.Ceiling(hi.Y));
    }

    private static void Scissor(Clip c)
    {
        // Ending the mode flushes raylib's batch, so shapes already queued keep the old scissor.
        // The new one stays on after the return.
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode(c.X0, c.Y0, Math.Max(0, c.X1 - c.X0), Math.Max(0, c.Y1 - c.Y0));
    }

    private readonly record struct Frame(Transform Transform, Matrix4x4 Parent, Clip Clip);

    /// <summary>A clip rectangle in window pixels, right and bottom exclusive.</summary>
    private readonly record struct Clip(int X0, int Y0, int X1, int Y1)
    {
        public bool Empty => X1 <= X0 || Y1 <= Y0;
        /// <summary>
        /// Rects that don't meet give crossed edges: 0..100 with 150..200 becomes 150..100, which
        /// counts as empty. Further intersections only narrow it, so everything below stays empty.
        /// </summary>
        public Clip Intersect(Clip o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
    }
}
