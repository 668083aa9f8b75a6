/*
 * Checks that the pizza topped in one scene survives the load into the oven scene with its pieces,
 * pictures and positions, and that one holder carries it. Each test opens the topping scene, puts
 * pieces on the base, leaves, and then looks for the pizza by its tag "bowl" in the scene that
 * follows. One test plays the recorded walkthrough frame by frame; the others call TopAndLeave,
 * which goes straight to the components. Holders counts the living holders, which are followed
 * through second loads and through the end of the oven scene.
 */
using System.Numerics;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Platform;
using Xunit;
using static Cookaroo.Game.Tests.Pizza.OvenStage;

namespace Cookaroo.Game.Tests.Pizza;

/// <summary>The pizza built in "Oven_Scene" travels under the persistent holder into "OvenScene".</summary>
[Collection(KitStatics.Name)]
public sealed class OvenSceneCarryTests
{
    private const string Art = "art/pizza/";

    /// <summary>
    /// The game classes keep static values that outlive a test, so each test starts by resetting
    /// them. The shared collection keeps tests that touch these values from running at the same
    /// time.
    /// </summary>
    public OvenSceneCarryTests() => ResetStatics();

    /// <summary>
    /// Lists sprite sizes depth first, a parent before its children, and passes over objects
    /// without a sprite. Two pizzas of the same structure therefore give lists that can be compared
    /// entry by entry.
    /// </summary>
    private static List<Vector2> Sizes(Transform pizza)
    {
        var sizes = new List<Vector2>();
        Walk(pizza);
        return sizes;

        void Walk(Transform t)
        {
            if (t.Object.GetComponent<SpriteRenderer>() is { Sprite: { } sprite }) sizes.Add(sprite.Size);
            foreach (var c in t.Children) Walk(c);
        }
    }

    /// <summary>
    /// Searches every scene the host lists rather than the active one alone, because a holder kept
    /// across loads need not belong to the active scene. Destroyed holders are dropped by the
    /// IsAlive test.
    /// </summary>
    private static List<Dont_destroyBrivoPizza> Holders(SceneTest test) =>
        test.Host.Scenes.Scenes().SelectMany(s => s.AllObjects()).SelectMany(o => o.GetComponents<Dont_destroyBrivoPizza>()).Where(h => h.IsAlive).ToList();

    /// <summary>Puts pieces on the base the quick way (kind buttons' operations, then taps) and leaves for the oven.</summary>
    private static List<(string Sprite, Vector3 At)> TopAndLeave(SceneTest test, int pieces)
    {
        test.Get<Main_BakingBRivoPizza>("Main_BakingBRivoPizza").Onclickanimate(2);
        var items = test.Get<topping_itemsBrivoPizza>("topping_itemsBrivoPizza");
        items.Place_items(1);
        // Spreads the taps so that the pieces get different places: the first three land at (-1,
        // -0.3), (-0.5, 0) and (0, 0.3) from the centre of the base.
        for (var i = 0; i < pieces; i++) test.TapPizza(-1f + i * 0.5f, 0.3f * (i % 3) - 0.3f);
        // Taken before nexteating, because Pieces reads the list from the tap component, which the
        // base loses on the way to the oven.
        var placed = test.Pieces().Select(p => (SpritePath(p.Object)!, p.Transform.LocalPosition)).ToList();
        test.Get<Main_BakingBRivoPizza>("Main_BakingBRivoPizza").nexteating();
        items.SetNextClick(1);
        items.Next_to_oven();
        test.Advance(0.2);
        return placed;
    }

    [Fact]
    public void The_played_pizza_arrives_whole_on_the_ovens_pan_and_bakes_piece_by_piece()
    {
        var test = Open("Oven_Scene");
        var player = WalkthroughPlayer.FromFolder(test.Host, Path.Combine(GameContent, "walkthroughs"));
        var placing = test.Get<topping_placingBrivoPizza>("PizzaSpot/Pizza");
        List<(string Sprite, Vector3 At)>? placed = null;
        // Stops at the scene change or after 7200 frames, so a stuck walkthrough fails at the
        // scene name below instead of hanging. The player must act before each step for its input
        // to count in that frame.
        for (var frame = 0; frame < 60 * 120 && test.Host.Scenes.Active.Name != "OvenScene"; frame++)
        {
            // Until the Next arrow takes the tap component off the base, its list is the pieces on it.
            if (placing.IsAlive && placing.prefab_list is { } list)
                placed = list.Select(p => (SpritePath(p.Object)!, p.Transform.LocalPosition)).ToList();
            player.BeforeFrame();
            test.Runner.Step();
        }
        Assert.Equal("OvenScene", test.Host.Scenes.Active.Name);
        Assert.NotNull(placed);
        Assert.Equal(8, placed.Count);
        test.Advance(0.2);

        var pizza = test.Host.Scenes.FindWithTag("bowl")!;
        var holder = pizza.Transform.Parent!.Object;
        Assert.NotNull(holder.GetComponent<Dont_destroyBrivoPizza>());
        // On arrival the holder hangs in the tray's slot and is no longer kept across loads, so
        // from here it lives and dies with the oven scene.
        Assert.Same(test.Get("PizzaTray/Slot").Transform, holder.Transform.Parent);
        Assert.False(holder.KeptAcrossLoads);
        Near(Vector3.Zero, holder.Transform.LocalPosition);
        Near(Vector3.One, holder.Transform.LocalScale);
        Near(Vector3.Zero, pizza.Transform.LocalPosition);
        Assert.Null(pizza.GetComponent<topping_placingBrivoPizza>());
        Assert.Equal(Art + "topping-base.svg", SpritePath(pizza));
        var sauce = pizza.Transform.Find("bowl/Wobble/Sauce")!.Object;
        Assert.Equal(1f, sauce.GetComponent<SpriteRenderer>()!.Color.A);
        Near(Vector3.One, sauce.Transform.LocalScale);
        var arrived = pizza.Transform.Find("Toppings")!.Children.Select(c => (SpritePath(c.Object)!, c.LocalPosition)).ToList();
        // Pieces are matched by index, so their order under "Toppings" has to survive the load as
        // well as their pictures and positions.
        Assert.Equal(placed.Select(p => p.Sprite), arrived.Select(a => a.Item1));
        for (var i = 0; i < placed.Count; i++) Near(placed[i].At, arrived[i].LocalPosition);

        test.Click("OnBtn");
        test.Advance(1);
        test.Drag("PizzaTray", onto: "OvenZone");
        test.RunUntilUsable("OffBtn", atMostSeconds: 12);
        var baked = test.Get("OvenInside/BakedPizza").Transform.Find("Pizza")!;
        Assert.Equal(Art + "topping-base-baked.svg", SpritePath(baked.Object));
        var bakedPieces = baked.Find("Toppings")!.Children.Select(c => SpritePath(c.Object)).ToList();
        // Each piece must change to its own baked picture: "topping-pepper.svg" would become
        // "topping-pepper-baked.svg". A piece left raw, lost or reordered fails here.
        Assert.Equal(placed.Select(p => p.Sprite.Replace(".svg", "-baked.svg", StringComparison.Ordinal)), bakedPieces);
        // Baked, every part keeps the size it had raw (the raw picture holds a copy of the raw pizza).
        var raw = test.AtPath("OvenInside/RawPizza").Transform.Find("Pizza")!;
        Assert.Equal(Sizes(raw), Sizes(baked));
        Assert.All(Sizes(baked), size => Assert.True(size.X > 0.9f, $"a part is drawn {size.X} wide"));
        // The slot's first child is the holder. It stays behind, but it must be empty once the
        // pizza has gone into the oven.
        Assert.Empty(test.AtPath("PizzaTray/Slot").Transform.Children[0].Children);
        test.AssertNoErrors();
    }

    [Fact]
    public void Entering_the_topping_scene_twice_leaves_one_holder_and_the_pizza_of_the_second_visit_still_arrives()
    {
        var test = Open("Oven_Scene");
        var first = Assert.Single(Holders(test));
        // The second visit must not add a holder. The one from the first visit has to be the
        // survivor, since it is compared by reference and later found as the pizza's parent.
        test.Load("Oven_Scene");
        test.RunFrames(1);
        Assert.Same(first, Assert.Single(Holders(test)));
        Assert.True(first.Object.KeptAcrossLoads);

        var placed = TopAndLeave(test, pieces: 3);
        Assert.Equal("OvenScene", test.Host.Scenes.Active.Name);
        var pizza = test.Host.Scenes.FindWithTag("bowl")!;
        Assert.Same(first.Object, pizza.Transform.Parent!.Object);
        Assert.Equal(placed.Select(p => p.Sprite), pizza.Transform.Find("Toppings")!.Children.Select(c => SpritePath(c.Object)));
        Assert.Same(first, Assert.Single(Holders(test)));
        test.AssertNoErrors();
    }

    [Fact]
    public void The_holder_ends_with_the_oven_scene_so_the_next_round_of_the_kitchen_has_one_new_holder()
    {
        var test = Open("Oven_Scene");
        TopAndLeave(test, pieces: 2);
        var carried = Assert.Single(Holders(test));

        // The carried holder sits in the oven scene's slot, so leaving that scene must destroy it.
        // Otherwise the next visit to the kitchen would meet an old holder instead of making its
        // own.
        test.Load("MainMenu");
        test.RunFrames(1);
        Assert.False(carried.IsAlive);
        Assert.Empty(Holders(test));

        test.Load("Oven_Scene");
        test.RunFrames(1);
        var next = Assert.Single(Holders(test));
        Assert.True(next.Object.KeptAcrossLoads);
        Assert.Same(next, Dont_destroyBrivoPizza.ins);
        test.AssertNoErrors();
    }
}
