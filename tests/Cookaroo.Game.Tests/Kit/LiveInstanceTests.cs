/*
 * Pins down how the one live copy of a behaviour is looked up and claimed. Keeper has no logic of
 * its own, so the LiveInstance calls alone decide each outcome. One test looks a stove up for
 * askers from two separate worlds, then with null and after its destruction. The other passes one
 * variable by reference through a row of claims, so each result depends on what the earlier claims
 * left in it.
 */
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Kit;

public sealed class LiveInstanceTests
{
    private sealed class Keeper : Behaviour;

    [Fact]
    public void The_live_copy_of_a_scene_is_found_for_its_own_scene_only_and_none_is_the_askers_scene_data_error()
    {
        var world = new KitWorld();
        var other = new KitWorld();
        var stove = world.Host.CreateObject("Stove").AddComponent<Keeper>();
        var asker = world.Host.CreateObject("Knob").AddComponent<Keeper>();
        var stranger = other.Host.CreateObject("Knob").AddComponent<Keeper>();
        const string Missing = "the scene has no stove";

        Assert.Same(stove, LiveInstance.Of(stove, asker, Missing));
        // The message names the asker from the other world, not the stove that was found
        // unsuitable.
        Assert.Equal("Scene data error: Keeper on 'Knob': the scene has no stove.",
            Assert.Throws<InvalidOperationException>(() => LiveInstance.Of(stove, stranger, Missing)).Message);
        Assert.Throws<InvalidOperationException>(() => LiveInstance.Of<Keeper>(null, asker, Missing));
        stove.Object.DestroyNow();
        Assert.Throws<InvalidOperationException>(() => LiveInstance.Of(stove, asker, Missing));
    }

    [Fact]
    public void The_first_copy_is_kept_across_loads_a_second_is_destroyed_and_a_copy_after_the_first_has_gone_takes_over()
    {
        var world = new KitWorld();
        Keeper? live = null;
        var first = world.Host.CreateObject("Music").AddComponent<Keeper>();
        var second = world.Host.CreateObject("Music").AddComponent<Keeper>();
        var third = world.Host.CreateObject("Music").AddComponent<Keeper>();

        Assert.True(LiveInstance.Claim(ref live, first));
        // A repeated claim by the holder succeeds, so it is not taken for a second copy.
        Assert.True(LiveInstance.Claim(ref live, first));
        Assert.False(LiveInstance.Claim(ref live, second));
        Assert.False(LiveInstance.Claim(ref live, third, atOnce: true));
        Assert.Same(first, live);
        Assert.True(first.Object.Scene!.IsPersistent);
        Assert.False(third.IsAlive);
        Assert.True(second.IsAlive);        // gone at the end of the frame
        world.Host.Step(KitWorld.Frame);
        Assert.False(second.IsAlive);

        // The variable still refers to the destroyed copy here, and a dead holder must not block
        // the next claim.
        first.Object.DestroyNow();
        var next = world.Host.CreateObject("Music").AddComponent<Keeper>();
        Assert.True(LiveInstance.Claim(ref live, next));
        Assert.Same(next, live);
    }
}
