/*
 * Walks the sandbox's consent object through its steps: Update finds out whether consent is
 * required, LoadForm fetches a form, and Show puts it on the full screen until it is dismissed.
 * Each step answers through a callback that needs frames to run, so the tests call Run before they
 * read a result. An error arrives in the callback of the step that failed.
 */
using Xunit;

namespace Cookaroo.Platform.Tests.Ads;

public sealed class ConsentFormsTests
{
    private static ConsentRequestParameters Request(DebugGeography geography) =>
        new() { ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = geography } };

    /// <summary>
    /// The debug geography wins over the sandbox's inEea value, as the first two cases show by
    /// setting them against each other; with Disabled, inEea decides.
    /// </summary>
    [Theory]
    [InlineData(DebugGeography.Eea, false, ConsentStatus.Required)]
    [InlineData(DebugGeography.NotEea, true, ConsentStatus.NotRequired)]
    [InlineData(DebugGeography.Disabled, true, ConsentStatus.Required)]
    [InlineData(DebugGeography.Disabled, false, ConsentStatus.NotRequired)]
    public void An_update_says_whether_consent_is_required_where_the_device_is(DebugGeography geography, bool inEea, ConsentStatus expected)
    {
        // With two dollar signs, single braces are plain JSON and doubled ones hold a value. The
        // bool is spelled out because C# would write it as True, which is not JSON.
        var s = new AdSandbox($$"""{ "consent": { "inEea": {{(inEea ? "true" : "false")}} } }""");
        var consent = s.Networks.Consent;

        consent.Update(Request(geography), e => s.Note(e?.Message ?? "updated"));
        s.Run(1);

        Assert.Equal([("updated", true)], s.Calls);
        Assert.Equal(expected, consent.Status);
        Assert.True(consent.IsConsentFormAvailable);
    }

    [Fact]
    public void A_required_form_stays_on_screen_until_the_viewer_chooses_then_consent_is_obtained()
    {
        // With autoClose off, the form stays up until the test closes it, which the five seconds
        // without a callback confirm.
        var s = new AdSandbox("""{ "autoClose": false }""");
        var consent = s.Networks.Consent;
        consent.Update(Request(DebugGeography.Eea), _ => { });
        s.Run(1);
        ConsentForm? form = null;
        consent.LoadForm((f, e) => form = f);
        s.Run(1);

        form!.Show(e => s.Note("dismissed " + (e?.Message ?? "ok")));
        var shown = s.Networks.Screen.FullScreen!;
        Assert.Equal((AdKind.ConsentForm, "Test consent form"), (shown.Kind, shown.Label));
        s.Run(5);
        Assert.Empty(s.Calls);

        shown.Close();
        s.Run(1);

        Assert.Equal([("dismissed ok", true)], s.Calls);
        Assert.Equal(ConsentStatus.Obtained, consent.Status);
        // A later update from the same region must not turn Obtained back into Required.
        consent.Update(Request(DebugGeography.Eea), _ => { });
        s.Run(1);
        Assert.Equal(ConsentStatus.Obtained, consent.Status);
    }

    [Fact]
    public void A_form_shown_when_nothing_is_required_goes_away_at_once()
    {
        var s = new AdSandbox();
        var consent = s.Networks.Consent;
        consent.Update(Request(DebugGeography.NotEea), _ => { });
        s.Run(1);
        // The form is shown straight from the load callback and is dismissed without a call to
        // Close, because the status is NotRequired.
        consent.LoadForm((f, _) => f!.Show(e => s.Note("dismissed")));
        s.Run(1);

        Assert.Equal(["dismissed"], s.Seen);
        Assert.Null(s.Networks.Screen.FullScreen);
    }

    [Theory]
    [InlineData("""{ "consent": { "updateError": "No consent server." } }""", "update: No consent server.")]
    [InlineData("""{ "consent": { "loadError": "Form broken." } }""", "load: Form broken.")]
    [InlineData("""{ "consent": { "formAvailable": false } }""", "load: No consent form is available; update the consent information first.")]
    [InlineData("""{ "consent": { "showError": "Cannot draw." } }""", "show: Cannot draw.")]
    public void Failures_come_back_as_form_errors(string ads, string expected)
    {
        var s = new AdSandbox(ads);
        var consent = s.Networks.Consent;
        // The calls are nested because each step needs the answer of the one before. A failing
        // step notes its error and starts nothing further, so exactly one note is expected.
        consent.Update(Request(DebugGeography.Eea), e =>
        {
            if (e is not null) { s.Note("update: " + e.Message); return; }
            consent.LoadForm((form, le) =>
            {
                if (le is not null) { s.Note("load: " + le.Message); return; }
                form!.Show(se => s.Note(se is null ? "shown" : "show: " + se.Message));
            });
        });

        s.Run(3);

        Assert.Equal([expected], s.Seen);
    }
}
