using System.Globalization;
using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>
/// The explorer's hand: plays one scene as a child who does not follow the walkthrough would, from a seed, then lets
/// the scene's walkthrough take over and checks that it still finishes the scene. For a random length of game time
/// (up to <see cref="MaxRandomSeconds"/>) it presses and releases at random points, drags between random points and
/// between the walkthrough's draggable things and every drop place, taps, double-taps, holds long, presses twice in
/// one frame, presses the back key and lets the window lose its focus (the pointer let go where it is, then still
/// for a while). Its presses come whenever its dice say, so they land during animations and scene changes too.
/// Then <see cref="WalkthroughPlayer.Resume"/> plays what is left of the walkthrough. In two sessions of three the
/// child first follows the walkthrough for a random number of its steps, so that the random play also reaches the
/// scene's later stages (a child who plays along for a while, then does as it likes).
/// A session ends the run: finished when the game leaves the scene (by the walkthrough, or by the child's own
/// presses, the back key among them); failed, as a soft-lock, when the walkthrough cannot finish it, and failed when
/// anything logs an error. Everything goes through the pointer and the back key, so a recorded session replays.
/// </summary>
public sealed class RandomChild
{
    /// <summary>The longest random phase, in seconds of game time.</summary>
    public const double MaxRandomSeconds = 40;

    /// <summary>How long the walkthrough has, once it takes over, to finish the scene.</summary>
    public const double TakeOverSeconds = 300;

    /// <summary>Presses go on this long after the scene is left, while the screen changes.</summary>
    public const double AfterLeavingSeconds = 1.5;

    /// <summary>Frames a session takes at most at 60 a second: the longest random phase, the walkthrough's time, and a margin.</summary>
    public const long MaxFrames = (long)((MaxRandomSeconds + TakeOverSeconds + 30) * 60);

    private readonly GameHost host;
    private readonly WalkthroughPlayer walkthrough;
    private readonly Random dice;
    private readonly string sceneName;
    private readonly double randomSeconds;
    private readonly ErrorWatch errors = new();
    private readonly Queue<Action> plan = new();
    private readonly List<string> draggables = [];
    private readonly List<string> dropPlaces = [];
    private Scene? explored;
    private double? tookOverAt, leftAt, walkthroughDoneAt, randomFrom;
    private int leadSteps = -1;
    private Vector2 at;
    private bool down;

    /// <param name="seed">Makes the session repeatable: the same seed in the same build plays the same session.</param>
    public RandomChild(GameHost host, WalkthroughPlayer walkthrough, int seed)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        this.walkthrough = walkthrough ?? throw new ArgumentNullException(nameof(walkthrough));
        dice = new Random(seed);
        randomSeconds = dice.NextDouble() * MaxRandomSeconds;
        sceneName = host.Scenes.Active.Name;
        host.Log.AddSink(errors);
    }

    /// <summary>Seconds of game time the random phase lasts in this session.</summary>
    public double RandomSeconds => randomSeconds;

    /// <summary>Call before every frame.</summary>
    public void BeforeFrame()
    {
        var now = host.Time.RealTime;
        if (explored is null)
        {
            explored = host.Scenes.Active;
            // No finger is that quick: the scene's first frame starts its objects, and the walkthrough's watch sees
            // them started before anything is pressed.
            Idle(1);
            var walk = walkthrough.WalkthroughOf(explored.Name);
            if (walk is not null) GatherNames(walk.Steps);
            leadSteps = walk is null || dice.Next(3) == 0 ? 0 : dice.Next(0, walk.Steps.Count + 1);
            host.Log.Debug(string.Create(CultureInfo.InvariantCulture,
                $"Explorer: {sceneName}: {leadSteps} steps of the walkthrough, {randomSeconds:0.##} s of random play, then the walkthrough"));
        }
        if (host.RunFailure is not null || host.RunFinished is not null) return;
        if (errors.First is { } error)
        {
            host.FailRun($"Explorer: {sceneName}: an error was logged: {error}");
            return;
        }

        if (leftAt is null && host.Scenes.Active.Name != sceneName) leftAt = now;
        if (leftAt is { } left)
        {
            if (now - left >= AfterLeavingSeconds)
            {
                LetGo();
                host.FinishRun($"Explorer: {sceneName} was left for {host.Scenes.Active.Name} {(tookOverAt is null ? "during the random play" : "by the walkthrough")}");
                return;
            }
            // The walkthrough is done with this scene; the child goes on pressing while the screen changes.
            if (tookOverAt is null) PlayRandom();
            else LetGo();
            return;
        }

        if (randomFrom is null)
        {
            if (leadSteps > 0 && walkthrough.StepsDone < leadSteps && !walkthrough.Finished)
            {
                walkthrough.BeforeFrame();
                return;
            }
            randomFrom = now;
        }

        if (tookOverAt is null)
        {
            if (now - randomFrom.Value < randomSeconds)
            {
                PlayRandom();
                return;
            }
            tookOverAt = now;
            plan.Clear();
            var wasHolding = host.Input.IsDown;
            LetGo();
            host.Log.Debug($"Explorer: {sceneName}: the walkthrough takes over");
            walkthrough.Resume();
            // The child's finger lifts in this frame, and the release may send what it held back home (an egg let go
            // off the bowl goes back to its tray). The walkthrough looks at the scene in the next frame, after that
            // release: looked at now, it would press where the held thing still is, which is empty once it has gone.
            if (wasHolding) return;
        }

        walkthrough.BeforeFrame();
        if (host.RunFailure is not null) return;
        if (walkthrough.Finished) walkthroughDoneAt ??= now;
        if (walkthroughDoneAt is { } done && now - done > 15)
        {
            host.FailRun($"Explorer: {sceneName}: soft-lock: the walkthrough played every step, but the scene did not move on");
        }
        else if (now - tookOverAt.Value > TakeOverSeconds)
        {
            host.FailRun(string.Create(CultureInfo.InvariantCulture,
                $"Explorer: {sceneName}: soft-lock: the walkthrough did not finish the scene in {TakeOverSeconds} s (at {walkthrough.Position})"));
        }
    }

    private void GatherNames(IReadOnlyList<WalkStep> steps)
    {
        foreach (var step in steps)
        {
            switch (step)
            {
                case WalkStep.Drag d:
                    foreach (var name in d.Target.Split('|'))
                    {
                        if (!draggables.Contains(name)) draggables.Add(name);
                    }
                    if (!dropPlaces.Contains(d.Onto)) dropPlaces.Add(d.Onto);
                    break;
                case WalkStep.IfPreference choice:
                    GatherNames(choice.Then);
                    GatherNames(choice.Else);
                    break;
                case WalkStep.IfUsable gate:
                    GatherNames(gate.Then);
                    GatherNames(gate.Else);
                    break;
            }
        }
    }

    // ---- the random play: each action is a plan of frames ---------------------------------------

    private void PlayRandom()
    {
        walkthrough.Watch();
        if (plan.Count == 0) Plan();
        plan.Dequeue()();
    }

    private void Plan()
    {
        var roll = dice.Next(100);
        if (roll < 16) Tap(RandomPoint());
        else if (roll < 30) Tap(ThingPoint() ?? RandomPoint());
        else if (roll < 38)
        {
            var p = ThingPoint() ?? RandomPoint();
            Tap(p);
            Idle(dice.Next(1, 8));
            Tap(p + Jitter(4));
        }
        else if (roll < 46) Hold(ThingPoint() ?? RandomPoint(), dice.Next(30, 180));
        else if (roll < 56) Drag(RandomPoint(), RandomPoint(), dice.Next(2, 40));
        else if (roll < 76)
        {
            if (NamedPoint(draggables) is { } from && NamedPoint(dropPlaces) is { } to) Drag(from, to, dice.Next(6, 40));
            else Drag(ThingPoint() ?? RandomPoint(), DropPoint() ?? RandomPoint(), dice.Next(6, 40));
        }
        else if (roll < 82) TwoPressesInOneFrame(ThingPoint() ?? RandomPoint(), ThingPoint() ?? RandomPoint());
        else if (roll < 84) plan.Enqueue(() => host.Input.PressBack());
        else if (roll < 88) LoseFocus(dice.Next(10, 120));
        else Idle(dice.Next(1, 90));
    }

    private void Tap(Vector2 p)
    {
        plan.Enqueue(() => Set(p, true));
        plan.Enqueue(() => Set(p, false));
    }

    private void Hold(Vector2 p, int frames)
    {
        plan.Enqueue(() => Set(p, true));
        for (var i = 0; i < frames; i++) plan.Enqueue(() => Set(p, true));
        plan.Enqueue(() => Set(p, false));
    }

    private void Drag(Vector2 from, Vector2 to, int frames)
    {
        plan.Enqueue(() => Set(from, true));
        for (var i = 1; i <= frames; i++)
        {
            var t = i / (float)frames;
            plan.Enqueue(() => Set(Vector2.Lerp(from, to, t), true));
        }
        // Sometimes the finger rests on the drop place before it lets go.
        for (var i = dice.Next(0, 3) == 0 ? dice.Next(1, 30) : 0; i > 0; i--) plan.Enqueue(() => Set(to, true));
        plan.Enqueue(() => Set(to, false));
    }

    private void TwoPressesInOneFrame(Vector2 a, Vector2 b)
    {
        plan.Enqueue(() =>
        {
            Set(a, true);
            Set(a, false);
            Set(b, true);
        });
        plan.Enqueue(() => Set(b, false));
    }

    /// <summary>The window loses the focus: the pointer is let go where it is and nothing moves; then it comes back.</summary>
    private void LoseFocus(int frames)
    {
        plan.Enqueue(LetGo);
        for (var i = 0; i < frames; i++) plan.Enqueue(static () => { });
        var back = RandomPoint();
        plan.Enqueue(() => Set(back, false));
    }

    private void Idle(int frames)
    {
        for (var i = 0; i < frames; i++) plan.Enqueue(() => Set(at, down));
    }

    private void Set(Vector2 p, bool pressed)
    {
        at = p;
        down = pressed;
        host.Input.SetPointer(p, pressed);
    }

    private void LetGo()
    {
        if (host.Input.IsDown) host.Input.SetPointer(host.Input.Position, false);
        down = false;
    }

    private Vector2 RandomPoint() => new(dice.NextSingle() * host.Screen.Width, dice.NextSingle() * host.Screen.Height);

    private Vector2 Jitter(float pixels) => new((dice.NextSingle() * 2 - 1) * pixels, (dice.NextSingle() * 2 - 1) * pixels);

    /// <summary>
    /// Somewhere on a thing a press can land on (a button, a good, a tool, one not armed yet among them), or null
    /// when there is none.
    /// </summary>
    private Vector2? ThingPoint()
    {
        var things = new List<SceneObject>();
        // Half the time what is armed now draws the finger, as what has just come in draws a child's.
        var armedOnly = dice.Next(2) == 0;
        foreach (var obj in host.Scenes.Active.AllObjects())
        {
            if (!obj.ActiveInHierarchy || obj.IsDestroyPending) continue;
            if (armedOnly)
            {
                if (SceneProbe.IsUsable(obj)) things.Add(obj);
                continue;
            }
            foreach (var c in obj.Components)
            {
                if (c is Collider { Enabled: true } or Collider2D { Enabled: true } || c is UIGraphic { Enabled: true, RaycastTarget: true })
                {
                    things.Add(obj);
                    break;
                }
            }
        }
        if (things.Count == 0) return null;
        return host.Input.ScreenPositionOf(things[dice.Next(things.Count)]) is { } p ? p + Jitter(10) : null;
    }

    /// <summary>Somewhere on a trigger collider: a place things are dropped on.</summary>
    private Vector2? DropPoint()
    {
        var places = new List<SceneObject>();
        foreach (var obj in host.Scenes.Active.AllObjects())
        {
            if (!obj.ActiveInHierarchy || obj.IsDestroyPending) continue;
            foreach (var c in obj.Components)
            {
                if (c is Collider { Enabled: true, IsTrigger: true } or Collider2D { Enabled: true, IsTrigger: true })
                {
                    places.Add(obj);
                    break;
                }
            }
        }
        if (places.Count == 0) return null;
        return host.Input.ScreenPositionOf(places[dice.Next(places.Count)]);
    }

    private Vector2? NamedPoint(List<string> names)
    {
        if (names.Count == 0) return null;
        var obj = host.Scenes.Find(names[dice.Next(names.Count)]);
        return obj is null ? null : host.Input.ScreenPositionOf(obj);
    }

    /// <summary>The first error line logged during the session.</summary>
    private sealed class ErrorWatch : ILogSink
    {
        private string? first;

        public string? First => Volatile.Read(ref first);

        public void Write(LogLevel level, string line)
        {
            if (level == LogLevel.Error) Interlocked.CompareExchange(ref first, line, null);
        }
    }
}
