/*
 * Checks the bob of a guide arrow, first as downArrow sets it up on a drag stage and then for each
 * effect alone. Thirty frames are half a second and take the arrow 0.2 away from its place; thirty
 * more bring it back.
 */
using System.Numerics;
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Kit;

[Collection(KitStatics.Name)]
public sealed class TargetArrowTests
{
    public TargetArrowTests() => KitStatics.Reset();

    [Fact]
    public void downArrow_twice_in_one_frame_leaves_one_bobbing_arrow_at_the_second_place()
    {
        var stage = new DragStage("s1_Drag1", "Apple", new Vector3(-3, -2, 0));
        var w = stage.World;
        var arrow = stage.Arrow;
        arrow.AddComponent<LeftArrowEffect>();
        w.Step(20); // an old sideways bob is running from (0, 4)
        var handle = (s1_Drag1)stage.Handle;

        // Both calls come before any step, so the second has to replace what the first set up as
        // well as the old sideways bob.
        handle.downArrow(1, 1);
        handle.downArrow(3, -1);
        Assert.True(w.Shown(TargetArrow.Name));
        Assert.Equal(new Vector3(3, -1, 0), arrow.Transform.Position);
        w.Step();

        Assert.Single(arrow.GetComponents<DownArrowEffect>());
        Assert.Empty(arrow.GetComponents<LeftArrowEffect>());
        // Sixty frames hold one whole bob, so the extremes must be the second place's y of -1 and
        // 0.2 below it. A bob still based on the first call's y of 1 would miss both.
        var lowest = float.MaxValue;
        var highest = float.MinValue;
        for (var frame = 0; frame < 60; frame++)
        {
            w.Step();
            var p = arrow.Transform.Position;
            Assert.Equal(3f, p.X, 5);
            Assert.Equal(0f, p.Z);
            lowest = Math.Min(lowest, p.Y);
            highest = Math.Max(highest, p.Y);
        }
        Assert.Equal(-1.2f, lowest, 4);
        Assert.Equal(-1f, highest, 4);
        w.AssertNoErrors();
    }

    [Fact]
    public void The_down_bob_sinks_by_a_fifth_in_half_a_second_and_comes_back()
    {
        var w = new KitWorld();
        var hand = w.Sprite("Hand", new Vector3(2, 1, 0.5f));
        hand.AddComponent<DownArrowEffect>();
        w.Step();

        w.Step(30);
        // At the lowest point z is 0, while at rest it is 0.5: the bob changes z as well as y and
        // must restore both.
        Assert.Equal(new Vector3(2, 0.8f, 0), hand.Transform.Position, new Vector3Comparer(1e-4f));
        w.Step(30);
        Assert.Equal(new Vector3(2, 1, 0.5f), hand.Transform.Position, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void The_left_bob_moves_along_x()
    {
        var w = new KitWorld();
        var hand = w.Sprite("Hand", new Vector3(2, 1, 0));
        hand.AddComponent<LeftArrowEffect>();
        w.Step();

        w.Step(30);
        Assert.Equal(new Vector3(1.8f, 1, 0), hand.Transform.Position, new Vector3Comparer(1e-4f));
    }
}
