using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The completion kit of a scene controller: the start sparkle, the reward bursts, the Next button's arrival
/// with its praise, the move on through the scene router, the promo panel, and the every-frame orientation and
/// back-key handling. A controller makes one with its row and calls it from its operations of the same names;
/// <see cref="StoryController"/> does that for the controllers of the usual shape.
/// The kit keeps no state: calling an operation twice does its work twice.
/// </summary>
public sealed class Fanfare
{
    private const int FirstTaskSound = 2, LastTaskSound = 13;
    private const int Hits = 5, Ribbons = 9;

    private static readonly string[] TaskSounds = Numbered("TaskSound", LastTaskSound);
    private static readonly string[] HitNames = Numbered("Hit", Hits);
    private static readonly string[] RibbonNames = Numbered("Ribbon", Ribbons);

    private readonly Behaviour owner;

    public Fanfare(Behaviour owner, FanfareRow row)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(row);
        this.owner = owner;
        Row = row;
        arrived = Arrived;
    }

    public FanfareRow Row { get; }

    private GameHost Host => owner.Host;

    /// <summary>The start sparkle: plays the row's particle object.</summary>
    public void SoundParticlesStart()
    {
        if (Row.StartSparkle is not { } sparkle) throw NotInRow(nameof(SoundParticlesStart));
        Named.PlayParticles(Host, sparkle);
    }

    /// <summary>A reward burst: a random hit burst "Hit1".."Hit5" with a random task sound "TaskSound2".."TaskSound13".</summary>
    public void SoundParticles1() => Burst(HitNames, nameof(SoundParticles1));

    /// <summary>The same with a random ribbon burst "Ribbon1".."Ribbon9" (the sound is still drawn first).</summary>
    public void SoundParticles2() => Burst(RibbonNames, nameof(SoundParticles2));

    private void Burst(string[] particles, string operation)
    {
        if (!Row.HasRewardBursts) throw NotInRow(operation);
        var host = Host;
        var sound = host.Random.Range(FirstTaskSound, LastTaskSound + 1);
        var particle = host.Random.Range(1, particles.Length + 1);
        Named.PlayParticles(host, particles[particle - 1]);
        Named.PlaySound(host, TaskSounds[sound - 1]);
    }

    /// <summary>
    /// Brings the Next button in with the row's arrival tween; when it has arrived the button becomes usable
    /// and the row's completion particle, sound and praise animation play.
    /// </summary>
    /// <param name="nextButton">The controller's Next button.</param>
    /// <param name="praise">The controller's praise object of the row's kind (unused when the row has no completion).</param>
    public void NextCome(SceneObject? nextButton, SceneObject? praise)
    {
        if (Row.Arrival is not { } arrival) throw NotInRow(nameof(NextCome));
        var button = Named.Field(nextButton, owner, "the Next button");
        var host = Host;
        var tween = arrival.Kind == ArrivalKind.Move
            ? host.Tweens.Move(button, arrival.To, arrival.Seconds)
            : host.Tweens.Scale(button, arrival.To, arrival.Seconds);
        if (arrival.Delay > 0) tween = tween.Delay(arrival.Delay);
        // The button and praise are the controller's own, the same at every call: kept here with one completion
        // made with the controller, so that the arrival that brings the button in (the supermarket's eleventh
        // good, the fourth burner) builds nothing.
        arrivingButton = button;
        arrivingPraise = praise;
        tween.OnComplete(arrived);
    }

    private SceneObject? arrivingButton, arrivingPraise;
    private readonly Action arrived;

    private void Arrived()
    {
        if (arrivingButton is not { } button) return;
        SpriteButtons.SetUsable(button, true);
        if (Row.Completion is not { } completion) return;
        var host = Host;
        Named.PlayParticles(host, completion.Particle);
        Named.PlaySound(host, completion.Sound);
        Named.Get<Animator>(arrivingPraise, PraiseField(completion.Praise)).Enabled = true;
    }

    private static string PraiseField(Praise praise) => praise switch
    {
        Praise.Great => "GreatAnim",
        Praise.Funtastic => "FuntasticAnim",
        _ => "GoodAnim",
    };

    /// <summary>Moves on through the scene router to the row's next scene, or to <paramref name="sceneName"/> for rows that leave it to the controller.</summary>
    public void Next(string? sceneName = null)
    {
        var host = Host;
        var target = Row.NextScene ?? sceneName ?? throw Named.Error(owner, "it has no scene to go to");
        if (Row.UnlocksFactory) host.Services.Preferences.SetInt("ShoppingMode", 1);
        SceneRouter.GoTo(host, target);
    }

    /// <summary>Activates the in-scene promo panel.</summary>
    public static void cpActive(SceneObject? panel, Component owner) => Named.Field(panel, owner, "cpPanel").SetActive(true);

    // ---- every frame ------------------------------------------------------------------------------

    /// <summary>The kit's frame work that comes before the controller's own.</summary>
    public void BeforeOwnWork()
    {
        if (Row.Frame is FrameKit.OrientationAndBackKey or FrameKit.OrientationAndBackKeyThenOwnWork) OrientationAndBackKey();
        else if (Row.Frame == FrameKit.BackKey) HandleBackKey();
    }

    /// <summary>The kit's frame work that comes after the controller's own.</summary>
    public void AfterOwnWork()
    {
        if (Row.Frame == FrameKit.OwnWorkThenOrientationAndBackKey) OrientationAndBackKey();
    }

    /// <summary>Asks for landscape-left orientation (again in every frame).</summary>
    public void RequestOrientation() => Host.Screen.Orientation = ScreenOrientation.LandscapeLeft;

    /// <summary>The back key released in this frame loads the start scene at once, with nothing stored.</summary>
    public void HandleBackKey()
    {
        var host = Host;
        if (host.Input.BackReleased) host.Scenes.Load(0);
    }

    private void OrientationAndBackKey()
    {
        RequestOrientation();
        HandleBackKey();
    }

    private InvalidOperationException NotInRow(string operation) =>
        new($"{Row.Controller} has no {operation} in its completion kit.");

    private static string[] Numbered(string prefix, int last)
    {
        var names = new string[last];
        for (var i = 1; i <= last; i++) names[i - 1] = prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return names;
    }
}
