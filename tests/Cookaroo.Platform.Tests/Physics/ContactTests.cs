/*
 * Tests how the host finds contacts between colliders and which hooks it calls for them, in 2D and
 * in 3D. Most tests build objects with Bodies.Make, attach ContactRecorders that share one
 * journal, step the host and compare the journal entry by entry. An entry holds label, hook, other
 * object and frame, so the order of calls and their timing are checked along with the calls
 * themselves. That makes the order in which objects and behaviours are added part of the setup.
 * The last test instead compares the host's contact count with a pairwise check over random moving
 * boxes.
 */
using System.Numerics;
using Cookaroo.Platform;
using Cookaroo.Platform.Tests.Core;
using Xunit;

namespace Cookaroo.Platform.Tests.Physics;

/// <summary>
/// Contact hooks are expected in a fixed rhythm: begin on the first overlapping frame, stay on each
/// later one, end on the first frame without overlap.
/// </summary>
public class ContactTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MovingThroughATrigger_BeginsStaysAndEnds_OnTheFramesItOverlaps(bool twoD)
    {
        var journal = new List<string>();
        var (host, _) = TestHost.Make();
        Bodies.Make(host, "gate", "T", twoD, Vector3.Zero, Vector3.One).Record(journal);
        // Steps of 0.5 from -3.1: x = -0.6 on frame 5 (first overlap), 0.9 on frame 8 (last), 1.4 on frame 9.
        var runner = Bodies.Make(host, "runner", "B", twoD, new Vector3(-3.1f, 0, 0), Vector3.One);
        // Mover acts before contacts are worked out, so frame 1 already sees x = -2.6. Two unit
        // boxes overlap while their centres are less than 1 apart, hence no contact at x = -1.1 on
        // frame 4.
        runner.AddComponent(new Mover { Step = new Vector3(0.5f, 0, 0) });
        runner.Record(journal);

        host.Frames(12);

        var s = twoD ? "2D" : "";
        // For each frame the gate, created first, is expected to hear before the runner.
        Assert.Equal(
            [$"gate.begin{s}(runner)@5", $"runner.begin{s}(gate)@5", $"gate.stay{s}(runner)@6", $"runner.stay{s}(gate)@6",
             $"gate.stay{s}(runner)@7", $"runner.stay{s}(gate)@7", $"gate.stay{s}(runner)@8", $"runner.stay{s}(gate)@8",
             $"gate.end{s}(runner)@9", $"runner.end{s}(gate)@9"],
            journal);
        Assert.Equal(0, host.Physics.ContactCount);
    }

    // Letters: T trigger, B body on the object, P body on a parent, K kinematic 2D, S static 2D, D disabled body.
    [Theory]
    [InlineData("T", "B", false, true)]
    [InlineData("TB", "", false, true)]
    [InlineData("T", "P", false, true)]
    [InlineData("TB", "TB", false, true)]
    [InlineData("T", "T", false, false)]
    [InlineData("T", "", false, false)]
    [InlineData("B", "B", false, false)]
    [InlineData("T", "D", false, false)]
    [InlineData("T", "B", true, true)]
    [InlineData("TK", "", true, true)]
    [InlineData("T", "P", true, true)]
    [InlineData("T", "T", true, false)]
    [InlineData("B", "K", true, false)]
    [InlineData("T", "S", true, false)]
    [InlineData("TS", "", true, false)]
    [InlineData("T", "D", true, false)]
    public void APairMeets_OnlyWithATriggerAndABodyOnOneSide(string a, string b, bool twoD, bool meets)
    {
        var journal = new List<string>();
        var (host, _) = TestHost.Make();
        Bodies.Make(host, "a", a, twoD, Vector3.Zero, Vector3.One).Record(journal);
        // The offset of (0.3, 0.2) keeps the unit boxes overlapping in each row, so only the
        // letters decide whether the pair meets.
        Bodies.Make(host, "b", b, twoD, new Vector3(0.3f, 0.2f, 0), Vector3.One).Record(journal);

        host.Frames(2);

        var s = twoD ? "2D" : "";
        // Both sides hear the contact, whichever of them holds the trigger or the body. Frame 2
        // brings stay, not a second begin.
        if (meets) Assert.Equal([$"a.begin{s}(b)@1", $"b.begin{s}(a)@1", $"a.stay{s}(b)@2", $"b.stay{s}(a)@2"], journal);
        else Assert.Empty(journal);
    }

    [Fact]
    public void TheTwoWorldsNeverMeet_AndCollidersOfOneBodyIgnoreEachOther()
    {
        var journal = new List<string>();
        var (host, _) = TestHost.Make();
        Bodies.Make(host, "flat", "TB", twoD: true, Vector3.Zero, Vector3.One).Record(journal);
        Bodies.Make(host, "solid", "TB", twoD: false, Vector3.Zero, Vector3.One).Record(journal);
        // Stands at x = 5, out of reach of the boxes at the origin, so the only pair it could form
        // is with its own child.
        var body = Bodies.Make(host, "body", "TB", twoD: false, new Vector3(5, 0, 0), Vector3.One);
        var part = host.CreateObject("part", body);
        part.AddComponent<BoxCollider>().IsTrigger = true;
        part.Record(journal);

        host.Frames(2);

        Assert.Empty(journal);
        // The count also covers pairs that would be tracked without a hook reaching the journal.
        Assert.Equal(0, host.Physics.ContactCount);
    }

    // A collider's body is found once and found again only when bodies or parents change; each change below
    // comes after the two triggers have already been checked (and not met, or met) for a frame.
    [Theory]
    [InlineData("body added", false, true)]
    [InlineData("body removed", true, false)]
    [InlineData("moved under a body", false, true)]
    [InlineData("moved out from under its body", true, false)]
    [InlineData("body disabled", true, false)]
    [InlineData("2D body made static", true, false)]
    public void AColliderFollowsItsBodyWhenBodiesAndParentsChange(string change, bool metBefore, bool meetsAfter)
    {
        var journal = new List<string>();
        var (host, _) = TestHost.Make();
        Bodies.Make(host, "zone", "T", twoD: true, Vector3.Zero, Vector3.One).Record(journal);
        var carrier = host.CreateObject("carrier");
        // Only the case that leaves a parent starts under one; the others start at the top level.
        var carried = host.CreateObject("carried", change == "moved out from under its body" ? carrier : null);
        carried.Transform.Position = new Vector3(0.3f, 0, 0);
        var box = carried.AddComponent<BoxCollider2D>();
        box.Size = Vector2.One;
        box.IsTrigger = true;
        carried.Record(journal);
        // Not null in the three rows that act on the object's own body below, which is why they
        // can use body!. In the two move rows the body sits on the carrier instead.
        var body = metBefore && change != "moved out from under its body" ? carried.AddComponent<Rigidbody2D>() : null;
        if (change is "moved under a body" or "moved out from under its body") carrier.AddComponent<Rigidbody2D>();

        host.Frames(1);
        // Frame 1 fixes the starting state, so whatever the collider remembers about its body has
        // been used once before the change.
        Assert.Equal(metBefore ? ["zone.begin2D(carried)@1", "carried.begin2D(zone)@1"] : [], journal);
        journal.Clear();

        switch (change)
        {
            case "body added": carried.AddComponent<Rigidbody2D>(); break;
            case "body removed": carried.RemoveComponent(body!); break;
            case "moved under a body": carried.Transform.SetParent(carrier.Transform); break;
            case "moved out from under its body": carried.Transform.SetParent(null); break;
            case "body disabled": body!.Enabled = false; break;
            case "2D body made static": body!.BodyType = RigidbodyType2D.Static; break;
        }
        host.Frames(1);

        // Each row flips the state, so frame 2 must bring either a begin or an end to both sides.
        // Nothing moves out of reach: the pair ends because the body stops counting.
        if (meetsAfter) Assert.Equal(["zone.begin2D(carried)@2", "carried.begin2D(zone)@2"], journal);
        else Assert.Equal(["zone.end2D(carried)@2", "carried.end2D(zone)@2"], journal);
    }

    /// <summary>
    /// The names do more than label the cases: the test picks its setup by matching them exactly,
    /// and takes 2D or 3D from how they start. A new row needs a matching switch arm, or the test
    /// throws ArgumentException.
    /// </summary>
    public static TheoryData<string, bool> ShapeCases => new()
    {
        // A thin 4 x 0.2 bar turned 45 degrees: the diagonal touches it, the opposite corner of its bounds does not.
        { "2D bar on its diagonal", true },
        { "2D bar off its diagonal", false },
        { "3D bar on its diagonal", true },
        { "3D bar off its diagonal", false },
        // A unit box under a parent scaled (3, 1): it reaches x = 1.5.
        { "2D scaled parent, inside", true },
        { "2D scaled parent, outside", false },
        { "3D scaled parent, inside", true },
        // A 3D box turned 90 degrees about x: its 4 units of height now lie along z.
        { "3D turned about x, along z", true },
        { "3D turned about x, along y", false },
        // An L-shaped polygon: its arm touches, its notch does not.
        { "polygon arm", true },
        { "polygon notch", false },
        // A 3D box of no depth still has its face.
        { "3D flat box, in its plane", true },
        { "3D flat box, in front of it", false },
        // A polygon turned and moved with its object.
        { "polygon moved", true },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void ShapesFollowRotationScaleAndParents(string name, bool meets)
    {
        var (host, _) = TestHost.Make();
        // The polygon cases count as 2D too, so their probe gets a 2D collider and can meet them.
        var twoD = name.StartsWith("2D", StringComparison.Ordinal) || name.StartsWith("polygon", StringComparison.Ordinal);
        var shape = host.CreateObject("shape");
        var probeAt = Vector3.Zero;
        switch (name)
        {
            case "2D bar on its diagonal" or "2D bar off its diagonal":
                // Turned, the bar's bounds reach about 1.48 on each axis, so a probe at (1, -1) is
                // inside the bounds but about 1.41 away from the bar's centre line. A check on
                // bounds alone would report a contact there.
                shape.AddComponent<BoxCollider2D>().Size = new Vector2(4, 0.2f);
                shape.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
                probeAt = name.Contains("on its") ? new Vector3(1, 1, 0) : new Vector3(1, -1, 0);
                break;
            case "3D bar on its diagonal" or "3D bar off its diagonal":
                shape.AddComponent<BoxCollider>().Size = new Vector3(4, 0.2f, 0.2f);
                shape.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
                probeAt = name.Contains("on its") ? new Vector3(1, 1, 0) : new Vector3(1, -1, 0);
                break;
            case "2D scaled parent, inside" or "2D scaled parent, outside" or "3D scaled parent, inside":
                var parent = host.CreateObject("parent");
                parent.Transform.LocalScale = new Vector3(3, 1, 1);
                // With keepWorld false the child keeps its local values, so the parent's scale
                // stretches the box. The probe is 0.2 wide: at 1.35 it spans 1.25 to 1.45, inside
                // the reach of 1.5, and at 1.7 it starts at 1.6.
                shape.Transform.SetParent(parent.Transform, keepWorld: false);
                if (twoD) shape.AddComponent<BoxCollider2D>();
                else shape.AddComponent<BoxCollider>();
                probeAt = name.Contains("inside") ? new Vector3(1.35f, 0, 0) : new Vector3(1.7f, 0, 0);
                break;
            case "3D turned about x, along z" or "3D turned about x, along y":
                // After the turn the box reaches 2 along z but only 0.1 along y, so the same
                // distance of 1.5 hits on one axis and misses on the other.
                shape.AddComponent<BoxCollider>().Size = new Vector3(1, 4, 0.2f);
                shape.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
                probeAt = name.EndsWith('z') ? new Vector3(0, 0, 1.5f) : new Vector3(0, 1.5f, 0);
                break;
            case "3D flat box, in its plane" or "3D flat box, in front of it":
                shape.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0);
                // The probe is 0.1 deep on each side of its centre: at z = 0 it straddles the
                // face, at z = -0.5 it stops at -0.4.
                probeAt = name.EndsWith("plane", StringComparison.Ordinal) ? new Vector3(0.5f, 0.5f, 0) : new Vector3(0.5f, 0.5f, -0.5f);
                break;
            case "polygon arm" or "polygon notch":
                // The notch is the empty square from (1, 1) to (2, 2). A probe at its middle lies
                // within the polygon's bounds and cuts into its convex hull, so only a test of the
                // real outline finds no contact.
                shape.AddComponent<PolygonCollider2D>().Points = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];
                probeAt = name.EndsWith("arm", StringComparison.Ordinal) ? new Vector3(1.5f, 0.5f, 0) : new Vector3(1.5f, 1.5f, 0);
                break;
            case "polygon moved":
                shape.AddComponent<PolygonCollider2D>().Points = [new(0, 0), new(1, 0), new(0, 1)];
                shape.Transform.Position = new Vector3(10, 0, 0);
                shape.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // the triangle now points to -x
                // The corners are now (10, 0), (10, 1) and (9, 0), which puts the probe inside.
                // Without the turn the triangle would cover x from 10 to 11 and miss it.
                probeAt = new Vector3(9.7f, 0.2f, 0);
                break;
            default:
                throw new ArgumentException(name);
        }
        // The probe brings both trigger and body, so the shape under test needs nothing but its
        // collider.
        var probe = Bodies.Make(host, "probe", "TB", twoD, probeAt, new Vector3(0.2f, 0.2f, 0.2f));
        var journal = new List<string>();
        probe.Record(journal);

        host.Step(TestHost.Frame);

        // Only the probe records, and only one frame runs, so a contact leaves exactly one entry,
        // the begin.
        Assert.Equal(meets, journal.Count == 1);
    }

    /// <summary>
    /// goneSideHearsIt is true where the visitor merely loses its collider: the object is still
    /// active, so its recorder gets the end. A deactivated or destroyed object hears nothing, while
    /// the gate hears the end in each case.
    /// </summary>
    [Theory]
    [InlineData("disable collider", true)]
    [InlineData("remove collider", true)]
    [InlineData("deactivate", false)]
    [InlineData("destroy", false)]
    [InlineData("destroy now", false)]
    public void APairThatStopsBecauseOneSideWent_EndsForTheSurvivors(string how, bool goneSideHearsIt)
    {
        var journal = new List<string>();
        var (host, _) = TestHost.Make();
        Bodies.Make(host, "gate", "T", twoD: true, Vector3.Zero, Vector3.One).Record(journal);
        var visitor = Bodies.Make(host, "visitor", "B", twoD: true, Vector3.Zero, Vector3.One);
        visitor.Record(journal);
        host.Frames(2);
        // Drops the begin and stay notes of frames 1 and 2, so the journal holds only what the
        // change causes.
        journal.Clear();

        switch (how)
        {
            case "disable collider": visitor.GetComponent<Collider2D>()!.Enabled = false; break;
            case "remove collider": visitor.RemoveComponent<Collider2D>(); break;
            case "deactivate": visitor.SetActive(false); break;
            case "destroy": visitor.Destroy(); break;
            default: visitor.DestroyNow(); break;
        }
        // The end is due on frame 3; the extra frame shows that it is not repeated.
        host.Frames(2);

        List<string> expected = goneSideHearsIt ? ["gate.end2D(visitor)@3", "visitor.end2D(gate)@3"] : ["gate.end2D(visitor)@3"];
        Assert.Equal(expected, journal);
        Assert.Equal(0, host.Physics.ContactCount);
    }

    [Fact]
    public void ABehaviourRemovedDuringACallback_GetsNothingMore()
    {
        var journal = new List<string>();
        var (host, _) = TestHost.Make();
        var gate = Bodies.Make(host, "gate", "T", twoD: false, Vector3.Zero, Vector3.One);
        // Created before the first recorder because that one's callback captures it, but added to
        // the gate after it, so it is still waiting for its begin when it is removed.
        var second = new ContactRecorder { Journal = journal, Label = "second" };
        gate.AddComponent(new ContactRecorder { Journal = journal, Label = "first", After = (_, what, _) => { if (what == "begin") gate.RemoveComponent(second); } });
        gate.AddComponent(second);
        Bodies.Make(host, "visitor", "B", twoD: false, Vector3.Zero, Vector3.One);

        host.Frames(3);

        // The second recorder misses even the begin that was being handed out when it was removed,
        // while the first goes on hearing the contact.
        Assert.Equal(["first.begin(visitor)@1", "first.stay(visitor)@2", "first.stay(visitor)@3"], journal);
    }

    [Fact]
    public void AnObjectDestroyedDuringACallback_HearsNothing_AndTheOtherSideGetsTheEnd()
    {
        var journal = new List<string>();
        var (host, _) = TestHost.Make();
        var gate = Bodies.Make(host, "gate", "T", twoD: true, Vector3.Zero, Vector3.One);
        // The gate was created first and hears the begin first, so the visitor is destroyed before
        // its own turn comes.
        gate.Record(journal).After = (_, what, other) => { if (what == "begin2D") other.Destroy(); };
        Bodies.Make(host, "visitor", "B", twoD: true, Vector3.Zero, Vector3.One).Record(journal);

        host.Frames(3);

        // The visitor's begin on frame 1 is missing although the contact was already found. The
        // gate still gets a matching end on the next frame.
        Assert.Equal(["gate.begin2D(visitor)@1", "gate.end2D(visitor)@2"], journal);
    }

    [Fact]
    public void AColliderSwitchedOffEarlierInThePass_NeverBeginsItsOtherPairs()
    {
        var journal = new List<string>();
        var (host, _) = TestHost.Make();
        var gate = Bodies.Make(host, "gate", "T", twoD: true, Vector3.Zero, Vector3.One);
        var first = Bodies.Make(host, "first", "B", twoD: true, Vector3.Zero, Vector3.One);
        var second = Bodies.Make(host, "second", "B", twoD: true, Vector3.Zero, Vector3.One);
        // The pair with first is handled before the pair with second, following the order of
        // creation. Switching second's collider off in between must cancel a pair that overlaps
        // and has not begun yet.
        gate.Record(journal).After = (_, what, other) => { if (other == first && what == "begin2D") second.GetComponent<Collider2D>()!.Enabled = false; };
        second.Record(journal);

        host.Frames(3);

        // Second has its own recorder, so a begin reaching either side of the cancelled pair would
        // show up here.
        Assert.Equal(["gate.begin2D(first)@1", "gate.stay2D(first)@2", "gate.stay2D(first)@3"], journal);
    }

    [Fact]
    public void AnExceptionInAContactHook_IsLogged_AndTheOtherBehavioursStillHearIt()
    {
        var journal = new List<string>();
        var (host, log) = TestHost.Make();
        var gate = Bodies.Make(host, "gate", "T", twoD: false, Vector3.Zero, Vector3.One);
        // The recorder writes its note before it runs After, so the throwing behaviour still
        // leaves an entry. It is added ahead of the calm one to show that the exception does not
        // stop the hooks that follow.
        gate.AddComponent(new ContactRecorder { Journal = journal, Label = "thrower", After = (_, _, _) => throw new InvalidOperationException("boom") });
        gate.Record(journal, "calm");
        Bodies.Make(host, "visitor", "B", twoD: false, Vector3.Zero, Vector3.One);

        host.Step(TestHost.Frame);

        Assert.Equal(["thrower.begin(visitor)@1", "calm.begin(visitor)@1"], journal);
        // The logged error must name the object and the hook and carry the exception's message.
        Assert.Contains(log.Errors, e => e.Contains("gate", StringComparison.Ordinal) && e.Contains("OnContactBegin", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSweepFindsExactlyThePairsABruteForceCheckFinds(bool twoD)
    {
        var (host, _) = TestHost.Make();
        // The fixed seed repeats the same layout on each run. The draws form one sequence, so
        // adding or removing one shifts the values that follow; the 2D run draws no z and
        // therefore gets a different layout from the 3D run.
        var rng = new Random(7);
        var objects = new List<SceneObject>();
        for (var i = 0; i < 300; i++)
        {
            // About half the objects are triggers and a third carry a body, so the mix includes
            // overlapping pairs that must not count.
            var letters = (rng.Next(2) == 0 ? "T" : "") + (rng.Next(3) == 0 ? "B" : "");
            var size = new Vector3(0.2f + (float)rng.NextDouble() * 2, 0.2f + (float)rng.NextDouble() * 2, 0.2f + (float)rng.NextDouble() * 2);
            var at = new Vector3((float)rng.NextDouble() * 40 - 20, (float)rng.NextDouble() * 20 - 10, twoD ? 0 : (float)rng.NextDouble() * 6 - 3);
            var obj = Bodies.Make(host, "o" + i, letters, twoD, at, size);
            obj.Transform.LocalEulerAngles = new Vector3(0, 0, (float)rng.NextDouble() * 360);
            // Each object drifts by up to 0.5 per axis and frame, so pairs begin and end while the
            // test runs.
            obj.AddComponent(new Mover { Step = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, 0) });
            objects.Add(obj);
        }

        for (var frame = 0; frame < 5; frame++)
        {
            host.Step(TestHost.Frame);
            // Movers act before contacts within a step, so the positions read here are the ones
            // the host used for this frame's contacts.
            Assert.Equal(BruteForcePairs(objects, twoD), host.Physics.ContactCount);
        }
        // Guards against an empty layout, where both counts would be zero and agree without
        // showing anything.
        Assert.True(host.Physics.ContactCount > 10, "the layout should have some contacts to compare");
    }

    /// <summary>
    /// Counts the pairs that should be in contact by trying each pair once, since j starts at i +
    /// 1. It looks for a body only on the object itself and does not check whether it is enabled or
    /// static, which fits this layout: its letters are only T and B. Objects with parents or the
    /// other letters would need more checks.
    /// </summary>
    private static int BruteForcePairs(List<SceneObject> objects, bool twoD)
    {
        var count = 0;
        for (var i = 0; i < objects.Count; i++)
        {
            for (var j = i + 1; j < objects.Count; j++)
            {
                SceneObject a = objects[i], b = objects[j];
                var trigger = twoD ? a.GetComponent<Collider2D>()!.IsTrigger || b.GetComponent<Collider2D>()!.IsTrigger
                                   : a.GetComponent<Collider>()!.IsTrigger || b.GetComponent<Collider>()!.IsTrigger;
                var body = twoD ? a.GetComponent<Rigidbody2D>() is not null || b.GetComponent<Rigidbody2D>() is not null
                                : a.GetComponent<Rigidbody>() is not null || b.GetComponent<Rigidbody>() is not null;
                if (!trigger || !body) continue;
                bool overlap;
                if (twoD)
                {
                    Collider2D ca = a.GetComponent<Collider2D>()!, cb = b.GetComponent<Collider2D>()!;
                    // The objects have moved and turned, so both world outlines are refreshed
                    // before they are compared. The 3D branch computes its boxes on the spot
                    // instead.
                    ca.UpdateWorldOutline();
                    cb.UpdateWorldOutline();
                    overlap = ca.OverlapsShape(cb);
                }
                else
                {
                    overlap = WorldBox.Overlap(a.GetComponent<Collider>()!.ComputeWorldBox(), b.GetComponent<Collider>()!.ComputeWorldBox());
                }
                if (overlap) count++;
            }
        }
        return count;
    }
}
