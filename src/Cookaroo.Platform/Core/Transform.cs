using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>
/// Where an object is: local position, Euler rotation in degrees and scale relative to its parent.
/// World values go through full 3D matrices. Euler angles apply about z, then x, then y, and the local
/// angles are kept exactly as set (1080 stays 1080), so that multi-turn rotations survive round trips.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Vector3 localEuler;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = [];
    private Matrix4x4 world = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    // The local rotation of the angles it was last worked out for: most changes move or scale, and the
    // trigonometry of the angles is most of a refresh.
    private Vector3 rotationEuler;
    private Quaternion rotation = Quaternion.Identity;
    private bool dirty = true;

    internal Transform(SceneObject owner) => Object = owner;

    /// <summary>The scene object this transform places.</summary>
    public SceneObject Object { get; }

    public Transform? Parent => parent;
    public IReadOnlyList<Transform> Children => children;

    // The list itself, for the host's walks of the hierarchy: a foreach over the interface above boxes its
    // enumerator, and these walks run whenever an object is re-parented, switched or found.
    internal List<Transform> ChildList => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => localEuler;
        set { localEuler = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => EulerToQuaternion(localEuler);
        set => LocalEulerAngles = QuaternionToEuler(value);
    }

    /// <summary>Local-to-world matrix (row vectors: world = local * matrix).</summary>
    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return world; }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inverse);
            return inverse;
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return world.Translation; }
        set
        {
            if (parent is null) { LocalPosition = value; return; }
            LocalPosition = Vector3.Transform(value, parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            if (parent is null) { LocalRotation = value; return; }
            LocalRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
        }
    }

    /// <summary>
    /// World Euler angles. Without a rotated ancestor these are the local angles exactly as set;
    /// otherwise they are decomposed from the world rotation into 0..360.
    /// </summary>
    public Vector3 EulerAngles
    {
        get => HasRotatedAncestor() ? QuaternionToEuler(Rotation) : localEuler;
        set
        {
            if (!HasRotatedAncestor()) { LocalEulerAngles = value; return; }
            Rotation = EulerToQuaternion(value);
        }
    }

    /// <summary>The world scale, ignoring skew.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p is not null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Adds Euler angles to the local rotation (about the object's own axes).</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalEulerAngles = localEuler + eulerDegrees;

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Re-parents this transform. With <paramref name="keepWorld"/> the world placement stays.</summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this) throw new InvalidOperationException($"'{Object.Name}' cannot become a child of its own descendant '{newParent!.Object.Name}'.");
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var worldEuler = EulerAngles;
        var lossy = LossyScale;

        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        Object.ParentChanged();
        // A collider's body is the nearest one up the hierarchy, which has just changed.
        Object.Host?.Physics.BodiesChanged();

        if (keepWorld)
        {
            Position = worldPos;
            if (HasRotatedAncestor()) Rotation = worldRot; else LocalEulerAngles = worldEuler;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(lossy.X, parentScale.X), Div(lossy.Y, parentScale.Y), Div(lossy.Z, parentScale.Z));
        }
        MarkDirty();
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("Panel/Play").</summary>
    public Transform? Find(string path) => Find(path.AsSpan());

    /// <summary>The descendant at a path of names ("Panel/Play"); it allocates nothing, so it can be asked every frame.</summary>
    internal Transform? Find(ReadOnlySpan<char> path)
    {
        var current = this;
        while (true)
        {
            var slash = path.IndexOf('/');
            var part = slash < 0 ? path : path[..slash];
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (part.SequenceEqual(child.Object.Name)) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
            if (slash < 0) return current;
            path = path[(slash + 1)..];
        }
    }

    public int SiblingIndex => parent?.children.IndexOf(this) ?? Object.Scene?.RootIndexOf(Object) ?? 0;

    internal void DetachChild(Transform child) => children.Remove(child);

    internal void ForgetParent() => parent = null;

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private bool HasRotatedAncestor()
    {
        for (var p = parent; p is not null; p = p.parent)
        {
            if (p.localEuler != Vector3.Zero) return true;
        }
        return false;
    }

    private void MarkDirty()
    {
        if (dirty) return;
        dirty = true;
        foreach (var child in children) child.MarkDirty();
    }

    private void Refresh()
    {
        if (!dirty) return;
        if (localEuler != rotationEuler)
        {
            rotation = EulerToQuaternion(localEuler);
            rotationEuler = localEuler;
        }
        var localRotation = rotation;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            world = local;
            worldRotation = localRotation;
        }
        else
        {
            world = local * parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        dirty = false;
    }

    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    /// <summary>Euler degrees to a rotation applied about z, then x, then y.</summary>
    public static Quaternion EulerToQuaternion(Vector3 euler)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, euler.X * DegToRad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, euler.Y * DegToRad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, euler.Z * DegToRad);
        // System.Numerics composes right to left: z first, then x, then y.
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>The inverse of <see cref="EulerToQuaternion"/>, angles in 0..360.</summary>
    public static Vector3 QuaternionToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var m = Matrix4x4.CreateFromQuaternion(q);
        // For R = Rz * Rx * Ry in row-vector form, M32 = -sin(x).
        var sinX = Math.Clamp(-m.M32, -1f, 1f);
        float x, y, z;
        x = MathF.Asin(sinX);
        if (MathF.Abs(sinX) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Gimbal lock: put the whole turn into y.
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Wrap(x * RadToDeg), Wrap(y * RadToDeg), Wrap(z * RadToDeg));
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees < 0) degrees += 360f;
        if (degrees >= 359.9995f) degrees = 0;
        return MathF.Round(degrees, 4);
    }
}
