/*
 * Covers how local and world placement follow from each other through the parent chain, and how
 * scenes keep their list of roots when parents change. The first class mostly uses free-standing
 * SceneObjects with no host, since placement needs only the transforms. The second works in the
 * active scene of a GameHost, where re-parenting must also update the scene's roots. Expected
 * values are worked out by hand, and vectors are compared with a small tolerance because rotation
 * leaves rounding errors.
 */
using System.Numerics;
using Cookaroo.Platform;
using Cookaroo.Testing;
using Xunit;

namespace Cookaroo.Platform.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) => Stepping.Near(expected, actual, tolerance);

    [Fact]
    public void ChildWorldPosition_FollowsParentTranslationRotationAndScale()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("c");
        // With keepWorld false the child's local values stay as they are and are read relative to
        // the new parent.
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Rotating +90 about z turns +x into +y (counter-clockwise on screen).
        Near(new Vector3(10, 2, 0), child.Transform.Position);
        // Writing the world position works backwards: the offset (0, 4) from the parent is turned
        // by -90 to (4, 0), then divided by the scale 2 to give (2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(2, 0, 0), child.Transform.LocalPosition);
        Near(new Vector3(2, 2, 1), child.Transform.LossyScale);
    }

    [Fact]
    public void WorldPlacement_FollowsEveryChangeOfAngles_AfterMovesThatKeepThem()
    {
        // The local rotation is worked out again only when the angles change; a move in between must not hide a turn.
        var obj = new SceneObject("turner");
        var child = new SceneObject("tip");
        child.Transform.SetParent(obj.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        obj.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Near(new Vector3(0, 1, 0), child.Transform.Position);
        // A move alone keeps the angles, so the tip must still point up: (5, 0) plus (0, 1).
        obj.Transform.LocalPosition = new Vector3(5, 0, 0);
        Near(new Vector3(5, 1, 0), child.Transform.Position);
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        // Half a turn points the tip along -x, at 5 - 1 = 4. An outdated rotation would leave it
        // at (5, 1).
        Near(new Vector3(4, 0, 0), child.Transform.Position);
        obj.Transform.LocalEulerAngles = Vector3.Zero;
        Near(new Vector3(6, 0, 0), child.Transform.Position);
        // The rotation is now set as a quaternion, without going through the angles, and the child
        // has to follow that as well: -90 turns +x into -y.
        obj.Transform.LocalRotation = Transform.EulerToQuaternion(new Vector3(0, 0, -90));
        Near(new Vector3(5, -1, 0), child.Transform.Position);
    }

    [Fact]
    public void SetParent_KeepsWorldPlacementByDefault()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(3, 4, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Transform.LocalPosition = new Vector3(5, 5, 0);
        child.Transform.SetParent(parent.Transform);
        Near(new Vector3(5, 5, 0), child.Transform.Position);
        // Local values are refitted to the parent: (5 - 3) / 2 = 1 and (5 - 4) / 2 = 0.5. The
        // local scale becomes a half, so the world scale stays at one.
        Near(new Vector3(1, 0.5f, 0), child.Transform.LocalPosition);
        Near(Vector3.One, child.Transform.LossyScale);
        // A parent cannot go under its own child; such a loop would leave the walk up the parents
        // without an end.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void LocalEulerAnglesAreKeptRaw_WorldAnglesToo_WithoutRotatedParents()
    {
        var obj = new SceneObject("spinner");
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, -1080);
        // Three whole turns stay -1080 and are not folded to 0, so code that keeps adding to an
        // angle reads back its own number.
        Assert.Equal(-1080, obj.Transform.LocalEulerAngles.Z);
        Assert.Equal(-1080, obj.Transform.EulerAngles.Z);
        // The rotation itself is the same as none at all: +x stays +x.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, obj.Transform.Rotation));
    }

    [Theory]
    [InlineData(0, 0, 30)]
    [InlineData(20, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(300, 200, 100)]
    [InlineData(0, 90, 45)]
    public void EulerRoundTrip_GivesTheSameRotation(float x, float y, float z)
    {
        // The angles that come back may differ from the ones given, as several triples describe
        // one rotation, so both triples are turned into quaternions before comparing.
        var q = Transform.EulerToQuaternion(new Vector3(x, y, z));
        var back = Transform.EulerToQuaternion(Transform.QuaternionToEuler(q));
        // A quaternion and its negative are the same rotation, so only the size of the dot product
        // counts; 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{Transform.QuaternionToEuler(q)}");
    }

    [Fact]
    public void EulerOrder_IsZThenXThenY()
    {
        // z 90 turns +x into +y; then y 90 turns +y into +y (unchanged). x first would differ.
        var q = Transform.EulerToQuaternion(new Vector3(0, 90, 90));
        // With y first, +x would go to -z, and the turn about z would leave it there, giving (0,
        // 0, -1).
        Near(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitX, q));
        // About z then x: +x -> +y -> +z.
        var zx = Transform.EulerToQuaternion(new Vector3(90, 0, 90));
        // With x first, +x would not move at all and would end at +y after the turn about z.
        Near(new Vector3(0, 0, 1), Vector3.Transform(Vector3.UnitX, zx));
    }

    [Fact]
    public void WorldEuler_UnderARotatedParent_ComposesAndCanBeSet()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        child.Transform.LocalEulerAngles = new Vector3(0, 0, 15);
        Assert.Equal(45, child.Transform.EulerAngles.Z, 3);
        // Setting the world angle takes the parent's turn off again: 100 - 30 = 70.
        child.Transform.EulerAngles = new Vector3(0, 0, 100);
        Assert.Equal(70, child.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void FindByPath_AndObjectPath()
    {
        var root = new SceneObject("Canvas");
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(root.Transform, false);
        var play = new SceneObject("Play");
        play.Transform.SetParent(panel.Transform, false);
        // The search path starts below the transform it is called on, so "Canvas" is left out,
        // whereas Path includes the root's own name.
        Assert.Same(play.Transform, root.Transform.Find("Panel/Play"));
        Assert.Null(root.Transform.Find("Panel/Nope"));
        Assert.Equal("Canvas/Panel/Play", play.Path);
    }
}

/// <summary>Re-parenting inside a running scene: an object is a root exactly while it has no parent.</summary>
public class ReparentInSceneTests
{
    [Fact]
    public void A_child_let_go_of_stays_in_its_scene_as_a_root_where_it_stands_and_a_root_given_a_parent_is_a_root_no_more()
    {
        var host = new GameHost();
        var scene = host.Scenes.Active;
        var belt = scene.CreateObject("Belt");
        belt.Transform.LocalPosition = new Vector3(3, -2, 0);
        var cake = scene.CreateObject("Cake", belt);
        cake.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        var grabber = scene.CreateObject("Grabber");

        // World placement is kept by default, so the cake stays at y = -2 + 1.3 = -0.7 after
        // losing its parent.
        cake.Transform.SetParent(null);

        // The new root joins at the end of the list, behind "Grabber", although it was created
        // earlier.
        Assert.Equal(["Belt", "Grabber", "Cake"], scene.Roots.Select(r => r.Name));
        Assert.Same(cake, host.Scenes.Find("Cake"));
        Assert.True(cake.ActiveInHierarchy);
        Assert.True(Vector3.Distance(new Vector3(3, -0.7f, 0), cake.Transform.Position) < 1e-4f, $"it moved to {cake.Transform.Position}");

        cake.Transform.SetParent(grabber.Transform);

        Assert.Equal(["Belt", "Grabber"], scene.Roots.Select(r => r.Name));
        // Had the cake stayed among the roots, a walk over all objects would meet it twice, once
        // as a root and once below the grabber.
        Assert.Single(scene.AllObjects(), o => o.Name == "Cake");
        Assert.Same(grabber.Transform, cake.Transform.Parent);
    }

    [Fact]
    public void Adding_a_child_of_the_scene_to_the_scene_makes_it_a_root_once()
    {
        var host = new GameHost();
        var scene = host.Scenes.Active;
        var tray = scene.CreateObject("Tray");
        var cake = scene.CreateObject("Cake", tray);

        // Adding takes the cake away from its tray first; otherwise it would be both a root and a
        // child.
        scene.Add(cake);

        Assert.Equal(["Tray", "Cake"], scene.Roots.Select(r => r.Name));
        Assert.Empty(tray.Transform.Children);
    }
}
