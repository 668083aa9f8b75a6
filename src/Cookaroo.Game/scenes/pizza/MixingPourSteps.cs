using System.Collections;
using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// A pouring container of the mixing station (jug, bottle). Dropped on the bowl ("Player") it takes its place
/// above the bowl, tips, pours for 3.5 s while its layer in the bowl grows, tips back, flies off to the left and
/// wakes the next step.
/// </summary>
public abstract class PourStep : Behaviour
{
    private const string BowlTag = "Player";

    /// <summary>This step's guide hand.</summary>
    public SceneObject? hand;

    /// <summary>World position the container jumps to for pouring (above the bowl).</summary>
    public Vector3 objectpos;

    /// <summary>Final scale of the poured layer.</summary>
    public Vector3 objectlayerscale = Vector3.One;

    /// <summary>The pouring stream effect.</summary>
    public SceneObject? particle;

    /// <summary>The layer of this ingredient in the bowl, grown while pouring.</summary>
    public SceneObject? layer;

    /// <summary>The next step's object.</summary>
    public SceneObject? nextonject;

    /// <summary>Degrees the container tips about z to pour.</summary>
    private protected abstract float TiltZ { get; }

    protected override void OnContactBegin2D(Collider2D other)
    {
        if (other.Object.Tag != BowlTag) return;
        StartRoutine(Pour());
    }

    private IEnumerator Pour()
    {
        var host = Host;
        Field(hand, nameof(hand)).SetActive(false);
        Object.RemoveComponent<Drag>();
        Object.RemoveComponent<BoxCollider2D>();
        Transform.Position = objectpos;
        host.Tweens.RotateTo(Object, new TweenKeys { Z = TiltZ, Time = 0.3f, Ease = EaseCurve.Linear, Local = true });
        yield return Wait.Seconds(0.5f);

        var sound = Named.Get<AudioSource>(Object, Object.Name);
        sound.Play();
        OpenLid();
        var stream = Field(particle, nameof(particle));
        stream.SetActive(true);
        host.Tweens.ScaleTo(Field(layer, nameof(layer)), new TweenKeys { To = objectlayerscale, Time = 3f, Ease = EaseCurve.EaseOutQuad });
        yield return Wait.Seconds(3.5f);

        stream.SetActive(false);
        host.Tweens.RotateTo(Object, new TweenKeys { Z = 0f, Time = 0.3f, Ease = EaseCurve.Linear, Local = true });
        sound.Stop();
        yield return Wait.Seconds(0.3f);

        host.Tweens.MoveTo(Object, new TweenKeys { To = new Vector3(-12f, 1.5f, 0f), Time = 1f, Ease = EaseCurve.EaseOutQuad });
        WakeNext();
        SceneCompleteCelebration_Controller.Of(this).VoiceOverCheer();
    }

    /// <summary>Swaps the closed lid for the open one, for a container that has lids.</summary>
    private protected virtual void OpenLid() { }

    /// <summary>The next step becomes usable.</summary>
    private protected abstract void WakeNext();

    private protected SceneObject Field(SceneObject? value, string field) => Named.Field(value, this, field);
}

/// <summary>A jug that pours tipping right (z -30); it wakes the next step's collider and guide hand.</summary>
public sealed class WaterDrop_Handler : PourStep
{
    /// <summary>The next step's guide hand.</summary>
    public SceneObject? nexthand;

    private protected override float TiltZ => -30f;

    private protected override void WakeNext()
    {
        Named.Get<BoxCollider2D>(nextonject, nameof(nextonject)).Enabled = true;
        Field(nexthand, nameof(nexthand)).SetActive(true);
    }
}

/// <summary>A bottle that pours tipping left (z +30), opening its lid when it has one; it shows the next step.</summary>
public sealed class CreamDrop_Handler : PourStep
{
    /// <summary>The opened lid (may be empty: then the lids stay as they are).</summary>
    public SceneObject? cap;

    /// <summary>The closed lid.</summary>
    public SceneObject? capold;

    private protected override float TiltZ => 30f;

    private protected override void OpenLid()
    {
        if (cap is null) return;
        cap.SetActive(true);
        Field(capold, nameof(capold)).SetActive(false);
    }

    private protected override void WakeNext() => Field(nextonject, nameof(nextonject)).SetActive(true);
}

/// <summary>
/// An ingredient whose pouring is an animation of its own (bag, jar). Dropped on the bowl it plays it; the
/// animation's last event (<see cref="OnCheckActiveItem"/>) shows its layer and wakes the next step, and the last
/// pour step (<see cref="isEnd"/>) arms the stove knob.
/// </summary>
public sealed class DropItem_Handler : Behaviour
{
    private const string BowlTag = "Player";

    /// <summary>This step's guide hand.</summary>
    public SceneObject? hand;

    /// <summary>The ingredient's layer in the bowl, shown when the animation ends.</summary>
    public SceneObject? layer;

    /// <summary>The next step's object, whose 2D box collider is enabled.</summary>
    public SceneObject? nextobject;

    /// <summary>The next step's guide hand.</summary>
    public SceneObject? nexthand;

    /// <summary>The last pour step: arms the stove knob.</summary>
    public bool isEnd;

    protected override void OnContactBegin2D(Collider2D other)
    {
        if (other.Object.Tag != BowlTag) return;
        // The bowl takes the jar over: its pouring animation moves it from here on, and a finger can no longer carry
        // it off mid-pour and leave it lying over the next tools.
        if (GetComponent<DragHandle>() is { } handle) Object.RemoveComponent(handle);
        Named.Get<Animator>(Object, Object.Name).Enabled = true;
        Named.Field(hand, this, nameof(hand)).SetActive(false);
    }

    /// <summary>Called by the event at the end of the pouring animation.</summary>
    public void OnCheckActiveItem()
    {
        var host = Host;
        Named.Field(layer, this, nameof(layer)).SetActive(true);
        Named.Get<BoxCollider2D>(nextobject, nameof(nextobject)).Enabled = true;
        Named.Field(nexthand, this, nameof(nexthand)).SetActive(true);
        SceneCompleteCelebration_Controller.Of(this).VoiceOverCheer();
        if (isEnd) Named.Get<SpriteButton>(Heating_Controller.Of(this).StoveOnbutton, nameof(Heating_Controller.StoveOnbutton)).Enabled = true;
    }
}
