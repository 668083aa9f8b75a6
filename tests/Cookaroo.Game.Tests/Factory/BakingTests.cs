using System.Numerics;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Game.Tests.Supermarket;
using Cookaroo.Platform;
using Xunit;
using static Cookaroo.Game.Tests.Factory.FactoryStage;

namespace Cookaroo.Game.Tests.Factory;

[Collection(KitStatics.Name)]
public sealed class BakingTests
{
    [Fact]
    public void Debug_belt()
    {
        var test = Open("Factory3");
        var player = WalkthroughPlayer.FromFolder(test.Host, Path.Combine(GameContent, "walkthroughs"));
        var frames = 0;
        var cc = test.Get<CutCollider>("Collider3");
        while (cc.Count < 1 && frames++ < 80 * 60) { player.BeforeFrame(); test.Runner.Step(); if (frames % 300 == 0) Console.WriteLine($"f{frames} count {cc.Count} d {GameManager.Instance.DragNum} {test.Host.Scenes.Active.Name}"); }
        var b = test.Get("Baked1");
        Console.WriteLine($"baked1 {b.Transform.Position} parent {b.Transform.Parent?.Object.Name} sprite {b.GetComponent<SpriteRenderer>()!.Color} {b.ActiveInHierarchy}");
        test.RunFrames(30);
        Console.WriteLine($"baked1 {b.Transform.Position} parent {b.Transform.Parent?.Object.Name}");
    }
}
