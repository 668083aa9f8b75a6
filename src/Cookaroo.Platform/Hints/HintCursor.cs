using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>
/// Where a child stands in the walkthrough of the scene being played: the first step not yet done. It follows
/// whoever plays (a child's finger, the bot) by what the pointer did and what the scene shows, and never moves the
/// pointer itself. A move done out of the walkthrough's order (the milk into the trolley before the apple) counts
/// for its own step.
/// </summary>
public sealed class HintCursor
{
    private readonly GameHost host;
    private readonly Func<string, Walkthrough?> lookUp;
    private Scene? scene;
    private readonly List<WalkStep> steps = [];
    private readonly List<bool> done = [];
    // What the steps' "used" conditions have seen since the scene started, whoever played.
    private readonly UseHistory uses = new();
    private int index;
    private double reachedAt;
    private SceneObject? lastHeld;
    // The hold going on has already done a move (a step's condition showed while the finger was down): it counts once.
    private bool holdConsumed;
    // A hold just ended on this thing: whether its drop took it is seen in the next frame, after the contacts.
    private SceneObject? settling;
    private Vector2 settlingAt;

    /// <summary>How far (reference pixels of a 1280-pixel-high game area) from a target's centre a release still counts as on it.</summary>
    public const float NearTarget = 110;

    /// <param name="lookUp">The walkthrough of a scene by name, or null when it has none.</param>
    public HintCursor(GameHost host, Func<string, Walkthrough?> lookUp)
    {
        this.host = host;
        this.lookUp = lookUp;
    }

    /// <summary>The step a child is at: null when the scene has no walkthrough or every step is done.</summary>
    public WalkStep? Step => index < steps.Count ? steps[index] : null;

    /// <summary>
    /// The move the hints show for the current step: the step itself, or, where the scene fixes an order the
    /// walkthrough cannot know (the goods are scanned in the order they were caught), the open drag onto the same
    /// target whose thing the scene lets a child take now. A wait for a thing to become usable shows the drag of it
    /// that follows in the same way. Null while the step is no move.
    /// </summary>
    public WalkStep? Move
    {
        get
        {
            var step = Step;
            if (step is WalkStep.WaitUsable w && index + 1 < steps.Count && steps[index + 1] is WalkStep.Drag next && next.Target == w.Target)
                return Usable(next.Target) ? next : OpenDragOnto(next.Onto, index + 1);
            if (step is WalkStep.Drag d && !Usable(d.Target)) return OpenDragOnto(d.Onto, index) ?? d;
            // Strokes again and again (stirring, rolling): the round's first move shows, until the strokes' aim comes.
            if (step is WalkStep.Repeat r) return RoundMove(r.Steps);
            return step;
        }
    }

    // The strokes of a repeat done so far: each shows the round's next move, so the thing goes to and fro.
    private int strokes;

    private WalkStep? RoundMove(IReadOnlyList<WalkStep> round)
    {
        var moves = 0;
        for (var i = 0; i < round.Count; i++)
        {
            if (round[i] is WalkStep.Drag or WalkStep.Click or WalkStep.Press or WalkStep.Tap) moves++;
        }
        if (moves == 0) return null;
        var wanted = strokes % moves;
        for (var i = 0; i < round.Count; i++)
        {
            if (round[i] is not (WalkStep.Drag or WalkStep.Click or WalkStep.Press or WalkStep.Tap)) continue;
            if (wanted-- == 0) return round[i];
        }
        return null;
    }

    private bool Usable(string name) => Walkthrough.FindSubject(host, name) is { } obj && SceneProbe.IsUsable(obj);

    /// <summary>The first open drag onto <paramref name="onto"/> from <paramref name="from"/> to the next conditional step whose thing is usable.</summary>
    private WalkStep.Drag? OpenDragOnto(string onto, int from)
    {
        for (var i = from; i < steps.Count; i++)
        {
            if (steps[i] is WalkStep.IfPreference or WalkStep.IfUsable) return null;
            if (!done[i] && steps[i] is WalkStep.Drag d && d.Onto == onto && Usable(d.Target)) return d;
        }
        return null;
    }

    /// <summary>The step's number in its walkthrough, from 1 (for logs and tests).</summary>
    public int StepNumber => index + 1;

    /// <summary>Whether the last <see cref="Update"/> saw a step done (or a new scene begin).</summary>
    public bool Progressed { get; private set; }

    /// <summary>How long the current step has been the current one (real seconds).</summary>
    public double SinceReached => host.Time.RealTime - reachedAt;

    /// <summary>Call once a frame, after the pointer's dispatch (a frame step does).</summary>
    public void Update()
    {
        Progressed = false;
        if (!ReferenceEquals(scene, host.Scenes.Active)) Begin(host.Scenes.Active);
        uses.Watch(host);
        // What the scene shows first: a step done by its condition is not then done again by the drop that did it.
        Skip();
        var input = host.Input;
        if (settling is not null)
        {
            // The drop's contacts have run: a thing its target took can no longer be taken.
            if (!SceneProbe.IsUsable(settling)) MarkDone(settling, settlingAt, taken: true);
            settling = null;
        }
        var held = input.PressedObject ?? input.CarriedObject;
        if (lastHeld is not null && !ReferenceEquals(held, lastHeld) && Step is WalkStep.Repeat) strokes++;
        if (lastHeld is not null && !ReferenceEquals(held, lastHeld) && !holdConsumed)
        {
            var at = input.Position;
            if (!MarkDone(lastHeld, at, taken: false))
            {
                settling = lastHeld;
                settlingAt = at;
            }
        }
        else if (lastHeld is null && held is null && input.ReleasedThisFrame)
        {
            // A press and its release in one frame: what lies under the finger was clicked.
            if (input.ObjectAt(input.Position) is { } clicked) MarkDone(clicked, input.Position, taken: false);
        }
        if (held is not null && !ReferenceEquals(held, lastHeld)) holdConsumed = false;
        lastHeld = held;
        Skip();
    }

    private void Begin(Scene next)
    {
        scene = next;
        steps.Clear();
        done.Clear();
        var walkthrough = lookUp(next.Name);
        if (walkthrough is not null) steps.AddRange(walkthrough.Steps);
        uses.Reset(walkthrough?.Watched() ?? []);
        for (var i = 0; i < steps.Count; i++) done.Add(false);
        index = 0;
        lastHeld = null;
        settling = null;
        Reached();
    }

    private void Reached()
    {
        strokes = 0;
        reachedAt = host.Time.RealTime;
        Progressed = true;
    }

    /// <summary>Moves past every step that is done, deciding conditional steps as they are reached.</summary>
    private void Skip()
    {
        for (var guard = 0; guard < 256 && index < steps.Count; guard++)
        {
            var step = steps[index];
            if (step is WalkStep.IfPreference or WalkStep.IfUsable)
            {
                var branch = step switch
                {
                    WalkStep.IfPreference choice => choice.Holds(host.Services.Preferences) ? choice.Then : choice.Else,
                    WalkStep.IfUsable gate => Usable(gate.Target) ? gate.Then : gate.Else,
                    _ => [],
                };
                steps.RemoveAt(index);
                done.RemoveAt(index);
                steps.InsertRange(index, branch);
                for (var i = 0; i < branch.Count; i++) done.Insert(index, false);
                continue;
            }
            // A step that says when it is done is read from the scene, as the walkthrough player reads it: done, it
            // goes with the steps that lead up to it.
            var past = DoneWhen.DonePast(steps, index, host, uses, out _);
            if (past > index)
            {
                for (var i = index; i < past; i++) ConsumeHold(steps[i]);
                index = past;
                Reached();
                LogStep();
                continue;
            }
            // A wait for the move that follows it is over once that move is done (out of order, say).
            var waitsForDone = step is WalkStep.WaitUsable or WalkStep.WaitVisible && index + 1 < steps.Count && done[index + 1];
            if (!done[index] && !waitsForDone && !IsDoneNow(step)) return;
            ConsumeHold(step);
            index++;
            Reached();
            LogStep();
        }
    }

    /// <summary>A move passed while a finger holds something, or just after it let go, was that hold's doing: it does no other.</summary>
    private void ConsumeHold(WalkStep step)
    {
        if (step is not (WalkStep.Drag or WalkStep.Click or WalkStep.Press or WalkStep.Tap)) return;
        if (lastHeld is not null) holdConsumed = true;
        // A drop still to be judged has done its move too.
        settling = null;
    }

    private void LogStep() =>
        host.Log.Debug(index < steps.Count ? $"Hints {scene!.Name}: step {index + 1} ({steps[index].Describe()})" : $"Hints {scene!.Name}: every step done");

    /// <summary>Steps without a condition of their own that are done by what the scene shows, whoever plays.</summary>
    private bool IsDoneNow(WalkStep step) => step switch
    {
        WalkStep.Wait w => SinceReached >= w.Seconds - 1e-9,
        WalkStep.WaitUsable w => Usable(w.Target),
        WalkStep.WaitVisible w => Walkthrough.FindSubject(host, w.Target) is { } o && SceneProbe.IsVisible(o),
        WalkStep.Dodge d => Usable(d.Until),
        WalkStep.Repeat r => Usable(r.Until),
        WalkStep.Back => true,
        _ => false,
    };

    /// <summary>
    /// A hold on <paramref name="thing"/> ended with the pointer at <paramref name="at"/>: marks the first open move
    /// from here to the next conditional step that this did. A drag counts when it ended on its target or its target
    /// took the thing (<paramref name="taken"/>); a press or click when it was on its object; a tap when it was near its point.
    /// A hold that has already done a move while the finger was down (its step's condition showed) does no other.
    /// </summary>
    private bool MarkDone(SceneObject thing, Vector2 at, bool taken)
    {
        for (var i = index; i < steps.Count; i++)
        {
            if (steps[i] is WalkStep.IfPreference or WalkStep.IfUsable) return false;
            if (done[i]) continue;
            var did = steps[i] switch
            {
                WalkStep.Drag d => Is(thing, d.Target) && (taken || OnTarget(at, d.Onto)),
                WalkStep.Click c => Is(thing, c.Target),
                WalkStep.Press p => Is(thing, p.Target),
                WalkStep.Tap t => !taken && ScreenOfWorld(t.World) is { } point && Vector2.Distance(point, at) <= Near(),
                _ => false,
            };
            if (!did) continue;
            done[i] = true;
            return true;
        }
        return false;
    }

    /// <summary>Whether the thing is the named object or above or below it; a button its click switched off is still itself.</summary>
    private bool Is(SceneObject thing, string name)
    {
        foreach (var part in Walkthrough.AlternativesOf(name))
        {
            if (host.Scenes.Find(part) is { } obj ? Within(thing, obj) || Within(obj, thing) : HasPath(thing, part)) return true;
        }
        return false;
    }

    /// <summary>Whether the object's own name and its parents' end with the path ("Trays/Tray1/Cake", or a bare name).</summary>
    private static bool HasPath(SceneObject obj, string path)
    {
        var rest = path.AsSpan();
        Transform? t = obj.Transform;
        while (rest.Length > 0)
        {
            if (t is null) return false;
            var slash = rest.LastIndexOf('/');
            if (!rest[(slash + 1)..].SequenceEqual(t.Object.Name)) return false;
            rest = slash < 0 ? [] : rest[..slash];
            t = t.Parent;
        }
        return true;
    }

    private bool OnTarget(Vector2 at, string onto) =>
        Walkthrough.FindSubject(host, onto) is { } target && host.Input.ScreenPositionOf(target) is { } centre && Vector2.Distance(centre, at) <= Near();

    private float Near() => NearTarget * host.Screen.Height / 1280f;

    internal static bool Within(SceneObject obj, SceneObject ancestor)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.Object, ancestor)) return true;
        }
        return false;
    }

    /// <summary>
    /// Where a finger presses the object: its place on the screen, when a press there reaches it or an object above or
    /// below it in the hierarchy (where the press is passed on to), as the walkthroughs press; null when it cannot.
    /// </summary>
    internal Vector2? PressPoint(SceneObject obj)
    {
        if (host.Input.ScreenPositionOf(obj) is not { } at || !Camera.OnScreen(at, host.Screen)) return null;
        var hit = host.Input.Pick(at).Target;
        return hit is not null && (Within(hit, obj) || Within(obj, hit)) ? at : null;
    }

    internal Vector2? ScreenOfWorld(Vector2 world) => Camera.Main(host)?.WorldToScreen(new Vector3(world, 0), host.Screen);
}
