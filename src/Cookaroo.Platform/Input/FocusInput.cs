using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>Where an input came from, for the run report's counts.</summary>
public enum InputKind { Pointer, Key, Gamepad }

/// <summary>What a key or a gamepad button asks of the focus.</summary>
public enum FocusCommand
{
    Left, Right, Up, Down,
    /// <summary>Enter, Space, the gamepad's A: take the thing in focus, or put the taken thing at the place in focus.</summary>
    Take,
    /// <summary>Escape, the gamepad's B or Back.</summary>
    Back,
    /// <summary>The one switch: with scanning on, takes what the scan shows; otherwise the same as <see cref="Take"/>.</summary>
    Select,
}

/// <summary>One thing the focus can rest on: the object, the point a press there goes to, and the ring around it.</summary>
public readonly record struct FocusSpot(SceneObject Object, Vector2 At, ScreenRect Ring);

/// <summary>
/// Play without pointing. The focus rests on one of the things a child can take or press (usable objects,
/// buttons included); arrows, the d-pad and the left stick move it to the nearest one that way. A take is a tap
/// at the thing's press point, through tap-to-place whatever that setting says, so something that can be dragged
/// is picked up; the focus then goes over the places it can go (triggers, and usable things that are not carried about, and the
/// thing itself, to put it back), and the next take carries it there through the same drag hooks as a finger.
/// Every scene rule therefore applies as it does to a drag. The first focus in a step is the thing the guide
/// arrow points at; nothing under a shown ad banner is ever focused. With <see cref="SwitchAccess"/> the focus
/// steps by itself every <see cref="ScanSeconds"/> and any input selects.
///
/// Commands are fed before a frame and applied at the start of phase 3, before the pointer's own edges, so the
/// mouse, keys and a gamepad mix freely. The candidates are gathered only when an input or a scan step needs
/// them, into reused lists: a frame without input allocates nothing.
/// </summary>
public sealed class FocusInput
{
    private const int MaxQueued = 16;

    private readonly GameHost host;
    private readonly PointerInput pointer;
    private readonly FocusCommand[] queue = new FocusCommand[MaxQueued];
    private readonly InputKind[] queueKinds = new InputKind[MaxQueued];
    private int queued;
    private readonly List<FocusSpot> spots = [];
    private readonly List<SceneObject> walk = [];
    private bool wasCarrying;
    private double scanClock;
    private int focusIndex = -1;

    /// <summary>Seconds between two scan steps; a parent's choice (<c>play.scanSeconds</c>).</summary>
    public const float DefaultScanSeconds = 1.5f;

    internal FocusInput(GameHost host, PointerInput pointer)
    {
        this.host = host;
        this.pointer = pointer;
    }

    /// <summary>The thing in focus, or null before the first key (or after the step it belonged to ended).</summary>
    public SceneObject? Focused { get; private set; }

    /// <summary>The ring around the focused thing as it was when focused (game-area pixels).</summary>
    public ScreenRect Ring { get; private set; }

    /// <summary>
    /// The ring around the focused thing now: <see cref="Ring"/> moved with the thing since it was focused. Empty
    /// when nothing is focused or the focused thing has gone.
    /// </summary>
    public ScreenRect CurrentRing()
    {
        if (Focused is null || pointer.ScreenPositionOf(Focused) is not { } now) return default;
        var shift = now - RingCentre;
        return new ScreenRect(Ring.X + shift.X, Ring.Y + shift.Y, Ring.Width, Ring.Height);
    }

    private Vector2 RingCentre;

    /// <summary>The focus is showing: a key, a gamepad or the switch has been used, and no pointer press since.</summary>
    public bool Shown { get; private set; }

    /// <summary>The focus goes over places: the thing taken waits for where it goes.</summary>
    public bool Placing => pointer.CarriedObject is not null;

    /// <summary>One-switch scanning: the focus steps by itself and any input selects.</summary>
    public bool SwitchAccess
    {
        get => switchAccess;
        set
        {
            switchAccess = value;
            scanClock = 0;
        }
    }

    private bool switchAccess;

    /// <summary>Seconds of real time each scan step rests on a thing.</summary>
    public float ScanSeconds
    {
        get => scanSeconds;
        set => scanSeconds = float.IsFinite(value) && value > 0 ? value : DefaultScanSeconds;
    }

    private float scanSeconds = DefaultScanSeconds;

    /// <summary>Key presses fed so far (the back key included).</summary>
    public int KeyInputs { get; private set; }

    /// <summary>Gamepad button presses and stick pushes fed so far.</summary>
    public int GamepadInputs { get; private set; }

    /// <summary>Commands applied so far (in phase 3 of the frames after they were fed).</summary>
    public int Handled { get; private set; }

    /// <summary>The things the focus can rest on, as gathered at the last input or scan step, in scan order (top to bottom, left to right).</summary>
    public IReadOnlyList<FocusSpot> Spots => spots;

    /// <summary>Gathers the things the focus can rest on now (for the bot and tests; the list is reused).</summary>
    public IReadOnlyList<FocusSpot> Gather()
    {
        GatherSpots();
        focusIndex = IndexOf(Focused);
        return spots;
    }

    /// <summary>Fed by the window, the bot or a replay before a frame: one key or button press.</summary>
    public void Feed(FocusCommand command, InputKind from)
    {
        host.Recorder?.Focus(command, from);
        if (from == InputKind.Gamepad) GamepadInputs++;
        else KeyInputs++;
        if (queued == MaxQueued) return; // a child does not press sixteen keys in a frame; the rest are dropped
        queue[queued] = command;
        queueKinds[queued] = from;
        queued++;
    }

    /// <summary>The back key came through the pointer's own door (the window's Escape, the bot's back step).</summary>
    internal void CountKey() => KeyInputs++;

    /// <summary>A pointer press of the mouse or a finger: the ring steps aside until the next key.</summary>
    internal void PointerPressed() => Shown = false;

    /// <summary>Phase 3, before the pointer's own edges.</summary>
    internal void Dispatch()
    {
        if (Focused is { } was && (!was.IsAlive || !was.ActiveInHierarchy))
        {
            // Its scene has gone, or it has: the focus starts again from what the guide arrow points at.
            host.NoteEvent();
            Focused = null;
            if (Shown || switchAccess) FocusFirst();
        }
        if (queued > 0) host.NoteEvent();
        for (var i = 0; i < queued; i++)
        {
            Apply(queue[i]);
            Handled++;
        }
        queued = 0;
        if (switchAccess) Scan();
    }

    /// <summary>Phase 3, after the pointer's edges: a pick-up or a placing starts a new choice.</summary>
    internal void AfterPointer()
    {
        var carrying = pointer.CarriedObject is not null || pointer.Carrying;
        if (carrying == wasCarrying) return;
        wasCarrying = carrying;
        if (pointer.Carrying) return;
        // A new step: the focus starts again from what the guide arrow points at.
        host.NoteEvent();
        Focused = null;
        focusIndex = -1;
        scanClock = 0;
        if (Shown || switchAccess) FocusFirst();
    }

    private void Apply(FocusCommand command)
    {
        if (command == FocusCommand.Back)
        {
            pointer.BackFromFocus();
            return;
        }
        var wasShown = Shown;
        Shown = true;
        if (pointer.Carrying) return; // the carry finishes first, as for a tap
        if (switchAccess || command == FocusCommand.Select)
        {
            if (switchAccess && Focused is null) FocusFirst();
            else Take();
            return;
        }
        var stale = !Refresh() || !wasShown;
        if (stale)
        {
            // The first key only shows where the focus is: the thing the guide arrow points at.
            FocusFirst();
            return;
        }
        switch (command)
        {
            case FocusCommand.Take: Take(); break;
            default: Move(command); break;
        }
    }

    /// <summary>Gathers the spots; true when the focused thing is still one of them.</summary>
    private bool Refresh()
    {
        GatherSpots();
        focusIndex = IndexOf(Focused);
        return focusIndex >= 0;
    }

    private int IndexOf(SceneObject? obj)
    {
        if (obj is null) return -1;
        for (var i = 0; i < spots.Count; i++)
        {
            if (spots[i].Object == obj) return i;
        }
        return -1;
    }

    private void FocusFirst()
    {
        GatherSpots();
        if (spots.Count == 0)
        {
            Set(-1);
            return;
        }
        Set(GuidedIndex());
    }

    private void Set(int index)
    {
        focusIndex = index;
        if (index < 0)
        {
            Focused = null;
            Ring = default;
            return;
        }
        var spot = spots[index];
        Focused = spot.Object;
        Ring = spot.Ring;
        RingCentre = pointer.ScreenPositionOf(spot.Object) ?? spot.At;
    }

    /// <summary>Moves to the nearest spot that way; with none that way, wraps round to the far side.</summary>
    private void Move(FocusCommand direction)
    {
        var next = Neighbour(spots, focusIndex, direction);
        if (next >= 0) Set(next);
    }

    /// <summary>
    /// The spot the focus goes to from <paramref name="from"/> in <paramref name="direction"/>: of those lying that
    /// way (within 60 degrees either side), the one nearest, counting a sideways step twice; with none that way, the
    /// farthest one the other way round (the focus wraps). -1 when there is no other spot.
    /// </summary>
    public static int Neighbour(IReadOnlyList<FocusSpot> spots, int from, FocusCommand direction)
    {
        ArgumentNullException.ThrowIfNull(spots);
        if (from < 0 || from >= spots.Count || spots.Count < 2) return -1;
        var axis = direction switch
        {
            FocusCommand.Left => new Vector2(-1, 0),
            FocusCommand.Right => new Vector2(1, 0),
            FocusCommand.Up => new Vector2(0, -1),
            FocusCommand.Down => new Vector2(0, 1),
            _ => Vector2.Zero,
        };
        if (axis == Vector2.Zero) return -1;
        var here = spots[from].At;
        var best = -1;
        var bestScore = float.PositiveInfinity;
        for (var i = 0; i < spots.Count; i++)
        {
            if (i == from) continue;
            var d = spots[i].At - here;
            var along = Vector2.Dot(d, axis);
            var across = MathF.Abs(d.X * axis.Y - d.Y * axis.X);
            if (along <= 0.5f || across > along * 1.74f) continue;
            var score = along + 2 * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        if (best >= 0) return best;
        // Nothing that way: round to the other side, to the one farthest back, nearest the line.
        var wrapScore = float.NegativeInfinity;
        for (var i = 0; i < spots.Count; i++)
        {
            if (i == from) continue;
            var d = spots[i].At - here;
            var back = -Vector2.Dot(d, axis);
            var across = MathF.Abs(d.X * axis.Y - d.Y * axis.X);
            var score = back - 2 * across;
            if (score > wrapScore)
            {
                wrapScore = score;
                best = i;
            }
        }
        return best;
    }

    private void Take()
    {
        if (Focused is null || !Refresh())
        {
            FocusFirst();
            return;
        }
        pointer.TapFromFocus(spots[focusIndex].At);
    }

    private void Scan()
    {
        if (pointer.Carrying || AdNetworks.Existing(host)?.Screen.FullScreen is not null) return;
        scanClock += host.Time.RealDelta;
        if (scanClock < scanSeconds) return;
        scanClock = 0;
        host.NoteEvent();
        Shown = true;
        var had = Refresh();
        if (spots.Count == 0)
        {
            Set(-1);
            return;
        }
        if (!had)
        {
            Set(GuidedIndex());
            return;
        }
        Set((focusIndex + 1) % spots.Count);
    }

    // ---- the spots -------------------------------------------------------------------------------

    /// <summary>The spots of the moment: what can be taken or pressed, or, while placing, where the taken thing can go.</summary>
    private void GatherSpots()
    {
        spots.Clear();
        var carried = pointer.CarriedObject;
        var camera = Camera.Main(host);
        // The two scenes by hand: the scene manager's enumeration would allocate.
        AddRoots(host.Scenes.Persistent);
        AddRoots(host.Scenes.Active);
        while (walk.Count > 0)
        {
            var obj = walk[^1];
            walk.RemoveAt(walk.Count - 1);
            if (!obj.ActiveInHierarchy || obj.IsDestroyPending) continue;
            var children = obj.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--) walk.Add(children[i].Object);
            if (carried is not null)
            {
                if (obj == carried) AddPutBack(obj, camera);
                else if (!obj.IsWithin(carried)) AddPlace(obj, camera);
            }
            else if (SceneProbe.IsUsable(obj) && pointer.PressPointOf(obj) is { } at && !UnderBanner(at))
            {
                spots.Add(new FocusSpot(obj, at, LayoutProbe.HitRect(obj, camera, host.Screen)));
            }
        }
        SortByReading();
    }

    private void AddRoots(Scene scene)
    {
        var roots = scene.Roots;
        for (var r = roots.Count - 1; r >= 0; r--) walk.Add(roots[r]);
    }

    private void AddPlace(SceneObject obj, Camera? camera)
    {
        if (!IsPlace(obj)) return;
        if (pointer.ScreenPositionOf(obj) is not { } at || !Camera.OnScreen(at, host.Screen) || UnderBanner(at)) return;
        spots.Add(new FocusSpot(obj, at, LayoutProbe.HitRect(obj, camera, host.Screen)));
    }

    /// <summary>
    /// A place a drop can mean something at: an enabled trigger (what drops are heard by), or something usable that
    /// is not itself carried about (a bin, a button). Other things to take are no places: a drop there does nothing.
    /// </summary>
    private static bool IsPlace(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is { IsRemoved: false, Enabled: true } and (Collider { IsTrigger: true } or Collider2D { IsTrigger: true })) return true;
        }
        return SceneProbe.IsUsable(obj) && !PointerInput.FollowsThePointer(obj);
    }

    /// <summary>The taken thing itself: a take there puts it back where it was picked up.</summary>
    private void AddPutBack(SceneObject obj, Camera? camera)
    {
        var at = pointer.PickedUpAt;
        if (UnderBanner(at)) return;
        spots.Add(new FocusSpot(obj, at, LayoutProbe.HitRect(obj, camera, host.Screen)));
    }


    /// <summary>Whether a shown ad banner covers the point: nothing there is focused.</summary>
    private bool UnderBanner(Vector2 at)
    {
        if (AdNetworks.Existing(host) is not { } ads) return false;
        var banners = ads.Screen.VisibleBanners;
        for (var i = 0; i < banners.Count; i++)
        {
            var (x, y, w, h) = BannerView.Place(banners[i].Size, banners[i].Position, host.Screen.Width, host.Screen.Height);
            if (at.X >= x && at.X <= x + w && at.Y >= y && at.Y <= y + h) return true;
        }
        return false;
    }

    /// <summary>Top to bottom in bands of a tenth of the screen, left to right within a band (insertion sort: no allocation).</summary>
    private void SortByReading()
    {
        var band = Math.Max(1f, host.Screen.Height / 10f);
        for (var i = 1; i < spots.Count; i++)
        {
            var s = spots[i];
            var j = i - 1;
            while (j >= 0 && ReadsBefore(s.At, spots[j].At, band))
            {
                spots[j + 1] = spots[j];
                j--;
            }
            spots[j + 1] = s;
        }
    }

    private static bool ReadsBefore(Vector2 a, Vector2 b, float band)
    {
        var ra = MathF.Floor(a.Y / band);
        var rb = MathF.Floor(b.Y / band);
        return ra != rb ? ra < rb : a.X < b.X;
    }

    /// <summary>
    /// The spot the guide arrow points at: a shown guide arrow ("Arrow", "Arrow1" ...) points down at what lies
    /// below its tip (or left, when it bobs sideways); the nearest spot to that point. Without an arrow, the first spot.
    /// </summary>
    private int GuidedIndex()
    {
        if (spots.Count == 0) return -1;
        if (LayoutProbe.GuidePoint(host) is not { } tip) return 0;
        var best = 0;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < spots.Count; i++)
        {
            var d = Vector2.DistanceSquared(spots[i].At, tip);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }
}
