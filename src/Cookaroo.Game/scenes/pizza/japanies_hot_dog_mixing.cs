using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The batter mixing station's controller: it holds the scene's shared objects (the second egg, the egg guide
/// hand, the Next button) and moves on to the rolling scene. The steps themselves are small components linked
/// to each other in the scene data: eggs, pour steps, stove, stirring, mixer.
/// </summary>
public sealed class japanies_hot_dog_mixing : Behaviour
{
    private readonly Fanfare fanfare;

    public japanies_hot_dog_mixing() => fanfare = new Fanfare(this, FanfareRows.japanies_hot_dog_mixing);

    /// <summary>The back key goes back to the start, as in the other story scenes.</summary>
    protected override void OnStep() => fanfare.BeforeOwnWork();

    /// <summary>The controller of the running scene, set when the scene starts.</summary>
    public static japanies_hot_dog_mixing? ins { get; private set; }

    /// <summary>The second egg; its 2D box collider is off until the first egg is in the bowl.</summary>
    public SceneObject? egg2;

    /// <summary>Guide hand for the eggs.</summary>
    public SceneObject? egg_hand;

    /// <summary>The Next button, shown by the mixer's sequence.</summary>
    public SceneObject? Next;

    /// <summary>The in-scene promo panel shown by <see cref="cpActive"/>.</summary>
    public SceneObject? cpPanel;

    protected override void OnStarted()
    {
        ins = this;
        Named.Get<BoxCollider2D>(egg2, nameof(egg2)).Enabled = false;
    }

    /// <summary>Bound to the Next button: on to the rolling scene through the loading screen.</summary>
    public void Next_func() => fanfare.Next();

    public void cpActive() => Fanfare.cpActive(cpPanel, this);

    /// <summary>The controller of the scene <paramref name="host"/> is running; a scene without one is a scene-data error.</summary>
    internal static japanies_hot_dog_mixing Of(Component asker) =>
        LiveInstance.Of(ins, asker, "the scene has no japanies_hot_dog_mixing controller");

    internal SceneObject EggHand => Named.Field(egg_hand, this, nameof(egg_hand));

    internal static void ResetForTests() => ins = null;
}
