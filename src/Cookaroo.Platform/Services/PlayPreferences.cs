namespace Cookaroo.Platform;

/// <summary>
/// The choices a parent makes for play: tap-to-place, one-switch scanning and its pace, the parental gate, pausing when the window loses focus, the
/// music and effects volumes and the mute. The settings file's "play" section sets them; what it sets is kept in the
/// preferences, so it holds in later runs without the file. Nothing is written while nobody chooses anything, and
/// then the game plays as it always does: drag to move, the parental gate on (kids' stores ask for one before any
/// link out or purchase), pause on focus loss, full volume, sound on.
/// </summary>
public sealed class PlayPreferences
{
    public const string TapToPlaceKey = "TapToPlace";
    public const string ParentalGateKey = "ParentalGate";
    public const string PauseWhenUnfocusedKey = "PauseWhenUnfocused";
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const string MutedKey = "Muted";
    public const string SwitchAccessKey = "SwitchAccess";
    public const string ScanSecondsKey = "ScanSeconds";

    private readonly IPreferences preferences;

    public PlayPreferences(IPreferences preferences, PlaySettings fromSettings)
    {
        this.preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        ArgumentNullException.ThrowIfNull(fromSettings);
        if (fromSettings.TapToPlace is { } tap) preferences.SetInt(TapToPlaceKey, tap ? 1 : 0);
        if (fromSettings.ParentalGate is { } gate) preferences.SetInt(ParentalGateKey, gate ? 1 : 0);
        if (fromSettings.PauseWhenUnfocused is { } pause) preferences.SetInt(PauseWhenUnfocusedKey, pause ? 1 : 0);
        if (fromSettings.MusicVolume is { } music) preferences.SetFloat(MusicVolumeKey, music);
        if (fromSettings.EffectsVolume is { } effects) preferences.SetFloat(EffectsVolumeKey, effects);
        if (fromSettings.Language is { } language) preferences.SetString(Translator.PreferenceKey, language);
        if (fromSettings.SwitchAccess is { } scan) preferences.SetInt(SwitchAccessKey, scan ? 1 : 0);
        if (fromSettings.ScanSeconds is { } pace) preferences.SetFloat(ScanSecondsKey, pace);
    }

    public bool TapToPlace => preferences.GetInt(TapToPlaceKey) == 1;

    public bool ParentalGate => preferences.GetInt(ParentalGateKey, 1) == 1;

    public bool PauseWhenUnfocused => preferences.GetInt(PauseWhenUnfocusedKey, 1) == 1;

    public float MusicVolume => Level(MusicVolumeKey);

    /// <summary>One-switch scanning: the focus steps by itself and any key or button selects.</summary>
    public bool SwitchAccess => preferences.GetInt(SwitchAccessKey) == 1;

    /// <summary>Seconds each scan step rests; a kept value out of 0.25 to 30 s reads as the default.</summary>
    public float ScanSeconds
    {
        get
        {
            var v = preferences.GetFloat(ScanSecondsKey, FocusInput.DefaultScanSeconds);
            return float.IsFinite(v) && v >= 0.25f && v <= 30f ? v : FocusInput.DefaultScanSeconds;
        }
    }

    public float EffectsVolume => Level(EffectsVolumeKey);

    /// <summary>The language a parent chose (in the settings or the language list); null when none was chosen.</summary>
    public string? Language => preferences.HasKey(Translator.PreferenceKey) ? preferences.GetString(Translator.PreferenceKey) : null;

    /// <summary>The M key's mute, kept across runs.</summary>
    public bool Muted
    {
        get => preferences.GetInt(MutedKey) == 1;
        set => preferences.SetInt(MutedKey, value ? 1 : 0);
    }

    private float Level(string key)
    {
        var v = preferences.GetFloat(key, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    /// <summary>Hands the choices to the parts of the host that act on them.</summary>
    public void ApplyTo(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Input.TapToPlace = TapToPlace;
        host.Input.Focus.SwitchAccess = SwitchAccess;
        host.Input.Focus.ScanSeconds = ScanSeconds;
        host.Services.Gate.Enabled = ParentalGate;
        host.Audio.MusicVolume = MusicVolume;
        host.Audio.EffectsVolume = EffectsVolume;
        if (Muted) host.Audio.Mute = true;
    }
}
