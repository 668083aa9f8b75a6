using System.Collections;
using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The rolling pin. While it moves over the dough the dough's squash animations run; held still, they stop in
/// the next frame. While it is held and a contact with the dough ("Player") begins, its picture flickers every
/// 0.1 s (the rolling look) until it is let go. Whether it has been dragged since the press (<see cref="is_scale"/>)
/// is what the dough waits for before it rolls.
/// </summary>
public sealed class RollerBrivoPizza : Behaviour
{
    private const string DoughTag = "Player";

    /// <summary>The pin is being held.</summary>
    public bool isroller;

    /// <summary>The dough lump (with an animator).</summary>
    public SceneObject? doung;

    /// <summary>The flat base (with an animator).</summary>
    public SceneObject? doungFullShape;

    /// <summary>The pin has been dragged since it was pressed; read by the dough.</summary>
    public static bool is_scale { get; set; }

    /// <summary>The pin's world position in the previous frame.</summary>
    public Vector3 cPos;

    /// <summary>The per-frame animation control is active.</summary>
    public bool IsShapeRoll;

    /// <summary>The pin is over the dough (a 2D contact with "Player" is open).</summary>
    public bool isTrigger;

    private Animator? lumpAnimator, baseAnimator;

    protected override void OnStarted()
    {
        isroller = false;
        is_scale = false;
        cPos = Transform.Position;
        IsShapeRoll = true;
        lumpAnimator = Named.Get<Animator>(doung, nameof(doung));
        baseAnimator = Named.Get<Animator>(doungFullShape, nameof(doungFullShape));
    }

    protected override void OnStep()
    {
        if (!IsShapeRoll || baseAnimator is null || lumpAnimator is null) return;
        var now = Transform.Position;
        if (now == cPos)
        {
            baseAnimator.Enabled = false;
            lumpAnimator.Enabled = false;
        }
        else if (isTrigger)
        {
            baseAnimator.Enabled = true;
            lumpAnimator.Enabled = true;
        }
        cPos = now;
    }

    protected override void OnPointerDown()
    {
        isroller = true;
        is_scale = false;
        Roler_Controller.Of(this).RollerHand.SetActive(false);
    }

    protected override void OnPointerDrag() => is_scale = true;

    protected override void OnPointerUp()
    {
        isroller = false;
        is_scale = false;
    }

    protected override void OnContactBegin2D(Collider2D other)
    {
        if (other.Object.Tag != DoughTag) return;
        isTrigger = true;
        StartRoutine(Flicker());
    }

    protected override void OnContactEnd2D(Collider2D other)
    {
        if (other.Object.Tag != DoughTag) return;
        isTrigger = false;
    }

    /// <summary>One flicker chain: flipped for 0.1 s, upright for 0.1 s, again while the pin is held.</summary>
    private IEnumerator Flicker()
    {
        var sprite = Named.Get<SpriteRenderer>(Object, Object.Name);
        while (isroller)
        {
            sprite.FlipY = true;
            yield return FlickerStep;
            sprite.FlipY = false;
            yield return FlickerStep;
        }
    }

    // A wait holds only its length, so one serves every flicker without allocating.
    private static readonly Wait FlickerStep = Wait.Seconds(0.1f);

    internal static void ResetForTests() => is_scale = false;
}

/// <summary>
/// The dough on the board (a 3D trigger). While the pin ("Player") is over it and has been dragged since it was
/// pressed, the flat base grows and the lump shrinks by 0.2 of their scale per second; when the base reaches full
/// size the pin leaves, the burst plays and the Next button shows.
/// </summary>
public sealed class Shape_itemTriggerBrivoPizza : Behaviour
{
    private const string PinTag = "Player";
    private const float Rate = 0.2f;

    /// <summary>The dough of the running scene, set when the scene starts.</summary>
    public static Shape_itemTriggerBrivoPizza? ins { get; private set; }

    /// <summary>The flat base that grows; starts below local scale 1.</summary>
    public SceneObject? completedough;

    /// <summary>The lump that shrinks.</summary>
    public SceneObject? dough;

    /// <summary>The Next button.</summary>
    public SceneObject? nextbtn;

    /// <summary>The completion burst.</summary>
    public ParticleSystem? hit;

    /// <summary>The rolling sound.</summary>
    public AudioSource? audio;

    public int count_click;

    /// <summary>The outline that pulses while rolling and is hidden on completion.</summary>
    public SceneObject? outer;

    /// <summary>The rolling pin.</summary>
    public SceneObject? roller;

    protected override void OnStarted()
    {
        ins = this;
        count_click = 0;
    }

    protected override void OnContactStay(Collider other)
    {
        if (other.Object.Tag != PinTag) return;
        var sound = Field(audio, nameof(audio));
        // The rolling sound runs on while the pin stays on the dough; starting it again every step would
        // cut it off after one frame and buzz.
        if (!sound.IsPlaying) sound.Play();
        var grown = Field(completedough, nameof(completedough));
        var outline = Field(outer, nameof(outer));
        Named.Get<Animator>(grown, nameof(completedough)).Enabled = true;
        Named.Get<Animator>(outline, nameof(outer)).Enabled = true;

        if (!RollerBrivoPizza.is_scale) return;

        var step = Rate * Host.Time.Delta;
        var s = grown.Transform.LocalScale;
        if (s.X <= 1f) grown.Transform.LocalScale = new Vector3(s.X + step, s.Y + step, 0f);
        var lump = Field(dough, nameof(dough)).Transform;
        var l = lump.LocalScale;
        if (l.X >= 0f) lump.LocalScale = new Vector3(l.X - step, l.Y - step, 0f);

        if (grown.Transform.LocalScale.X < 1f) return;
        Field(nextbtn, nameof(nextbtn)).SetActive(true);
        outline.SetActive(false);
        Named.Get<Animator>(outline, nameof(outer)).Enabled = false;
        var pin = Field(roller, nameof(roller));
        Named.Get<BoxCollider>(pin, nameof(roller)).Enabled = false;
        pin.RemoveComponent<Drag>();
        pin.Transform.LocalPosition = new Vector3(12000f, 1f, 1f);
        Named.Get<Animator>(grown, nameof(completedough)).Enabled = false;
        Named.Field(hit, this, nameof(hit)).Play();
        sound.Stop();
    }

    protected override void OnContactEnd(Collider other)
    {
        if (other.Object.Tag != PinTag) return;
        Named.Get<Animator>(Field(outer, nameof(outer)), nameof(outer)).Enabled = false;
        Named.Get<Animator>(Field(completedough, nameof(completedough)), nameof(completedough)).Enabled = false;
        Field(audio, nameof(audio)).Stop();
    }

    private T Field<T>(T? value, string field) where T : class => Named.Field(value, this, field);

    internal static void ResetForTests() => ins = null;
}

/// <summary>The rolling scene's controller: the pin's guide hand, and Next straight into the oven scene.</summary>
public sealed class Roler_Controller : Behaviour
{
    private readonly Fanfare fanfare;

    public Roler_Controller() => fanfare = new Fanfare(this, FanfareRows.Roler_Controller);

    /// <summary>The controller of the running scene, set when the scene starts.</summary>
    public static Roler_Controller? instance { get; private set; }

    /// <summary>Guide hand pointing at the pin.</summary>
    public SceneObject? rollerHand;

    protected override void OnStarted() => instance = this;

    /// <summary>The back key goes back to the start, as in the other story scenes.</summary>
    protected override void OnStep() => fanfare.BeforeOwnWork();

    /// <summary>Bound to the Next button: loads the oven scene directly, without the loading screen.</summary>
    public void Nextfunc() => Host.Scenes.Load(SceneNames.Oven_Scene);

    internal SceneObject RollerHand => Named.Field(rollerHand, this, nameof(rollerHand));

    internal static Roler_Controller Of(Component asker) => LiveInstance.Of(instance, asker, "the scene has no Roler_Controller");

    internal static void ResetForTests() => instance = null;
}

/// <summary>Called by the scene data when the dough is done: the Next button shows, the pin goes, and a cheer.</summary>
public sealed class NextEfect : Behaviour
{
    public SceneObject? nextbtn, rooler;

    public void OnCheckNextbtn()
    {
        Named.Field(nextbtn, this, nameof(nextbtn)).SetActive(true);
        Named.Field(rooler, this, nameof(rooler)).SetActive(false);
        SceneCompleteCelebration_Controller.Of(this).CelebrationCheer();
    }
}

/// <summary>A slide-in: when its object first shows it bounces to <see cref="item_pos"/> (local) in 1 s, then its guide hand shows.</summary>
public sealed class Move_ItemBrivoPizza : Behaviour
{
    /// <summary>Local target position.</summary>
    public Vector2 item_pos;

    /// <summary>Guide hand shown after the slide.</summary>
    public SceneObject? hand;

    protected override void OnStarted()
    {
        Host.Tweens.MoveTo(Object, new TweenKeys { X = item_pos.X, Y = item_pos.Y, Time = 1f, Ease = EaseCurve.EaseInOutBounce, Local = true });
        CallLater(nameof(Move_Hand), 1f);
    }

    public void Move_Hand() => Named.Field(hand, this, nameof(hand)).SetActive(true);
}
