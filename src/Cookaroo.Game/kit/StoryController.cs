using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The base of the story scenes' controllers: the completion kit's operations under the names the scene
/// data binds to, the editor fields they use, and the every-frame orientation and back-key handling in the
/// row's order around the controller's own <see cref="OnFrameWork"/>. A controller is configured by its row:
/// <code>public sealed class Factory2() : StoryController(FanfareRows.Factory2) { ... }</code>
/// </summary>
public abstract class StoryController : Behaviour
{
    protected StoryController(FanfareRow row) => Fanfare = new Fanfare(this, row);

    /// <summary>The Next button: a sprite button with a box collider, both off until it has arrived.</summary>
    public SceneObject? NextBtn;

    /// <summary>Praise objects, each with an animator that starts switched off; the row says which one plays.</summary>
    public SceneObject? GreatAnim, FuntasticAnim, GoodAnim;

    /// <summary>The in-scene promo panel, inactive until <see cref="cpActive"/>.</summary>
    public SceneObject? cpPanel;

    protected Fanfare Fanfare { get; }

    /// <summary>The button <see cref="NextCome"/> brings in (a controller whose field has another name overrides this).</summary>
    protected virtual SceneObject? NextButton => NextBtn;

    public void SoundParticlesStart() => Fanfare.SoundParticlesStart();

    public void SoundParticles1() => Fanfare.SoundParticles1();

    public void SoundParticles2() => Fanfare.SoundParticles2();

    public void NextCome() => Fanfare.NextCome(NextButton, PraiseObject);

    public void Next() => Fanfare.Next();

    public void cpActive() => Fanfare.cpActive(cpPanel, this);

    private SceneObject? PraiseObject => Fanfare.Row.Completion?.Praise switch
    {
        Praise.Great => GreatAnim,
        Praise.Funtastic => FuntasticAnim,
        Praise.Good => GoodAnim,
        _ => null,
    };

    protected sealed override void OnStep()
    {
        Fanfare.BeforeOwnWork();
        OnFrameWork();
        Fanfare.AfterOwnWork();
    }

    /// <summary>The controller's own work every frame, placed by its row before or after the kit's.</summary>
    protected virtual void OnFrameWork() { }
}
