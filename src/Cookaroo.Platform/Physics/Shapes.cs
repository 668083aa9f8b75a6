using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>
/// A box after its full transform: a centre and three edge vectors (full lengths). Parents with
/// non-uniform scale under a rotation can skew a box, so the edges need not be square to each other;
/// the separating-axis test below handles that case as well.
/// </summary>
internal struct WorldBox
{
    public Vector3 Centre;
    public Vector3 E0, E1, E2;

    /// <summary>Smallest edge kept, so that a flat box (size 0 along one axis) still has a volume to hit.</summary>
    private const float MinEdge = 1e-4f;

    public static WorldBox From(in Matrix4x4 localToWorld, Vector3 centre, Vector3 size)
    {
        var box = new WorldBox
        {
            Centre = Vector3.Transform(centre, localToWorld),
            E0 = Vector3.TransformNormal(new Vector3(size.X, 0, 0), localToWorld),
            E1 = Vector3.TransformNormal(new Vector3(0, size.Y, 0), localToWorld),
            E2 = Vector3.TransformNormal(new Vector3(0, 0, size.Z), localToWorld),
        };
        Thicken(ref box.E0, box.E1, box.E2);
        Thicken(ref box.E1, box.E2, box.E0);
        Thicken(ref box.E2, box.E0, box.E1);
        return box;
    }

    private static void Thicken(ref Vector3 edge, Vector3 a, Vector3 b)
    {
        if (edge.LengthSquared() >= MinEdge * MinEdge) return;
        var n = Vector3.Cross(a, b);
        var len = n.Length();
        if (len > 1e-12f) edge = n / len * MinEdge;
    }

    /// <summary>Half the extent along each world axis.</summary>
    public readonly Vector3 HalfExtents => (Vector3.Abs(E0) + Vector3.Abs(E1) + Vector3.Abs(E2)) * 0.5f;

    /// <summary>Whether the box has a volume (a box of size zero along two axes has none).</summary>
    public readonly bool IsSolid => Vector3.Cross(E0, E1).LengthSquared() > 1e-20f && Vector3.Dot(Vector3.Cross(E0, E1), E2) != 0f;

    private readonly float Radius(Vector3 axis) =>
        (MathF.Abs(Vector3.Dot(E0, axis)) + MathF.Abs(Vector3.Dot(E1, axis)) + MathF.Abs(Vector3.Dot(E2, axis))) * 0.5f;

    /// <summary>Separating-axis test: face normals of both boxes and the nine edge cross products.</summary>
    public static bool Overlap(in WorldBox a, in WorldBox b)
    {
        var d = b.Centre - a.Centre;
        return !Separates(Vector3.Cross(a.E1, a.E2), a, b, d) && !Separates(Vector3.Cross(a.E2, a.E0), a, b, d) &&
               !Separates(Vector3.Cross(a.E0, a.E1), a, b, d) && !Separates(Vector3.Cross(b.E1, b.E2), a, b, d) &&
               !Separates(Vector3.Cross(b.E2, b.E0), a, b, d) && !Separates(Vector3.Cross(b.E0, b.E1), a, b, d) &&
               !Separates(Vector3.Cross(a.E0, b.E0), a, b, d) && !Separates(Vector3.Cross(a.E0, b.E1), a, b, d) &&
               !Separates(Vector3.Cross(a.E0, b.E2), a, b, d) && !Separates(Vector3.Cross(a.E1, b.E0), a, b, d) &&
               !Separates(Vector3.Cross(a.E1, b.E1), a, b, d) && !Separates(Vector3.Cross(a.E1, b.E2), a, b, d) &&
               !Separates(Vector3.Cross(a.E2, b.E0), a, b, d) && !Separates(Vector3.Cross(a.E2, b.E1), a, b, d) &&
               !Separates(Vector3.Cross(a.E2, b.E2), a, b, d);
    }

    private static bool Separates(Vector3 axis, in WorldBox a, in WorldBox b, Vector3 d)
    {
        var len = axis.Length();
        // Near-parallel edges give no usable axis; the face normals cover that case.
        if (len < 1e-6f) return false;
        axis /= len;
        return MathF.Abs(Vector3.Dot(d, axis)) > a.Radius(axis) + b.Radius(axis) + 1e-5f;
    }

    /// <summary>Where a ray first enters the box (t along <paramref name="direction"/>), or false.</summary>
    public readonly bool Raycast(Vector3 origin, Vector3 direction, out float distance)
    {
        distance = 0;
        var m = new Matrix4x4(E0.X, E0.Y, E0.Z, 0, E1.X, E1.Y, E1.Z, 0, E2.X, E2.Y, E2.Z, 0, 0, 0, 0, 1);
        if (!Matrix4x4.Invert(m, out var inverse)) return false;
        // In box space the box is the cube [-0.5, 0.5]^3 and t keeps its meaning (the map is linear).
        var o = Vector3.TransformNormal(origin - Centre, inverse);
        var dir = Vector3.TransformNormal(direction, inverse);
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        if (!Slab(o.X, dir.X, ref tMin, ref tMax) || !Slab(o.Y, dir.Y, ref tMin, ref tMax) || !Slab(o.Z, dir.Z, ref tMin, ref tMax)) return false;
        if (tMax < 0) return false;
        distance = MathF.Max(tMin, 0);
        return true;
    }

    private static bool Slab(float o, float d, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= -0.5f && o <= 0.5f;
        var t1 = (-0.5f - o) / d;
        var t2 = (0.5f - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        tMin = MathF.Max(tMin, t1);
        tMax = MathF.Min(tMax, t2);
        return tMin <= tMax;
    }
}

/// <summary>Convex polygons in the plane: the separating-axis test and point containment.</summary>
internal static class Convex2D
{
    public static bool Overlap(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b) =>
        !AnyEdgeSeparates(a, a, b) && !AnyEdgeSeparates(b, a, b);

    private static bool AnyEdgeSeparates(ReadOnlySpan<Vector2> edges, ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (var i = 0; i < edges.Length; i++)
        {
            var e = edges[(i + 1) % edges.Length] - edges[i];
            var axis = new Vector2(-e.Y, e.X);
            var len = axis.Length();
            if (len < 1e-9f) continue;
            axis /= len;
            Project(a, axis, out var aMin, out var aMax);
            Project(b, axis, out var bMin, out var bMax);
            if (aMax < bMin - 1e-5f || bMax < aMin - 1e-5f) return true;
        }
        return false;
    }

    private static void Project(ReadOnlySpan<Vector2> points, Vector2 axis, out float min, out float max)
    {
        min = float.PositiveInfinity;
        max = float.NegativeInfinity;
        foreach (var p in points)
        {
            var v = Vector2.Dot(p, axis);
            if (v < min) min = v;
            if (v > max) max = v;
        }
    }

    /// <summary>Inside or on the edge, whichever way the polygon winds.</summary>
    public static bool Contains(ReadOnlySpan<Vector2> polygon, Vector2 point)
    {
        if (polygon.Length < 3) return false;
        var sign = 0;
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            var cross = Cross(b - a, point - a);
            if (MathF.Abs(cross) < 1e-7f) continue;
            var s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static float SignedArea(ReadOnlySpan<Vector2> polygon)
    {
        var area = 0f;
        for (var i = 0; i < polygon.Length; i++) area += Cross(polygon[i], polygon[(i + 1) % polygon.Length]);
        return area * 0.5f;
    }

    public static bool IsConvex(ReadOnlySpan<Vector2> polygon)
    {
        var sign = 0;
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            var c = polygon[(i + 2) % polygon.Length];
            var cross = Cross(b - a, c - b);
            if (MathF.Abs(cross) < 1e-9f) continue;
            var s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    /// <summary>
    /// Cuts a simple polygon into triangles by ear clipping (indices into <paramref name="polygon"/>, three
    /// a triangle). Concave outlines need it because the separating-axis test only holds for convex shapes.
    /// </summary>
    public static int[] Triangulate(ReadOnlySpan<Vector2> polygon)
    {
        var n = polygon.Length;
        if (n < 3) return [];
        var ccw = SignedArea(polygon) > 0;
        var remaining = new List<int>(n);
        for (var i = 0; i < n; i++) remaining.Add(ccw ? i : n - 1 - i);
        var triangles = new List<int>((n - 2) * 3);
        var guard = n * n;
        while (remaining.Count > 3 && guard-- > 0)
        {
            var clipped = false;
            for (var i = 0; i < remaining.Count; i++)
            {
                int ia = remaining[(i + remaining.Count - 1) % remaining.Count], ib = remaining[i], ic = remaining[(i + 1) % remaining.Count];
                Vector2 a = polygon[ia], b = polygon[ib], c = polygon[ic];
                if (Cross(b - a, c - b) <= 1e-9f) continue; // reflex or flat corner
                var blocked = false;
                foreach (var j in remaining)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(polygon[j], a, b, c)) { blocked = true; break; }
                }
                if (blocked) continue;
                triangles.Add(ia); triangles.Add(ib); triangles.Add(ic);
                remaining.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // self-intersecting outline: keep what was cut
        }
        if (remaining.Count == 3) { triangles.Add(remaining[0]); triangles.Add(remaining[1]); triangles.Add(remaining[2]); }
        return [.. triangles];
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;
}
