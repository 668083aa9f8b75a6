using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>A rectangle on the screen in game-area pixels (origin top-left, y down).</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The area shared with <paramref name="other"/> (empty when they do not meet).</summary>
    public ScreenRect Intersect(ScreenRect other)
    {
        float x0 = MathF.Max(X, other.X), y0 = MathF.Max(Y, other.Y);
        float x1 = MathF.Min(Right, other.Right), y1 = MathF.Min(Bottom, other.Bottom);
        return x1 > x0 && y1 > y0 ? new ScreenRect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    public ScreenRect Union(ScreenRect other)
    {
        if (IsEmpty) return other;
        if (other.IsEmpty) return this;
        float x0 = MathF.Min(X, other.X), y0 = MathF.Min(Y, other.Y);
        return new ScreenRect(x0, y0, MathF.Max(Right, other.Right) - x0, MathF.Max(Bottom, other.Bottom) - y0);
    }

    public static ScreenRect Around(ReadOnlySpan<Vector2> points)
    {
        if (points.Length == 0) return default;
        Vector2 lo = points[0], hi = points[0];
        for (var i = 1; i < points.Length; i++)
        {
            lo = Vector2.Min(lo, points[i]);
            hi = Vector2.Max(hi, points[i]);
        }
        return new ScreenRect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    public override string ToString() => FormattableString.Invariant($"({X:0},{Y:0})-({Right:0},{Bottom:0})");
}

/// <summary>What a child must touch or read, as <see cref="LayoutProbe"/> finds it.</summary>
public enum LayoutRole
{
    /// <summary>Something to press or drag: usable now (<see cref="SceneProbe.IsUsable"/>).</summary>
    Button,
    /// <summary>A drop target: an enabled trigger collider with a behaviour that hears contacts.</summary>
    Goal,
    /// <summary>A guide arrow ("Arrow", "Arrow1" ...) while it shows.</summary>
    Arrow,
    /// <summary>A guide hand while it shows.</summary>
    Hand,
    /// <summary>A text mesh or UI text with something to read.</summary>
    Label,
    /// <summary>A filled UI image that shows how far something has come: a loading bar, a timer.</summary>
    Progress,
    /// <summary>The ring of the keys' or the switch's focus, while it shows.</summary>
    Focus,
}

/// <summary>One thing on the screen a child must touch or read, and where it is.</summary>
public readonly record struct LayoutItem(SceneObject Object, LayoutRole Role, ScreenRect Rect);

/// <summary>
/// Where the things a child must touch or read are on the screen at this moment: usable press targets (their
/// hit area and their own picture), drop targets, guide arrows and hands that show, labels with text, and
/// progress bars (a child watches a loading bar fill).
/// hit area and their own picture), drop targets, guide arrows and hands that show, labels with text, and the
/// focus ring while it shows.
/// The object the pointer holds is left out: the finger is on it. Layout checks compare these rectangles
/// with what covers the game (the ad slots).
/// </summary>
public static class LayoutProbe
{
    // A bold rounded face averages about this share of its size per character.
    private const float CharacterWidth = 0.6f;

    /// <summary>Adds every such thing of the loaded scene and the kept objects to <paramref name="into"/>.</summary>
    public static void Collect(GameHost host, List<LayoutItem> into)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(into);
        var camera = Camera.Main(host);
        var held = host.Input.PressedObject;
        foreach (var scene in host.Scenes.Scenes())
        {
            foreach (var root in scene.Roots) Walk(host, camera, held, root, into);
        }
        var focus = host.Input.Focus;
        if (focus.Shown && focus.Focused is { } focused && focus.CurrentRing() is { IsEmpty: false } ring)
            into.Add(new LayoutItem(focused, LayoutRole.Focus, ring));
    }

    private static void Walk(GameHost host, Camera? camera, SceneObject? held, SceneObject obj, List<LayoutItem> into)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyPending) return;
        if (obj != held) Add(host, camera, obj, into);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) Walk(host, camera, held, children[i].Object, into);
    }

    private static void Add(GameHost host, Camera? camera, SceneObject obj, List<LayoutItem> into)
    {
        var sprite = obj.GetComponent<SpriteRenderer>();
        var picture = sprite is { Visible: true } && camera is not null ? SpriteRect(sprite, camera, host.Screen) : default;
        if (ShowMePart(obj) is { } hint) into.Add(hint);
        if (IsGuide(obj.Name, "Arrow") && !picture.IsEmpty) into.Add(new LayoutItem(obj, LayoutRole.Arrow, picture));
        else if (obj.Name.Contains("hand", StringComparison.OrdinalIgnoreCase) && !picture.IsEmpty) into.Add(new LayoutItem(obj, LayoutRole.Hand, picture));

        if (SceneProbe.IsUsable(obj))
        {
            var area = HitRect(obj, camera, host.Screen).Union(picture);
            if (!area.IsEmpty) into.Add(new LayoutItem(obj, LayoutRole.Button, area));
        }
        else if (IsDropTarget(obj))
        {
            var area = HitRect(obj, camera, host.Screen).Union(picture);
            if (!area.IsEmpty) into.Add(new LayoutItem(obj, LayoutRole.Goal, area));
        }

        if (obj.GetComponent<TextMesh>() is { Visible: true } mesh && camera is not null)
        {
            into.Add(new LayoutItem(obj, LayoutRole.Label, TextMeshRect(mesh, camera, host.Screen)));
        }
        if (obj.GetComponent<Text>() is { } text && text.IsActiveAndEnabled && text.Content.Length > 0 && text.Color.A > 0 &&
            obj.GetComponent<RectTransform>() is { Canvas: not null } rect)
        {
            into.Add(new LayoutItem(obj, LayoutRole.Label, UiTextRect(text, rect)));
        }
        if (obj.GetComponent<Image>() is { Type: ImageType.Filled } bar && bar.IsActiveAndEnabled && bar.Color.A > 0 &&
            obj.GetComponent<RectTransform>() is { Canvas: not null } barRect)
        {
            into.Add(new LayoutItem(obj, LayoutRole.Progress, UiRect(barRect, barRect.LocalMin, barRect.LocalMax)));
        }
    }

    /// <summary>Where a press reaches the object on the screen now: its enabled UI rect or colliders, without its picture.</summary>
    public static ScreenRect HitArea(GameHost host, SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(obj);
        return HitRect(obj, Camera.Main(host), host.Screen);
    }

    /// <summary>
    /// The screen point the first shown guide arrow points at: half its height below its picture (the arrows bob
    /// down onto what they show). Null when no guide arrow shows.
    /// </summary>
    internal static Vector2? GuidePoint(GameHost host)
    {
        var camera = Camera.Main(host);
        if (camera is null) return null;
        return GuideIn(host, camera, host.Scenes.Active) ?? GuideIn(host, camera, host.Scenes.Persistent);
    }

    private static Vector2? GuideIn(GameHost host, Camera camera, Scene scene)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (FindGuide(host, camera, roots[i]) is { } at) return at;
        }
        return null;
    }

    private static Vector2? FindGuide(GameHost host, Camera camera, SceneObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyPending) return null;
        if (IsGuide(obj.Name, "Arrow") && obj.GetComponent<SpriteRenderer>() is { Visible: true } sprite)
        {
            var picture = SpriteRect(sprite, camera, host.Screen);
            if (!picture.IsEmpty) return new Vector2(picture.X + picture.Width / 2, picture.Bottom + picture.Height / 2);
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (FindGuide(host, camera, children[i].Object) is { } at) return at;
        }
        return null;
    }

    /// <summary>
    /// What the "show me" hints point a child at while they show: the ring where the ghost finger presses (a hand's
    /// goal) and the glows on what to take and where it goes (goals). The hand's own picture is left out: it reaches in
    /// from below its fingertip and may pass over anything.
    /// </summary>
    private static LayoutItem? ShowMePart(SceneObject obj)
    {
        if (obj.Transform.Parent?.Object.GetComponent<ShowMe>() is null || obj.Name == "GhostHand") return null;
        if (obj.GetComponent<Image>() is not { Enabled: true } image || image.Color.A <= 0 || obj.GetComponent<RectTransform>() is not { Canvas: not null } rect)
            return null;
        var area = UiRect(rect, rect.LocalMin, rect.LocalMax);
        return new LayoutItem(obj, obj.Name == "PressRing" ? LayoutRole.Hand : LayoutRole.Goal, area);
    }

    /// <summary>"Arrow", "Arrow1", "Arrow01": the family name and digits only.</summary>
    private static bool IsGuide(string name, string family)
    {
        if (!name.StartsWith(family, StringComparison.Ordinal)) return false;
        for (var i = family.Length; i < name.Length; i++)
        {
            if (!char.IsAsciiDigit(name[i])) return false;
        }
        return true;
    }

    internal static bool IsDropTarget(SceneObject obj)
    {
        var trigger = false;
        var hears = false;
        foreach (var c in obj.Components)
        {
            if (c.IsRemoved || !c.Enabled) continue;
            if (c is Collider { IsTrigger: true } or Collider2D { IsTrigger: true }) trigger = true;
            else if (c is Behaviour b && HearsContacts(b)) hears = true;
        }
        return trigger && hears;
    }

    // The host already knows per type which hooks a behaviour has.
    private static bool HearsContacts(Behaviour b) => (b.HookMask & (Hooks.Contact2D | Hooks.Contact3D)) != 0;

    /// <summary>The enabled hit area on the screen: UI rect, 2D or 3D collider.</summary>
    internal static ScreenRect HitRect(SceneObject obj, Camera? camera, Screen screen)
    {
        if (obj.GetComponent<RectTransform>() is { Canvas: not null } rect) return UiRect(rect, rect.LocalMin, rect.LocalMax);
        if (camera is null) return default;
        var m = obj.Transform.LocalToWorld;
        var area = default(ScreenRect);
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<Vector2> outline = stackalloc Vector2[64];
        // By index: a foreach over the list interface would allocate, and the focus asks in every step.
        for (var ci = 0; ci < obj.Components.Count; ci++)
        {
            var c = obj.Components[ci];
            if (c.IsRemoved || !c.Enabled) continue;
            switch (c)
            {
                case BoxCollider2D box:
                    area = area.Union(Quad(box.Offset - box.Size / 2, box.Offset + box.Size / 2, m, camera, screen, corners));
                    break;
                case PolygonCollider2D polygon:
                    var points = polygon.Points;
                    // On the stack for the usual outlines: the focus asks for rings in frames that must not allocate.
                    var onScreen = points.Length <= outline.Length ? outline[..points.Length] : new Vector2[points.Length];
                    for (var i = 0; i < points.Length; i++)
                        onScreen[i] = camera.WorldToScreen(Vector3.Transform(new Vector3(points[i] + polygon.Offset, 0), m), screen);
                    area = area.Union(ScreenRect.Around(onScreen));
                    break;
                case BoxCollider cube:
                    var c0 = new Vector2(cube.Center.X, cube.Center.Y);
                    var half = new Vector2(cube.Size.X, cube.Size.Y) / 2;
                    area = area.Union(Quad(c0 - half, c0 + half, m, camera, screen, corners));
                    break;
            }
        }
        return area;
    }

    private static ScreenRect SpriteRect(SpriteRenderer sprite, Camera camera, Screen screen)
    {
        var size = sprite.DrawSize;
        var min = -sprite.DrawPivot * size;
        Span<Vector2> corners = stackalloc Vector2[4];
        return Quad(min, min + size, sprite.Transform.LocalToWorld, camera, screen, corners);
    }

    private static ScreenRect Quad(Vector2 min, Vector2 max, Matrix4x4 m, Camera camera, Screen screen, Span<Vector2> corners)
    {
        corners[0] = camera.WorldToScreen(Vector3.Transform(new Vector3(min.X, min.Y, 0), m), screen);
        corners[1] = camera.WorldToScreen(Vector3.Transform(new Vector3(max.X, min.Y, 0), m), screen);
        corners[2] = camera.WorldToScreen(Vector3.Transform(new Vector3(max.X, max.Y, 0), m), screen);
        corners[3] = camera.WorldToScreen(Vector3.Transform(new Vector3(min.X, max.Y, 0), m), screen);
        return ScreenRect.Around(corners);
    }

    private static ScreenRect UiRect(RectTransform rect, Vector2 min, Vector2 max)
    {
        Span<Vector2> corners =
        [
            rect.LocalToScreen(min), rect.LocalToScreen(new Vector2(max.X, min.Y)),
            rect.LocalToScreen(max), rect.LocalToScreen(new Vector2(min.X, max.Y)),
        ];
        return ScreenRect.Around(corners);
    }

    /// <summary>The block of a text mesh, its width estimated from the longest line.</summary>
    private static ScreenRect TextMeshRect(TextMesh mesh, Camera camera, Screen screen)
    {
        var (columns, lines) = Extent(mesh.Text);
        var size = new Vector2(columns * CharacterWidth, lines * mesh.LineSpacing) * mesh.CharacterSize;
        var min = -mesh.AnchorPivot * size;
        Span<Vector2> corners = stackalloc Vector2[4];
        return Quad(min, min + size, mesh.Transform.LocalToWorld, camera, screen, corners);
    }

    /// <summary>The block of a UI text inside its rect, placed by its alignment, wrapped at the rect's width.</summary>
    private static ScreenRect UiTextRect(Text text, RectTransform rect)
    {
        var (columns, lines) = Extent(text.Content);
        Vector2 min = rect.LocalMin, max = rect.LocalMax;
        var width = columns * CharacterWidth * text.FontSize;
        var box = max.X - min.X;
        if (box > 0 && width > box)
        {
            lines = (int)(lines * MathF.Ceiling(width / box));
            width = box;
        }
        var height = lines * 1.15f * text.FontSize;
        var (col, row) = text.Alignment.Cell();
        // The anchor point in the rect (local y up), and the block around it.
        var anchor = text.Alignment.PointIn(min, max);
        var left = anchor.X - width * col / 2f;
        var top = anchor.Y + height * row / 2f;
        return UiRect(rect, new Vector2(left, top - height), new Vector2(left + width, top));
    }

    private static (int Columns, int Lines) Extent(string text)
    {
        int lines = 1, longest = 0, run = 0;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                lines++;
                run = 0;
                continue;
            }
            longest = Math.Max(longest, ++run);
        }
        return (longest, lines);
    }
}
