/*
 * Loads a whole menu from scene JSON and works it with the pointer, to show that widgets,
 * colliders and bindings filled from data behave when run. The text is written to a scratch
 * content folder, loaded through the host's scene source, and stepped once before any input. The
 * test then clicks the button and presses the pizza sprite, and both bindings report to the same
 * MenuSteps component. The slider gets no input; its fill and handle are checked against the
 * values in the data.
 */
using System.Numerics;
using Cookaroo.Platform;
using Cookaroo.Platform.Tests.Core;
using Cookaroo.Platform.Tests.SceneData;
using Xunit;

namespace Cookaroo.Platform.Tests.UI;

/// <summary>The steps a menu's buttons are bound to.</summary>
public sealed class MenuSteps : Behaviour
{
    public List<int> Calls { get; } = [];
    /// <summary>
    /// The scene text binds to this method by the name Go and passes its argument as a JSON number.
    /// Renaming the method or its class means changing that text as well.
    /// </summary>
    public void Go(int n) => Calls.Add(n);
}

public class SceneDataWidgetTests
{
    /// <summary>
    /// Binding targets are given by object name, while ./Fill and ./Handle are paths starting at
    /// the slider's own object. Those children are declared after the slider that refers to them,
    /// so loading must cope with references to objects further down.
    /// </summary>
    private const string Menu = """
    {
      "objects": [
        { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10], "components": ["Camera"] },
        { "name": "Menu", "components": ["MenuSteps"] },
        { "name": "Canvas", "components": ["Canvas"], "children": [
          { "name": "Play", "components": [
              { "RectTransform": { "Size": [300, 120] } }, "Image",
              { "Button": { "ClickBindings": [{ "target": "Menu", "method": "Go", "argument": 2 }] } } ],
            "children": [
              { "name": "Label", "components": [{ "RectTransform": { "Size": [300, 120] } }, { "Text": { "Content": "Play", "FontSize": 48 } }] } ] },
          { "name": "Loading", "position": [0, -300], "components": [
              { "RectTransform": { "Size": [400, 40] } }, "Image",
              { "Slider": { "Max": 10, "Value": 4, "Fill": "./Fill", "Handle": "./Handle" } } ],
            "children": [
              { "name": "Fill", "components": [{ "RectTransform": { "Size": [400, 40] } }, { "Image": { "Type": "Filled" } }] },
              { "name": "Handle", "components": [{ "RectTransform": { "Size": [20, 40] } }, "Image"] } ] } ] },
        { "name": "pizza", "position": [4, 2], "components": [
            { "PolygonCollider2D": { "Points": [[0, 0], [1, 0], [0, 1]], "IsTrigger": true } },
            { "Rigidbody2D": { "BodyType": "Kinematic" } },
            { "SpriteButton": { "PressBindings": [{ "target": "Menu", "method": "Go", "argument": 7 }] } } ] }
      ]
    }
    """;

    [Fact]
    public void WidgetsAndCollidersFilledFromSceneData_WorkThroughThePointer()
    {
        // MenuSteps lives in the test assembly, so its types are registered before the load that
        // has to resolve the name in the JSON.
        SceneLoader.RegisterAssembly(typeof(MenuSteps).Assembly);
        using var content = new ScratchContent();
        var file = content.Write("scenes/Menu.scene.json", Menu);
        var (host, log) = TestHost.Make();
        host.Scenes.Source = content.Loader();
        Assert.True(host.Scenes.LoadNow(file), string.Join("\n", log.Errors));
        host.Step(TestHost.Frame);
        var steps = host.FindComponent<MenuSteps>()!;

        // Play sits at the middle of the canvas, so this pixel hits it. Its label covers the same
        // area, and the click must still reach the button. Pointer down and pointer up each get
        // their own step, so the host sees a press and then a release.
        var centre = new Vector2(960, 640);
        host.Input.SetPointer(centre, true);
        host.Step(TestHost.Frame);
        host.Input.SetPointer(centre, false);
        host.Step(TestHost.Frame);

        var pizza = host.Find("pizza")!;
        // Asks the host for a screen point that hits the triangle, which saves working out the
        // camera by hand; no such point would give null.
        var at = host.Input.PressPointOf(pizza);
        Assert.NotNull(at);
        // The pointer is never released here, because the sprite's binding is a press binding and
        // has to fire on the press alone.
        host.Input.SetPointer(at.Value, true);
        host.Step(TestHost.Frame);

        Assert.Equal([2, 7], steps.Calls);
        // Value 4 of a Max of 10 fills 0.4. The handle then stands at (0.4 - 0.5) * 400 = -40 from
        // the middle of the 400-wide bar.
        Assert.Equal(0.4f, host.Find("Canvas/Loading/Fill")!.GetComponent<Image>()!.FillAmount, 5);
        Assert.Equal(-40f, host.Find("Canvas/Loading/Handle")!.Transform.LocalPosition.X, 3);
    }
}
