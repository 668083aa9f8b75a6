using Cookaroo.Game.Tests.Kit;
using Cookaroo.Game.Tests.Supermarket;
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Content;

/// <summary>
/// The frames in which something arrives in a trigger (a good dropped into the trolley, an item over the
/// scanner, a layer on the cake stand) allocate nothing on the main thread once the scene has had its first
/// arrival of that kind, which may make what is made once (pools, cached texts). Each scene is played by its
/// own walkthrough, as a child plays it; only the host's frame is measured, not the bot's pointer moves.
/// </summary>
[Collection(KitStatics.Name)]
public sealed class ContactFrameTests
{
    public static TheoryData<string, string, string?, int> Triggers => new()
    {
        // scene, the trigger object, what arrives (null: anything), the arrivals a full play brings
        { "ShoppingScene", "TrolleyTrigger", null, 11 },
        { "ShoppingScene", "PriceTrigger", null, 11 },
        { "ShoppingScene2", "TrollyTrigger", null, 11 },
        { "Factory2", "GasLampCollider", null, 4 },
        { "Oven_Scene", "TableZone", "Plate", 6 },
    };

    [Theory]
    [MemberData(nameof(Triggers))]
    public void After_the_first_arrival_an_arrival_frame_allocates_nothing(string scene, string trigger, string? arriving, int arrivals)
    {
        KitStatics.Reset();
        var test = SupermarketStage.Open(SupermarketStage.GameContent, scene);
        var witness = test.Host.Scenes.FindIncludingInactive(trigger)?.AddComponent<ArrivalWitness>()
            ?? throw new InvalidOperationException($"{scene} has no '{trigger}'");
        witness.Of = arriving;
        var player = WalkthroughPlayer.FromFolder(test.Host, Path.Combine(SupermarketStage.GameContent, "walkthroughs"));

        var frames = new List<(int Arrival, long Bytes)>();
        for (var f = 0; f < 60 * 240 && test.Host.Scenes.PendingLoad is null && test.Host.RunFailure is null; f++)
        {
            player.BeforeFrame();
            var seen = witness.Arrivals;
            var before = GC.GetAllocatedBytesForCurrentThread();
            test.Runner.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (witness.Arrivals != seen) frames.Add((witness.Arrivals, bytes));
        }

        Assert.Null(test.Host.RunFailure);
        Assert.Equal(arrivals, witness.Arrivals);
        var allocating = frames.Where(x => x.Arrival > 1 && x.Bytes > 0).Select(x => $"arrival {x.Arrival}: {x.Bytes} bytes").ToList();
        Assert.True(allocating.Count == 0, $"{scene}, {trigger}:\n" + string.Join("\n", allocating));
        test.AssertNoErrors();
    }

    /// <summary>Counts what begins touching its object, in 3D and in 2D (it comes after the object's own handlers).</summary>
    private sealed class ArrivalWitness : Behaviour
    {
        public string? Of { get; set; }

        public int Arrivals { get; private set; }

        protected override void OnContactBegin(Collider other) => Count(other.Object);

        protected override void OnContactBegin2D(Collider2D other) => Count(other.Object);

        private void Count(SceneObject arriving)
        {
            if (Of is null || arriving.Name == Of) Arrivals++;
        }
    }
}
