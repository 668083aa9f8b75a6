using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>
/// Drags its <see cref="Content"/> inside its viewport (the <see cref="Viewport"/> rect, else its own). It follows
/// every press that lands on it or on anything inside it (UI, sprites, colliders), alongside whatever takes the
/// press, so a handle that should not scroll the shelf disables the scroll view when pressed. A disabled scroll
/// view does not move and drops the gesture in progress. While dragged, the content stays within its bounds:
/// it always covers the viewport along each scrolled axis (content smaller than the viewport keeps its left or
/// top edge on the viewport's). With <see cref="Inertia"/> it glides on after the release and slows down.
/// Moves made by code (tweens) are not clamped. The viewport is expected not to be rotated.
/// </summary>
public sealed class ScrollView : Behaviour
{
    private bool dragging;
    private Vector2 pointerStart;
    private Vector3 contentStart;
    private Vector2 lastCanvasPosition;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    /// <summary>The part of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>The glide speed in canvas units (reference pixels) per second.</summary>
    public Vector2 Velocity { get; private set; }

    public bool IsDragging => dragging;

    private RectTransform? ViewRect => Viewport ?? GetComponent<RectTransform>();

    internal void BeginDrag(Vector2 screen)
    {
        if (Content?.Object is not { IsAlive: true } content || ViewRect?.Canvas is not { } canvas) return;
        dragging = true;
        Velocity = Vector2.Zero;
        pointerStart = canvas.ScreenToCanvas(screen);
        lastCanvasPosition = Content.CanvasCenter;
        contentStart = content.Transform.LocalPosition;
    }

    internal void DragTo(Vector2 screen, float seconds)
    {
        if (!dragging || Content?.Object is not { IsAlive: true } content || ViewRect?.Canvas is not { } canvas) return;
        var delta = Mask(canvas.ScreenToCanvas(screen) - pointerStart);
        content.Transform.LocalPosition = contentStart + ToParentLocal(content, delta);
        Clamp(content);
        var now = Content.CanvasCenter;
        if (seconds > 0) Velocity = (now - lastCanvasPosition) / seconds;
        lastCanvasPosition = now;
    }

    internal void EndDrag()
    {
        dragging = false;
        if (!Inertia) Velocity = Vector2.Zero;
    }

    /// <summary>Stops the gesture and the glide (the scroll view was disabled mid-drag).</summary>
    internal void Cancel()
    {
        dragging = false;
        Velocity = Vector2.Zero;
    }

    protected internal override void OnStep()
    {
        if (dragging || Velocity == Vector2.Zero || Content?.Object is not { IsAlive: true } content || HostOrNull is not { } host) return;
        var dt = host.Time.RealDelta;
        if (dt <= 0) return;
        var before = Content.CanvasCenter;
        content.Transform.LocalPosition += ToParentLocal(content, Mask(Velocity * dt));
        Clamp(content);
        var moved = Content.CanvasCenter - before;
        // Against an edge the glide ends; otherwise it slows by the deceleration rate.
        var v = Velocity * MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
        if (MathF.Abs(moved.X) < 1e-4f) v.X = 0;
        if (MathF.Abs(moved.Y) < 1e-4f) v.Y = 0;
        Velocity = v.LengthSquared() < 1f ? Vector2.Zero : v;
    }

    protected internal override void OnDisabled() => Cancel();

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    /// <summary>A canvas-space shift as a change of the content's local position.</summary>
    private static Vector3 ToParentLocal(SceneObject content, Vector2 canvasDelta)
    {
        var parent = content.Transform.Parent;
        if (parent is null) return new Vector3(canvasDelta, 0);
        Matrix4x4.Invert(RectTransform.CanvasMatrixOf(parent), out var inverse);
        return Vector3.TransformNormal(new Vector3(canvasDelta, 0), inverse);
    }

    /// <summary>Moves the content back so that it covers the viewport along the scrolled axes.</summary>
    private void Clamp(SceneObject content)
    {
        if (Content is null || ViewRect is not { } view) return;
        Bounds(Content, out var cMin, out var cMax);
        Bounds(view, out var vMin, out var vMax);
        var shift = Vector2.Zero;
        if (Horizontal)
        {
            var lo = vMax.X - cMax.X; // moving right by more than this uncovers the right edge
            var hi = vMin.X - cMin.X;
            shift.X = lo > hi ? hi : Math.Clamp(0, lo, hi);
        }
        if (Vertical)
        {
            var lo = vMax.Y - cMax.Y;
            var hi = vMin.Y - cMin.Y;
            shift.Y = lo > hi ? lo : Math.Clamp(0, lo, hi);
        }
        if (shift != Vector2.Zero) content.Transform.LocalPosition += ToParentLocal(content, shift);
    }

    private static void Bounds(RectTransform rect, out Vector2 min, out Vector2 max)
    {
        var m = rect.LocalToCanvasMatrix;
        Vector2 a = rect.LocalMin, b = rect.LocalMax;
        min = new Vector2(float.PositiveInfinity);
        max = new Vector2(float.NegativeInfinity);
        Span<Vector2> corners = [a, new Vector2(b.X, a.Y), b, new Vector2(a.X, b.Y)];
        foreach (var c in corners)
        {
            var p = Vector3.Transform(new Vector3(c, 0), m);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
    }
}
