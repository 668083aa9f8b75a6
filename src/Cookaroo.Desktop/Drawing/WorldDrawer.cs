using System.Numerics;
using Cookaroo.Platform;
using Raylib_cs;
using Color = Cookaroo.Platform.Color;
using Transform = Cookaroo.Platform.Transform;

namespace Cookaroo.Desktop;

/// <summary>
/// Draws the world: every active camera in increasing depth, each showing the sprites, text meshes and
/// particles of the loaded scenes sorted by sorting order, then depth (nearer the camera on top), then
/// scene order. The lists are kept between frames, so a steady frame allocates nothing.
/// </summary>
internal sealed class WorldDrawer
{
    private readonly ArtTextures art;
    private readonly TextPainter text;
    private readonly Texture2D dot;
    private readonly List<Camera> cameras = [];
    private readonly List<Transform> walk = [];
    private DrawItem[] items = new DrawItem[256];
    private int itemCount;
    // The game area of the frame being drawn: what of a very large sprite is on screen.
    private GameArea area;

    /// <summary>Whether very large sprites get sharp clips (on; the benchmark turns it off to compare).</summary>
    public bool SharpClips { get; set; } = true;
    // A cached delegate: sorting through an IComparer would wrap it in a new delegate every frame.
    private static readonly Comparison<DrawItem> Order = CompareItems;

    public WorldDrawer(ArtTextures art, TextPainter text, Texture2D dot)
    {
        this.art = art;
        this.text = text;
        this.dot = dot;
    }


    /// <summary>
    /// Finds this frame's cameras and drawables and sorts them. Returns the background of the first
    /// camera (the colour the game area is cleared with), or null when there is no camera.
    /// </summary>
    public Color? Collect(GameHost host)
    {
        cameras.Clear();
        itemCount = 0;
        CollectScene(host.Scenes.Active);
        CollectScene(host.Scenes.Persistent);
        if (cameras.Count == 0) return null;
        ShortLists.StableSortBy(cameras, static c => c.Depth);
        items.AsSpan(0, itemCount).Sort(Order);
        return cameras[0].Background with { A = 1f };
    }

    /// <summary>Draws what <see cref="Collect"/> found, camera by camera, into the game area.</summary>
    public void Draw(GameArea area)
    {
        this.area = area;
        for (var c = 0; c < cameras.Count; c++)
        {
            var view = new View(cameras[c], area);
            for (var i = 0; i < itemCount; i++) DrawOne(ref items[i], in view);
        }
    }

    private void CollectScene(Scene scene)
    {
        var roots = scene.Roots;
        for (var r = roots.Count - 1; r >= 0; r--) walk.Add(roots[r].Transform);
        var sequence = itemCount;
        while (walk.Count > 0)
        {
            var t = walk[^1];
            walk.RemoveAt(walk.Count - 1);
            var obj = t.Object;
            if (!obj.ActiveInHierarchy || !obj.IsAlive) continue;
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case SpriteRenderer sr when sr.Visible:
                        Add(new DrawItem(sr.SortingOrder, t.Position.Z, sequence++, sr));
                        break;
                    case TextMesh tm when tm.Visible:
                        Add(new DrawItem(tm.SortingOrder, t.Position.Z, sequence++, tm));
                        break;
                    case ParticleSystem ps when ps.ParticleCount > 0 && ps.IsActiveAndEnabled:
                        Add(new DrawItem(ps.SortingOrder, t.Position.Z, sequence++, ps));
                        break;
                    case Camera cam when cam.IsActiveAndEnabled:
                        cameras.Add(cam);
                        break;
                }
            }
            var children = t.Children;
            for (var c = children.Count - 1; c >= 0; c--) walk.Add(children[c]);
        }
    }

    private void Add(in DrawItem item)
    {
        if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
        items[itemCount++] = item;
    }

    private void DrawOne(ref DrawItem item, in View view)
    {
        switch (item.Component)
        {
            case SpriteRenderer sr:
                DrawSprite(sr, in view);
                break;
            case TextMesh tm:
                DrawText(tm, in view);
                break;
            case ParticleSystem ps:
                DrawParticles(ps, in view);
                break;
        }
    }

    private void DrawText(TextMesh tm, in View view)
    {
        var m = tm.Transform.LocalToWorld;
        // One line's height on screen, and the block's turn, from the object's transform.
        if (!view.Place(m, Vector2.One, new Vector2(0.5f, 0.5f), false, false, out var unit)) return;
        var size = tm.CharacterSize * unit.Size.Y;
        if (size < 1f) return;
        text.LineSpacing = tm.LineSpacing;
        var block = text.Layout(tm.Text, size, 0);
        var anchor = tm.AnchorPivot;
        var align = tm.Alignment switch { TextAlignment.Left => TextAlign.Left, TextAlignment.Right => TextAlign.Right, _ => TextAlign.Center };
        text.DrawLaidOut(tm.Text, size, unit.Position, new Vector2(anchor.X, 1f - anchor.Y), block, align, unit.Rotation, Painter.Premultiplied(tm.Color));
        text.LineSpacing = 1.15f;
    }

    private void DrawParticles(ParticleSystem ps, in View view)
    {
        var particles = ps.Particles;
        var sprite = ps.Sprite;
        var aspect = sprite is null || sprite.Size.X <= 0 ? 1f : sprite.Size.Y / sprite.Size.X;
        var ppu = view.PixelsPerUnit;
        // One raster for the whole system, at the largest size its particles reach.
        var largest = MathF.Max(ps.StartSize, ps.EndSize) * ppu;
        Texture2D texture = dot;
        if (sprite is not null && !art.TryGet(sprite, largest, largest * aspect, out texture, out _)) return;
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var w = p.Size * ppu;
            var h = w * aspect;
            if (w < 0.2f || p.Color.A <= 0) continue;
            Painter.Texture(texture, view.ToScreen(p.Position), new Vector2(w, h), new Vector2(w / 2, h / 2), -p.Rotation, Painter.Premultiplied(p.Color));
        }
    }

    private void DrawSprite(SpriteRenderer sr, in View view)
    {
        var sprite = sr.Sprite!;
        var m = sr.Transform.LocalToWorld;
        if (!view.Place(m, sr.DrawSize, sprite.Pivot, sr.FlipX, sr.FlipY, out var q)) return;
        var whole = art.TryGet(sprite, q.Size.X, q.Size.Y, out var texture, out var placeholder);
        // Larger than a whole raster may be (a zoomed map): the part on screen at screen size, once it stands still.
        if (SharpClips && !placeholder && sprite.Pixels is null && sprite.Path is { } path &&
            ArtClip.TryFor(q.Position - q.Origin, q.Size, q.Rotation, q.FlipX, q.FlipY, area.X, area.Y, area.Width, area.Height, out var wanted) &&
            art.TryGetClipped(path, wanted, out var sharp, out var clip))
        {
            var (at, size) = clip.OnScreen(q.Position - q.Origin, q.Size, q.FlipX, q.FlipY);
            Painter.Texture(sharp, at, size, Vector2.Zero, 0, Painter.Premultiplied(sr.Color), q.FlipX, q.FlipY);
            return;
        }
        if (!whole) return;
        Painter.Texture(texture, q.Position, q.Size, q.Origin, q.Rotation, Painter.Premultiplied(sr.Color), q.FlipX, q.FlipY);
    }

    /// <summary>A rotated, scaled rectangle on screen: what <see cref="Painter.Texture"/> takes.</summary>
    internal struct Placed
    {
        public Vector2 Position;
        public Vector2 Size;
        public Vector2 Origin;
        public float Rotation;
        public bool FlipX;
        public bool FlipY;
    }

    /// <summary>One camera's mapping from world units to window pixels.</summary>
    internal readonly struct View
    {
        private readonly float centerX, centerY, camX, camY, scaleX, scaleY;

        private View(float centerX, float centerY, float camX, float camY, float scaleX, float scaleY)
        {
            this.centerX = centerX;
            this.centerY = centerY;
            this.camX = camX;
            this.camY = camY;
            this.scaleX = scaleX;
            this.scaleY = scaleY;
        }

        /// <summary>A screen canvas: reference pixels from the game area's centre, y up, times <paramref name="scale"/>.</summary>
        public static View Canvas(GameArea area, float scale) =>
            new(area.X + area.Width * 0.5f, area.Y + area.Height * 0.5f, 0, 0, scale, scale);

        public View(Camera camera, GameArea area)
        {
            var halfH = camera.OrthographicSize / (camera.Zoom <= 0 ? 1 : camera.Zoom);
            var halfW = halfH * camera.Aspect;
            var p = camera.Transform.Position;
            camX = p.X;
            camY = p.Y;
            centerX = area.X + area.Width * 0.5f;
            centerY = area.Y + area.Height * 0.5f;
            scaleX = area.Width / (2 * halfW);
            scaleY = area.Height / (2 * halfH);
        }

        /// <summary>Pixels per world unit across.</summary>
        public float PixelsPerUnit => scaleX;

        public Vector2 ToScreen(Vector3 world) => new(centerX + (world.X - camX) * scaleX, centerY - (world.Y - camY) * scaleY);

        /// <summary>
        /// Places a rectangle of <paramref name="size"/> world units with its pivot at the matrix's origin.
        /// Rotation and scale (a negative one mirrors) come from the matrix; skew is dropped.
        /// </summary>
        public bool Place(in Matrix4x4 m, Vector2 size, Vector2 pivot, bool flipX, bool flipY, out Placed placed)
        {
            // The local x and y axes on screen (y down).
            var ax = new Vector2(m.M11 * scaleX, -m.M12 * scaleY);
            var ay = new Vector2(m.M21 * scaleX, -m.M22 * scaleY);
            var sx = ax.Length();
            // Local y up maps to screen y down, so an unmirrored transform has a negative determinant here.
            var det = ax.X * ay.Y - ax.Y * ay.X;
            placed = default;
            if (sx < 1e-6f || MathF.Abs(det) < 1e-9f) return false;
            var sy = MathF.Abs(det) / sx;
            var mirrored = det > 0;
            var w = size.X * sx;
            var h = size.Y * sy;
            if (w < 0.05f || h < 0.05f) return false;
            var fy = flipY ^ mirrored;
            placed.Position = ToScreen(m.Translation);
            placed.Size = new Vector2(w, h);
            // The pivot counts from the bottom-left in world terms; the screen rectangle from its top-left.
            var px = flipX ? 1 - pivot.X : pivot.X;
            var py = fy ? pivot.Y : 1 - pivot.Y;
            placed.Origin = new Vector2(px * w, py * h);
            placed.Rotation = MathF.Atan2(ax.Y, ax.X) * (180f / MathF.PI);
            placed.FlipX = flipX;
            placed.FlipY = fy;
            return true;
        }
    }

    private readonly record struct DrawItem(int Order, float Depth, int Sequence, Component Component);

    /// <summary>Sorting order, then farther from the camera (larger z) first so nearer draws on top, then scene order.</summary>
    private static int CompareItems(DrawItem a, DrawItem b)
    {
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        return a.Sequence.CompareTo(b.Sequence);
    }
}
