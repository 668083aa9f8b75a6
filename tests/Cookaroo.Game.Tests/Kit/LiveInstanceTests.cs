using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Kit;

public sealed class LiveInstanceTests
{
    private sealed class Keeper : Behaviour;

    [Fact]
    public void The_first_copy_is_kept_across_loads_a_second_is_destroyed_and_a_copy_after_the_first_has_gone_takes_over()
    {
        var world = new KitWorld();
        Keeper? live = null;
        var first = world.Host.CreateObject("Music").AddComponent<Keeper>();
        var second = world.Host.CreateObject("Music").AddComponent<Keeper>();
        var third = world.Host.CreateObject("Music").AddComponent<Keeper>();

        Assert.True(LiveInstance.Claim(ref live, first));
        Assert.True(LiveInstance.Claim(ref live, first));
        Assert.False(LiveInstance.Claim(ref live, second));
        Assert.False(LiveInstance.Claim(ref live, third, atOnce: true));
        Assert.Same(first, live);
        Assert.True(first.Object.Scene!.IsPersistent);
        Assert.False(third.IsAlive);
        Assert.True(second.IsAlive);        // gone at the end of the frame
        world.Host.Step(KitWorld.Frame);
        Assert.False(second.IsAlive);

        first.Object.DestroyNow();
        var next = world.Host.CreateObject("Music").AddComponent<Keeper>();
        Assert.True(LiveInstance.Claim(ref live, next));
        Assert.Same(next, live);
    }
}
