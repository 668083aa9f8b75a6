/*
 * Runs the consent component against the sandbox consent service, without an ad manager. Adding
 * the component is enough to start the sequence of update, load and show; the tests then step the
 * host and check the form on screen, the consent status and the error log.
 */
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Ads;

[Collection(AdStatics.Name)]
public sealed class ConsentTests
{
    [Fact]
    public void In_the_debug_geography_the_form_is_shown_once_and_loaded_again_after_the_choice()
    {
        // With autoClose off the form stays on screen until the test closes it, so the states
        // before and after the choice can be checked separately.
        var w = new AdsWorld("""{ "autoClose": false }""", withManager: false);
        var gdpr = w.Host.CreateObject("Consent").AddComponent<GDPR_Manager>();
        w.Run(1);

        var form = w.Shown!;
        Assert.Equal(AdKind.ConsentForm, form.Kind);
        Assert.Equal(ConsentStatus.Required, w.Networks.Consent.Status);
        var firstForm = gdpr.consentForm;

        form.Close();
        w.Run(1);

        Assert.Equal(ConsentStatus.Obtained, w.Networks.Consent.Status);
        Assert.NotNull(gdpr.consentForm);
        // A different instance proves that a new form was loaded after the choice and the used one
        // was not kept.
        Assert.NotSame(firstForm, gdpr.consentForm);
        Assert.Null(w.Shown);
        Assert.Empty(w.Log.Errors);
    }

    /// <summary>
    /// The rows break the update, the load and the show in turn; each must log exactly one error
    /// and leave no form on screen.
    /// </summary>
    [Theory]
    [InlineData("""{ "consent": { "updateError": "No consent server." } }""", "No consent server.")]
    [InlineData("""{ "consent": { "loadError": "Form broken." } }""", "Form broken.")]
    [InlineData("""{ "consent": { "showError": "Cannot draw." } }""", "Cannot draw.")]
    public void Each_failure_goes_to_the_error_log(string ads, string error)
    {
        var w = new AdsWorld(ads, withManager: false);
        w.Host.CreateObject("Consent").AddComponent<GDPR_Manager>();
        w.Run(2);

        Assert.Equal([error], w.Log.Errors);
        Assert.Null(w.Shown);
    }

    [Fact]
    public void Without_an_available_form_nothing_is_loaded()
    {
        var w = new AdsWorld("""{ "consent": { "formAvailable": false } }""", withManager: false);
        var gdpr = w.Host.CreateObject("Consent").AddComponent<GDPR_Manager>();
        w.Run(2);

        Assert.Null(gdpr.consentForm);
        Assert.Empty(w.Log.Errors);
    }
}
