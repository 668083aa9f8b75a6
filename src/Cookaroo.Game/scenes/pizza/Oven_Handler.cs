using System.Collections;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The pizza oven of "OvenScene": the on button opens the door, the pizza dragged in closes it, the bar fills
/// for 10 s while the raw pizza fades into the baked one, the off button (usable only once the bar is full)
/// opens the door and the tray brings the baked pizza out, with a cheer and the Next arrow.
/// </summary>
public sealed class Oven_Handler : Behaviour
{
    private readonly Fanfare fanfare;

    public Oven_Handler() => fanfare = new Fanfare(this, FanfareRows.Oven_Handler);

    /// <summary>The oven of the running scene.</summary>
    public static Oven_Handler? instance;

    /// <summary>The on and off buttons (sprite buttons); the off one stays off until baking ends.</summary>
    public SceneObject? onbtn, offbtn;

    /// <summary>The pizza to drag in; its box collider comes on when the door opens.</summary>
    public SceneObject? finalpizza;

    /// <summary>The oven door: local x 5 is open, 0 closed.</summary>
    public SceneObject? door;

    /// <summary>Guide hand from the pizza to the oven.</summary>
    public SceneObject? hand;

    /// <summary>Guide hand at the on button.</summary>
    public SceneObject? currnetHand;

    /// <summary>The progress bar and its filled part (the baking progress, 0 to 1).</summary>
    public SceneObject? loading;

    public Image? loadingfill;

    /// <summary>Baking in progress.</summary>
    public bool isloading;

    /// <summary>The raw pizza in the oven (fading out) and the baked one (fading in, later carried out).</summary>
    public SceneObject? beforeoven, afteroven;

    /// <summary>Guide hand at the off button.</summary>
    public SceneObject? OffHand;

    /// <summary>The Next arrow shown at the end.</summary>
    public SceneObject? nextarrow;

    /// <summary>Local position where the baked pizza lands.</summary>
    public System.Numerics.Vector3 pizza_pos;

    /// <summary>Door opening, door closing, the ready chime, the baking hum.</summary>
    public AudioSource? door_openaudio, door_Closeaudio, Ready_oven, play_oven;

    /// <summary>The oven tray.</summary>
    public SceneObject? tray;

    /// <summary>The baking hum is still to be started.</summary>
    public bool isplayaudio = true;

    // Looked up once baking starts, so the baking frames allocate nothing.
    private SpriteRenderer? rawLook, bakedLook;

    protected override void OnStarted()
    {
        instance = this;
        isloading = false;
    }

    /// <summary>The on button: the door opens and the pizza can be dragged in.</summary>
    public void OnCheckOnPizza()
    {
        Need(currnetHand, nameof(currnetHand)).SetActive(false);
        Named.Get<SpriteButton>(onbtn, nameof(onbtn)).Enabled = false;
        MoveDoor(5, 1);
        Named.Get<BoxCollider2D>(finalpizza, nameof(finalpizza)).Enabled = true;
        Need(hand, nameof(hand)).SetActive(true);
        Sound(door_openaudio, nameof(door_openaudio)).Play();
    }

    protected override void OnStep()
    {
        // The back key goes back to the start, as in the other story scenes.
        fanfare.BeforeOwnWork();
        if (!isloading) return;
        var fill = Named.Field(loadingfill, this, nameof(loadingfill));
        if (fill.FillAmount >= 1) return;
        if (isplayaudio)
        {
            Sound(play_oven, nameof(play_oven)).Play();
            isplayaudio = false;
        }
        var dt = Host.Time.Delta;
        fill.FillAmount += dt * 0.1f;
        var raw = rawLook ??= Named.Get<SpriteRenderer>(beforeoven, nameof(beforeoven));
        var baked = bakedLook ??= Named.Get<SpriteRenderer>(afteroven, nameof(afteroven));
        // Each fade takes 5 s of the 10; an alpha stays within 0..1 for the rest.
        raw.Color = new Color(1, 1, 1, Math.Clamp(raw.Color.A - dt * 0.2f, 0f, 1f));
        baked.Color = new Color(1, 1, 1, Math.Clamp(baked.Color.A + dt * 0.2f, 0f, 1f));
        if (fill.FillAmount == 1)
        {
            Sound(play_oven, nameof(play_oven)).Stop();
            Sound(Ready_oven, nameof(Ready_oven)).Play();
            Need(loading, nameof(loading)).SetActive(false);
            Need(OffHand, nameof(OffHand)).SetActive(true);
            Named.Get<SpriteButton>(offbtn, nameof(offbtn)).Enabled = true;
            Need(beforeoven, nameof(beforeoven)).SetActive(false);
            isloading = false;
        }
    }

    /// <summary>The off button: the door opens and the tray brings the baked pizza out.</summary>
    public void OffBtnFunction()
    {
        MoveDoor(5, 1);
        Named.Get<SpriteButton>(offbtn, nameof(offbtn)).Enabled = false;
        Need(OffHand, nameof(OffHand)).SetActive(false);
        Sound(door_Closeaudio, nameof(door_Closeaudio)).Play();
        StartRoutine(Unload());
    }

    private IEnumerator Unload()
    {
        var host = Host;
        host.Tweens.MoveX(Need(tray, nameof(tray)), -5.86f, 1f).Ease(EaseCurve.EaseOutQuad);
        yield return Wait.Seconds(1f);

        var baked = Need(afteroven, nameof(afteroven));
        host.Tweens.MoveLocal(baked, pizza_pos, 1f).Ease(EaseCurve.EaseOutQuad);
        Named.Get<SpriteRenderer>(baked, nameof(afteroven)).SortingOrder = 100;
        yield return Wait.Seconds(1f);

        SceneCompleteCelebration_Controller.Of(this).CelebrationCheer();
        MoveDoor(0, 1);
        Need(nextarrow, nameof(nextarrow)).SetActive(true);
        Sound(door_Closeaudio, nameof(door_Closeaudio)).Play();
    }

    /// <summary>Slides the door to local x (5 open, 0 closed).</summary>
    internal void MoveDoor(float x, float seconds) =>
        Host.Tweens.MoveTo(Need(door, nameof(door)), new TweenKeys { X = x, Time = seconds, Ease = EaseCurve.Linear, Local = true });

    internal SceneObject Need(SceneObject? field, string name) => Named.Field(field, this, name);

    private AudioSource Sound(AudioSource? field, string name) => Named.Field(field, this, name);

    internal static void ResetForTests() => instance = null;
}
