using System.Numerics;
using Cookaroo.Game.Tests.Shell;
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Game.Tests.Content;

/// <summary>
/// The "show me" hints in the game's own scenes, played by their walkthroughs up to the move in question: the
/// target a child must find glows while the thing is held, and where the scene fixes an order, the one thing next glows.
/// </summary>
[Collection(ShellStatics.Name)]
public sealed class ShowMeSceneTests
{
    private const float Frame = 1f / 60;

    public ShowMeSceneTests() => GameStatics.Reset();

    /// <summary>
    /// The scene with the hints over it, its walkthrough played up to (not including) the drag of
    /// <paramref name="thing"/> onto <paramref name="onto"/>, then run until the hints show that drag.
    /// </summary>
    private static (GameHost Host, ShowMe ShowMe) OpenAtMove(string scene, string thing, string onto)
    {
        SceneLoader.RegisterAssembly(GameAssembly.Assembly);
        var content = BuildTests.ContentRoot();
        var host = new GameHost(new HostOptions { Seed = 7, Scenes = new SceneLoader(content) });
        var walkthroughs = Walkthrough.Folder(Path.Combine(content, "walkthroughs"), host.Log.Error);
        var showMe = ShowMe.Install(host, walkthroughs);
        var steps = walkthroughs(scene)!.Steps;
        var at = steps.ToList().FindIndex(s => s is WalkStep.Drag d && Names(d.Target, thing) && d.Onto == onto);
        Assert.True(at >= 0, $"the walkthrough of {scene} has no drag of {thing} onto {onto}");
        var player = new WalkthroughPlayer(host, name => name == scene ? new Walkthrough(scene, steps.Take(at).ToList()) : null);
        Assert.True(host.Scenes.LoadNow(scene));
        for (var f = 0; f < 60 * 200 && !player.Finished; f++)
        {
            player.BeforeFrame();
            host.Step(Frame);
        }
        Assert.True(player.Finished, $"{scene}: the walkthrough did not come to the drag of {thing} onto {onto}");
        for (var f = 0; f < 60 * 20; f++)
        {
            if (showMe.Cursor.Move is WalkStep.Drag d && Names(d.Target, thing) && d.Onto == onto && SceneProbe.IsUsable(host.Scenes.Find(thing)!))
                return (host, showMe);
            host.Step(Frame);
        }
        Assert.Fail($"{scene}: the hints never showed the drag of {thing} onto {onto}, but {showMe.Cursor.Move}");
        return default;
    }

    /// <summary>Whether a step's object (a name, or alternatives such as "Tomato|Pepper") names the thing.</summary>
    private static bool Names(string subject, string thing) => subject.Split('|').Contains(thing);

    private static Vector2? Shown(GameHost host, string name)
    {
        var obj = host.Scenes.Find(name)!;
        var image = obj.GetComponent<Image>()!;
        return image.Enabled && image.Color.A > 0.05f ? obj.GetComponent<RectTransform>()!.LocalToScreen(Vector2.Zero) : null;
    }

    private static Vector2 At(GameHost host, string name) => host.Input.ScreenPositionOf(host.Scenes.Find(name)!)!.Value;

    [Theory]
    // The pink stand, not the oven the guide arrow sits under.
    [InlineData("BakingScene", "Dough1", "CakeCollider")]
    // The cart at the checkout, not the till.
    [InlineData("ShoppingScene2", "Apple", "TrollyTrigger")]
    // The burner's place, wherever the lighter's flame must touch it.
    [InlineData("Factory2", "GasLamp", "Burner1")]
    // The scanner at the market's counter.
    [InlineData("Shopping_Vegetables", "Tomato", "Scanner")]
    // The chopping board under the knife.
    [InlineData("Oven_Scene", "KnifeHolder", "ItemTrigger")]
    public void While_the_next_thing_is_held_its_target_glows_where_it_is_on_the_screen(string scene, string thing, string onto)
    {
        var (host, _) = OpenAtMove(scene, thing, onto);
        host.Step(Frame);
        Assert.Null(Shown(host, "TargetGlow"));

        host.Input.SetPointer(At(host, thing), true);
        for (var f = 0; f < 3; f++) host.Step(Frame);
        Assert.True(Shown(host, "TargetGlow") is { } glow && Vector2.Distance(glow, At(host, onto)) < 2,
            $"{scene}: the glow is at {Shown(host, "TargetGlow")}, {onto} at {At(host, onto)}");
        host.Input.SetPointer(host.Input.Position, false);
    }

    [Fact]
    public void At_the_market_the_good_caught_first_is_the_one_that_glows_to_be_scanned_first()
    {
        // The walkthrough catches the tomato first; this child catches the pepper first, then the rest.
        var (host, showMe) = OpenAtMove("Shopping_Vegetables", "Tomato", "Basket");
        void Catch(string good)
        {
            for (var f = 0; f < 600 && !SceneProbe.IsUsable(host.Scenes.Find(good)!); f++) host.Step(Frame);
            var from = At(host, good);
            var to = At(host, "Basket");
            host.Input.SetPointer(from, true);
            host.Step(Frame);
            for (var i = 1; i <= 30; i++)
            {
                host.Input.SetPointer(Vector2.Lerp(from, to, i / 30f), true);
                host.Step(Frame);
            }
            host.Input.SetPointer(to, false);
            for (var f = 0; f < 120; f++) host.Step(Frame);
        }
        foreach (var good in new[] { "Pepper", "Tomato", "Cheese", "Sauce", "Basil" }) Catch(good);
        for (var f = 0; f < 300 && Shown(host, "NextGlow") is null; f++) host.Step(Frame);

        // The scanner takes the pepper first: it glows, the tomato the walkthrough would scan first does not.
        Assert.True(SceneProbe.IsUsable(host.Scenes.Find("Pepper")!));
        Assert.False(SceneProbe.IsUsable(host.Scenes.Find("Tomato")!));
        Assert.True(Shown(host, "NextGlow") is { } next && Vector2.Distance(next, At(host, "Pepper")) < 2,
            $"the glow is at {Shown(host, "NextGlow")}, the pepper at {At(host, "Pepper")}");
        Assert.True(showMe.Cursor.Move is WalkStep.Drag { Onto: "Scanner" } scan && Walkthrough.FindSubject(host, scan.Target) == host.Scenes.Find("Pepper"),
            $"the hints show {showMe.Cursor.Move}");
    }
}
