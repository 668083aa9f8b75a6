using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>What a press at a screen point lands on.</summary>
public enum PointerLayer { None, UI, Sprite, World }

/// <summary>
/// A press target: <see cref="Target"/> gets the pointer hooks; <see cref="Element"/> is what was hit (a UI
/// element may pass the press up to the nearest ancestor with pointer hooks); <see cref="Collider"/> is the
/// 2D or 3D collider hit, if any.
/// </summary>
public readonly record struct PointerHit(PointerLayer Layer, SceneObject? Target, SceneObject? Element, Component? Collider)
{
    public static readonly PointerHit Nothing = new(PointerLayer.None, null, null, null);
}

/// <summary>
/// The one pointer (the mouse is the finger) and the back key, dispatched in frame phase 3.
///
/// A press goes to the topmost target under the pointer: UI above sprites above 3D. Among UI, the element
/// drawn last (higher canvas sorting order, then later sibling or deeper) that takes presses; the press goes
/// to the nearest object from it up to its canvas with pointer hooks, else stops at it. Among 2D colliders,
/// the one whose object's sprite renderer has the highest sorting order (no renderer counts as 0), then the
/// smaller world z (nearer: cameras look along +z), then the one later in the scene. Among 3D colliders, the
/// nearest along the view. Triggers take presses like any collider.
///
/// Drags (every frame while held, from the frame after the press) and the release go to the pressed object
/// wherever the pointer is; a release over the same object also gives a click. Hooks go to every live, enabled
/// behaviour of the pressed object. Once the pressed object or its collider goes (destroyed, deactivated,
/// collider disabled or removed), nothing more of that press reaches it; a behaviour removed gets nothing more.
/// The nearest scroll view at or above the pressed object follows the same press (see <see cref="ScrollView"/>).
///
/// With <see cref="TapToPlace"/> on, a tap (press and release without a real move) on an object that follows a
/// held pointer picks it up without letting go: it has had its press, and the release is held back. The next tap
/// carries it: for <see cref="CarryFrames"/> frames the pointer the object follows moves in a straight line from
/// where it was picked up to the tapped point, with a drag each frame, then the held-back release comes there. So
/// every trigger on the way and at the target meets it as in a drag. A real drag still works as without the setting.
/// </summary>
public sealed class PointerInput
{
    private enum Edge : byte { Press, Release }

    private const int MaxEdges = 8;

    private readonly GameHost host;
    private readonly List<Camera> cameras = [];
    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> canvasOrder = [];
    private readonly Edge[] edges = new Edge[MaxEdges];
    private readonly Vector2[] edgePositions = new Vector2[MaxEdges];
    // Taps made by the focus: always carried, whatever tap-to-place says.
    private readonly bool[] edgeFromFocus = new bool[MaxEdges];
    private int edgeCount;
    private bool pendingBack;

    private bool holding;
    private PointerHit press;
    private bool pressLive;
    // What a press nothing took landed on (a thing still arriving, say): while the finger stays down, the press
    // goes to it once it takes presses, so a drag begun too early is kept.
    private SceneObject? waitingFor;
    private ScrollView? follower;

    // Tap-to-place: the press may be held after its finger has lifted, then carried along a path.
    private Vector2 pointer;
    private Vector2 pressedAt;
    private bool pressCarriable;
    private bool heldByTap;
    private bool swallowRelease;
    private int carryFrame, rubFrames;
    private float rubRadius;
    private Vector2 carryFrom, carryTo, carryAt;
    private bool carrying;

    /// <summary>Frames a tap-to-place carry takes from the pick-up point to the tapped point (a fifth of a second).</summary>
    public const int CarryFrames = 12;

    /// <summary>How far (game-area pixels) a finger may wander and still tap rather than drag.</summary>
    public const float TapSlop = 12;

    internal PointerInput(GameHost host)
    {
        this.host = host;
        Focus = new FocusInput(host, this);
        Gamepads = new GamepadInput(host, Focus);
    }

    /// <summary>Gamepads, fed by the window once a frame: into the focus.</summary>
    public GamepadInput Gamepads { get; }

    /// <summary>Play without pointing: keys, a gamepad or one switch move a focus and take through this pointer.</summary>
    public FocusInput Focus { get; }

    /// <summary>Presses of the mouse or a finger (the window, the bot, a replay) so far; the focus's taps are not counted.</summary>
    public int PointerInputs { get; private set; }

    /// <summary>
    /// Pointer position in game-area pixels (origin top-left, y down); during a tap-to-place carry, the point on the
    /// carry's path, which the carried object follows.
    /// </summary>
    public Vector2 Position => carrying ? carryAt : pointer;
    public bool IsDown { get; private set; }

    /// <summary>Tap-to-place: a tap picks up what can be dragged, a second tap carries it there (off by default).</summary>
    public bool TapToPlace
    {
        get => tapToPlace;
        set
        {
            tapToPlace = value;
            if (!value && heldByTap) LetGoOfTap();
        }
    }

    private bool tapToPlace;

    /// <summary>
    /// Raised in phase 3 for a press that nothing takes while it lands on something that looks as if it could be
    /// pressed or dragged: a visible sprite with a solid (not trigger) collider, switched on or off, whose object
    /// carries a body (a thing to drag) or a pointer behaviour that is switched off (a button not open yet). The
    /// topmost such object is given, so that the game can say "not yet" instead of refusing in silence.
    /// </summary>
    public event Action<SceneObject>? PressRefused;

    /// <summary>An object picked up by a tap and waiting for the tap that says where it goes (or being carried there).</summary>
    public SceneObject? CarriedObject => (heldByTap || carrying) && pressLive ? press.Target : null;

    /// <summary>A tap-to-place carry is under way.</summary>
    public bool Carrying => carrying;

    /// <summary>Where the object being held by a tap was picked up.</summary>
    public Vector2 PickedUpAt => pressedAt;

    /// <summary>The pointer went down during this frame (true from phase 3 to the frame's end).</summary>
    public bool PressedThisFrame { get; private set; }

    /// <summary>The pointer went up during this frame.</summary>
    public bool ReleasedThisFrame { get; private set; }

    /// <summary>The back key (Escape) was released: true for one frame.</summary>
    public bool BackReleased { get; private set; }

    /// <summary>The object the pointer is holding, while its press is still live.</summary>
    public SceneObject? PressedObject => holding && pressLive ? press.Target : null;

    /// <summary>Fed by the window or the bot before a frame: where the pointer is and whether it is held.</summary>
    public void SetPointer(Vector2 screenPosition, bool down)
    {
        host.Recorder?.Pointer(screenPosition, down);
        if (down && !IsDown) PointerInputs++;
        Feed(screenPosition, down, fromFocus: false);
    }

    /// <summary>The focus takes: a tap at the point, in this frame, held by tap-to-place when what it presses can be carried.</summary>
    internal void TapFromFocus(Vector2 at)
    {
        Feed(at, true, fromFocus: true);
        Feed(at, false, fromFocus: true);
    }

    internal void BackFromFocus() => pendingBack = true;

    private void Feed(Vector2 screenPosition, bool down, bool fromFocus)
    {
        pointer = screenPosition;
        if (down != IsDown)
        {
            // A press and a release between two frames are both kept, so a quick tap is not lost.
            if (edgeCount == MaxEdges)
            {
                Array.Copy(edges, 2, edges, 0, MaxEdges - 2);
                Array.Copy(edgePositions, 2, edgePositions, 0, MaxEdges - 2);
                Array.Copy(edgeFromFocus, 2, edgeFromFocus, 0, MaxEdges - 2);
                edgeCount -= 2;
            }
            edges[edgeCount] = down ? Edge.Press : Edge.Release;
            edgePositions[edgeCount] = screenPosition;
            edgeFromFocus[edgeCount] = fromFocus;
            edgeCount++;
        }
        IsDown = down;
    }

    /// <summary>The back key was released; seen by behaviours during the next frame.</summary>
    public void PressBack()
    {
        host.Recorder?.Back();
        Focus.CountKey();
        pendingBack = true;
    }

    /// <summary>The pointer in the world through the main camera, <paramref name="depth"/> in front of it.</summary>
    public Vector3 WorldPosition(float depth = 0) =>
        MainCamera()?.ScreenToWorld(new Vector3(Position, depth), host.Screen) ?? new Vector3(Position, depth);

    // ---- phase 3 ---------------------------------------------------------------------------------

    internal void Dispatch()
    {
        Focus.Dispatch();
        BackReleased = pendingBack;
        pendingBack = false;
        if (edgeCount > 0 || BackReleased) host.NoteEvent();
        var pressedNow = false;
        for (var i = 0; i < edgeCount; i++)
        {
            var at = edgePositions[i];
            if (edges[i] == Edge.Release && swallowRelease)
            {
                // The finger of the placing tap lifts: the carry goes on by itself.
                swallowRelease = false;
                ReleasedThisFrame = true;
                continue;
            }
            if (carrying)
            {
                if (edges[i] != Edge.Press) continue;
                if (carryFrame < CarryFrames)
                {
                    // A tap while the carry is on its way is kept and taken when it has arrived.
                    queuedTap = at;
                    continue;
                }
                // A tap while it rubs at its place ends the rubbing there and counts as itself.
                EndCarry();
            }
            if (edges[i] == Edge.Press)
            {
                PressedThisFrame = true;
                if (!edgeFromFocus[i]) Focus.PointerPressed();
                if (heldByTap)
                {
                    // The second tap says where the picked-up object goes.
                    heldByTap = false;
                    swallowRelease = true;
                    StartCarry(at);
                    continue;
                }
                if (holding)
                {
                    Release(at);
                    ReleasedThisFrame = true;
                }
                Press(at, edgeFromFocus[i]);
                pressedNow = true;
            }
            else if (holding)
            {
                Lift(at);
                pressedNow = false;
            }
        }
        edgeCount = 0;
        if (carrying) Carry();
        else if (holding && !pressedNow && !heldByTap) Drag();
        else if (tapWaitsFor is not null && !holding && !heldByTap) TakeWaitingTap();
        Focus.AfterPointer();
    }

    /// <summary>The thing a tap waits for can be picked up now, where the tap was: the tap picks it up.</summary>
    private void TakeWaitingTap()
    {
        var thing = tapWaitsFor!;
        if (host.Time.RealTime > tapWaitsUntil || !tapToPlace || Vector2.Distance(pointer, tapWaitsAt) > TapSlop ||
            thing is not { IsAlive: true, ActiveInHierarchy: true, IsDestroyPending: false })
        {
            tapWaitsFor = null;
            return;
        }
        if (!HasPointerHooks(thing) || !FollowsThePointer(thing) || Pick(tapWaitsAt).Target != thing) return;
        tapWaitsFor = null;
        host.NoteEvent();
        Press(tapWaitsAt, false);
        Lift(tapWaitsAt);
    }

    /// <summary>How long, in real seconds, a tap on a thing not ready yet waits for it in tap-to-place.</summary>
    public const float TapWaits = 2f;

    private SceneObject? tapWaitsFor;
    private Vector2 tapWaitsAt;
    private double tapWaitsUntil;

    /// <summary>The finger lifts: a tap on a thing that follows the pointer picks it up in tap-to-place, else a release.</summary>
    private void Lift(Vector2 at)
    {
        ReleasedThisFrame = true;
        if (tapToPlace && !pressLive && waitingFor is not null && Vector2.Distance(at, pressedAt) <= TapSlop)
        {
            // A tap on a thing still arriving: it is picked up as soon as it can be, if that is soon.
            tapWaitsFor = waitingFor;
            tapWaitsAt = pressedAt;
            tapWaitsUntil = host.Time.RealTime + TapWaits;
        }
        if (pressCarriable && pressLive && Vector2.Distance(at, pressedAt) <= TapSlop)
        {
            heldByTap = true; // picked up: the release waits for the tap that places it
            // A scroll view under it stays where it is while the object is carried.
            follower?.EndDrag();
            follower = null;
            return;
        }
        Release(at);
    }

    private Vector2? queuedTap;

    private void StartCarry(Vector2 to)
    {
        carrying = true;
        carryFrom = pressedAt;
        carryTo = to;
        carryAt = pressedAt;
        carryFrame = 0;
        var rub = press.Target?.GetComponent<TapRub>();
        rubFrames = rub is { Enabled: true } ? (int)MathF.Round(rub.Seconds * 60f) : 0;
        rubRadius = rub?.Radius ?? 0;
    }

    private void Carry()
    {
        carryFrame++;
        if (carryFrame <= CarryFrames) carryAt = Vector2.Lerp(carryFrom, carryTo, (float)carryFrame / CarryFrames);
        else
        {
            // Rubbing at the place: a circle every third of a second, starting and ending at the place itself.
            var turn = (carryFrame - CarryFrames) * (2f * MathF.PI / 20f);
            carryAt = carryTo + new Vector2(MathF.Sin(turn), 1f - MathF.Cos(turn)) * rubRadius;
        }
        Drag();
        if (carryFrame < CarryFrames + rubFrames) return;
        EndCarry();
        if (queuedTap is not { } tap) return;
        // The tap made while it was on its way: pressed and lifted where it was made.
        queuedTap = null;
        PressedThisFrame = true;
        Press(tap, false);
        Lift(tap);
    }

    private void EndCarry()
    {
        host.NoteEvent(); // the held-back release: a frame with a release is no steady one
        Release(carryTo);
        ReleasedThisFrame = true;
        carrying = false;
    }

    /// <summary>Tap-to-place switched off while something was picked up: it is let go where it is.</summary>
    private void LetGoOfTap()
    {
        heldByTap = false;
        if (holding) Release(pressedAt);
    }

    internal void EndFrame()
    {
        PressedThisFrame = false;
        ReleasedThisFrame = false;
        BackReleased = false;
    }

    private void Press(Vector2 at, bool fromFocus)
    {
        holding = true;
        waitingFor = null;
        tapWaitsFor = null;
        press = Pick(at);
        pressLive = press.Target is not null;
        pressedAt = at;
        pressCarriable = (tapToPlace || fromFocus) && pressLive && FollowsThePointer(press.Target!);
        follower = press.Target is { } target ? ScrollViewAbove(target) : null;
        // Whether something takes the press is decided before its hook runs, which may switch it off (a button
        // that acts once).
        var taken = press.Layer == PointerLayer.UI || (pressLive && HasPointerHooks(press.Target!));
        if (pressLive) Deliver(press.Target!, Hook.Down);
        if (!taken) NoteRefusal(at);
        if (follower is not null)
        {
            if (follower.IsActiveAndEnabled && !follower.Object.IsDestroyPending) follower.BeginDrag(at);
            else follower = null;
        }
    }

    private void Drag()
    {
        if (!pressLive && waitingFor is not null) TakeOver();
        if (pressLive && !StillThere()) pressLive = false;
        if (pressLive) Deliver(press.Target!, Hook.Drag);
        if (follower is null) return;
        if (follower.IsActiveAndEnabled && !follower.Object.IsDestroyPending) follower.DragTo(Position, host.Time.RealDelta);
        else
        {
            follower.Cancel();
            follower = null;
        }
    }

    private void Release(Vector2 at)
    {
        holding = false;
        waitingFor = null;
        if (pressLive && !StillThere()) pressLive = false;
        if (pressLive)
        {
            var target = press.Target!;
            // Decided before the release hook runs, which may move the object away.
            var over = Pick(at).Target == target;
            Deliver(target, Hook.Up);
            if (over && StillThere()) Deliver(target, Hook.Click);
        }
        pressLive = false;
        if (follower is not null && follower.IsActiveAndEnabled) follower.EndDrag();
        else follower?.Cancel();
        follower = null;
        press = PointerHit.Nothing;
    }

    private void NoteRefusal(Vector2 at)
    {
        var camera = MainCamera();
        if (camera is null) return;
        var w = camera.ScreenToWorld(new Vector3(at, 0), host.Screen);
        SceneObject? best = null;
        var bestOrder = int.MinValue;
        foreach (var scene in host.Scenes.Scenes())
        {
            foreach (var root in scene.Roots) Refusable(root, w, ref best, ref bestOrder);
        }
        if (best is null) return;
        waitingFor = best;
        PressRefused?.Invoke(best);
    }

    /// <summary>The thing the held press waits for takes presses now, under the finger: the press is its from here.</summary>
    private void TakeOver()
    {
        var waiting = waitingFor!;
        if (waiting is not { IsAlive: true, ActiveInHierarchy: true, IsDestroyPending: false })
        {
            waitingFor = null;
            return;
        }
        if (!HasPointerHooks(waiting)) return;
        var hit = Pick(Position);
        if (hit.Target != waiting) return;
        waitingFor = null;
        press = hit;
        pressLive = true;
        pressedAt = Position;
        pressCarriable = tapToPlace && FollowsThePointer(waiting);
        host.NoteEvent();
        Deliver(waiting, Hook.Down);
    }

    private static void Refusable(SceneObject obj, Vector3 at, ref SceneObject? best, ref int bestOrder)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyPending) return;
        if (obj.GetComponent<SpriteRenderer>() is { Visible: true } sprite && sprite.SortingOrder > bestOrder && LooksPressable(obj) && SolidAt(obj, at))
        {
            best = obj;
            bestOrder = sprite.SortingOrder;
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) Refusable(children[i].Object, at, ref best, ref bestOrder);
    }

    /// <summary>A thing to drag (it has a body) or a button switched off.</summary>
    private static bool LooksPressable(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Rigidbody or Rigidbody2D: return true;
                case Behaviour b when (b.HookMask & Hooks.Pointer) != 0 && !b.Enabled: return true;
            }
        }
        return false;
    }

    /// <summary>Whether a solid collider of the object, on or off, covers the world point.</summary>
    private static bool SolidAt(SceneObject obj, Vector3 at)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Collider2D { IsTrigger: false, IsRemoved: false } c when c.OverlapPoint(new Vector2(at.X, at.Y)): return true;
                case Collider { IsTrigger: false, IsRemoved: false } c when c.Raycast(new Vector3(at.X, at.Y, at.Z - 1000f), Vector3.UnitZ, out _): return true;
            }
        }
        return false;
    }

    /// <summary>The pressed object and its collider are still there to take the press.</summary>
    private bool StillThere()
    {
        if (press.Target is not { IsAlive: true, ActiveInHierarchy: true, IsDestroyPending: false }) return false;
        return press.Collider is null || press.Collider.IsActiveAndEnabled;
    }

    private enum Hook { Down, Drag, Up, Click }

    private void Deliver(SceneObject target, Hook hook)
    {
        var components = target.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || (b.HookMask & Hooks.Pointer) == 0) continue;
            if (!b.IsActiveAndEnabled || target.IsDestroyPending) continue;
            try
            {
                switch (hook)
                {
                    case Hook.Down: b.OnPointerDown(); break;
                    case Hook.Drag: b.OnPointerDrag(); break;
                    case Hook.Up: b.OnPointerUp(); break;
                    default: b.OnPointerClick(); break;
                }
            }
            catch (Exception e)
            {
                host.ReportException(b, hook switch
                {
                    Hook.Down => nameof(Behaviour.OnPointerDown),
                    Hook.Drag => nameof(Behaviour.OnPointerDrag),
                    Hook.Up => nameof(Behaviour.OnPointerUp),
                    _ => nameof(Behaviour.OnPointerClick),
                }, e);
            }
        }
    }

    internal static bool FollowsThePointer(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && (b.HookMask & Hooks.PointerDrag) != 0 && b.IsActiveAndEnabled) return true;
        }
        return false;
    }

    private static ScrollView? ScrollViewAbove(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.Object.GetComponent<ScrollView>() is { } view) return view;
        }
        return null;
    }

    // ---- picking ---------------------------------------------------------------------------------

    /// <summary>The object a press at <paramref name="screen"/> would go to, or null.</summary>
    public SceneObject? ObjectAt(Vector2 screen) => Pick(screen).Target;

    /// <summary>What a press at <paramref name="screen"/> lands on.</summary>
    public PointerHit Pick(Vector2 screen)
    {
        if (PickUI(screen, out var hit)) return hit;
        var camera = MainCamera();
        if (camera is null) return PointerHit.Nothing;
        if (PickSprite(screen, camera, out hit)) return hit;
        if (PickWorld(screen, camera, out hit)) return hit;
        return PointerHit.Nothing;
    }

    private bool PickUI(Vector2 screen, out PointerHit hit)
    {
        hit = PointerHit.Nothing;
        SortCanvases();
        for (var i = canvasOrder.Count - 1; i >= 0; i--)
        {
            var canvas = canvasOrder[i];
            if (!canvas.IsActiveAndEnabled || canvas.Object.IsDestroyPending) continue;
            var point = canvas.ScreenToCanvas(screen);
            var element = HitTree(canvas.Object.Transform, Matrix4x4.Identity, point, canvas);
            if (element is null) continue;
            hit = new PointerHit(PointerLayer.UI, Receiver(element, canvas.Object), element, null);
            return true;
        }
        return false;
    }

    /// <summary>The last-drawn element under the point: children (last first) before their parent.</summary>
    private static SceneObject? HitTree(Transform t, Matrix4x4 toCanvas, Vector2 point, Canvas canvas)
    {
        var obj = t.Object;
        if (!obj.ActiveInHierarchy || obj.IsDestroyPending) return null;
        var isRoot = obj == canvas.Object;
        var rect = isRoot ? null : obj.GetComponent<RectTransform>();
        var inside = false;
        if (isRoot)
        {
            var half = canvas.ReferenceSize * 0.5f;
            inside = MathF.Abs(point.X) <= half.X && MathF.Abs(point.Y) <= half.Y;
        }
        else if (rect is not null && Matrix4x4.Invert(toCanvas, out var inverse))
        {
            var local = Vector3.Transform(new Vector3(point, 0), inverse);
            inside = rect.ContainsLocal(new Vector2(local.X, local.Y));
        }
        if (rect is not { ClipChildren: true } || inside)
        {
            var children = t.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var child = children[i];
                if (child.Object.GetComponent<Canvas>() is not null) continue; // a canvas of its own
                var found = HitTree(child, RectTransform.LocalMatrix(child) * toCanvas, point, canvas);
                if (found is not null) return found;
            }
        }
        if (!inside || (rect is null && !isRoot)) return null;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIGraphic { TakesPresses: true }) return obj;
        }
        return null;
    }

    private static SceneObject Receiver(SceneObject element, SceneObject root)
    {
        for (var t = element.Transform; t is not null; t = t.Parent)
        {
            if (HasPointerHooks(t.Object)) return t.Object;
            if (t.Object == root) break;
        }
        return element;
    }

    private static bool HasPointerHooks(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && (b.HookMask & Hooks.Pointer) != 0 && b.IsActiveAndEnabled) return true;
        }
        return false;
    }

    private bool PickSprite(Vector2 screen, Camera camera, out PointerHit hit)
    {
        hit = PointerHit.Nothing;
        var w = camera.ScreenToWorld(new Vector3(screen, 0), host.Screen);
        var point = new Vector2(w.X, w.Y);
        Collider2D? best = null;
        int bestOrder = 0;
        float bestZ = 0;
        var proxies = host.Physics.Space2D.Proxies;
        for (var i = 0; i < proxies.Count; i++)
        {
            if (!proxies[i].IsUp) continue;
            var c = (Collider2D)proxies[i].Owner;
            if (!c.OverlapPoint(point)) continue;
            var order = c.Object.GetComponent<SpriteRenderer>()?.SortingOrder ?? 0;
            var z = c.Transform.Position.Z;
            if (best is null || order > bestOrder || (order == bestOrder && (z < bestZ || (z == bestZ && SceneOrder.Compare(c.Object, best.Object) > 0))))
            {
                best = c;
                bestOrder = order;
                bestZ = z;
            }
        }
        if (best is null) return false;
        hit = new PointerHit(PointerLayer.Sprite, best.Object, best.Object, best);
        return true;
    }

    private bool PickWorld(Vector2 screen, Camera camera, out PointerHit hit)
    {
        hit = PointerHit.Nothing;
        var origin = camera.ScreenToWorld(new Vector3(screen, 0), host.Screen);
        Collider? best = null;
        var bestDistance = 0f;
        var proxies = host.Physics.Space3D.Proxies;
        for (var i = 0; i < proxies.Count; i++)
        {
            if (!proxies[i].IsUp) continue;
            var c = (Collider)proxies[i].Owner;
            if (!c.Raycast(origin, Vector3.UnitZ, out var distance)) continue;
            if (best is null || distance < bestDistance || (distance == bestDistance && SceneOrder.Compare(c.Object, best.Object) > 0))
            {
                best = c;
                bestDistance = distance;
            }
        }
        if (best is null) return false;
        hit = new PointerHit(PointerLayer.World, best.Object, best.Object, best);
        return true;
    }

    /// <summary>
    /// Where the object is on the screen, for the bot and tests to aim at: the centre of its UI rect, else of its
    /// 2D collider's shape, else of its 3D collider's, as the main camera sees it (enabled hit areas first, then
    /// disabled ones, so that a drop target that switches its collider off stays in place), else its own position.
    /// Null when the object is inactive or gone, or there is nothing to see it through. Whether a press there
    /// would reach it is <see cref="PressPointOf"/>.
    /// </summary>
    public Vector2? ScreenPositionOf(SceneObject obj)
    {
        if (obj is not { IsAlive: true, ActiveInHierarchy: true, IsDestroyPending: false }) return null;
        if (Centre(obj, enabledOnly: true) is { } enabled) return enabled;
        if (Centre(obj, enabledOnly: false) is { } any) return any;
        return MainCamera()?.WorldToScreen(obj.Transform.Position, host.Screen);
    }

    /// <summary>
    /// The screen point a finger must touch to press the object: the centre of its enabled UI rect or collider
    /// shape. Null when it cannot be pressed there: inactive, no enabled hit area, off the game area, or covered
    /// by something that would take the press.
    /// </summary>
    public Vector2? PressPointOf(SceneObject obj)
    {
        if (obj is not { IsAlive: true, ActiveInHierarchy: true, IsDestroyPending: false }) return null;
        return Centre(obj, enabledOnly: true) is { } at && Reaches(at, obj) ? at : null;
    }

    private Vector2? Centre(SceneObject obj, bool enabledOnly)
    {
        if (obj.GetComponent<RectTransform>() is { Canvas: { IsActiveAndEnabled: true } } rect && HasGraphic(obj, enabledOnly)) return rect.ScreenCenter;
        var camera = MainCamera();
        if (camera is null) return null;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider2D { IsRemoved: false } c2 && (c2.Enabled || !enabledOnly))
            {
                c2.UpdateWorldOutline();
                if (c2.IsSolid) return camera.WorldToScreen(new Vector3(c2.CentreOfOutline(), 0), host.Screen);
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { IsRemoved: false } c3 && (c3.Enabled || !enabledOnly))
            {
                var box = c3.ComputeWorldBox();
                if (box.IsSolid) return camera.WorldToScreen(box.Centre, host.Screen);
            }
        }
        return null;
    }

    private static bool HasGraphic(SceneObject obj, bool enabledOnly)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIGraphic { IsRemoved: false } g && g.RaycastTarget && (g.Enabled || !enabledOnly)) return true;
        }
        return false;
    }

    private bool Reaches(Vector2 at, SceneObject obj)
    {
        if (!Camera.OnScreen(at, host.Screen)) return false;
        var hit = Pick(at);
        return hit.Target == obj || hit.Element == obj;
    }

    // ---- cameras and canvases --------------------------------------------------------------------

    internal void AddCamera(Camera camera) => cameras.Add(camera);
    internal void RemoveCamera(Camera camera) => cameras.Remove(camera);
    internal void AddCanvas(Canvas canvas) => canvases.Add(canvas);
    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    internal Camera? MainCamera()
    {
        Camera? tagged = null, first = null;
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled || c.Object.IsDestroyPending) continue;
            if (first is null || SceneOrder.Compare(c.Object, first.Object) < 0) first = c;
            if (c.Object.Tag == "MainCamera" && (tagged is null || SceneOrder.Compare(c.Object, tagged.Object) < 0)) tagged = c;
        }
        return tagged ?? first;
    }

    /// <summary>Canvases by sorting order, then scene order (insertion sort: there are few, and it allocates nothing).</summary>
    private void SortCanvases()
    {
        canvasOrder.Clear();
        canvasOrder.AddRange(canvases);
        for (var i = 1; i < canvasOrder.Count; i++)
        {
            var c = canvasOrder[i];
            var j = i - 1;
            while (j >= 0 && Before(c, canvasOrder[j]))
            {
                canvasOrder[j + 1] = canvasOrder[j];
                j--;
            }
            canvasOrder[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : SceneOrder.Compare(a.Object, b.Object) < 0;
}

/// <summary>
/// Marks a thing whose work goes on while it is held and moved: a spoon that stirs, a pin that rolls, a spoon that
/// spreads sauce. In tap-to-place the placing tap's carry does not let it go on arrival: it rubs the thing round in
/// small circles there for <see cref="Seconds"/>, through the same drag, as a finger would keep moving it, so such
/// work takes a handful of taps instead of dozens. Drags by finger are not touched.
/// </summary>
public sealed class TapRub : Component
{
    /// <summary>How long the rubbing lasts after the carry arrives, in seconds.</summary>
    public float Seconds { get; set; } = 1f;

    /// <summary>The circles' radius in game-area pixels.</summary>
    public float Radius { get; set; } = 24f;
}
