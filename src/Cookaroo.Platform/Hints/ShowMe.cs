using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>
/// "Show me" hints, over every scene with a walkthrough. When a child has made no progress for
/// <see cref="IdleSeconds"/>, a ghost hand shows the next move of the scene's walkthrough: it presses the thing
/// and carries it to its target, or taps the button or the point, again and again with a pause between, until
/// the first touch. While a thing is held or picked up, its target glows; while a drag is next, the one thing to
/// take glows softly. The layer lives on "ShowMe", a screen canvas above every scene's, and takes no presses.
/// </summary>
public sealed class ShowMe : Behaviour
{
    /// <summary>Seconds without progress (no step done, no touch) before the ghost hand comes.</summary>
    public const double IdleSeconds = 6;

    /// <summary>Above every canvas of the game's scenes.</summary>
    public const int CanvasOrder = 30000;

    // One showing of a move, in seconds: fade in at the thing, press, carry (drags only), let go, fade out, rest.
    private const float FadeIn = 0.35f, Press = 0.25f, Release = 0.25f, FadeOut = 0.35f, Rest = 1.1f;
    // See-through, so that it reads as a ghost beside a scene's own guide hand.
    private const float HandAlpha = 0.75f;
    private const float Travel = 1, RubTurns = 1.2f, RubRadius = 34;
    // A steering tap is shown this many times faster.
    private const float Hurry = 3;

    private HintCursor? cursor;
    private bool finishRuns;
    private Canvas canvas = null!;
    private SceneObject hand = null!, ring = null!, glow = null!, next = null!;
    private Image handImage = null!, ringImage = null!, glowImage = null!, nextImage = null!;
    private double idleSince;
    private bool showing;
    private double shownAt;
    // The road a steering step watches, gathered when the step comes.
    private readonly List<SceneObject> watched = [];
    private WalkStep.Dodge? watching;

    /// <summary>The hand is showing a move (for tests).</summary>
    public bool Showing => showing;

    /// <summary>
    /// Puts the layer on the host, for the walkthroughs <paramref name="lookUp"/> gives. With
    /// <paramref name="finishRuns"/> (a bot plays), a walkthrough's "finish" step, once reached, ends the run.
    /// </summary>
    public static ShowMe Install(GameHost host, Func<string, Walkthrough?> lookUp, bool finishRuns = false)
    {
        ArgumentNullException.ThrowIfNull(host);
        var root = host.Scenes.Persistent.CreateObject("ShowMe");
        var c = root.AddComponent<Canvas>();
        c.SortingOrder = CanvasOrder;
        root.AddComponent<RectTransform>().Size = c.ReferenceSize;
        // Drawn in this order: the glows under the ring, the hand on top.
        var nextGlow = Part(root, "NextGlow", "art/ui/glow.svg", new Vector2(190, 190), new Vector2(0.5f, 0.5f));
        var targetGlow = Part(root, "TargetGlow", "art/ui/glow.svg", new Vector2(250, 250), new Vector2(0.5f, 0.5f));
        var pressRing = Part(root, "PressRing", "art/ui/tap-ring.svg", new Vector2(120, 120), new Vector2(0.5f, 0.5f));
        // The fingertip is the hand's pivot: the picture's top middle.
        var ghost = Part(root, "GhostHand", "art/ui/hand.svg", new Vector2(180, 230), new Vector2(0.5f, 1 - 12f / 256));
        var showMe = root.AddComponent<ShowMe>();
        showMe.cursor = new HintCursor(host, lookUp);
        showMe.finishRuns = finishRuns;
        showMe.canvas = c;
        (showMe.next, showMe.nextImage) = nextGlow;
        (showMe.glow, showMe.glowImage) = targetGlow;
        (showMe.ring, showMe.ringImage) = pressRing;
        (showMe.hand, showMe.handImage) = ghost;
        return showMe;
    }

    private static (SceneObject, Image) Part(SceneObject root, string name, string svg, Vector2 size, Vector2 pivot)
    {
        var obj = root.Scene!.CreateObject(name, root);
        var rect = obj.AddComponent<RectTransform>();
        rect.Size = size;
        rect.Pivot = pivot;
        var image = obj.AddComponent<Image>();
        image.Sprite = new Sprite(svg, Vector2.One, new Vector2(0.5f, 0.5f));
        image.RaycastTarget = false;
        image.Color = Hidden;
        return (obj, image);
    }

    private static readonly Color Hidden = new(1, 1, 1, 0);

    /// <summary>The cursor the hints follow (for tests).</summary>
    public HintCursor Cursor => cursor!;

    protected internal override void OnStep()
    {
        if (cursor is null) return;
        var now = Host.Time.RealTime;
        cursor.Update();
        if (cursor.Progressed)
        {
            // A step done (by the child or by the scene itself) is progress: the next move waits its own quiet.
            idleSince = now;
            showing = false;
        }
        if (finishRuns && cursor.Step is WalkStep.Finish finish)
        {
            Host.FinishRun(finish.Why);
            return;
        }
        var input = Host.Input;
        var covered = AdNetworks.Existing(Host)?.Screen.FullScreen is not null;
        if (covered || input.IsDown || input.PressedThisFrame || input.ReleasedThisFrame || input.CarriedObject is not null)
        {
            // The first touch ends the showing; the quiet time starts again from the last touch.
            idleSince = now;
            showing = false;
        }
        var step = cursor.Step;
        var shown = cursor.Move;
        var move = covered ? default : MoveOf(shown);
        ShowGlows(shown, move);
        // On the road there is no time to wait: the lane to take is shown as soon as a stone comes.
        var quiet = step is WalkStep.Dodge ? 0 : IdleSeconds;
        if (!showing && move.Kind != MoveKind.None && now - idleSince >= quiet - 1e-9)
        {
            showing = true;
            shownAt = now;
        }
        if (showing && move.Kind == MoveKind.None) showing = false;
        if (showing) Animate((float)(now - shownAt) * (step is WalkStep.Dodge ? Hurry : 1), move);
        else
        {
            handImage.Color = Hidden;
            ringImage.Color = Hidden;
        }
    }

    private enum MoveKind { None, Tap, Carry }

    private readonly record struct Move(MoveKind Kind, Vector2 From, Vector2 To, float CarrySeconds);

    /// <summary>What the hand would show for the step now, in screen pixels: nothing while the thing cannot be pressed.</summary>
    private Move MoveOf(WalkStep? step)
    {
        var input = Host.Input;
        switch (step)
        {
            case WalkStep.Click c when Walkthrough.FindSubject(Host, c.Target) is { } button && cursor!.PressPoint(button) is { } at:
                return new Move(MoveKind.Tap, at, at, 0);
            case WalkStep.Press p when Walkthrough.FindSubject(Host, p.Target) is { } button && cursor!.PressPoint(button) is { } at:
                return new Move(MoveKind.Tap, at, at, 0);
            case WalkStep.Tap t when cursor!.ScreenOfWorld(t.World) is { } at && Camera.OnScreen(at, Host.Screen):
                return new Move(MoveKind.Tap, at, at, 0);
            case WalkStep.Dodge d when Lane(d) is { } button && cursor!.PressPoint(button) is { } at:
                return new Move(MoveKind.Tap, at, at, 0);
            case WalkStep.Drag d when Walkthrough.FindSubject(Host, d.Target) is { } thing && cursor!.PressPoint(thing) is { } from
                                      && Walkthrough.FindSubject(Host, d.Onto) is { } onto && input.ScreenPositionOf(onto) is { } to:
                // A walkthrough's quick drag is shown at a child's pace; a long one (rolling, stirring) as long as it takes.
                return new Move(MoveKind.Carry, from, to, Math.Clamp(d.Frames / 60f, 1f, 5f));
            default:
                return default;
        }
    }

    private SceneObject? Lane(WalkStep.Dodge d)
    {
        if (!ReferenceEquals(watching, d))
        {
            watching = d;
            watched.Clear();
            watched.AddRange(Host.Scenes.FindAllWithTag(d.Tag));
        }
        return DodgeSight.ButtonToPress(Host, d, watched);
    }

    private void ShowGlows(WalkStep? step, Move move)
    {
        var pulse = 1 + 0.08f * MathF.Sin((float)(Host.Time.RealTime * Math.PI * 3));
        var input = Host.Input;
        var held = input.PressedObject ?? input.CarriedObject;
        SceneObject? target = null;
        if (step is WalkStep.Drag d && held is not null && Walkthrough.FindSubject(Host, d.Target) is { } thing
            && (HintCursor.Within(held, thing) || HintCursor.Within(thing, held)))
        {
            target = Walkthrough.FindSubject(Host, d.Onto);
        }
        if (target is not null && input.ScreenPositionOf(target) is { } to)
        {
            Place(glow, to, pulse);
            glowImage.Color = White(1);
        }
        else if (showing && move.Kind == MoveKind.Carry)
        {
            // While the hand carries, the place it carries to glows as it will for the child.
            Place(glow, move.To, pulse);
            glowImage.Color = White(0.85f);
        }
        else glowImage.Color = Hidden;

        if (held is null && move.Kind == MoveKind.Carry)
        {
            Place(next, move.From, 1 + 0.06f * MathF.Sin((float)(Host.Time.RealTime * Math.PI * 2)));
            nextImage.Color = White(0.75f);
        }
        else nextImage.Color = Hidden;
    }

    /// <summary>One frame of the showing, <paramref name="t"/> seconds after it began; it repeats after a rest.</summary>
    private void Animate(float t, Move move)
    {
        var carry = move.Kind == MoveKind.Carry ? move.CarrySeconds : 0f;
        var cycle = FadeIn + Press + carry + Release + FadeOut + Rest;
        t %= cycle;
        // The hand comes from a little below and to the right of the thing, as a hand reaching in.
        var approach = new Vector2(40, 60) * Host.Screen.Height / 1280f;
        Vector2 tip;
        float alpha, scale = 1;
        var pressed = false;
        if (t < FadeIn)
        {
            var k = Smooth(t / FadeIn);
            tip = move.From + approach * (1 - k);
            alpha = HandAlpha * k;
        }
        else if ((t -= FadeIn) < Press)
        {
            tip = move.From;
            alpha = HandAlpha;
            scale = 1 - 0.12f * Smooth(t / Press);
            pressed = t >= Press * 0.5f;
        }
        else if ((t -= Press) < carry)
        {
            // It takes the thing over in a second; what needs longer (rolling, stirring, spreading) it rubs round there.
            var travel = MathF.Min(carry, Travel);
            tip = Vector2.Lerp(move.From, move.To, Smooth(t / travel));
            if (t > travel)
            {
                var turn = (t - travel) * MathF.PI * 2 * RubTurns;
                var swell = MathF.Sin(MathF.PI * (t - travel) / (carry - travel));
                tip += new Vector2(MathF.Sin(turn), MathF.Cos(turn)) * (swell * RubRadius * Host.Screen.Height / 1280f);
            }
            alpha = HandAlpha;
            scale = 0.88f;
            pressed = true;
        }
        else if ((t -= carry) < Release)
        {
            tip = move.To;
            alpha = HandAlpha;
            scale = 0.88f + 0.12f * Smooth(t / Release);
            pressed = t < Release * 0.5f;
        }
        else if ((t -= Release) < FadeOut)
        {
            var k = Smooth(t / FadeOut);
            tip = move.To + approach * k;
            alpha = HandAlpha * (1 - k);
        }
        else
        {
            tip = move.To;
            alpha = 0;
        }
        Place(hand, tip, scale);
        handImage.Color = White(alpha);
        Place(ring, tip, pressed ? 1 : 0.6f);
        ringImage.Color = pressed ? White(0.9f) : Hidden;
    }

    private void Place(SceneObject part, Vector2 screen, float scale)
    {
        var at = canvas.ScreenToCanvas(screen);
        part.Transform.LocalPosition = new Vector3(at, 0);
        part.Transform.LocalScale = new Vector3(scale, scale, 1);
    }

    private static float Smooth(float k)
    {
        k = Math.Clamp(k, 0, 1);
        return k * k * (3 - 2 * k);
    }

    private static Color White(float alpha) => new(1, 1, 1, alpha);
}
