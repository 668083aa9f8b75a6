using System.Collections;
using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The delivery race ("Race"): the start pop-up and the two lane buttons. The pop-up grows in, "ok" starts the
/// race (the gameplay record's <c>startt</c>, one second later) and puts the pop-up away; "left" and "right"
/// move the bus to the upper and the lower lane. The road, the score and the end of the race are
/// <see cref="bgScroll"/>'s; the stone detector is <see cref="bus"/>.
/// </summary>
#pragma warning disable CS8981 // the scene data names these behaviours in lower case
public sealed class race : Behaviour
#pragma warning restore CS8981
{
    public const float LaneX = 2.7f, LeftLaneY = 0.9f, RightLaneY = -0.9f, LaneSeconds = 0.1f;

    protected override void OnStarted()
    {
        var host = Host;
        SetButton("ok", false);
        SetButton("left", false);
        SetButton("right", false);
        CallLater(nameof(pop), 0.3f);
        StoryStart.Interstitial(host);
    }

    protected override void OnStep() => Host.Screen.Orientation = ScreenOrientation.LandscapeLeft;

    /// <summary>The start pop-up grows in; "ok" wakes when it has.</summary>
    public void pop() =>
        Host.Tweens.ScaleTo(Named.Object(Host, "pop"), new TweenKeys { X = 1f, Y = 1f, Time = 0.3f, Ease = EaseCurve.EaseInExpo, Loop = LoopMode.None, OnDone = nameof(okTrue), OnDoneTarget = Object });

    public void okTrue() => SetButton("ok", true);

    /// <summary>"ok": the race starts in a second; the pop-up goes at once, and the lane buttons wake.</summary>
    public void ok()
    {
        SetButton("ok", false);
        CallLater(nameof(starttTrue), 1f);
        Host.Tweens.ScaleTo(Named.Object(Host, "pop"), new TweenKeys { X = 0f, Y = 0f, Time = 0.01f, Ease = EaseCurve.EaseInExpo, Loop = LoopMode.None, OnDone = nameof(LeftRightTrue), OnDoneTarget = Object });
    }

    public void starttTrue() => GameManager.Instance.startt = true;

    public void LeftRightTrue()
    {
        SetButton("left", true);
        SetButton("right", true);
    }

    /// <summary>To the upper lane.</summary>
    public void left() => Lane(LeftLaneY);

    /// <summary>To the lower lane.</summary>
    public void right() => Lane(RightLaneY);

    private void Lane(float y) =>
        Host.Tweens.MoveTo(Named.Object(Host, "bus"), new TweenKeys { X = LaneX, Y = y, Time = LaneSeconds, Ease = EaseCurve.Linear });

    private void SetButton(string name, bool usable) => SpriteButtons.SetUsable(Named.Object(Host, name), usable);
}

/// <summary>
/// The road, on the road object: it scrolls along +x while the race runs, faster and faster, wrapping at one
/// tile's length; the score counts up every 0.1 s. A stone hit ends the race (the replay button flies in and
/// pulses); a score of 100 wins it (the Next button slides in and leads to "PackingScene"). The frame's checks
/// run in the order road, crash, win, orientation, start, so a stone hit in the frame the score reaches 100
/// still loses.
/// </summary>
public sealed class bgScroll : Behaviour
{
    public const int WinningScore = 100;
    public const float AccelerationStep = 0.009f, Tick = 0.1f, FirstAccelerationWait = 0.75f, FirstScoreWait = 1.22f;
    public const float StartDelay = 0.9f, CallDelay = 0.01f, SucceedDelay = 0.5f, NextDelay = 1f;

    private static readonly Wait TickWait = Wait.Seconds(Tick);
    private static readonly Wait FirstAccelerationTick = Wait.Seconds(FirstAccelerationWait);
    private static readonly Wait FirstScoreTick = Wait.Seconds(FirstScoreWait);

    private static readonly string[] EndButtons = ["replay1", "home", "rateUs", "replay", "next"];

    private readonly Fanfare fanfare;

    public bgScroll() => fanfare = new Fanfare(this, FanfareRows.bgScroll);

    /// <summary>Road speed factor; the race start sets it to 0 and the acceleration raises it.</summary>
    public float scrollSpeed = 2f;

    /// <summary>Length of one road tile along x: the road's offset wraps at it.</summary>
    public float tileSizeZ;

    /// <summary>The road's base position.</summary>
    public Vector3 startPosition;

    /// <summary>The acceleration so far.</summary>
    public float sum;

    /// <summary>The race has started and not ended.</summary>
    public bool sc;

    /// <summary>The race start is still to be scheduled.</summary>
    public bool ststst = true;

    /// <summary>Shows the score.</summary>
    public TextMesh? Score;

    /// <summary>The Next button that slides in after a win.</summary>
    public SceneObject? NextBtn;

    /// <summary>The in-scene promo panel.</summary>
    public SceneObject? cpPanel;

    /// <summary>
    /// Writes "newpos" with the road's offset every frame the road moves. The line is built each frame, so it
    /// is for looking into the road's motion and stays off in the game.
    /// </summary>
    public bool logRoad;

    protected override void OnStarted()
    {
        var host = Host;
        foreach (var name in EndButtons) Named.Get<SpriteButton>(host, name).Enabled = false;
        Named.Get<BoxCollider>(host, "replay").Enabled = false;
        Named.Get<BoxCollider>(host, "next").Enabled = false;
        startPosition = Vector3.Zero;
    }

    protected override void OnStep()
    {
        var host = Host;
        var record = GameManager.Instance;

        if (!record.BusStone && record.startt)
        {
            var offset = Repeat((float)host.Time.SinceSceneLoad * scrollSpeed, tileSizeZ);
            Transform.Position = startPosition + new Vector3(offset, 0, 0);
            if (logRoad) host.Log.Debug("newpos" + offset.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        if (record.BusStone && sc)
        {
            sc = false;
            StopAllRoutines();
            sum = 0;
            record.ss = 0;
            LaneButtonsOff(host);
            failed();
        }

        if (record.ss >= WinningScore && sc)
        {
            sc = false;
            StopAllRoutines();
            host.Tweens.StopAll(Named.Object(host, "bg1"));
            host.Tweens.StopAll(Named.Object(host, "bus"));
            scrollSpeed = 0;
            sum = 0;
            record.BusStone = false;
            LaneButtonsOff(host);
            CallLater(nameof(succeed), SucceedDelay);
        }

        fanfare.RequestOrientation();
        // A child who keeps losing the race leaves it as the other story scenes are left, without a retry's ad.
        fanfare.HandleBackKey();

        if (record.startt && ststst)
        {
            ststst = false;
            CallLater(nameof(startt), StartDelay);
        }
    }

    /// <summary>The offset wrapped into [0, length): a repeat, not a ping-pong. A road of no length stays put.</summary>
    public static float Repeat(float t, float length)
    {
        if (!(length > 0)) return 0;
        var r = t - MathF.Floor(t / length) * length;
        return r >= length ? 0 : r;
    }

    private static void LaneButtonsOff(GameHost host)
    {
        Named.Get<SpriteButton>(host, "left").Enabled = false;
        Named.Get<SpriteButton>(host, "right").Enabled = false;
    }

    /// <summary>The race starts: the road from standstill, the acceleration, the score from 0.</summary>
    public void startt()
    {
        scrollSpeed = 0;
        StartRoutine(Accelerate());
        sc = true;
        ShowScore(GameManager.Instance.ss = 0);
        CallLater(nameof(call), CallDelay);
    }

    /// <summary>The score starts counting.</summary>
    public void call()
    {
        Host.Log.Debug(" In Call FUnction ");
        StartRoutine(CountScore());
    }

    // Each tick starts the next; one iterator does them all, so a tick allocates nothing.
    private IEnumerator Accelerate()
    {
        var wait = FirstAccelerationTick;
        while (true)
        {
            yield return wait;
            sum += AccelerationStep;
            scrollSpeed += Host.Time.Delta * sum;
            if (GameManager.Instance.BusStone)
            {
                stop();
                yield break;
            }
            wait = TickWait;
        }
    }

    private IEnumerator CountScore()
    {
        var wait = FirstScoreTick;
        var record = GameManager.Instance;
        while (true)
        {
            yield return wait;
            record.ss += 1;
            Host.Log.Debug(ScoreLine(record.ss));
            ShowScore(record.ss);
            if (record.ss >= WinningScore || record.BusStone) yield break;
            wait = TickWait;
        }
    }

    private static readonly string[] ScoreLines = ScoreLineTable();

    private static string ScoreLine(int score) => score is >= 0 and <= WinningScore ? ScoreLines[score] : "Score = " + NumberTexts.Plain(score);

    private static string[] ScoreLineTable()
    {
        var lines = new string[WinningScore + 1];
        for (var i = 0; i <= WinningScore; i++) lines[i] = "Score = " + NumberTexts.Plain(i);
        return lines;
    }

    private void ShowScore(int score) => Named.Field(Score, this, nameof(Score)).Text = NumberTexts.Plain(score);

    /// <summary>After a stone hit: the road stops.</summary>
    public void stop()
    {
        scrollSpeed = 0;
        Host.Log.Debug(" Stop ");
    }

    /// <summary>The replay button flies to the middle and keeps pulsing.</summary>
    public void failed()
    {
        var host = Host;
        host.Log.Debug(" Failed ");
        var replay = Named.Object(host, "replay");
        host.Tweens.MoveTo(replay, new TweenKeys { X = 0f, Y = 0f, Time = 1f, Ease = EaseCurve.EaseInOutElastic, OnDone = nameof(replayTrue), OnDoneTarget = Object });
        host.Tweens.ScaleTo(replay, new TweenKeys { X = 1.1f, Y = 1.1f, Time = 0.5f, Ease = EaseCurve.EaseInOutElastic, Loop = LoopMode.PingPong });
    }

    public void replayTrue() => SpriteButtons.SetUsable(Named.Object(Host, "replay"), true);

    /// <summary>Replay: the race flags are cleared and the race comes again through the loading screen.</summary>
    public void replayBtn()
    {
        var host = Host;
        SpriteButtons.SetUsable(Named.Object(host, "replay"), false);
        var record = GameManager.Instance;
        record.BusStone = false;
        record.startt = false;
        ShowScore(record.ss = 0);
        SceneRouter.GoTo(host, SceneNames.Race);
    }

    /// <summary>The race is won.</summary>
    public void succeed()
    {
        Host.Log.Debug(" Succeed ");
        CallLater(nameof(NextCome), NextDelay);
    }

    /// <summary>The Next button slides in and becomes usable when it has arrived.</summary>
    public void NextCome() => fanfare.NextCome(NextBtn, null);

    /// <summary>Next: the race flags are cleared, as the replay leaves them, and the packing scene comes.</summary>
    public void Next()
    {
        var record = GameManager.Instance;
        record.BusStone = false;
        record.startt = false;
        record.ss = 0;
        fanfare.Next();
    }

    public void cpActive() => Fanfare.cpActive(cpPanel, this);
}

/// <summary>The bus's stone detector, on "bus": a stone touched ends the race; each stone counts once.</summary>
#pragma warning disable CS8981 // the scene data names these behaviours in lower case
public sealed class bus : Behaviour
#pragma warning restore CS8981
{
    protected override void OnContactBegin(Collider other)
    {
        if (Object.Name != "bus" || other.Object.Tag != "stone") return;
        GameManager.Instance.BusStone = true;
        Named.Get<BoxCollider>(other.Object, other.Object.Name).Enabled = false;
        Host.Log.Debug("  Bus Collision With Stone  ");
    }
}

/// <summary>Scenery that drifts slowly to and fro along x (clouds, far hills), by a keyed tween the race can stop.</summary>
public sealed class SceneryDrift : Behaviour
{
    /// <summary>How far it drifts, in world units, and how long one way takes.</summary>
    public float distance = 1f, seconds = 8f;

    protected override void OnStarted() =>
        Host.Tweens.MoveTo(Object, new TweenKeys { X = Transform.Position.X + distance, Time = seconds, Ease = EaseCurve.EaseInOutSine, Loop = LoopMode.PingPong });
}

/// <summary>
/// Draws the road gliding. The road's place (<see cref="bgScroll"/>) is the time since the scene loaded times the
/// speed, so each speed tick moves it on at once by that time times the step: late in the race most of its
/// motion comes in those jumps, ten a second. This moves the road's pictures (the tiles and the stones' looks)
/// by the difference between that place and the same product with the new speed eased in over one tick, so the
/// pictures move smoothly and stay within one tick's jump of the colliders, which stay where the road puts
/// them. Once the race is over (won or crashed) the pictures stay where they were drawn: a win sets the speed
/// to 0, which puts the road back at its start, and the drawn road would jump there.
/// </summary>
public sealed class RoadLook : Behaviour
{
    /// <summary>The road's pictures: the tiles and the stones' "Look" children.</summary>
    public List<Transform> looks { get; } = [];

    private float[] baseX = [];
    private float easedFrom, easedTo, easeStart;
    private bgScroll? road;
    private bool raced;

    // Where the road's pictures were last drawn, as a road position.
    private float drawn;

    protected override void OnStarted()
    {
        road = Named.Get<bgScroll>(Object);
        baseX = new float[looks.Count];
        for (var i = 0; i < looks.Count; i++) baseX[i] = looks[i].LocalPosition.X;
    }

    protected override void OnStep()
    {
        var record = GameManager.Instance;
        if (record.BusStone || !record.startt) return;
        var road = this.road ?? Named.Get<bgScroll>(Object);
        var place = Transform.Position.X - road.startPosition.X;
        if (road.sc) raced = true;
        else if (raced)
        {
            Draw(drawn - place);
            return;
        }
        var t = (float)Host.Time.SinceSceneLoad;
        var speed = road.scrollSpeed;
        if (speed != easedTo)
        {
            easedFrom = speed > easedTo ? Eased(t) : speed;
            easedTo = speed;
            easeStart = t;
        }
        drawn = place + t * (Eased(t) - speed);
        if (drawn < 0) drawn += road.tileSizeZ; // the stones repeat every tile length, so this shows the same road
        Draw(drawn - place);
    }

    private void Draw(float offset)
    {
        for (var i = 0; i < looks.Count; i++)
        {
            var p = looks[i].LocalPosition;
            looks[i].LocalPosition = new Vector3(baseX[i] + offset, p.Y, p.Z);
        }
    }

    private float Eased(float t) => easedFrom + (easedTo - easedFrom) * Math.Clamp((t - easeStart) / bgScroll.Tick, 0f, 1f);
}
