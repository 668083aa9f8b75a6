/*
 * Checks field overrides, which replace single values of a scene's file from outside it, under
 * keys of the form SceneName/Object/Path#ComponentType.field. SceneFixtures.Json turns key and
 * JSON pairs into the overrides a loader takes. Faults show up at two moments: a malformed key
 * throws when Overrides is set, while a well-formed key that names something missing, or carries a
 * wrong value, throws when its scene is validated. The passing cases load scenes through a host
 * and compare the overridden fields with their untouched neighbours.
 */
using System.Numerics;
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Platform.Tests.SceneData;

public class FieldOverrideTests
{
    [Fact]
    public void Overrides_ReplaceFileValues_BeforeBehavioursAreCreated()
    {
        // After '#' the type name and the field path are both dotted, so the split depends on
        // which components the object has. Stove carries two Drag types, told apart by kfs.Drag
        // and Drag; Chef's key spells out the full type name and then goes on into Spot.Weight.
        var loader = SceneFixtures.Loader(SceneFixtures.Json(
            ("Kitchen/Cook#Probe.Label", "\"override\""),
            ("Kitchen/Cook#Probe.Ids.Interstitial", "\"test-unit\""),
            ("Kitchen/Cook#Probe.Partner", "\"Sink\""),
            ("Kitchen/Stove#kfs.Drag.Speed", "4"),
            ("Kitchen/Stove#Drag.Speed", "5"),
            ("Menu/Chef#Cookaroo.Platform.Tests.SceneData.Probe.Spot.Weight", "9"),
            ("Menu/Chef#Probe.Limits.Max", "10"),
            ("Menu/Canvas/Panel/Play#SpriteRenderer.SortingOrder", "-2")));
        var (host, log) = SceneFixtures.Host(loader);

        host.Scenes.Load("Kitchen");
        host.Step(SceneFixtures.Frame);
        var cook = host.Component<Probe>("Cook");
        Assert.Equal("override", cook.Label);
        // Only Interstitial was overridden, so UnityId must keep the file's value: an override
        // inside a record changes one member and does not replace the record.
        Assert.Equal("u1", cook.Ids.UnityId);
        Assert.Equal("test-unit", cook.Ids.Interstitial);
        Assert.Same(host.Scenes.Active.FindPath("Sink"), cook.Partner);
        // Probe records its values while it is being created. Finding the new label, partner and
        // unit in that text proves the overrides were applied before the hook ran, not patched in
        // afterwards.
        Assert.Equal("0|override|Sink|0|0|test-unit", cook.SeenAtCreate);
        Assert.Equal(4f, host.Component<kfs.Drag>("Stove").Speed);
        Assert.Equal(5f, host.Component<Drag>("Stove").Speed);

        host.Scenes.Load("Menu");
        host.Step(SceneFixtures.Frame);
        var chef = host.Component<Probe>("Chef");
        Assert.Equal(9, chef.Spot.Weight);
        Assert.Equal(new Vector2(2, 3), chef.Spot.At);
        // Only Max was overridden; the lower bound 1 still comes from the file.
        Assert.Equal(new Span(1, 10), chef.Limits);
        Assert.Equal(-2, host.Component<SpriteRenderer>("Canvas/Panel/Play").SortingOrder);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void OverrideInsideASharedDefaultRecord_ChangesOnlyThisComponentsCopy()
    {
        // Cook's FallbackIds starts out as the shared AdIds.Fallback object, so writing the
        // override straight into it would change the default of other Probes too.
        var loader = SceneFixtures.Loader(SceneFixtures.Json(("Kitchen/Cook#Probe.FallbackIds.Interstitial", "\"mine\"")));
        var (host, _) = SceneFixtures.Host(loader);
        host.Scenes.Load("Kitchen");
        host.Step(SceneFixtures.Frame);

        var ids = host.Component<Probe>("Cook").FallbackIds;
        Assert.Equal(("fallback", "mine"), (ids.UnityId, ids.Interstitial));
        Assert.Equal("", AdIds.Fallback.Interstitial);
        // Assert.Same compares references: a new Probe must still point at the one shared record,
        // which shows that the override went into a copy.
        Assert.Same(AdIds.Fallback, new Probe().FallbackIds);
    }

    [Fact]
    public void OverridesOfAnotherScene_LeaveThisSceneAlone()
    {
        // The key is well formed, so setting it succeeds although Kitchen has no object Nope.
        // Validating Menu must not throw; the same loader then fails for Kitchen, which proves the
        // override was really there.
        var loader = SceneFixtures.Loader(SceneFixtures.Json(("Kitchen/Nope#Probe.Label", "1")));
        loader.Validate("Menu");
        Assert.Throws<SceneDataException>(() => loader.Validate("Kitchen"));
    }

    /// <summary>
    /// Rows are key, JSON value and expected part of the message. They go wrong at successive
    /// stages: finding the object, the component, the field, then converting the value.
    /// Label.Length fails because a path can only go deeper into a record, and a string has no
    /// fields to override.
    /// </summary>
    public static TheoryData<string, string, string> BrokenOverrides => new()
    {
        { "Kitchen/Nope#Probe.Label", "\"x\"", "field override 'Kitchen/Nope#Probe.Label': object 'Nope': no object 'Nope' at the scene's root (reference 'Nope'; there are: Cook, Stove, Sink)" },
        { "Kitchen/Sink#Probe.Label", "\"x\"", "field override 'Kitchen/Sink#Probe.Label': object 'Sink': no component on 'Sink' matches 'Probe.Label' (it has no components)" },
        { "Kitchen/Cook#Probe.Lable", "\"x\"", "field override 'Kitchen/Cook#Probe.Lable': object 'Cook', component 'Probe', field 'Lable': Probe has no field 'Lable' that scene data can set" },
        { "Kitchen/Cook#Probe.Count", "\"x\"", "field override 'Kitchen/Cook#Probe.Count': object 'Cook', component 'Probe', field 'Count': expected a whole number (int), got the string \"x\"" },
        { "Kitchen/Cook#Probe.Partner", "\"Attic\"", "field 'Partner': no object 'Attic' at the scene's root" },
        { "Kitchen/Cook#Probe.Label.Length", "1", "field 'Label.Length': Label is a string, which has no fields to override" },
        { "Kitchen/Cook#Probe.Ids.Unity", "\"x\"", "field 'Ids.Unity': AdIds has no field 'Unity'" },
    };

    [Theory]
    [MemberData(nameof(BrokenOverrides))]
    public void BrokenOverride_FailsTheScene_NamingTheOverride(string key, string json, string fragment)
    {
        var loader = SceneFixtures.Loader(SceneFixtures.Json((key, json)));
        var e = Assert.Throws<SceneDataException>(() => loader.Validate("Kitchen"));

        // The count of 1 matters: one bad override must not cause follow-up errors or hide behind
        // a general failure.
        Assert.StartsWith("Scene 'Kitchen' (content/scenes/Kitchen.scene.json) cannot be loaded: 1 error\n  ", e.Message, StringComparison.Ordinal);
        Assert.Contains(fragment, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void MalformedKeys_AreRefusedWhenSet_AllListed()
    {
        var loader = SceneFixtures.Loader();
        // The four bad keys lack, in order, an object path, a field, a name after the last slash,
        // and a scene name. The fifth is well formed and is there to show what happens to good
        // keys in a bad set.
        var e = Assert.Throws<SceneDataException>(() => loader.Overrides = SceneFixtures.Json(
            ("Kitchen#Probe.Label", "1"),
            ("Kitchen/Cook#Probe", "1"),
            ("Kitchen/Cook/#Probe.Label", "1"),
            ("/Cook#Probe.Label", "1"),
            ("Kitchen/Cook#Probe.Label", "\"fine\"")));

        // The message lists the keys in ordinal order, not as written above: '/' sorts before 'K',
        // and '#' before '/'.
        Assert.Equal(
            "Field overrides must be written \"SceneName/Object/Path#ComponentType.field\"; these are not: " +
            "'/Cook#Probe.Label', 'Kitchen#Probe.Label', 'Kitchen/Cook#Probe', 'Kitchen/Cook/#Probe.Label'",
            e.Message);
        // Setting is all or nothing: the well-formed fifth key is not kept either.
        Assert.Empty(loader.Overrides);
    }
}
