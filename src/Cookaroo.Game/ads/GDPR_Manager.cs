using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// Asks for consent through the first network's user-messaging facility when its scene starts, and shows the consent
/// form while consent is required. It does not talk to the ad manager.
/// </summary>
public sealed class GDPR_Manager : Behaviour
{
    private ConsentForms? consent;
    private GameHost? host;

    /// <summary>The last form loaded.</summary>
    public ConsentForm? consentForm;

    protected override void OnStarted()
    {
        host = Host;
        consent = AdNetworks.Of(host).Consent;
        var debugSettings = new ConsentDebugSettings { DebugGeography = DebugGeography.Eea };
        var request = new ConsentRequestParameters { TagForUnderAgeOfConsent = false, ConsentDebugSettings = debugSettings };
        consent.Update(request, OnConsentInfoUpdated);
    }

    private void OnConsentInfoUpdated(FormError? error)
    {
        if (error is not null)
        {
            host!.Log.Error(error.Message);
            return;
        }
        if (consent!.IsConsentFormAvailable) LoadConsentForm();
    }

    private void LoadConsentForm() => consent!.LoadForm((form, error) =>
    {
        if (error is not null)
        {
            host!.Log.Error(error.Message);
            return;
        }
        consentForm = form;
        if (consent.Status == ConsentStatus.Required) form!.Show(OnFormDismissed);
    });

    private void OnFormDismissed(FormError? error)
    {
        if (error is not null)
        {
            host!.Log.Error(error.Message);
            return;
        }
        LoadConsentForm();
    }
}
