using System.Numerics;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Platform;
using Xunit;
using Cookaroo.Game.Tests.Supermarket;
using static Cookaroo.Game.Tests.Factory.FactoryStage;

namespace Cookaroo.Game.Tests.Factory;

/// <summary>"Factory2": the tub, the wheels, the handles, the lamp and the burners.</summary>
[Collection(KitStatics.Name)]
public sealed class MixingTests
{
    [Fact]
    public void Debug_lamp()
    {
        var test = Open("Factory2");
        test.PlayWalkthrough(80);
        for (var i = 1; i <= 4; i++) Console.WriteLine($"Burner{i} {test.Alpha("Burner" + i)} {test.Get("Burner" + i).Transform.Position} {test.Host.Input.ScreenPositionOf(test.Get("Burner" + i))}");
        Console.WriteLine($"lamp {test.Get("GasLamp").Transform.Position} cam {test.Get("Main Camera").Transform.Position} {test.Host.Input.ScreenPositionOf(test.Get("GasLamp"))}");
        test.Drag("GasLamp", onto: "Burner4");
        Console.WriteLine($"after drag {test.Alpha("Burner4")} {test.Get<BoxCollider>("Burner4").Enabled} {test.Get<BoxCollider>("GasLampCollider").Enabled} {test.Get("GasLamp").GetComponent<kfs.Drag>() is null}");
        foreach (var l in test.Log.All) if (l.Contains("rror")) Console.WriteLine(l);
        Assert.Equal("FakeLoading", test.Host.Scenes.PendingLoad);
    }
}
