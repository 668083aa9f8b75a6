using System.Collections;
using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The mixing station's stove. Its knob's button, armed by the last pour step, lights the fire and brings out the
/// stirring spoon; the spoon's handle finds the stove as its <see cref="IStirringStation"/>.
/// </summary>
public sealed class Heating_Controller : Behaviour, IStirringStation
{
    /// <summary>The stove of the running scene, set when the scene starts.</summary>
    public static Heating_Controller? instance { get; private set; }

    /// <summary>The stove knob; its button is disabled until armed.</summary>
    public SceneObject? StoveOnbutton;

    /// <summary>The flame.</summary>
    public SceneObject? fire;

    /// <summary>Guide hand pointing at the knob.</summary>
    public SceneObject? hand;

    /// <summary>Guide hand for stirring.</summary>
    public SceneObject? Mixer_hand;

    /// <summary>The stirring spoon, hidden until the fire is on.</summary>
    public SceneObject? Spoon;

    /// <summary>The stirring animation.</summary>
    public Animator? Mixing;

    /// <summary>The separate ingredient layers, hidden once stirring starts.</summary>
    public SceneObject[] backlayer = [];

    protected override void OnStarted() => instance = this;

    /// <summary>Bound to the stove knob's button: the fire goes on and the spoon comes out.</summary>
    public void OnCheckFire()
    {
        Field(fire, nameof(fire)).SetActive(true);
        var knob = Field(StoveOnbutton, nameof(StoveOnbutton));
        Named.Get<SpriteButton>(knob, nameof(StoveOnbutton)).Enabled = false;
        Host.Tweens.RotateTo(knob, new TweenKeys { Z = -40f, Time = 0.2f, Ease = EaseCurve.Linear });
        Field(hand, nameof(hand)).SetActive(false);
        Field(Mixer_hand, nameof(Mixer_hand)).SetActive(true);
        Field(Spoon, nameof(Spoon)).SetActive(true);
    }

    /// <summary>Hides every separate ingredient layer.</summary>
    public void OnBackLayerfalse()
    {
        foreach (var layer in backlayer) layer?.SetActive(false);
    }

    Animator IStirringStation.StirringAnimator => Named.Field(Mixing, this, nameof(Mixing));

    private SceneObject Field(SceneObject? value, string field) => Named.Field(value, this, field);

    /// <summary>The stove of the scene <paramref name="host"/> is running; a scene without one is a scene-data error.</summary>
    internal static Heating_Controller Of(Component asker) => LiveInstance.Of(instance, asker, "the scene has no Heating_Controller stove");

    internal static void ResetForTests() => instance = null;
}

/// <summary>The end of stirring, called by the event at the end of the stirring animation.</summary>
public sealed class MixerHeat_Controller : Behaviour
{
    public SceneObject? hand, spoon, nexthand, fire;

    public void OnCheckEnd()
    {
        Field(hand, nameof(hand)).SetActive(false);
        Field(spoon, nameof(spoon)).SetActive(false);
        Field(nexthand, nameof(nexthand)).SetActive(true);
        Field(fire, nameof(fire)).SetActive(false);
        SceneCompleteCelebration_Controller.Of(this).CelebrationCheer();
    }

    private SceneObject Field(SceneObject? value, string field) => Named.Field(value, this, field);
}

/// <summary>The mixer's drop zone: brought to the bowl ("Player"), the mixer starts and the zone goes.</summary>
public sealed class ending_mixing_scene : Behaviour
{
    private const string BowlTag = "Player";

    /// <summary>Shown on the drop.</summary>
    public SceneObject? NextObject;

    /// <summary>The bowl content that runs the mixer sequence, shown on the drop.</summary>
    public SceneObject? mixing;

    protected override void OnContactBegin2D(Collider2D other)
    {
        if (other.Object.Tag != BowlTag) return;
        Named.Field(NextObject, this, nameof(NextObject)).SetActive(true);
        Named.Field(mixing, this, nameof(mixing)).SetActive(true);
        Object.SetActive(false);
    }
}

/// <summary>
/// The bowl content in the mixer: when it first shows it turns, one frame every 1.5 s, from raw ingredients into
/// batter, hiding one ingredient with each frame; then the mixer goes, the Next button shows and it cheers.
/// </summary>
public sealed class Mixing_Sprite : Behaviour
{
    /// <summary>One object per frame, hidden one by one (at least as many as <see cref="MixerSprite"/>).</summary>
    public SceneObject[] Ingredients = [];

    /// <summary>The frames from raw ingredients to batter.</summary>
    public Sprite[] MixerSprite = [];

    /// <summary>The mixer machine, hidden at the end.</summary>
    public SceneObject? mixer;

    protected override void OnStarted()
    {
        StartRoutine(Mix());
        Named.Get<AudioSource>(Object, Object.Name).Play();
    }

    private IEnumerator Mix()
    {
        var sprite = Named.Get<SpriteRenderer>(Object, Object.Name);
        for (var i = 0; i < MixerSprite.Length; i++)
        {
            yield return Wait.Seconds(1.5f);
            sprite.Sprite = MixerSprite[i];
            if (i < Ingredients.Length) Ingredients[i]?.SetActive(false);
        }
        var host = Host;
        Named.Field(mixer, this, nameof(mixer)).SetActive(false);
        var controller = japanies_hot_dog_mixing.Of(this);
        Named.Field(controller.Next, controller, nameof(controller.Next)).SetActive(true);
        SceneCompleteCelebration_Controller.Of(this).CelebrationCheer();
        Named.Get<AudioSource>(Object, Object.Name).Stop();
        Transform.LocalScale = new Vector3(1.05f, 1.15f, 1f);
    }
}

/// <summary>Pressed, its object puts the given sprites at the given sorting orders (so the held thing draws on top).</summary>
public sealed class SortingOrderHAndler : Behaviour
{
    public SceneObject[] SortOrder = [];

    public int[] SortingOrderControl = [];

    protected override void OnPointerDown()
    {
        for (var i = 0; i < SortOrder.Length && i < SortingOrderControl.Length; i++)
        {
            Named.Get<SpriteRenderer>(SortOrder[i], nameof(SortOrder), i).SortingOrder = SortingOrderControl[i];
        }
    }
}

/// <summary>A slide-in: when its object first shows it slides to <see cref="itempos"/> in 1 s, then its guide hand shows.</summary>
public sealed class Active_Object : Behaviour
{
    /// <summary>World position to slide to.</summary>
    public Vector3 itempos;

    /// <summary>Shown after the slide.</summary>
    public SceneObject? Hand;

    protected override void OnStarted()
    {
        Host.Tweens.MoveTo(Object, new TweenKeys { To = itempos, Time = 1f, Ease = EaseCurve.EaseOutQuad });
        CallLater(nameof(ActiveHand), 1f);
    }

    public void ActiveHand() => Named.Field(Hand, this, nameof(Hand)).SetActive(true);
}
