/*
 * Builds a fixed scene of 500 colliders and times whole host frames while 130 of them slide to and
 * fro. Slider moves its object in OnStep, the host's physics reports what touches, and
 * ContactCounter adds the reports to static totals. Contacts settles the scene, notes the totals,
 * measures, then throws unless begins, stays and ends have all gone up, so a scene where nothing
 * touches cannot pass as a fast one. The pointer benchmark adds to the same totals and nothing
 * here resets them, so only the difference between two readings counts.
 */
using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Bench;

/// <summary>Slides its object to and fro along x, across the trigger zones.</summary>
internal sealed class Slider : Behaviour
{
    public float Speed = 1;
    public float Range = 3;
    public float Phase;
    private Vector3 home;

    protected internal override void OnStarted() => home = Transform.LocalPosition;

    protected internal override void OnStep()
    {
        // The place comes from the host's time and is not added up frame by frame, so it cannot
        // drift. Range is the reach to each side: with Range 3 and a home x of 0 the object covers
        // -3 to 3. At time 0 it already stands sin(Phase) * Range away from home.
        var t = (float)Host!.Time.Time;
        Transform.LocalPosition = home + new Vector3(MathF.Sin(t * Speed + Phase) * Range, 0, 0);
    }
}

/// <summary>Counts the contacts it is told about, in both worlds.</summary>
internal sealed class ContactCounter : Behaviour
{
    public static long Begins, Stays, Ends;

    protected internal override void OnContactBegin2D(Collider2D other) => Begins++;
    protected internal override void OnContactStay2D(Collider2D other) => Stays++;
    protected internal override void OnContactEnd2D(Collider2D other) => Ends++;
    protected internal override void OnContactBegin(Collider other) => Begins++;
    protected internal override void OnContactStay(Collider other) => Stays++;
    protected internal override void OnContactEnd(Collider other) => Ends++;
}

internal static class PhysicsBenchmarks
{
    public const int Colliders = 500;

    private static readonly Vector2[] Hexagon = Ring(6, 0.35f);

    // An L: concave, so it is cut into triangles.
    private static readonly Vector2[] Ell =
        [new(-0.35f, -0.35f), new(0.35f, -0.35f), new(0.35f, -0.1f), new(-0.1f, -0.1f), new(-0.1f, 0.35f), new(-0.35f, 0.35f)];

    /// <summary>
    /// 340 trigger zones on a 34 x 10 grid (2D boxes, every eighth a hexagon or an L), 120 kinematic 2D
    /// movers sliding across them (100 boxes, 20 polygons, a quarter of them triggers too), and 40 3D boxes
    /// (30 trigger zones, 10 kinematic movers). Every mover and every fifth zone counts its contacts.
    /// </summary>
    public static (GameHost Host, MemoryLogSink Log) Build()
    {
        var (host, log) = Workloads.NewHost();
        var zones = host.CreateObject("Zones");
        var made = 0;
        for (var i = 0; i < 340; i++)
        {
            var obj = host.CreateObject($"Zone{i}", zones);
            // The integer division gives the row: zone 35 is column 1, row 1, so (-15.5, -3.5).
            // Box zones are 0.6 wide and 1 apart, which leaves gaps of 0.4, narrower than a 0.5
            // box mover in the same row.
            obj.Transform.LocalPosition = new Vector3(i % 34 - 16.5f, i / 34 - 4.5f, 0);
            Collider2D c;
            // Zones 3, 19, 35... become hexagons and 11, 27, 43... become Ls; the rest are boxes.
            if (i % 8 == 3) c = Polygon(obj, i % 16 == 3 ? Hexagon : Ell);
            else c = Box2D(obj, new Vector2(0.6f, 0.6f));
            c.IsTrigger = true;
            if (i % 5 == 0) obj.AddComponent<ContactCounter>();
            made++;
        }
        var movers = host.CreateObject("Movers");
        for (var i = 0; i < 120; i++)
        {
            var obj = host.CreateObject($"Mover{i}", movers);
            // Columns repeat after 12 and rows after 10, so movers i and i + 60 share a home;
            // their different Speed and Phase from Slide part them.
            obj.Transform.LocalPosition = new Vector3(i % 12 * 3 - 16.5f, i % 10 - 4.5f, 0);
            Collider2D c = i % 6 == 5 ? Polygon(obj, i % 12 == 5 ? Hexagon : Ell) : Box2D(obj, new Vector2(0.5f, 0.5f));
            // Polygon movers have odd numbers, so the 30 trigger movers are all boxes.
            c.IsTrigger = i % 4 == 0;
            obj.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
            Slide(obj, i);
            obj.AddComponent<ContactCounter>();
            made++;
        }
        var space = host.CreateObject("Space");
        for (var i = 0; i < 40; i++)
        {
            var obj = host.CreateObject($"Box{i}", space);
            var moving = i >= 30;
            // The movers' homes lie on the same 10 x 3 grid as the zones, 2 apart in x and z, so
            // they slide along rows of zones.
            obj.Transform.LocalPosition = moving
                ? new Vector3(i % 10 * 2 - 9, 0, (i - 30) % 3 * 2 - 2)
                : new Vector3(i % 10 * 2 - 9, 0, i / 10 * 2 - 2);
            var box = obj.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.8f, 0.8f, 0.8f);
            box.IsTrigger = !moving;
            if (moving)
            {
                obj.AddComponent<Rigidbody>().IsKinematic = true;
                Slide(obj, i);
                obj.AddComponent<ContactCounter>();
            }
            made++;
        }
        // Compares both what the loops made and what the physics world holds with Colliders,
        // because the time per collider is divided by that constant. Change a loop count and the
        // constant must follow.
        if (made != Colliders || host.Physics.ColliderCount != Colliders)
            throw new InvalidOperationException($"physics: {host.Physics.ColliderCount} colliders, expected {Colliders}.");
        return (host, log);
    }

    public static IEnumerable<BenchResult> Contacts(BenchOptions options, BenchContext context)
    {
        var (host, log) = Build();
        Workloads.Settle(host, 30);
        var begins = ContactCounter.Begins;
        var ends = ContactCounter.Ends;
        var stays = ContactCounter.Stays;
        var result = Harness.Measure("500 colliders: 340 trigger zones, 160 kinematic movers (2D boxes, polygons, 3D boxes)", "frame",
            () => host.Step(Workloads.Frame), options, perItemDivisor: Colliders, item: "collider");
        if (ContactCounter.Begins == begins || ContactCounter.Ends == ends || ContactCounter.Stays == stays)
            throw new InvalidOperationException("physics: the movers made no contacts begin, stay and end.");
        Workloads.RequireClean(log, "physics");
        // This runs 300 further frames after the measurement, so the phase time and the pair count
        // below do not come from the timed frames. The name must match an entry of PhaseProbe
        // exactly, or MedianNs throws.
        var phase = PhaseProbe.MedianNs(host, 300, "7 physics");
        var pairs = host.Physics.ContactCount;
        result = result with
        {
            Note = $"of which the contact phase (7) alone: {Harness.Time(phase)} per frame; {pairs} pairs touching at the end",
        };
        yield return context.WithPhases(result, host);
    }

    /// <summary>
    /// Spreads the movers by number so that they do not move in step. Mover 9 gets Speed 0.6 + 2 *
    /// 0.15 = 0.9, Range 2 + 4 = 6 and Phase 6.3.
    /// </summary>
    private static void Slide(SceneObject obj, int i)
    {
        var s = obj.AddComponent<Slider>();
        s.Speed = 0.6f + i % 7 * 0.15f;
        s.Range = 2 + i % 5;
        s.Phase = i * 0.7f;
    }

    private static BoxCollider2D Box2D(SceneObject obj, Vector2 size)
    {
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = size;
        return box;
    }

    private static PolygonCollider2D Polygon(SceneObject obj, Vector2[] points)
    {
        var p = obj.AddComponent<PolygonCollider2D>();
        p.Points = points;
        return p;
    }

    /// <summary>
    /// Corners run counter-clockwise from the positive x axis: for n = 6 and radius 0.35 the first
    /// is (0.35, 0) and the second about (0.175, 0.303).
    /// </summary>
    private static Vector2[] Ring(int n, float radius)
    {
        var points = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var a = i * MathF.Tau / n;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return points;
    }
}
