using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>
/// A 3D collider: a trigger volume or a solid. Only trigger contacts are reported; nothing pushes
/// anything apart (see <see cref="PhysicsWorld"/>). The shape follows the full transform of its object.
/// </summary>
public abstract class Collider : Component
{
    private protected Collider() => Proxy = new ContactProxy3D(this);

    /// <summary>Reports contacts instead of blocking. A pair reports contacts only if one side is a trigger.</summary>
    public bool IsTrigger { get; set; }

    internal ContactProxy3D Proxy { get; }

    /// <summary>The shape in world space now; a collider without a shape of its own has no volume.</summary>
    internal virtual WorldBox ComputeWorldBox() => default;

    /// <summary>The centre of the shape in world space.</summary>
    public Vector3 WorldCenter => ComputeWorldBox().Centre;

    /// <summary>Where a ray first meets the shape, as a distance along <paramref name="direction"/> (a unit vector).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out float distance)
    {
        var box = ComputeWorldBox();
        distance = 0;
        return box.IsSolid && box.Raycast(origin, direction, out distance);
    }

    internal override void Attached(GameHost host) => host.Physics.Space3D.Add(Proxy);

    internal override void Detached(GameHost host) => host.Physics.Space3D.Remove(Proxy);
}

/// <summary>A box: <see cref="Center"/> and <see cref="Size"/> in the object's local units.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    internal override WorldBox ComputeWorldBox() => WorldBox.From(Transform.LocalToWorld, Center, Size);
}

/// <summary>
/// A 2D collider in the x-y plane: an outline in local units moved by <see cref="Offset"/>, placed by the full
/// transform of its object and flattened onto the plane.
/// </summary>
public abstract class Collider2D : Component
{
    private Vector2[] world = [];

    private protected Collider2D() => Proxy = new ContactProxy2D(this);

    /// <summary>Reports contacts instead of blocking. A pair reports contacts only if one side is a trigger.</summary>
    public bool IsTrigger { get; set; }

    public Vector2 Offset { get; set; }

    internal ContactProxy2D Proxy { get; }

    /// <summary>The outline in local units, before <see cref="Offset"/>; none for a collider without a shape of its own.</summary>
    internal virtual ReadOnlySpan<Vector2> LocalOutline => [];

    /// <summary>Triangles (index triples into the outline) when the outline is concave; null when it is convex.</summary>
    internal virtual int[]? Triangles => null;

    /// <summary>The outline in world x-y after the last <see cref="UpdateWorldOutline"/>.</summary>
    internal ReadOnlySpan<Vector2> WorldOutline => world;

    /// <summary>False for an outline without area (fewer than three points, or scaled to nothing).</summary>
    internal bool IsSolid { get; private set; }

    internal void UpdateWorldOutline()
    {
        var local = LocalOutline;
        if (world.Length != local.Length) world = new Vector2[local.Length];
        var m = Transform.LocalToWorld;
        var offset = Offset;
        for (var i = 0; i < local.Length; i++)
        {
            var p = Vector3.Transform(new Vector3(local[i] + offset, 0), m);
            world[i] = new Vector2(p.X, p.Y);
        }
        IsSolid = local.Length >= 3 && MathF.Abs(Convex2D.SignedArea(world)) > 1e-10f;
    }

    /// <summary>Whether a world point (x, y) lies on the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        UpdateWorldOutline();
        return ContainsWorldPoint(point);
    }

    /// <summary>The centre of the shape in world x-y: the centre of its area (a point on the shape).</summary>
    public Vector2 WorldCenter
    {
        get
        {
            UpdateWorldOutline();
            return CentreOfOutline();
        }
    }

    internal bool ContainsWorldPoint(Vector2 point)
    {
        if (!IsSolid) return false;
        if (Triangles is not { } tris) return Convex2D.Contains(world, point);
        Span<Vector2> t = stackalloc Vector2[3];
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            t[0] = world[tris[i]]; t[1] = world[tris[i + 1]]; t[2] = world[tris[i + 2]];
            if (Convex2D.Contains(t, point)) return true;
        }
        return false;
    }

    internal Vector2 CentreOfOutline()
    {
        if (world.Length == 0) return new Vector2(Transform.Position.X, Transform.Position.Y);
        var area = Convex2D.SignedArea(world);
        if (MathF.Abs(area) < 1e-10f)
        {
            var sum = Vector2.Zero;
            foreach (var p in world) sum += p;
            return sum / world.Length;
        }
        var c = Vector2.Zero;
        for (var i = 0; i < world.Length; i++)
        {
            var a = world[i];
            var b = world[(i + 1) % world.Length];
            c += (a + b) * Convex2D.Cross(a, b);
        }
        c /= 6f * area;
        if (ContainsWorldPoint(c) || Triangles is not { Length: >= 3 } tris) return c;
        // A concave outline's centroid can fall outside it: use the centre of its largest triangle.
        var best = 0f;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            Vector2 a = world[tris[i]], b = world[tris[i + 1]], d = world[tris[i + 2]];
            var size = MathF.Abs(Convex2D.Cross(b - a, d - a));
            if (size > best) { best = size; c = (a + b + d) / 3f; }
        }
        return c;
    }

    /// <summary>Separating-axis test against another 2D shape; both outlines must be up to date.</summary>
    internal bool OverlapsShape(Collider2D other)
    {
        if (!IsSolid || !other.IsSolid) return false;
        var mine = Triangles;
        var theirs = other.Triangles;
        if (mine is null && theirs is null) return Convex2D.Overlap(world, other.world);
        Span<Vector2> a = stackalloc Vector2[3];
        Span<Vector2> b = stackalloc Vector2[3];
        var aCount = mine is null ? 1 : mine.Length / 3;
        var bCount = theirs is null ? 1 : theirs.Length / 3;
        for (var i = 0; i < aCount; i++)
        {
            ReadOnlySpan<Vector2> pa = mine is null ? world : Piece(world, mine, i, a);
            for (var j = 0; j < bCount; j++)
            {
                ReadOnlySpan<Vector2> pb = theirs is null ? other.world : Piece(other.world, theirs, j, b);
                if (Convex2D.Overlap(pa, pb)) return true;
            }
        }
        return false;
    }

    private static Span<Vector2> Piece(Vector2[] points, int[] tris, int index, Span<Vector2> into)
    {
        into[0] = points[tris[index * 3]];
        into[1] = points[tris[index * 3 + 1]];
        into[2] = points[tris[index * 3 + 2]];
        return into;
    }

    internal override void Attached(GameHost host)
    {
        // The world outline is sized as the collider joins, so the first contact pass it takes part in (a later,
        // perhaps steady, frame) allocates nothing.
        if (world.Length != LocalOutline.Length) world = new Vector2[LocalOutline.Length];
        host.Physics.Space2D.Add(Proxy);
    }

    internal override void Detached(GameHost host) => host.Physics.Space2D.Remove(Proxy);
}

/// <summary>A 2D box: <see cref="Collider2D.Offset"/> and <see cref="Size"/> in the object's local units.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private readonly Vector2[] corners = new Vector2[4];

    public Vector2 Size { get; set; } = Vector2.One;

    internal override ReadOnlySpan<Vector2> LocalOutline
    {
        get
        {
            var h = Size * 0.5f;
            corners[0] = new Vector2(-h.X, -h.Y);
            corners[1] = new Vector2(h.X, -h.Y);
            corners[2] = new Vector2(h.X, h.Y);
            corners[3] = new Vector2(-h.X, h.Y);
            return corners;
        }
    }
}

/// <summary>
/// A 2D polygon: <see cref="Points"/> in the object's local units, in order round the outline. A concave
/// outline is cut into triangles once when the points are set. Assign a new array to change the outline.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
    private int[]? triangles;

    public Vector2[] Points
    {
        get => points;
        set
        {
            points = value ?? [];
            triangles = points.Length > 3 && !Convex2D.IsConvex(points) ? Convex2D.Triangulate(points) : null;
        }
    }

    internal override ReadOnlySpan<Vector2> LocalOutline => points;

    internal override int[]? Triangles => triangles;
}

/// <summary>
/// A 3D rigid body. It marks what moves for the contact rule (a pair needs a body on at least one side);
/// the host never moves it: there is no gravity and no collision response. Disabling it takes it out.
/// </summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic { get; set; }

    internal override void Attached(GameHost host) => host.Physics.BodiesChanged();

    internal override void Detached(GameHost host) => host.Physics.BodiesChanged();
}

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>
/// A 2D rigid body. Dynamic and kinematic bodies count for the contact rule; a static body counts as none
/// (static things never meet each other). The host never moves it. Disabling it takes it out.
/// </summary>
public sealed class Rigidbody2D : Component
{
    public RigidbodyType2D BodyType { get; set; } = RigidbodyType2D.Dynamic;

    internal override void Attached(GameHost host) => host.Physics.BodiesChanged();

    internal override void Detached(GameHost host) => host.Physics.BodiesChanged();
}
