/*
 * Tests how ObjectCopy.Copy duplicates a live object tree: field values, children, references,
 * start hooks, place in the scene and animation. Kitchen builds a scene with a template and a
 * separate bowl, loads it and steps one frame, so the tests that use it begin with a template that
 * has already started. The animator test builds a scene of its own. After copying, the host is
 * stepped once more before start counts and animated colours are read.
 */
using System.Numerics;
using Xunit;

using Cookaroo.Testing;

namespace Cookaroo.Platform.Tests.Core;

/// <summary>Copies of a template object made while a scene runs.</summary>
public sealed class ObjectCopyTests
{
    /// <summary>A behaviour with the kinds of members scene data sets: a value, a sprite, references in and out of its tree, a list.</summary>
    private sealed class Piece : Behaviour
    {
        public int Points;
        public Sprite? Baked;
        public SceneObject? Part;
        public SpriteRenderer? Look;
        public SceneObject? Outside;
        public List<SceneObject> Marks { get; } = [];
        /// <summary>
        /// A plain public field, so a copy takes it over with the rest; that lets a test tell a
        /// carried-over count from a fresh one.
        /// </summary>
        public int Starts;

        protected internal override void OnStarted() => Starts++;
    }

    private static (GameHost Host, SceneObject Template, SceneObject Bowl) Kitchen()
    {
        var scenes = new CodeScenes().Add("Kitchen", scene =>
        {
            var bowl = scene.CreateObject("Bowl");
            var template = scene.CreateObject("Template");
            template.Tag = "Topping";
            template.Transform.LocalScale = new Vector3(2, 2, 1);
            template.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
            var look = template.AddComponent<SpriteRenderer>();
            look.Sprite = new Sprite("art/raw.svg", 1, 1);
            look.SortingOrder = 4;
            var part = scene.CreateObject("Leaf", template);
            part.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
            part.AddComponent<SpriteRenderer>().Color = new Color(0, 1, 0, 0.5f);
            // Part and Look point inside the template's tree and Outside points out of it, while
            // Marks takes one of each kind. A copy has to redirect the first sort and leave the
            // second alone, so both must be present.
            var piece = template.AddComponent(new Piece { Points = 3, Baked = new Sprite("art/baked.svg", 1, 1), Part = part, Look = look, Outside = bowl });
            ((Piece)piece).Marks.Add(part);
            ((Piece)piece).Marks.Add(bowl);
        });
        var (host, _) = TestHost.Make(scenes);
        host.Scenes.LoadNow("Kitchen");
        // The first frame starts the scene's behaviours, so the template's Starts is already 1
        // when a test takes over.
        host.Step(TestHost.Frame);
        return (host, host.Scenes.Active.FindPath("Template")!, host.Scenes.Active.FindPath("Bowl")!);
    }

    [Fact]
    public void An_animator_on_the_copy_wakes_to_its_whole_tree_and_poses_a_childs_sprite_at_once()
    {
        // The pizza's sauce as the oven copies it: an animator on the base fades a sprite two levels down.
        var scenes = new CodeScenes().Add("Oven", scene =>
        {
            var bowl = scene.CreateObject("bowl");
            var sauce = scene.CreateObject("Sauce", scene.CreateObject("Wobble", bowl));
            sauce.AddComponent<SpriteRenderer>().Sprite = new Sprite("art/sauce.svg", 1, 1);
            // The path is relative to the object holding the animator, so it leaves out the bowl
            // itself. Alpha climbs from 0.2 to 1 in two seconds, starting well below the
            // renderer's own full alpha so that the two cannot be confused.
            var fade = new AnimationTrack { Path = "Wobble/Sauce", Property = AnimatedProperty.Alpha, Keys = [new Keyframe(0f, 0.2f), new Keyframe(2f, 1f)] };
            bowl.AddComponent(new Animator { Clips = [new AnimationClip { Name = "Spread", Length = 2f, Tracks = [fade] }] });
        });
        var (host, log) = TestHost.Make(scenes);
        host.Scenes.LoadNow("Oven");
        host.Frames(3);

        var copy = ObjectCopy.Copy(host, host.Scenes.Active.FindPath("bowl")!, Vector3.Zero);
        host.Step(TestHost.Frame);

        // This searches for message text, so it tests something only while a track that finds no
        // renderer is logged in these words.
        Assert.DoesNotContain(log.All, l => l.Contains("no sprite renderer", StringComparison.Ordinal));
        Assert.True(copy.ActiveSelf);
        // The clip's start (alpha 0.2, one frame played), not the sprite's own full alpha.
        Assert.InRange(copy.Transform.Find("Wobble/Sauce")!.Object.GetComponent<SpriteRenderer>()!.Color.A, 0.2f, 0.25f);
    }

    [Fact]
    public void A_copy_takes_the_templates_values_as_they_are_now_and_its_inner_references_point_to_the_copy()
    {
        var (host, template, bowl) = Kitchen();
        // Changed after loading: a copy built from the scene's first data would show raw.svg and
        // not pepper.svg.
        template.GetComponent<SpriteRenderer>()!.Sprite = new Sprite("art/pepper.svg", 1, 1);

        var copy = ObjectCopy.Copy(host, template, new Vector3(3, -1, 0));
        // Changed again after the copy but before the next frame. The copy must keep pepper.svg,
        // which shows that it took the value during the call and has a renderer of its own.
        template.GetComponent<SpriteRenderer>()!.Sprite = new Sprite("art/olive.svg", 1, 1);
        host.Step(TestHost.Frame);

        Assert.NotSame(template, copy);
        Assert.Equal("Template", copy.Name);
        Assert.Equal("Topping", copy.Tag);
        Assert.Equal(new Vector3(3, -1, 0), copy.Transform.Position);
        // The template is turned by 30 degrees, yet the copy stands unrotated; the template's
        // scale of (2, 2, 1) is kept.
        Assert.Equal(Vector3.Zero, copy.Transform.LocalEulerAngles);
        Assert.Equal(new Vector3(2, 2, 1), copy.Transform.LocalScale);
        var look = copy.GetComponent<SpriteRenderer>()!;
        Assert.Equal("art/pepper.svg", look.Sprite!.Path);
        Assert.Equal(4, look.SortingOrder);

        var leaf = Assert.Single(copy.Transform.Children).Object;
        Assert.Equal("Leaf", leaf.Name);
        Assert.Equal(new Vector3(0.5f, 0, 0), leaf.Transform.LocalPosition);
        Assert.Equal(new Color(0, 1, 0, 0.5f), leaf.GetComponent<SpriteRenderer>()!.Color);

        var piece = copy.GetComponent<Piece>()!;
        var original = template.GetComponent<Piece>()!;
        Assert.Equal(3, piece.Points);
        Assert.Equal("art/baked.svg", piece.Baked!.Path);
        Assert.Same(leaf, piece.Part);
        Assert.Same(look, piece.Look);
        Assert.Same(bowl, piece.Outside);
        // Element by element, the template's leaf is replaced by the copy's leaf and the bowl
        // stays the same object. The list must be a new one, or a mark added to the copy would
        // also appear on the template.
        Assert.Equal([leaf, bowl], piece.Marks);
        Assert.NotSame(original.Marks, piece.Marks);
        // The copy starts once on its own, counting on from the value it copied.
        Assert.Equal(1, original.Starts);
        Assert.Equal(2, piece.Starts);
        // The copy joins the active scene as its last root, behind the bowl and the template.
        Assert.Same(copy, host.Scenes.Active.Roots[^1]);
    }

    [Fact]
    public void A_copy_moved_under_an_object_kept_across_loads_survives_the_load_with_it()
    {
        var (host, template, bowl) = Kitchen();
        var copy = ObjectCopy.Copy(host, template, Vector3.Zero);
        // A fresh copy is a root of the active scene. Giving it a parent takes it off that list,
        // so from here its survival depends on the bowl.
        copy.Transform.SetParent(bowl.Transform);
        Assert.DoesNotContain(copy, host.Scenes.Active.Roots);
        bowl.KeepAcrossLoads();

        // Loading the same scene again builds a second bowl and template, while the variables here
        // still refer to the first ones.
        host.Scenes.LoadNow("Kitchen");
        host.Step(TestHost.Frame);

        Assert.True(bowl.IsAlive);
        Assert.True(copy.IsAlive);
        Assert.Same(bowl.Transform, copy.Transform.Parent);
        Assert.False(template.IsAlive);
        // The only Template among the roots is therefore the newly loaded one.
        Assert.Single(host.Scenes.Active.Roots, r => r.Name == "Template");
    }

    [Fact]
    public void A_destroyed_template_cannot_be_copied()
    {
        var (host, template, _) = Kitchen();
        template.DestroyNow();
        // Assert.Throws accepts exactly this exception type and not one derived from it.
        Assert.Throws<InvalidOperationException>(() => ObjectCopy.Copy(host, template, Vector3.Zero));
    }
}
