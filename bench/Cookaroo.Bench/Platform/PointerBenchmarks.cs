/*
 * Measures what pointer and keyboard input cost per frame in one crowded scene. Build makes that
 * scene afresh for each benchmark; Drag, FocusMove and Tap then feed input to the host and step
 * it, since the input takes effect in the stepped frames. FollowPointer and TapCounter count what
 * reached them, so each benchmark can throw when its input missed the target instead of reporting
 * a time for idle frames. The benchmarks are iterators: nothing runs, and no check throws, until
 * the caller enumerates the result.
 */
using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Bench;

/// <summary>Follows the pointer while it is held on it, as the game's draggable ingredients do.</summary>
internal sealed class FollowPointer : Behaviour
{
    /// <summary>
    /// Compared before and after the measurement in Drag, as proof that drag calls arrived.
    /// </summary>
    public int Drags;

    protected internal override void OnPointerDrag()
    {
        Drags++;
        // The pointer's world position replaces the object's outright, with no grab offset and z
        // held at 0, so the item's centre lands on the pointer.
        var w = Host!.Input.WorldPosition();
        Transform.Position = new Vector3(w.X, w.Y, 0);
    }
}

/// <summary>What the UI button's click binding calls.</summary>
internal sealed class TapCounter : Behaviour
{
    public int Taps;

    /// <summary>
    /// The buttons reach this by name through the binding made in Build, which takes the name with
    /// nameof so that a rename carries over.
    /// </summary>
    public void Tapped() => Taps++;
}

/// <summary>The pointer in a scene with a camera, a UI panel of buttons and 300 sprite colliders.</summary>
internal static class PointerBenchmarks
{
    /// <summary>
    /// Builds the shared scene and settles it before returning, so start-up work stays out of the
    /// measured frames.
    /// </summary>
    private static (GameHost Host, MemoryLogSink Log, FollowPointer Item, Button Button, TapCounter Counter) Build()
    {
        var (host, log) = Workloads.NewHost();
        var cameraObject = host.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>();

        var board = host.CreateObject("Board");
        for (var i = 0; i < 300; i++)
        {
            var obj = host.CreateObject($"Spot{i}", board);
            // Twenty columns and fifteen rows centred on the origin: i = 0 gives (-6.65, -4.2) and
            // i = 299 gives (6.65, 4.2).
            obj.Transform.LocalPosition = new Vector3(i % 20 * 0.7f - 6.65f, i / 20 * 0.6f - 4.2f, 0);
            obj.AddComponent<SpriteRenderer>().Sprite = Workloads.Art;
            var box = obj.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(0.4f, 0.4f);
            box.IsTrigger = true;
        }

        var itemObject = host.CreateObject("Item");
        var sprite = itemObject.AddComponent<SpriteRenderer>();
        sprite.Sprite = Workloads.Art;
        sprite.SortingOrder = 10;
        // At 0.8 wide the box is larger than the 0.3 and 0.2 gaps between the spots, so it keeps
        // meeting colliders as it crosses the board.
        itemObject.AddComponent<BoxCollider2D>().Size = new Vector2(0.8f, 0.8f);
        itemObject.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        itemObject.AddComponent<ContactCounter>();
        var item = itemObject.AddComponent<FollowPointer>();

        var counter = host.CreateObject("Controller").AddComponent<TapCounter>();
        var canvas = host.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = host.CreateObject("Panel", canvas);
        panel.Transform.LocalPosition = new Vector3(700, 450, 0);
        panel.AddComponent<RectTransform>().Size = new Vector2(420, 300);
        panel.AddComponent<Image>().Sprite = Workloads.Art;
        Button? first = null;
        for (var b = 0; b < 4; b++)
        {
            var buttonObject = host.CreateObject($"Button{b}", panel);
            // Integer division picks the row: b = 0 sits at (-100, 65) and b = 3 at (100, -65),
            // leaving 20 units between buttons.
            buttonObject.Transform.LocalPosition = new Vector3(b % 2 * 200 - 100, b / 2 * -130 + 65, 0);
            buttonObject.AddComponent<RectTransform>().Size = new Vector2(180, 110);
            buttonObject.AddComponent<Image>().Sprite = Workloads.Art;
            var button = buttonObject.AddComponent<Button>();
            button.ClickBindings.Add(new MethodBinding(counter.Object, nameof(TapCounter.Tapped)));
            var label = host.CreateObject("Label", buttonObject);
            label.AddComponent<RectTransform>().Size = new Vector2(160, 60);
            label.AddComponent<Text>().Content = $"Button {b}";
            // Keeps the first button for Tap to press; all four bind to the same counter.
            first ??= button;
        }
        Workloads.Settle(host);
        return (host, log, item, first!, counter);
    }

    public static IEnumerable<BenchResult> Drag(BenchOptions options, BenchContext context)
    {
        var (host, log, item, _, _) = Build();
        var input = host.Input;
        var start = input.ScreenPositionOf(item.Object) ?? throw new InvalidOperationException("pointer: no screen position for the item.");
        // The press must land on the item and be processed by stepped frames before the circle
        // starts, as the drag follows from that press.
        input.SetPointer(start, true);
        Workloads.Settle(host, 2);
        if (input.PressedObject != item.Object) throw new InvalidOperationException($"pointer: the press went to {input.PressedObject?.Name ?? "nothing"}.");

        var camera = Camera.Main(host)!;
        var frame = 0;
        // Baselines are needed because the settling frames may already have counted drags, and
        // ContactCounter.Begins is static, so it can carry counts from earlier hosts.
        var drags = item.Drags;
        var begins = ContactCounter.Begins;
        // A circle of radius 3 around the middle of the board, once every 4 s.
        void Move()
        {
            var a = frame++ * MathF.Tau / 240f;
            input.SetPointer(camera.WorldToScreen(new Vector3(MathF.Cos(a) * 3, MathF.Sin(a) * 3, 0), host.Screen), true);
        }
        var result = Harness.Measure("dragging an item across 300 sprite colliders (pointer held, moved every frame)", "frame", () =>
        {
            Move();
            host.Step(Workloads.Frame);
        }, options);
        if (item.Drags == drags || ContactCounter.Begins == begins)
            throw new InvalidOperationException("pointer: the item was not dragged across the colliders.");
        Workloads.RequireClean(log, "pointer-drag");
        // Passing Move lets the phase probe go on along the same circle, because the frame counter
        // is captured and not reset.
        yield return context.WithPhases(result, host, Move);
    }

    public static IEnumerable<BenchResult> FocusMove(BenchOptions options, BenchContext context)
    {
        var (host, log, _, _, _) = Build();
        var focus = host.Input.Focus;
        // One move before measuring, so the first focus command's work is not in the samples.
        focus.Feed(FocusCommand.Right, InputKind.Key);
        host.Step(Workloads.Frame);
        var moves = 0;
        var result = Harness.Measure("an arrow key moving the focus (every object walked, the spots gathered and sorted) among 300 colliders and 4 buttons", "frame", () =>
        {
            // Even counts go right and odd ones left, so the command changes every frame.
            focus.Feed(moves++ % 2 == 0 ? FocusCommand.Right : FocusCommand.Left, InputKind.Key);
            host.Step(Workloads.Frame);
        }, options);
        // Five is one more than the four buttons, so the check also demands a spot outside the
        // panel's buttons.
        if (focus.Focused is null || focus.Spots.Count < 5) throw new InvalidOperationException($"focus-move: {focus.Spots.Count} spots, focused {focus.Focused?.Name ?? "nothing"}.");
        Workloads.RequireClean(log, "focus-move");
        yield return result;
    }

    public static IEnumerable<BenchResult> Tap(BenchOptions options, BenchContext context)
    {
        var (host, log, _, button, counter) = Build();
        var input = host.Input;
        // Read once, after Build has settled the layout; the button stays put throughout.
        var at = button.GetComponent<RectTransform>()!.ScreenCenter;
        var result = Harness.Measure("tapping a UI button bound by name (press frame + release frame)", "tap", () =>
        {
            input.SetPointer(at, true);
            // Press and release each need their own step, so one measured tap is two frames.
            host.Step(Workloads.Frame);
            input.SetPointer(at, false);
            host.Step(Workloads.Frame);
        }, options);
        // A lower bound of one tap per sample, not an exact count of the taps made.
        if (counter.Taps < options.Samples) throw new InvalidOperationException($"pointer: {counter.Taps} taps reached the button's binding.");
        Workloads.RequireClean(log, "pointer-tap");
        yield return result;
    }
}
