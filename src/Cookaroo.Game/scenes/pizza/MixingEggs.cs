using System.Collections;
using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// What both eggs do: held, an egg draws above everything and its guide hand hides; let go, it rests again and
/// the hand shows. Dropped on the bowl ("Player") it cracks where it touched it (a release before the handle goes
/// leaves it there): 0.1 s later it loses its handle and collider and
/// plays its cracking animation and sound, 2.1 s after that the broken egg shows in the bowl, and 0.5 s later
/// the egg's own last step runs.
/// </summary>
public abstract class MixingEgg : Behaviour
{
    private const string BowlTag = "Player";

    protected override void OnPointerDown()
    {
        Sprite.SortingOrder = 700;
        japanies_hot_dog_mixing.Of(this).EggHand.SetActive(false);
    }

    protected override void OnPointerUp()
    {
        Sprite.SortingOrder = 4;
        japanies_hot_dog_mixing.Of(this).EggHand.SetActive(true);
    }

    protected override void OnContactBegin2D(Collider2D other)
    {
        if (other.Object.Tag != BowlTag) return;
        Sprite.SortingOrder = 700;
        // The handle stays for 0.1 s; a release meanwhile must leave the egg over the bowl, not send it back to
        // where it was pressed (the handle goes back to the last press place).
        if (GetComponent<Drag>() is not null) GameManager.Instance.is_old_position = Transform.Position;
        StartRoutine(Crack());
    }

    private IEnumerator Crack()
    {
        yield return Wait.Seconds(0.1f);
        var controller = japanies_hot_dog_mixing.Of(this);
        Named.Get<SpriteRenderer>(controller.EggHand, nameof(controller.egg_hand)).Enabled = false;
        Named.Get<BoxCollider2D>(Object, Object.Name).Enabled = false;
        Object.RemoveComponent<Drag>();
        StartCracking();
        Sprite.SortingOrder = 700;
        yield return Wait.Seconds(2.1f);
        InTheBowl();
        yield return Wait.Seconds(0.5f);
        Done(controller);
    }

    /// <summary>The cracking animation and sound start (each egg in its own order).</summary>
    private protected abstract void StartCracking();

    /// <summary>The broken egg shows in the bowl.</summary>
    private protected abstract void InTheBowl();

    /// <summary>The egg's last step, half a second after it is in the bowl.</summary>
    private protected abstract void Done(japanies_hot_dog_mixing controller);

    private protected SpriteRenderer Sprite => Named.Get<SpriteRenderer>(Object, Object.Name);

    private protected void PlayOwnSound() => Named.Get<AudioSource>(Object, Object.Name).Play();

    private protected void StartOwnAnimation() => Named.Get<Animator>(Object, Object.Name).Enabled = true;
}

/// <summary>The first egg: once it is in the bowl, the second egg can be used.</summary>
public sealed class egg1_script : MixingEgg
{
    /// <summary>The broken egg in the bowl, hidden by a disabled sprite renderer until shown.</summary>
    public SceneObject? egg1_in_bowl;

    private protected override void StartCracking()
    {
        StartOwnAnimation();
        PlayOwnSound();
    }

    private protected override void InTheBowl() => Named.Get<SpriteRenderer>(egg1_in_bowl, nameof(egg1_in_bowl)).Enabled = true;

    private protected override void Done(japanies_hot_dog_mixing controller)
    {
        var hand = controller.EggHand;
        Named.Get<SpriteRenderer>(hand, nameof(controller.egg_hand)).Enabled = true;
        hand.SetActive(true);
        Named.Get<BoxCollider2D>(controller.egg2, nameof(controller.egg2)).Enabled = true;
        SceneCompleteCelebration_Controller.Of(this).VoiceOverCheer();
    }
}

/// <summary>The second egg: once it is in the bowl the first pour step shows and the egg tray leaves.</summary>
public sealed class egg2_script : MixingEgg
{
    /// <summary>The broken egg in the bowl, hidden by a disabled sprite renderer until shown.</summary>
    public SceneObject? egg2_in_bowl;

    /// <summary>The egg tray, sent off screen at the end.</summary>
    public SceneObject? egg_bowl;

    /// <summary>The first pour step, shown at the end.</summary>
    public SceneObject? nextobject;

    private protected override void StartCracking()
    {
        PlayOwnSound();
        StartOwnAnimation();
    }

    private protected override void InTheBowl()
    {
        Named.Get<SpriteRenderer>(egg2_in_bowl, nameof(egg2_in_bowl)).Enabled = true;
        Named.Field(nextobject, this, nameof(nextobject)).SetActive(true);
    }

    private protected override void Done(japanies_hot_dog_mixing controller)
    {
        Host.Tweens.MoveTo(Named.Field(egg_bowl, this, nameof(egg_bowl)),
            new TweenKeys { To = new Vector3(2000f, 1f, 0f), Time = 1f, Ease = EaseCurve.EaseOutQuad, Local = true });
        SceneCompleteCelebration_Controller.Of(this).VoiceOverCheer();
    }
}
