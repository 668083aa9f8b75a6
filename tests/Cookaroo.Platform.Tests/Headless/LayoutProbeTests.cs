/*
 * Checks which objects LayoutProbe.Collect reports, in which role and with which screen rectangle,
 * and how ScreenRect values combine. Stage makes the host and camera, At and Picture place things
 * in world units, and Found steps a frame, collects and turns the items into strings to compare.
 * The world origin is the screen's centre and screen y grows downwards, so a world point (x, y)
 * lands on pixel (750 + 100x, 500 - 100y), from which the rectangles of world objects follow.
 */
using System.Numerics;
using Xunit;

namespace Cookaroo.Platform.Tests.Headless;

/// <summary>What a child must touch or read, found with its rectangle on a 1500 x 1000 screen (100 pixels a unit).</summary>
public class LayoutProbeTests
{
    private sealed class Catcher : Behaviour
    {
        /// <summary>
        /// The empty body is enough: having this hook next to a trigger collider is what makes an
        /// object a goal.
        /// </summary>
        protected internal override void OnContactBegin2D(Collider2D other) { }
    }

    private sealed class Holder : Behaviour
    {
        /// <summary>
        /// Overriding the press hook makes an object with a collider count as a button, even
        /// without a SpriteButton.
        /// </summary>
        protected internal override void OnPointerDown() { }
    }

    private static GameHost Stage()
    {
        var host = new GameHost();
        host.Screen.Resize(1500, 1000);
        var camera = host.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        return host;
    }

    private static SceneObject At(GameHost host, string name, float x, float y)
    {
        var obj = host.CreateObject(name);
        obj.Transform.Position = new Vector3(x, y, 0);
        return obj;
    }

    private static SpriteRenderer Picture(SceneObject obj, float w, float h, Vector2? pivot = null)
    {
        var sr = obj.AddComponent<SpriteRenderer>();
        // Sizes are in world units. The pivot is the fraction of the picture that sits on the
        // object's position, the centre if none is given.
        sr.Sprite = new Sprite("art/x.svg", new Vector2(w, h), pivot ?? new Vector2(0.5f, 0.5f));
        return sr;
    }

    private static List<string> Found(GameHost host)
    {
        // Stepping first lets a pointer change made by the test take effect before the items are
        // collected.
        host.Step(1f / 60f);
        var items = new List<LayoutItem>();
        LayoutProbe.Collect(host, items);
        return items.Select(i => $"{i.Object.Name} {i.Role} {i.Rect}").ToList();
    }

    [Fact]
    public void Buttons_goals_arrows_hands_and_labels_are_found_with_their_screen_rectangles()
    {
        var host = Stage();
        var button = At(host, "Play", 2, 1);
        button.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        button.AddComponent<SpriteButton>();
        var goal = At(host, "Basket", -4, -3);
        // No size is set; the expected 100 x 100 pixels correspond to a default box of one unit
        // square.
        goal.AddComponent<BoxCollider2D>().IsTrigger = true;
        goal.AddComponent<Catcher>();
        // The pivot at the bottom middle puts the picture above its position: (-3, 2) is pixel
        // (450, 300), so it spans 425 to 475 across and 200 to 300 down.
        Picture(At(host, "Arrow3", -3, 2), 0.5f, 1, new Vector2(0.5f, 0));
        Picture(At(host, "PointingHand", 5, -2), 1, 1);
        At(host, "Title", 0, -2).AddComponent<TextMesh>().Text = "Hi";

        // The lists are compared in order, so the sequence in which items are collected is tested
        // along with their contents.
        Assert.Equal(
            [
                "Play Button (900,350)-(1000,450)",
                "Basket Goal (300,750)-(400,850)",
                "Arrow3 Arrow (425,200)-(475,300)",
                "PointingHand Hand (1200,650)-(1300,750)",
                "Title Label (690,650)-(810,750)",
            ],
            Found(host));
    }

    [Fact]
    public void What_a_child_cannot_touch_or_see_is_left_out()
    {
        var host = Stage();
        // Its name would qualify it as an arrow, so only the hidden colour keeps it out.
        var hidden = Picture(At(host, "Arrow", 0, 0), 1, 1);
        hidden.Color = Color.Hidden;
        var off = At(host, "Next", 3, 0);
        // The SpriteButton alone does not count while the collider is disabled.
        off.AddComponent<BoxCollider2D>().Enabled = false;
        off.AddComponent<SpriteButton>();
        At(host, "Wall", -3, 0).AddComponent<BoxCollider2D>();            // a collider nothing listens to
        var solid = At(host, "Shelf", -5, 0);
        solid.AddComponent<BoxCollider2D>();                               // not a trigger: no drop target
        solid.AddComponent<Catcher>();
        At(host, "Empty", 0, 3).AddComponent<TextMesh>();                  // no text
        Picture(At(host, "Arrowhead", 1, 1), 1, 1);                        // not a guide arrow's name

        Assert.Empty(Found(host));
    }

    [Fact]
    public void A_loading_bar_a_child_watches_is_found_and_a_plain_or_hidden_picture_is_not()
    {
        var host = Stage();
        var canvas = host.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        SceneObject Ui(string name, float y, ImageType type, float alpha = 1f)
        {
            var obj = host.CreateObject(name, canvas);
            obj.Transform.LocalPosition = new Vector3(0, y, 0);
            obj.AddComponent(new RectTransform { Size = new Vector2(960, 128) });
            obj.AddComponent(new Image { Type = type, FillAmount = 0.1f, Color = Color.White.WithAlpha(alpha), RaycastTarget = false });
            return obj;
        }
        // The canvas scale is 1500 / 1920 = 0.78125, so 960 x 128 becomes 750 x 100 pixels. An
        // offset of 320 below the centre becomes 250, which puts the middle at y = 750 and the
        // edges at 700 and 800.
        Ui("Fill", -320, ImageType.Filled);
        Ui("Frame", 0, ImageType.Simple);
        Ui("Gone", 320, ImageType.Filled, alpha: 0);

        // 1920 x 1280 reference pixels on 1500 x 1000: the whole track counts, however little is filled.
        Assert.Equal(["Fill Progress (375,700)-(1125,800)"], Found(host));
    }

    [Fact]
    public void The_object_the_finger_holds_is_left_out_until_it_is_let_go()
    {
        var host = Stage();
        var good = At(host, "Good", 0, 0);
        good.AddComponent<BoxCollider2D>();
        good.AddComponent<Holder>();
        host.Step(1f / 60f);

        // Pixel (750, 500) is the screen's centre, where the object stands. The press is handled
        // by the step inside Found, which then collects while the object is still held.
        host.Input.SetPointer(new Vector2(750, 500), true);
        Assert.Empty(Found(host));
        host.Input.SetPointer(new Vector2(750, 500), false);
        Assert.Equal(["Good Button (700,450)-(800,550)"], Found(host));
    }

    [Fact]
    public void Rectangles_meet_only_where_they_share_area()
    {
        var a = new ScreenRect(0, 0, 10, 10);
        // The arguments are x, y, width and height: the second square spans 5 to 15, so the shared
        // part runs from 5 to 10 on both axes.
        Assert.Equal(new ScreenRect(5, 5, 5, 5), a.Intersect(new ScreenRect(5, 5, 10, 10)));
        Assert.True(a.Intersect(new ScreenRect(10, 0, 5, 5)).IsEmpty);     // edge to edge is not an overlap
        // A union is the smallest rectangle around both, gap included: x reaches 15 + 5 = 20 and y
        // reaches 10 + 5 = 15.
        Assert.Equal(new ScreenRect(0, 0, 20, 15), a.Union(new ScreenRect(15, 10, 5, 5)));
        Assert.Equal(a, default(ScreenRect).Union(a));
    }
}
