using System.Numerics;

namespace Cookaroo.Game;

/// <summary>Which praise object of a controller plays when its Next button has arrived.</summary>
public enum Praise { Great, Funtastic, Good }

/// <summary>How the Next button comes in: a move to a world position, or a scale (from the 0 the scene data gives it).</summary>
public enum ArrivalKind { Move, Scale }

/// <summary>The Next button's arrival tween. Both kinds use the chained tweens' default ease.</summary>
public sealed record Arrival(ArrivalKind Kind, Vector3 To, float Seconds, float Delay = 0)
{
    public static Arrival MoveTo(float x, float y, float z, float seconds) => new(ArrivalKind.Move, new Vector3(x, y, z), seconds);

    public static Arrival ScaleTo(Vector3 to, float seconds, float delay = 0) => new(ArrivalKind.Scale, to, seconds, delay);
}

/// <summary>What plays once the Next button has arrived, besides the button becoming usable.</summary>
public sealed record Completion(string Particle, string Sound, Praise Praise);

/// <summary>The order of a controller's frame work and the kit's orientation and back-key handling.</summary>
public enum FrameKit
{
    /// <summary>The kit does nothing every frame.</summary>
    None,
    /// <summary>Orientation, then the back key; no frame work of the controller's own.</summary>
    OrientationAndBackKey,
    /// <summary>The controller's own frame work, then orientation and back key.</summary>
    OwnWorkThenOrientationAndBackKey,
    /// <summary>Orientation and back key, then the controller's own frame work.</summary>
    OrientationAndBackKeyThenOwnWork,
    /// <summary>The controller's own frame work requests the orientation and handles the back key at its place in it.</summary>
    OrientationInOwnWork,
    /// <summary>The back key only, before the controller's own frame work; no orientation request.</summary>
    BackKey,
}

/// <summary>
/// One scene controller's values for the completion kit; these are the only differences between scenes.
/// </summary>
/// <param name="Controller">The controller's type (and object) name.</param>
/// <param name="StartSparkle">Particle object played when the scene starts; null when the row has none
/// (such rows also have no reward bursts).</param>
/// <param name="Arrival">The Next button's arrival; null when the scene ends otherwise.</param>
/// <param name="Completion">Particle, sound and praise after the arrival; null when the arrival only makes the button usable.</param>
/// <param name="NextScene">Where Next routes to; null when the controller's own editor-set scene name decides.</param>
/// <param name="Frame">The every-frame handling.</param>
/// <param name="UnlocksFactory">Next first stores 1 under "ShoppingMode".</param>
public sealed record FanfareRow(
    string Controller,
    string? StartSparkle,
    Arrival? Arrival,
    Completion? Completion,
    string? NextScene,
    FrameKit Frame,
    bool UnlocksFactory = false)
{
    /// <summary>The controller has the reward bursts (every controller with a start sparkle has them).</summary>
    public bool HasRewardBursts => StartSparkle is not null;

    /// <summary>The back key loads the start scene.</summary>
    public bool HasBackKey => Frame is not FrameKit.None;
}

/// <summary>The completion kit's row of every scene controller.</summary>
public static class FanfareRows
{
    private const string Sparkle = "EndP1";

    public static readonly FanfareRow ShoppingScene = new(nameof(ShoppingScene), Sparkle,
        Arrival.ScaleTo(Vector3.One, 1, delay: 2), new("FairyDust", "TaskSound3", Praise.Funtastic),
        SceneNames.ShoppingScene2, FrameKit.OrientationAndBackKey);

    /// <summary>Its arrival is started by its own <c>NextbtnEnable</c>, and its button field is <c>Nextbtn</c>.</summary>
    public static readonly FanfareRow Shopping2 = new(nameof(Shopping2), Sparkle,
        Arrival.ScaleTo(Vector3.One, 1), new("MagicPoof", "TaskSound6", Praise.Good),
        SceneNames.Factory1, FrameKit.OwnWorkThenOrientationAndBackKey, UnlocksFactory: true);

    public static readonly FanfareRow Factory1 = new(nameof(Factory1), Sparkle,
        Arrival.MoveTo(9, 0, 0, 2), new("StarPP1", "TaskSound9", Praise.Great),
        SceneNames.Factory2, FrameKit.OwnWorkThenOrientationAndBackKey);

    public static readonly FanfareRow Factory2 = new(nameof(Factory2), Sparkle,
        Arrival.MoveTo(8.9f, -0.52f, 0, 2), new("FairyDust", "TaskSound3", Praise.Funtastic),
        SceneNames.Factory3, FrameKit.OrientationAndBackKey);

    public static readonly FanfareRow Factory3 = new(nameof(Factory3), Sparkle,
        Arrival.MoveTo(8.26f, -0.52f, 0, 2), new("StarPP1", "TaskSound6", Praise.Good),
        SceneNames.BakingScene, FrameKit.OrientationAndBackKeyThenOwnWork);

    public static readonly FanfareRow BakingScene = new(nameof(BakingScene), Sparkle,
        Arrival.MoveTo(4.1f, -2.22f, 0, 2), new("FairyDust", "TaskSound9", Praise.Great),
        SceneNames.Race, FrameKit.OrientationAndBackKeyThenOwnWork);

    /// <summary>The race: no sparkle, no bursts, and the arrival only makes the button usable.</summary>
    public static readonly FanfareRow bgScroll = new(nameof(bgScroll), null,
        Arrival.MoveTo(3.8f, -2.52f, 0, 2), null,
        SceneNames.PackingScene, FrameKit.OrientationInOwnWork);

    /// <summary>Ends with its own end buttons; its Next is <c>Selection</c>.</summary>
    public static readonly FanfareRow PackingScene = new(nameof(PackingScene), Sparkle,
        null, null, SceneNames.Shopping, FrameKit.OrientationAndBackKey);

    /// <summary>Its Next is <c>Next_func</c>.</summary>
    public static readonly FanfareRow japanies_hot_dog_mixing = new(nameof(japanies_hot_dog_mixing), null,
        null, null, SceneNames.Roller, FrameKit.BackKey);

    /// <summary>Its Next is <c>Home</c>.</summary>
    public static readonly FanfareRow tap_toeatScript = new(nameof(tap_toeatScript), null,
        null, null, SceneNames.MainMenu, FrameKit.None);

    /// <summary>The oven scene's oven, there from the scene's start (the eating target comes later): only the back key.</summary>
    public static readonly FanfareRow Oven_Handler = new(nameof(Oven_Handler), null,
        null, null, null, FrameKit.BackKey);

    /// <summary>The vegetable market's basket, which runs the scene: only the back key.</summary>
    public static readonly FanfareRow SHoppingItem_Trigger = new(nameof(SHoppingItem_Trigger), null,
        null, null, null, FrameKit.BackKey);

    /// <summary>The rolling table's controller: only the back key.</summary>
    public static readonly FanfareRow Roler_Controller = new(nameof(Roler_Controller), null,
        null, null, null, FrameKit.BackKey);

    /// <summary>The topping scene's controller: only the back key.</summary>
    public static readonly FanfareRow Main_BakingBRivoPizza = new(nameof(Main_BakingBRivoPizza), null,
        null, null, null, FrameKit.BackKey);

    /// <summary>Its Next is <c>Loading_SceneManage</c>, to its editor-set <c>SceneString</c>.</summary>
    public static readonly FanfareRow Loading_Scene = new(nameof(Loading_Scene), null,
        null, null, null, FrameKit.None);

    public static IReadOnlyList<FanfareRow> All { get; } =
    [
        ShoppingScene, Shopping2, Factory1, Factory2, Factory3, BakingScene, bgScroll, PackingScene,
        japanies_hot_dog_mixing, tap_toeatScript, SHoppingItem_Trigger, Roler_Controller, Main_BakingBRivoPizza, Oven_Handler, Loading_Scene,
    ];

    public static FanfareRow Of(string controller) =>
        All.FirstOrDefault(r => r.Controller == controller) ?? throw new ArgumentException($"No completion kit row for '{controller}'.", nameof(controller));
}
