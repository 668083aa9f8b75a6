/*
 * Checks that a drop target can take an item out of a drag still in progress without the handle's
 * release work running afterwards. Each case loads its own fixture scene and drags the item onto
 * "Basket", where TakeDrop strips the handle on contact and records the arrows' alphas. The test
 * then compares the scene after the drag with that record.
 */
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Kit;

/// <summary>
/// A drop target as the scenes write them: when a dragged object enters its trigger it removes the object's
/// drag handle and puts the object on itself, noting how the guide arrows looked at that moment.
/// </summary>
public sealed class TakeDrop : Behaviour
{
    public int Taken;
    public Dictionary<string, float> ArrowsAtTake { get; } = [];

    protected override void OnContactBegin(Collider other) => Take(other.Object);

    protected override void OnContactBegin2D(Collider2D other) => Take(other.Object);

    private void Take(SceneObject item)
    {
        // Once the handle is gone, another contact by the same object returns here, so Taken stays
        // at 1 and the recorded alphas are not overwritten.
        if (item.GetComponent<DragHandle>() is not { } handle) return;
        Taken++;
        item.RemoveComponent(handle);
        item.Transform.Position = Transform.Position;
        foreach (var r in Host!.Scenes.FindComponents<SpriteRenderer>())
        {
            if (r.Object.Name.StartsWith("Arrow", StringComparison.Ordinal)) ArrowsAtTake[r.Object.Name] = r.Color.A;
        }
    }
}

[Collection(KitStatics.Name)]
public sealed class DropTakenTests
{
    public DropTakenTests() => KitStatics.Reset();

    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Kit", "content");

    /// <summary>
    /// The fixtures combine game types with TakeDrop, which lives in the test assembly, so both
    /// assemblies are registered once before the first test loads a scene.
    /// </summary>
    static DropTakenTests()
    {
        SceneLoader.RegisterAssembly(typeof(GameAssembly).Assembly);
        SceneLoader.RegisterAssembly(typeof(TakeDrop).Assembly);
    }

    /// <summary>The draggable object of each fixture and the guide arrow its handle hides while held, if any.</summary>
    public static TheoryData<string, string, string?> Drops => new()
    {
        { "s1_Drag1", "Apple", "Arrow1" },
        { "s2_Drag1", "Bori8", "Arrow1" },
        { "s4_Drag1", "Cake", "Arrow1" },
        { "s4_Drag2", "Cake", "Arrow1" },
        { "s5_Drag1", "Bottle1", "Arrow1" },
        { "s6_Drag1", "BoxDrag", "Arrow2" },
        { "kfs.Drag", "MilkTub", null },
        { "Drag", "Egg", null },
        { "Drag_Generic_for_mixing", "Spoon", null },
        { "Selected_Item", "Tomato", null },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_drop_taken_by_a_target_mid_drag_is_not_undone_by_the_release(string handle, string item, string? heldArrow)
    {
        var host = new GameHost(new HostOptions { Seed = 5, Scenes = new SceneLoader(Content) });
        var test = new SceneTest(host).Load(Path.Combine(Content, "scenes", $"drop-{handle}.scene.json"));
        var basket = test.Get("Basket");
        var target = basket.GetComponent<TakeDrop>()!;
        test.RunUntilUsable(item, atMostSeconds: 1);
        // Hidden by hand so the final pointer check means something: a release would show it
        // again.
        host.Screen.PointerVisible = false;

        test.Drag(item, onto: "Basket").RunFrames(2);

        var obj = test.Get(item);
        Assert.Equal(1, target.Taken);
        Assert.Null(obj.GetComponent<DragHandle>());
        Assert.Equal(basket.Transform.Position, obj.Transform.Position);
        Assert.NotEmpty(target.ArrowsAtTake);
        foreach (var (arrow, alpha) in target.ArrowsAtTake)
        {
            // For s6_Drag1, Arrow2 must be at 0 and the others at 1. A null heldArrow matches no
            // name, so every arrow must be at 1.
            Assert.Equal(arrow == heldArrow ? 0f : 1f, alpha);
            // A release that ran after the take would bring the held arrow back, so its alpha must
            // still be the recorded one.
            Assert.Equal(alpha, test.Get(arrow).GetComponent<SpriteRenderer>()!.Color.A);
        }
        Assert.False(host.Screen.PointerVisible, "the release ran: it showed the system pointer");
        test.AssertNoErrors();
    }
}
