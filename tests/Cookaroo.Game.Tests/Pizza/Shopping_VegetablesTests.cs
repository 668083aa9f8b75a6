/*
 * Checks the vegetable market from the shelf to the Next button: goods are caught by the basket,
 * jump into slots, and after the fifth catch are scanned one by one in the order they were caught.
 * Tests either use DropOnBasket, which places a good by hand to reach a state quickly, or Drag and
 * Press, which go through the pointer where picking up and shelf scrolling matter. Catches must
 * lie more than 1.1 seconds apart, so most tests wait 1.2 after each. Box and PictureOf turn
 * sprites into world rectangles for the layout checks. Each test opens its own scene after the
 * constructor has reset class-wide values.
 */
using System.Numerics;
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Platform;
using Xunit;
using static Cookaroo.Game.Tests.Pizza.PizzaStage;

namespace Cookaroo.Game.Tests.Pizza;

/// <summary>The vegetable market, the game's own scene: picking five goods into the basket, then scanning them.</summary>
[Collection(KitStatics.Name)]
public sealed class Shopping_VegetablesTests
{
    /// <summary>
    /// The parent of the shelf goods; its local Y is how far the shelf is scrolled, and a bought
    /// good leaves it for the basket.
    /// </summary>
    private const string Content = "Shelf/Scroll View/Top/Content";

    public Shopping_VegetablesTests() => ResetStatics();

    private static SceneTest Market() => Open("Shopping_Vegetables");

    /// <summary>Puts a good straight onto the basket (as a drop would) and runs the frame in which it is caught.</summary>
    private static void DropOnBasket(SceneTest test, string good)
    {
        // One unit right of the basket's origin is near enough to be caught. No pointer is
        // involved, so the shelf is not stopped or freed as in a drag. The caller must let the
        // wait after the last catch pass, or the good is refused.
        test.Get(good).Transform.Position = test.Get("Basket").Transform.Position + new Vector3(1, 0, 0);
        test.RunFrames(1);
    }

    [Fact]
    public void Each_catch_jumps_the_good_into_its_slot_of_the_basket_and_into_the_shopping_list()
    {
        var test = Market();
        var basket = test.Get<SHoppingItem_Trigger>("Basket");
        string[] goods = ["Tomato", "Pepper", "Cheese", "Sauce", "Basil"];
        // Local x of the slots in catch order: the first good lands at 300 and each later one 100
        // further left.
        float[] slotX = [300, 200, 100, 0, -100];
        for (var i = 0; i < goods.Length; i++)
        {
            var good = test.Get(goods[i]);
            var picture = good.GetComponent<SpriteRenderer>()!.Sprite;
            // Silences the cheer of the previous catch, so the confetti checked next belongs to
            // this one.
            test.QuietParticles();
            DropOnBasket(test, goods[i]);
            Assert.True(test.Cheered(), "no cheer for " + goods[i]);

            Assert.Equal(i + 1, basket.ObjectCount);
            Assert.Same(good, basket.ObjectMove);
            Assert.Equal("Shop", good.Tag);
            // The fifth catch hands every bought good a new handle and frees the first one (tested below).
            if (i < 4) Assert.Null(good.GetComponent<Selected_Item>());
            if (i < 4) Assert.False(good.GetComponent<BoxCollider2D>()!.Enabled);
            Assert.Same(test.Get("Basket").Transform, good.Transform.Parent);
            Assert.Equal(10, good.GetComponent<SpriteRenderer>()!.SortingOrder);
            Assert.Equal(new Vector3(80, 80, 1), good.Transform.LocalScale);
            var cell = test.Get<Image>("ListCells/Cell" + (i + 1));
            Assert.True(cell.Object.ActiveSelf);
            Assert.Same(picture, cell.Sprite);
            // The list must hold exactly the goods so far, in catch order, not merely contain
            // them.
            Assert.Equal(goods[..(i + 1)], basket.Shop_Item.Select(o => o.Name));

            // Half-way through the jump it is in the air, above the line between its place and its target.
            test.Advance(0.25);
            var target = test.Get("Basket/Point" + (i + 1)).Transform.Position;
            Assert.True(good.Transform.Position.Y > target.Y + 0.5f, $"{goods[i]} is not in the air: {good.Transform.Position}");
            // At the end of the jump it is on its target, then it snaps into its slot.
            test.Advance(0.2);
            Assert.True(Vector3.Distance(target, good.Transform.Position) < 0.3f, $"{goods[i]} is not landing on Point{i + 1}: {good.Transform.Position}");
            test.Advance(0.15);
            // By 0.6 s the jump is over and the good sits at its slot in the basket's own
            // coordinates, no longer at the Point object it flew to.
            Near(new Vector3(slotX[i], 20, 0), good.Transform.LocalPosition);
            test.Advance(0.6);
        }
        test.AssertNoErrors();
    }

    [Fact]
    public void After_a_good_is_dragged_into_the_basket_the_shelf_scrolls_again_and_a_held_good_still_stops_it()
    {
        var test = Market();
        test.Advance(3.1);
        var shelf = test.Get<ScrollView>("Shelf/Scroll View");
        // A real drag, because the pickup is what disables the shelf's scrolling; DropOnBasket
        // would not show whether the catch turns it back on.
        test.Drag("Tomato", onto: "Basket");
        Assert.Equal(1, test.Get<SHoppingItem_Trigger>("Basket").ObjectCount);
        Assert.True(shelf.Enabled, "the shelf does not scroll after the first catch");

        // Holding another good still keeps the shelf still, and letting it go away from the basket frees it.
        test.Advance(1.2);
        test.Press("Pepper");
        Assert.False(shelf.Enabled);
        test.Release();
        Assert.True(shelf.Enabled);
        test.AssertNoErrors();
    }

    [Fact]
    public void Only_the_third_catch_scrolls_the_shelf_up_to_local_y_285_in_1_7_seconds()
    {
        var test = Market();
        var content = test.Get(Content).Transform;
        Assert.Equal(0f, content.LocalPosition.Y);
        DropOnBasket(test, "Tomato");
        test.Advance(1.2);
        DropOnBasket(test, "Pepper");
        test.Advance(1.2);
        // Two catches leave the shelf unmoved, so the scroll seen next is due to the third.
        Assert.Equal(0f, content.LocalPosition.Y);

        DropOnBasket(test, "Cheese");
        test.Advance(0.85);
        // Half the time on easeOutQuad is three quarters of the way.
        Assert.InRange(content.LocalPosition.Y, 0.75f * 285 - 8, 0.75f * 285 + 8);
        // Brings the wait to 1.75 s, just past the 1.7 s scroll.
        test.Advance(0.9);
        Assert.Equal(285f, content.LocalPosition.Y, 3);

        DropOnBasket(test, "Sauce");
        test.Advance(1.2);
        DropOnBasket(test, "Basil");
        test.Advance(2);
        // The fourth and fifth catches must not start another scroll.
        Assert.Equal(285f, content.LocalPosition.Y, 3);
        test.AssertNoErrors();
    }

    /// <summary>
    /// The two values are the shelf's resting places before and after the third catch; setting them
    /// directly spares the three catches.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(285f)]
    public void Two_rows_of_three_goods_show_whole_and_the_others_wait_wholly_under_the_sign_or_the_cabinet(float scrolled)
    {
        var test = Market();
        test.Get(Content).Transform.LocalPosition = new Vector3(0, scrolled, 0);
        test.RunFrames(1);
        var view = new Box(-7.5f, -5f, 7.5f, 5f);
        var covers = new[] { "Sign", "Cabinet" }.Select(name => test.Get(name)).ToArray();
        var goods = test.Get(Content).Transform.Children.Select(c => c.Object).Where(o => o.Tag == "Player").ToArray();
        Assert.Equal(12, goods.Length);
        var whole = new List<string>();
        foreach (var good in goods)
        {
            var renderer = good.GetComponent<SpriteRenderer>()!;
            // Only the part of the picture inside the screen area counts, and a good wholly
            // outside it is passed over.
            var seen = PictureOf(renderer).Intersect(view);
            if (seen.IsEmpty) continue;
            if (covers.All(cover => PictureOf(cover.GetComponent<SpriteRenderer>()!).Intersect(seen).IsEmpty))
            {
                whole.Add(good.Name);
                continue;
            }
            // Partly covered is what a child must not see; a good under a cover is drawn over and its presses go
            // to the cover.
            var under = covers.FirstOrDefault(cover => PictureOf(cover.GetComponent<SpriteRenderer>()!).Contains(seen));
            Assert.True(under is not null, $"{good.Name} shows cut off at {seen} with the shelf scrolled to {scrolled}");
            Assert.True(under!.GetComponent<SpriteRenderer>()!.SortingOrder > renderer.SortingOrder, $"{good.Name} is drawn over {under.Name}");
            var hit = under.GetComponent<BoxCollider2D>()!;
            // The collider is a box, so holding all four corners means it holds the whole visible
            // rectangle and takes any press there.
            Assert.True(seen.Corners().All(hit.OverlapPoint), $"presses on {good.Name} under {under.Name} would reach it");
        }
        // Two rows of three, at either scroll position.
        Assert.Equal(6, whole.Count);
        test.AssertNoErrors();
    }

    /// <summary>
    /// An axis-aligned rectangle in world units, with Y growing upwards, so Top is the larger
    /// value.
    /// </summary>
    private readonly record struct Box(float Left, float Bottom, float Right, float Top)
    {
        /// <summary>
        /// Zero width or height counts as empty, so two pictures that merely touch do not overlap.
        /// </summary>
        public bool IsEmpty => Right <= Left || Top <= Bottom;
        /// <summary>
        /// Boxes that do not meet give crossed edges, which IsEmpty reports: spans 0 to 1 and 2 to
        /// 3 give Left 2 and Right 1.
        /// </summary>
        public Box Intersect(Box o) => new(MathF.Max(Left, o.Left), MathF.Max(Bottom, o.Bottom), MathF.Min(Right, o.Right), MathF.Min(Top, o.Top));
        /// <summary>
        /// Edges count as inside, so a box contains itself.
        /// </summary>
        public bool Contains(Box o) => o.Left >= Left && o.Right <= Right && o.Bottom >= Bottom && o.Top <= Top;
        public Vector2[] Corners() => [new(Left, Bottom), new(Right, Bottom), new(Left, Top), new(Right, Top)];
        public override string ToString() => FormattableString.Invariant($"({Left:0.##}, {Bottom:0.##})-({Right:0.##}, {Top:0.##})");
    }

    /// <summary>Where a centred picture is drawn in the world.</summary>
    private static Box PictureOf(SpriteRenderer renderer)
    {
        var centre = renderer.Transform.Position;
        // Half the sprite's size after all parent scaling: a 2 by 1 sprite at scale 0.5 reaches
        // 0.5 sideways and 0.25 up and down. Rotation plays no part, and the renderer must have a
        // sprite.
        var half = renderer.Sprite!.Size * new Vector2(renderer.Transform.LossyScale.X, renderer.Transform.LossyScale.Y) / 2;
        return new Box(centre.X - half.X, centre.Y - half.Y, centre.X + half.X, centre.Y + half.Y);
    }

    [Fact]
    public void A_second_drop_within_1_1_seconds_of_a_catch_goes_back_to_the_shelf_and_can_be_caught_later()
    {
        var test = Market();
        test.Drag("Tomato", onto: "Basket");
        var pepper = test.Get("Pepper");
        // Recorded before the drag, as the place a refused good has to return to exactly.
        var home = pepper.Transform.LocalPosition;

        test.Drag("Pepper", onto: "Basket");

        Assert.Equal(1, test.Get<SHoppingItem_Trigger>("Basket").ObjectCount);
        // Tag, sorting order and handle are all things a catch changes, so finding them untouched
        // shows the refusal left nothing half done.
        Assert.Equal("Player", pepper.Tag);
        Assert.Equal(home, pepper.Transform.LocalPosition);
        Assert.Equal(20, pepper.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.NotNull(pepper.GetComponent<Selected_Item>());
        Assert.True(test.Get<ScrollView>("Shelf/Scroll View").Enabled);

        // Still refused 0.9 s after the catch, taken once 1.1 s have passed.
        test.Advance(0.5);
        pepper.Transform.Position = test.Get("Basket").Transform.Position + new Vector3(1, 0, 0);
        test.RunFrames(1);
        Assert.Equal(1, test.Get<SHoppingItem_Trigger>("Basket").ObjectCount);
        // Taken off the basket before the pause runs out, so that the later catch comes from the
        // drag and not from the good still lying there.
        pepper.Transform.LocalPosition = home;
        test.RunFrames(1);
        test.Advance(0.3);
        test.Drag("Pepper", onto: "Basket");
        Assert.Equal(2, test.Get<SHoppingItem_Trigger>("Basket").ObjectCount);
        Assert.Equal("Shop", pepper.Tag);
        test.AssertNoErrors();
    }

    [Fact]
    public void The_fifth_catch_ends_picking_for_good_and_frees_only_the_first_bought_good()
    {
        var test = Market();
        string[] goods = ["Tomato", "Pepper", "Cheese", "Sauce", "Basil"];
        foreach (var good in goods)
        {
            DropOnBasket(test, good);
            test.Advance(1.2);
        }
        var basket = test.Get("Basket");
        Assert.Null(basket.GetComponent<Rigidbody2D>());
        Assert.Null(basket.GetComponent<BoxCollider2D>());
        Assert.False(test.Any("Hand1").ActiveSelf);
        Assert.True(test.Any("Hand2").ActiveSelf);
        // The log line must appear once: the fifth catch is handled a single time.
        Assert.Equal(1, test.Log.All.Count(l => l == "5"));

        // Bought goods now hang under the basket, so filtering by parent leaves the unsold ones:
        // 12 on the shelf less 5 caught is 7.
        var left = test.Host.Scenes.FindAllWithTag("Player").Where(o => o.Transform.Parent?.Object.Name == "Content").ToList();
        Assert.Equal(7, left.Count);
        Assert.All(left, o => Assert.Null(o.GetComponent<Selected_Item>()));
        Assert.All(left, o => Assert.Null(o.GetComponent<BoxCollider2D>()));

        // A sixth good dropped on the basket stays where it is put: nothing catches it.
        var onion = test.Get("Onion");
        // The basket object and its script remain; only the collider and body that did the
        // catching are gone, so the count stays at 5.
        DropOnBasket(test, "Onion");
        test.Advance(1.2);
        Assert.Equal(5, basket.GetComponent<SHoppingItem_Trigger>()!.ObjectCount);
        Assert.Equal("Player", onion.Tag);

        for (var i = 0; i < goods.Length; i++)
        {
            var good = test.Get(goods[i]);
            Assert.NotNull(good.GetComponent<Selected_Item>());
            // All five have a handle again, but only the first has its collider on. That is what
            // forces scanning to follow catch order.
            Assert.Equal(i == 0, good.GetComponent<BoxCollider2D>()!.Enabled);
            // The new handle started after the good was put at sorting order 10, so it rests there.
            Assert.Equal(10, good.GetComponent<Selected_Item>()!.id);
        }
        test.AssertNoErrors();
    }

    [Fact]
    public void Scanning_goes_in_catch_order_and_the_Next_button_shows_only_after_the_fifth_scan()
    {
        var test = Market();
        // Deliberately differs from the order in the other tests, so a scan order fixed by name or
        // shelf place would fail.
        string[] goods = ["Basil", "Tomato", "Sauce", "Pepper", "Cheese"];
        foreach (var good in goods)
        {
            DropOnBasket(test, good);
            test.Advance(1.2);
        }
        var scanner = test.Get<Purchased_Item>("Scanner");
        var next = test.Any("NextBtn");
        // The result is dropped on purpose: the call empties the sound queue, so the scan sound
        // found later was played by a scan.
        test.Sounds(AudioEventKind.Play);
        for (var i = 0; i < goods.Length; i++)
        {
            // Goods later in catch order cannot be picked up yet.
            foreach (var later in goods[(i + 1)..]) Assert.False(test.Get(later).GetComponent<BoxCollider2D>()!.Enabled, later);
            var good = test.Get(goods[i]);
            var picture = good.GetComponent<SpriteRenderer>()!.Sprite;
            // Turned off by hand so that finding it on after the drag proves something switched it
            // back on.
            test.Get<ScrollView>("Shelf/Scroll View").Enabled = false;

            test.Drag(goods[i], onto: "Scanner");

            Assert.Equal(i + 1, scanner.Count);
            Assert.Same(good, scanner.go);
            Assert.Same(test.Get("Scanner").Transform, good.Transform.Parent);
            Near(new Vector3(-1.79f, -1.23f, 0), good.Transform.LocalPosition);
            Assert.Null(good.GetComponent<Selected_Item>());
            Assert.True(test.Any("Laser").ActiveSelf);
            Assert.False(test.Any("Hand2").ActiveSelf);
            Assert.True(test.Get<ScrollView>("Shelf/Scroll View").Enabled);
            var slot = test.Get("Board/Bought" + (i + 1));
            Assert.True(slot.ActiveSelf);
            Assert.Same(picture, slot.GetComponent<SpriteRenderer>()!.Sprite);
            Assert.Contains(("Scanner", "scan"), test.Sounds(AudioEventKind.Play));

            // Done after the scan itself, so the cheer must start within the next half second.
            test.QuietParticles();
            test.Advance(0.5);
            Assert.True(test.Cheered(), "no cheer for the scan of " + goods[i]);
            Assert.False(test.Any("Laser").ActiveSelf);
            Assert.Equal(i == goods.Length - 1, next.ActiveSelf);
            // The next good becomes free within 0.5 s of the scan, and the following pass depends
            // on that to drag it.
            if (i < goods.Length - 1) Assert.True(test.Get(goods[i + 1]).GetComponent<BoxCollider2D>()!.Enabled);
            test.Advance(0.55);
            // About a second after the scan the good has slid to local x 12, out of the way of the
            // next one.
            Assert.Equal(12f, good.Transform.LocalPosition.X, 3);
        }
        // The board shows the five goods side by side, each inside the board, none over its neighbour.
        var board = PictureOf(test.Get<SpriteRenderer>("Board"));
        for (var i = 1; i <= goods.Length; i++)
        {
            var shown = PictureOf(test.Get<SpriteRenderer>("Board/Bought" + i));
            Assert.True(board.Contains(shown), $"Bought{i} at {shown} spills over the board {board}");
            // Comparing each picture with its left neighbour is enough to catch overlaps in a
            // single row.
            if (i > 1) Assert.True(PictureOf(test.Get<SpriteRenderer>("Board/Bought" + (i - 1))).Intersect(shown).IsEmpty, $"Bought{i} covers Bought{i - 1}");
        }
        test.RunUntilUsable("NextBtn", atMostSeconds: 0.1);
        test.Click("NextBtn");
        // The real target is kept under sceneName while the loading scene is what gets requested.
        Assert.Equal("Dough_Making", test.Host.Services.Preferences.GetString("sceneName"));
        Assert.Equal("FakeLoading", test.Host.Scenes.PendingLoad);
        test.AssertNoErrors();
    }

    [Fact]
    public void The_scanner_takes_only_bought_goods_and_a_good_not_yet_free_cannot_be_dragged_onto_it()
    {
        var test = Market();
        var scanner = test.Get<Purchased_Item>("Scanner");
        // A shelf good ("Player") over the scanner is not scanned.
        test.Get("Onion").Transform.Position = new Vector3(test.Get("Scanner").GetComponent<BoxCollider2D>()!.WorldCenter, 0);
        test.RunFrames(2);
        Assert.Equal(0, scanner.Count);
        Assert.False(test.Any("Laser").ActiveSelf);

        foreach (var good in new[] { "Tomato", "Pepper", "Cheese", "Sauce", "Basil" })
        {
            DropOnBasket(test, good);
            test.Advance(1.2);
        }
        var pepper = test.Get("Pepper");
        // All jumps have ended after the last wait, so this place is steady and any change would
        // come from the drag.
        var place = pepper.Transform.Position;
        // Pepper was caught second, so its collider is still off and the press finds nothing to
        // pick up.
        test.Drag("Pepper", onto: "Scanner");
        Assert.Equal(0, scanner.Count);
        Assert.Equal(place, pepper.Transform.Position);
        Assert.False(test.Any("NextBtn").ActiveSelf);
        test.AssertNoErrors();
    }

    [Fact]
    public void The_walkthrough_plays_the_market_to_its_Next_button_after_the_interstitial_overlay()
    {
        var (host, _) = HostWithPresenter();
        var test = Open("Shopping_Vegetables", host: host);
        test.PlayWalkthrough(atMostSeconds: 60);
        Assert.Equal("FakeLoading", host.Scenes.PendingLoad);
        Assert.Equal("Dough_Making", host.Services.Preferences.GetString("sceneName"));
        // Reaching the loading scene is not enough: the walkthrough must have scanned all five
        // goods on the way.
        Assert.Equal(5, test.Get<Purchased_Item>("Scanner").Count);
        test.AssertNoErrors();
    }
}
