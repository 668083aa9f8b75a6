namespace Cookaroo.Platform;

public enum ConsentStatus { Unknown = 0, NotRequired = 1, Required = 2, Obtained = 3 }

/// <summary>Where the consent facility pretends the device is, for testing.</summary>
public enum DebugGeography { Disabled = 0, Eea = 1, NotEea = 2 }

public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; set; }
    public List<string> TestDeviceHashedIds { get; } = [];
}

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; set; }
    public ConsentDebugSettings? ConsentDebugSettings { get; set; }
}

public sealed class FormError(int code, string message)
{
    public int Code { get; } = code;
    public string Message { get; } = message;

    public override string ToString() => Message;
}

/// <summary>A loaded consent form; shown on the ad screen until the viewer makes a choice.</summary>
public sealed class ConsentForm : IShowingAdOwner
{
    private readonly ConsentForms owner;
    private Action<FormError?>? dismissed;
    private bool used;

    internal ConsentForm(ConsentForms owner) => this.owner = owner;

    /// <summary>Shows the form; <paramref name="onDismissed"/> runs on the main thread when it goes away (with an error if it could not show).</summary>
    public void Show(Action<FormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        var networks = owner.Networks;
        networks.OnMain(() =>
        {
            var failure = used ? new FormError(2, "The form has already been shown.")
                : networks.Screen.Busy ? new FormError(2, "Another full-screen ad is already showing.")
                : networks.Settings.Consent.ShowError is { } text ? new FormError(1, text)
                : null;
            used = true;
            if (failure is not null)
            {
                owner.Answer(0, () => onDismissed(failure));
                return;
            }
            if (owner.Status != ConsentStatus.Required)
            {
                // Nothing to ask: the form goes away at once, as the real facility's does.
                owner.Answer(0, () => onDismissed(null));
                return;
            }
            dismissed = onDismissed;
            networks.Screen.Open(this, AdKind.ConsentForm, AdSource.Consent, "consent", rewarded: false, RewardOutcome.Complete);
        });
    }

    void IShowingAdOwner.Clicked(ShowingAd ad) { }

    void IShowingAdOwner.RewardEarned(ShowingAd ad) { }

    void IShowingAdOwner.Closed(ShowingAd ad, bool skipped)
    {
        // Any way out of the form is a choice the viewer made.
        owner.Status = ConsentStatus.Obtained;
        if (dismissed is { } done) owner.Answer(0, () => done(null));
    }
}

/// <summary>
/// The first network's user-messaging facility: consent information and the consent form, behaving as the settings'
/// "ads.consent" section says. Callbacks run on the main thread.
/// </summary>
public sealed class ConsentForms
{
    internal ConsentForms(AdNetworks networks) => Networks = networks;

    internal AdNetworks Networks { get; }

    private ConsentSandboxSettings Settings => Networks.Settings.Consent;

    public ConsentStatus Status { get; internal set; }

    public bool IsConsentFormAvailable { get; private set; }

    /// <summary>Asks whether consent is needed where the device is; <paramref name="done"/> gets an error or null.</summary>
    public void Update(ConsentRequestParameters parameters, Action<FormError?> done)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(done);
        var geography = parameters.ConsentDebugSettings?.DebugGeography ?? DebugGeography.Disabled;
        Networks.After(Settings.LatencySeconds, () =>
        {
            if (Settings.UpdateError is { } text || !Networks.ServersReachable)
            {
                var error = new FormError(1, Settings.UpdateError ?? "Network error: the consent server cannot be reached.");
                Networks.ToMainQueue(() => done(error));
                return;
            }
            var inEea = geography switch { DebugGeography.Eea => true, DebugGeography.NotEea => false, _ => Settings.InEea };
            if (Status != ConsentStatus.Obtained) Status = inEea ? ConsentStatus.Required : ConsentStatus.NotRequired;
            IsConsentFormAvailable = Settings.FormAvailable;
            Networks.ToMainQueue(() => done(null));
        });
    }

    /// <summary>Loads the consent form; <paramref name="done"/> gets the form or an error.</summary>
    public void LoadForm(Action<ConsentForm?, FormError?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Networks.After(Settings.LatencySeconds, () =>
        {
            var error = Settings.LoadError is { } text ? new FormError(1, text)
                : !IsConsentFormAvailable ? new FormError(3, "No consent form is available; update the consent information first.")
                : null;
            var form = error is null ? new ConsentForm(this) : null;
            Networks.ToMainQueue(() => done(form, error));
        });
    }

    internal void Answer(double seconds, Action callback) => Networks.After(seconds, () => Networks.ToMainQueue(callback));
}
