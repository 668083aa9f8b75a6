using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>
/// The rectangle of a UI object: <see cref="Size"/> in reference pixels around a <see cref="Pivot"/> ((0, 0)
/// bottom-left, (1, 1) top-right). Its object's <see cref="Transform.LocalPosition"/> says where the pivot sits,
/// in reference pixels relative to the centre of the parent's rect (the canvas centre for a child of the
/// canvas object), y up; rotation and scale apply about the pivot. "Local" points below have the pivot as origin.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 Size { get; set; } = new(100, 100);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Children take presses (and are drawn) only inside this rect: a scroll view's viewport.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>The rect in local coordinates.</summary>
    public Vector2 LocalMin => -Pivot * Size;
    public Vector2 LocalMax => (Vector2.One - Pivot) * Size;
    public Vector2 LocalCenter => (new Vector2(0.5f) - Pivot) * Size;

    /// <summary>The canvas this rect belongs to: on its object or the nearest ancestor.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Object?.Transform; t is not null; t = t.Parent)
            {
                if (t.Object.GetComponent<Canvas>() is { } canvas) return canvas;
            }
            return null;
        }
    }

    /// <summary>Local coordinates to canvas coordinates (row vectors, like <see cref="Transform.LocalToWorld"/>).</summary>
    public Matrix4x4 LocalToCanvasMatrix => CanvasMatrixOf(Transform);

    public Vector2 LocalToCanvas(Vector2 local) => Flat(Vector3.Transform(new Vector3(local, 0), LocalToCanvasMatrix));

    public Vector2 CanvasToLocal(Vector2 canvas)
    {
        Matrix4x4.Invert(LocalToCanvasMatrix, out var inverse);
        return Flat(Vector3.Transform(new Vector3(canvas, 0), inverse));
    }

    public Vector2 CanvasCenter => LocalToCanvas(LocalCenter);

    public Vector2 LocalToScreen(Vector2 local) => RequireCanvas().CanvasToScreen(LocalToCanvas(local));

    public Vector2 ScreenToLocal(Vector2 screen) => CanvasToLocal(RequireCanvas().ScreenToCanvas(screen));

    public Vector2 ScreenCenter => LocalToScreen(LocalCenter);

    /// <summary>The rect's centre in the world (see <see cref="Canvas.CanvasToWorld"/>).</summary>
    public Vector3 WorldCenter => RequireCanvas().CanvasToWorld(CanvasCenter);

    public bool ContainsLocal(Vector2 local)
    {
        Vector2 min = LocalMin, max = LocalMax;
        return local.X >= MathF.Min(min.X, max.X) && local.X <= MathF.Max(min.X, max.X) &&
               local.Y >= MathF.Min(min.Y, max.Y) && local.Y <= MathF.Max(min.Y, max.Y);
    }

    public bool ContainsScreenPoint(Vector2 screen) => ContainsLocal(ScreenToLocal(screen));

    private Canvas RequireCanvas() => Canvas ?? throw new InvalidOperationException($"'{Object?.Path}' is not under a canvas.");

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// The canvas matrix of any object under a canvas (identity for the canvas object itself). Built from the
    /// local values instead of <see cref="Transform.LocalToWorld"/> because positions are relative to the
    /// parent rect's centre, not to its pivot.
    /// </summary>
    internal static Matrix4x4 CanvasMatrixOf(Transform t)
    {
        if (t.Object.GetComponent<Canvas>() is not null || t.Parent is not { } parent) return Matrix4x4.Identity;
        return LocalMatrix(t) * CanvasMatrixOf(parent);
    }

    /// <summary>One step of the canvas matrix: the object's placement in its parent's local coordinates (what a drawing host chains).</summary>
    public static Matrix4x4 LocalMatrix(Transform t)
    {
        var position = t.LocalPosition;
        if (t.Parent is { } parent && parent.Object.GetComponent<Canvas>() is null && parent.Object.GetComponent<RectTransform>() is { } rect)
        {
            var centre = rect.LocalCenter;
            position += new Vector3(centre, 0);
        }
        return Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(position);
    }
}
