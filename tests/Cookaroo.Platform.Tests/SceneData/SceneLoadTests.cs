/*
 * Loads the fixture scenes that do work and compares the live objects with what the files say.
 * Many tests go through LoadMenu, which builds a new host and loader, loads Menu, steps one frame
 * and gives back a host with that scene active; they then find objects by path and compare
 * transforms, fields, references and bindings. Others load by build index, by file path or by a
 * name that is not in the build. Expected values mirror the scene files in the fixture folder, so
 * a change there must be followed here.
 */
using System.Numerics;
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Platform.Tests.SceneData;

public class SceneLoadTests
{
    /// <summary>
    /// The frame step must come between Load and the use of the scene. Errors are checked before
    /// the name, so a broken fixture shows its loader message first.
    /// </summary>
    private static (GameHost Host, MemoryLogSink Log) LoadMenu()
    {
        var (host, log) = SceneFixtures.Host(SceneFixtures.Loader());
        host.Scenes.Load("Menu");
        host.Step(SceneFixtures.Frame);
        Assert.Empty(log.Errors);
        Assert.Equal("Menu", host.Scenes.Active.Name);
        return (host, log);
    }

    [Fact]
    public void Menu_BuildsTheObjectTree_WithTransformsTagsAndActiveFlags()
    {
        var (host, _) = LoadMenu();
        var scene = host.Scenes.Active;

        Assert.Equal(["Main Camera", "Canvas", "Chef", "Arrow1", "Arrow2"], scene.Roots.Select(r => r.Name));
        var play = scene.FindPath("Canvas/Panel/Play")!;
        Assert.Equal(new Vector3(1.5f, -2, 0), play.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 0, 45), play.Transform.LocalEulerAngles);
        Assert.Equal(new Vector3(2, 2, 2), play.Transform.LocalScale);
        // World position, with the parents included: a local y of -2 and a world y of -1 show that
        // Canvas and Panel together raise Play by 1.
        Assert.Equal(new Vector3(1.5f, -1, 0), play.Transform.Position);
        Assert.True(play.ActiveInHierarchy);

        var back = scene.FindPath("Canvas/Panel/Back")!;
        Assert.False(back.ActiveSelf);
        Assert.Equal(new Vector3(10, 20, 30), back.Transform.LocalEulerAngles);
        Assert.Equal(new Vector3(1, 2, 1), back.Transform.LocalScale);

        var camera = host.Scenes.FindWithTag("MainCamera")!;
        Assert.Equal("Main Camera", camera.Name);
        Assert.Equal(new Vector3(0, 0, -10), camera.Transform.LocalPosition);
        Assert.Same(camera.GetComponent<Camera>(), Camera.Main(host));
        Assert.True(Color.TryParseHex("#203040", out var background));
        Assert.Equal(background, camera.GetComponent<Camera>()!.Background);
    }

    [Fact]
    public void BuiltInComponents_GetTheirPropertiesAndSprites()
    {
        var (host, _) = LoadMenu();
        var renderer = host.Component<SpriteRenderer>("Canvas/Panel/Play");

        Assert.Equal(new Sprite("art/apple.svg", new Vector2(1.2f, 0.8f), new Vector2(0.5f, 0)), renderer.Sprite);
        Assert.Equal(new Color(1, 0.5f, 0, 1), renderer.Color);
        Assert.Equal(3, renderer.SortingOrder);
        Assert.True(renderer.FlipX);
        Assert.False(renderer.FlipY);
    }

    [Fact]
    public void BehaviourFields_OfEveryKind_AreSet()
    {
        var (host, _) = LoadMenu();
        var scene = host.Scenes.Active;
        var chef = scene.FindPath("Chef")!;
        var p = chef.GetComponent<Probe>()!;

        Assert.Equal(7, p.Count);
        Assert.Equal(9_000_000_000L, p.Big);
        Assert.Equal(2.5f, p.Speed);
        Assert.Equal(0.125, p.Precise);
        Assert.Equal("chef", p.Label);
        Assert.True(p.Ready);
        Assert.Equal(Flavour.Sweet, p.Flavour);
        Assert.Equal(Toppings.Cheese | Toppings.Olive, p.Toppings);
        Assert.Equal(new Vector2(1, 2), p.Offset);
        Assert.Equal(new Vector3(3, 4, 0), p.Goal);
        Assert.Equal(new Vector4(1, 2, 3, 4), p.Rect);
        // The alpha is one byte out of 255, so 128 gives about 0.502 and a comparison with 0.5
        // would fail.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.Tint);
        Assert.Equal(new Sprite("art/pan.svg", Vector2.One, new Vector2(0.5f, 0.5f)), p.Icon);

        var play = scene.FindPath("Canvas/Panel/Play")!;
        Assert.Same(play, p.Partner);
        Assert.Same(scene.FindPath("Canvas/Panel")!.Transform, p.Anchor);
        Assert.Same(play.GetComponent<SpriteRenderer>(), p.Renderer);
        // The field's type is Behaviour, which the Probe on the same object would also fit, so
        // this shows that the reference picked the Helper.
        Assert.Same(chef.GetComponent<Helper>(), p.AnyHelper);
        Assert.Equal(["Arrow1", "Arrow2"], p.Arrows.Select(a => a.Name));
        Assert.Equal([Vector3.Zero, Vector3.One], p.Route);
        Assert.Equal([new Color(0, 1, 0, 1), new Color(0, 0, 1, 1)], p.Palette);

        Assert.Equal(("1234", "int-high", "rv"), (p.Ids.UnityId, p.Ids.Interstitial, p.Ids.RewardedVideo));
        Assert.Equal(new Span(1, 3), p.Limits);
        Assert.Equal(new Vector2(2, 3), p.Spot.At);
        Assert.Equal(5, p.Spot.Weight);
        Assert.Equal(["a", "b"], p.Others.Select(o => o.UnityId));
        Assert.Equal(["salt", "pepper"], p.Names);
        Assert.Equal(4, p.Optional);
        // Elements of an object list keep a type of their own: the whole number is an int, the
        // fraction a float and not a double, and null stays an element.
        Assert.Equal([2, 2.5f, false, "two", null], p.Loose);

        Assert.Equal(42, p.Secret);
        Assert.Same(scene.FindPath("Canvas/Panel/Back"), p.Hidden);
    }

    [Fact]
    public void Bindings_CallTheirTargets_WithEachArgumentKind()
    {
        var (host, log) = LoadMenu();
        var scene = host.Scenes.Active;
        var p = scene.FindPath("Chef")!.GetComponent<Probe>()!;

        p.OnDone!.Invoke(host.Log);
        foreach (var action in p.Actions) action.Invoke(host.Log);

        // OnDone gives the first Hit and the first four actions the rest, in the order they were
        // invoked. The other two actions go to the Target on Back, so the two lists hold seven
        // calls from seven bindings.
        Assert.Equal(["Hit", "HitInt:3", "HitFloat:1.5", "HitBool:True", "HitText:hello"], scene.FindPath("Canvas/Panel/Play")!.GetComponent<Target>()!.Calls);
        Assert.Equal(["Pick:Salty", "Weigh:2"], scene.FindPath("Canvas/Panel/Back")!.GetComponent<Target>()!.Calls);
        // Argument keeps the value as the scene gave it, not as the method gets it: Pick receives
        // Flavour.Salty, but the string "Salty" is stored.
        Assert.Equal([3, 1.5f, true, "hello", "Salty", 2], p.Actions.Select(a => a.Argument));
        Assert.Null(p.OnDone.Argument);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Behaviours_SeeTheirFieldsAndReferences_WhenCreated()
    {
        var (host, _) = LoadMenu();
        var p = host.Component<Probe>("Chef");
        // In order: Count, Label, the partner's name, secret, the number of actions and
        // Ids.Interstitial. Fields filled after OnCreated would leave 0 or nothing here, so
        // references and bindings must be in place before it runs.
        Assert.Equal("7|chef|Play|42|6|int-high", p.SeenAtCreate);
    }

    [Fact]
    public void IncludedObjects_AreSeparateCopies_WithTheirOwnRelativeReferences()
    {
        var (host, _) = LoadMenu();
        var scene = host.Scenes.Active;
        var one = scene.FindPath("Arrow1")!;
        var two = scene.FindPath("Arrow2")!;

        Assert.Equal(new Vector3(3, 1, 0), one.Transform.LocalPosition);
        Assert.Equal(new Vector3(-3, 1, 0), two.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), two.Transform.LocalScale);
        Assert.Equal("Guide", two.Tag);
        // Each copy's Partner must be the Tip below itself. Were references resolved once and
        // shared, both would point at the same Tip.
        Assert.Same(scene.FindPath("Arrow1/Tip"), one.GetComponent<Probe>()!.Partner);
        Assert.Same(scene.FindPath("Arrow2/Tip"), two.GetComponent<Probe>()!.Partner);
        Assert.Equal(Color.Hidden, one.GetComponent<SpriteRenderer>()!.Color);
        Assert.Null(one.GetComponent<Helper>());
        Assert.Equal(["SpriteRenderer", "Probe", "Helper"], two.Components.Select(c => c.GetType().Name));
        Assert.False(two.GetComponent<Helper>()!.Enabled);
    }

    [Fact]
    public void LoadingBuildIndex_AndReloading_GiveFreshObjects()
    {
        var (host, _) = SceneFixtures.Host(SceneFixtures.Loader());
        host.Scenes.Load(1);
        host.Step(SceneFixtures.Frame);
        Assert.Equal("Kitchen", host.Scenes.Active.Name);
        Assert.Equal(1, host.Scenes.Active.BuildIndex);
        Assert.Equal("kitchen", host.Component<Probe>("Cook").Label);

        host.Scenes.Load(0);
        host.Step(SceneFixtures.Frame);
        var first = host.Component<Probe>("Chef");
        // Changes the live list and record of the first Probe. If the loader handed out its own
        // stored values, the next load would show "changed".
        first.Names.Add("changed");
        first.Ids.UnityId = "changed";
        host.Scenes.Load("Menu");
        host.Step(SceneFixtures.Frame);
        var second = host.Component<Probe>("Chef");

        Assert.NotSame(first, second);
        Assert.False(first.IsAlive);
        Assert.Equal(["salt", "pepper"], second.Names);
        Assert.Equal("1234", second.Ids.UnityId);
        // The scene the host starts with is not counted, and loading Menu again adds a second
        // entry.
        Assert.Equal(["Kitchen", "Menu", "Menu"], host.Scenes.Visits.Select(v => v.Name));
        Assert.Equal([1, 0, 0], host.Scenes.Visits.Select(v => v.BuildIndex));
    }

    [Fact]
    public void SceneFileOutsideContent_LoadsByPath_WithAssetsFromContent()
    {
        var (host, log) = SceneFixtures.Host(SceneFixtures.Loader());
        Assert.True(host.Scenes.Source!.Exists(SceneFixtures.LooseScene));

        host.Scenes.Load(SceneFixtures.LooseScene);
        host.Step(SceneFixtures.Frame);

        Assert.Empty(log.Errors);
        Assert.Equal("Loose", host.Scenes.Active.Name);
        // A scene loaded by path has no place in the build order, shown as -1; its asset paths
        // still start from content/.
        Assert.Equal(-1, host.Scenes.Active.BuildIndex);
        Assert.Equal("art/pan.svg", host.Component<SpriteRenderer>("Lonely").Sprite!.Path);
    }

    [Fact]
    public void SceneNotInTheBuild_IsLoggedAndTheCurrentSceneStays()
    {
        var loader = SceneFixtures.Loader();
        var (host, log) = SceneFixtures.Host(loader);
        host.Scenes.Load("Menu");
        host.Step(SceneFixtures.Frame);

        // LoadNow reports a missing scene by returning false and logging, while Validate throws
        // for the same name.
        Assert.False(host.Scenes.LoadNow("Pantry"));
        Assert.Equal("Menu", host.Scenes.Active.Name);
        Assert.Contains(log.Errors, e => e.Contains("'Pantry'", StringComparison.Ordinal));
        var e = Assert.Throws<SceneDataException>(() => loader.Validate("Pantry"));
        Assert.Equal("Scene 'Pantry' is not in the build (content/build.json lists: Menu, Kitchen).", e.Message);
    }

    [Fact]
    public void EveryBuildScene_Validates()
    {
        var loader = SceneFixtures.Loader();
        Assert.Equal(["Menu", "Kitchen"], loader.BuildOrder);
        // A bad scene throws out of the loop and so fails the test without an assert.
        foreach (var name in loader.BuildOrder) loader.Validate(name);
    }
}
