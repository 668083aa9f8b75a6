namespace Cookaroo.Game;

/// <summary>
/// An object that lives for the whole run: the first copy survives every scene load, and a copy met later
/// (when its scene is entered again) removes itself at once.
/// </summary>
public sealed class Dont_destroyBrivoPizza : Cookaroo.Platform.Behaviour
{
    /// <summary>The surviving copy.</summary>
    public static Dont_destroyBrivoPizza? ins;

    protected override void OnStarted() => LiveInstance.Claim(ref ins, this, atOnce: true);

    /// <summary>Forgets the surviving copy (each test runs its own host).</summary>
    internal static void ResetForTests() => ins = null;
}

/// <summary>
/// The background music that plays on across scenes: decided as the object is created (before any start step),
/// so that a later copy is gone before its scene starts; the copy is destroyed at the end of that frame.
/// </summary>
public sealed class BgSoundController : Cookaroo.Platform.Behaviour
{
    private static BgSoundController? instance;

    /// <summary>The surviving copy, or null.</summary>
    public static BgSoundController? Instance => instance;

    protected override void OnCreated()
    {
        if (!LiveInstance.Claim(ref instance, this)) return;
        // The background music follows the music volume, not the effects volume.
        if (GetComponent<Cookaroo.Platform.AudioSource>() is { } music) music.Music = true;
    }

    internal static void ResetForTests() => instance = null;
}
