using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The pizza kitchen's cheer, one per scene whose steps cheer: random confetti, spoken praise and a celebration
/// sound. Steps cheer in two fixed pairs: <see cref="VoiceOverCheer"/> (confetti and praise) and
/// <see cref="CelebrationCheer"/> (confetti and a celebration sound). Its scene start also asks the interstitial
/// presenter, when one is alive, for the overlay every story scene shows at its start.
/// </summary>
public sealed class SceneCompleteCelebration_Controller : Behaviour
{
    /// <summary>The controller of the running scene, set when its scene starts.</summary>
    public static SceneCompleteCelebration_Controller? instance { get; private set; }

    /// <summary>Celebration sounds (clip names).</summary>
    public string[] WinningSound = [];

    /// <summary>Spoken praise (clip names).</summary>
    public string[] WinningSoundVoiceOver = [];

    /// <summary>Confetti effects.</summary>
    public ParticleSystem[] VoiceOverparticleSystems = [];

    /// <summary>The object's own audio source, looked up when the scene starts.</summary>
    public AudioSource? audio;

    protected override void OnStarted()
    {
        instance = this;
        audio = GetComponent<AudioSource>();
        StoryStart.Interstitial(Host);
    }

    /// <summary>Plays one confetti effect picked at random.</summary>
    public void OnplayParticleVoiceOver() => Pick(VoiceOverparticleSystems, nameof(VoiceOverparticleSystems)).Play();

    /// <summary>Plays one spoken praise picked at random, as a one-shot.</summary>
    public void OnVoiceOverSound() => Audio.PlayOneShot(Pick(WinningSoundVoiceOver, nameof(WinningSoundVoiceOver)));

    /// <summary>Plays one celebration sound picked at random, as a one-shot.</summary>
    public void OnCeleBrationSound() => Audio.PlayOneShot(Pick(WinningSound, nameof(WinningSound)));

    /// <summary>A finished step: confetti and spoken praise.</summary>
    public void VoiceOverCheer()
    {
        OnplayParticleVoiceOver();
        OnVoiceOverSound();
    }

    /// <summary>A finished stage: confetti and a celebration sound.</summary>
    public void CelebrationCheer()
    {
        OnplayParticleVoiceOver();
        OnCeleBrationSound();
    }

    /// <summary>The controller of the scene <paramref name="host"/> is running; a scene without one is a scene-data error.</summary>
    public static SceneCompleteCelebration_Controller Of(Component asker) =>
        LiveInstance.Of(instance, asker, "the scene has no SceneCompleteCelebration_Controller to cheer with");

    private AudioSource Audio => Named.Field(audio, this, nameof(audio));

    private T Pick<T>(T[] choices, string field)
    {
        if (choices is not { Length: > 0 }) throw Named.Error(this, $"{field} is empty");
        return choices[Host.Random.Range(0, choices.Length)];
    }

    internal static void ResetForTests() => instance = null;
}
