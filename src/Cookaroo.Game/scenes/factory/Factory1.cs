using System.Collections;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The flour-weighing scene's controller, on the object "Factory1". The camera pans to the filling end; the
/// child presses the pick button, which spins while the sack fills; the camera pans back to the scale, whose
/// needle swings while the readout counts up to the sack's weight; the child drags the sack onto the drop
/// place (<see cref="TriggerBoriScipt"/>), and the fanfare's Next goes on to "Factory2".
/// <see cref="GameManager.Counter"/> counts the arrivals at <see cref="cameraMoveBack"/>: the first opens the
/// filling end, the second (after the drop) is the ending.
/// </summary>
public sealed class Factory1() : StoryController(FanfareRows.Factory1)
{
    /// <summary>The filling animation: plays from the pick press until the camera is back at the scale.</summary>
    public Animator? anim;

    /// <summary>The scale needle's swing, from its first pose when counting starts.</summary>
    public Animator? needleanim;

    /// <summary>The pick button: a sprite button and a box collider (both off until it opens) and a pulse.</summary>
    public SceneObject? animBtn;

    /// <summary>The weight readout.</summary>
    public TextMesh? text;

    /// <summary>Start the weighing count on the next frame.</summary>
    public bool IsCount;

    /// <summary>The weight shown so far.</summary>
    public int a;

    /// <summary>The camera object the pans move.</summary>
    public SceneObject? cameraMain;

    /// <summary>The sack the child drags at the end (named "Bori8", the name its handle's arrow rule knows).</summary>
    public SceneObject? bori;

    /// <summary>The empty sack under the spout: shown at the first pan, gone once filling has taken over.</summary>
    public SceneObject? Bori6;

    /// <summary>The full sack, put on the scale when the pick button opens.</summary>
    public SceneObject? Bori8;

    /// <summary>The sack's weight, drawn when the scene starts (30 to 39).</summary>
    public int range;

    /// <summary>Local camera x of the filling end and of the scale.</summary>
    public const float FillingEndX = -4.73f, ScaleX = 4.75f;

    public const float PanSeconds = 2.25f;
    public const float StepSeconds = 0.05f;

    // Made once: the count waits once a unit, and a wait holds nothing but its length.
    private static readonly Wait Step = Wait.Seconds(StepSeconds);

    // Made before the routine resumes: the resume is a steady frame, and a wait's first use allocates.
    private static readonly Wait CameraWait = Wait.Seconds(17f), FillingWait = Wait.Seconds(5f);

    protected override void OnStarted()
    {
        var host = Host;
        SceneDisplay.Prepare(this);
        GameManager.Instance.Counter = 0;
        SoundParticlesStart();
        CallLater(nameof(cameraMoveBack), 1f);
        Readout.SortingOrder = 10;
        range = host.Random.Range(30, 40);
        NumberTexts.Warm(0, range);
        StoryStart.Interstitial(host);
    }

    protected override void OnFrameWork()
    {
        if (!IsCount) return;
        IsCount = false;
        StartRoutine(count());
    }

    /// <summary>The first arrival pans to the filling end; the second (after the drop) brings the fanfare.</summary>
    public void cameraMoveBack()
    {
        var record = GameManager.Instance;
        record.Counter++;
        if (record.Counter == 2)
        {
            CallLater(nameof(NextCome), 1f);
            return;
        }
        Readout.Text = "0";
        Named.Field(Bori6, this, nameof(Bori6)).SetActive(true);
        PanTo(FillingEndX);
        CallLater(nameof(OnPickBtnTrue), 2.45f);
    }

    /// <summary>The pick button opens, with the full sack waiting on the scale out of sight.</summary>
    public void OnPickBtnTrue()
    {
        Named.Field(Bori8, this, nameof(Bori8)).Transform.LocalPosition = new System.Numerics.Vector3(1.1f, -0.51f, 0);
        GuideArrow.Show(Host, "Arrow2");
        SpriteButtons.SetUsable(PickButton, true);
    }

    /// <summary>The pick press: the button spins once through its turns and filling starts; it works once.</summary>
    public void OnPickBtnDown()
    {
        var host = Host;
        var button = PickButton;
        GuideArrow.Hide(host, "Arrow2");
        button.RemoveComponent<ScaleBtnEffect>();
        host.Tweens.StopAll(button);
        Named.PlayParticles(host, "Hit2");
        host.Tweens.RotateTo(button, new TweenKeys { Z = -2100f, Time = 1f, Delay = 0f, Ease = EaseCurve.Linear, Loop = LoopMode.None });
        Named.Field(anim, this, nameof(anim)).Enabled = true;
        CallLater(nameof(Bori6False), 3.7f);
        SpriteButtons.SetUsable(button, false);
        StartRoutine(waitforCamerMove());
    }

    public void Bori6False() => Named.Field(Bori6, this, nameof(Bori6)).SetActive(false);

    private IEnumerator waitforCamerMove()
    {
        yield return CameraWait;
        var host = Host;
        Named.PlayParticles(host, "MagicPoof");
        Named.PlaySound(host, "TaskSound14");
        PanTo(ScaleX);
        yield return FillingWait;
        var filling = Named.Field(anim, this, nameof(anim));
        filling.Enabled = false;
        filling.Rebind();
        StartCount();
    }

    /// <summary>The needle swings from its first pose and the readout starts counting on the next frame.</summary>
    public void StartCount()
    {
        var needle = Named.Field(needleanim, this, nameof(needleanim));
        needle.Rebind();
        needle.Enabled = true;
        IsCount = true;
    }

    // One unit every 0.05 s up to the weight, then the sack can be taken. A single loop does what a fresh
    // routine per unit would, without making one every step.
    private IEnumerator count()
    {
        while (true)
        {
            yield return Step;
            if (a >= range) break;
            Host.Log.Debug("here");
            a++;
            Readout.Text = NumberTexts.Plain(a);
        }
        AddDragOnBori();
    }

    /// <summary>The weighed sack can be dragged to the drop place.</summary>
    public void AddDragOnBori()
    {
        var sack = Named.Field(bori, this, nameof(bori));
        sack.AddComponent<s2_Drag1>();
        Named.Get<BoxCollider>(sack, nameof(bori)).Enabled = true;
        GuideArrow.Show(Host, "Arrow1");
    }

    private void PanTo(float x) =>
        Host.Tweens.MoveTo(Named.Field(cameraMain, this, nameof(cameraMain)),
            new TweenKeys { X = x, Time = PanSeconds, Ease = EaseCurve.Linear, Local = true });

    private TextMesh Readout => Named.Field(text, this, nameof(text));

    private SceneObject PickButton => Named.Field(animBtn, this, nameof(animBtn));
}
