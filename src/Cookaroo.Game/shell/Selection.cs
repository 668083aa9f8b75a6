using System.Collections;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// Mode selection ("selection"): the supermarket is always open; the cake factory opens once the checkout has
/// been finished ("ShoppingMode" = 1) and the pizza kitchen once the packing scene has ended ("cook" = 1).
/// Either lock also opens for good when a rewarded ad pays out, at once and without leaving the scene; the
/// child then presses the button again to enter. Without an ad manager a locked button does nothing.
/// </summary>
public sealed class SelectionSCene : Behaviour
{
    public const string ShoppingModeKey = "ShoppingMode";
    public const string CookKey = "cook";

    /// <summary>The lock overlay of the pizza-kitchen button.</summary>
    public SceneObject? CookBtn;

    /// <summary>The lock overlay of the factory button.</summary>
    public SceneObject? FactoryLock;

    /// <summary>The scene's promo object; hidden while ads are removed.</summary>
    public SceneObject? CrossAd;

    // A reward may be paid after the child has left the scene: the preference still counts, the lock is gone with its scene.
    private IPreferences Prefs => AdsRuntime.HostFor(this).Services.Preferences;

    protected override void OnStarted()
    {
        SceneDisplay.Prepare(this);
        if (Prefs.GetInt(PreferenceManager.RemoveAds) == 1) Named.Field(CrossAd, this, nameof(CrossAd)).SetActive(false);
        unlockMod();
    }

    public void OnShopBtnClick() => SceneRouter.GoTo(Host, SceneNames.ShoppingScene);

    public void OnFactoryBtnClick()
    {
        if (Prefs.GetInt(ShoppingModeKey) == 1) SceneRouter.GoTo(Host, SceneNames.Factory1);
        else ShellAds.ShowRewarded(unlockShoppingMode);
    }

    public void OnCookBtnClick()
    {
        if (Prefs.GetInt(CookKey) == 1) SceneRouter.GoTo(Host, SceneNames.Shopping_Vegetables);
        else ShellAds.ShowRewarded(unlockCakeMode);
    }

    /// <summary>Reward: the factory opens for good.</summary>
    public void unlockShoppingMode()
    {
        Prefs.SetInt(ShoppingModeKey, 1);
        Hide(FactoryLock, nameof(FactoryLock));
    }

    /// <summary>Reward: the pizza kitchen opens for good.</summary>
    public void unlockCakeMode()
    {
        Prefs.SetInt(CookKey, 1);
        Hide(CookBtn, nameof(CookBtn));
    }

    /// <summary>Hides the locks of the modes that are open.</summary>
    public void unlockMod()
    {
        if (Prefs.GetInt(CookKey) == 1) Hide(CookBtn, nameof(CookBtn));
        if (Prefs.GetInt(ShoppingModeKey) == 1) Hide(FactoryLock, nameof(FactoryLock));
    }

    public void OpenLink(string link) => Host.Services.Links.Open(link);

    private void Hide(SceneObject? lockOverlay, string field)
    {
        var overlay = Named.Field(lockOverlay, this, field);
        if (overlay.IsAlive) overlay.SetActive(false);
    }
}

/// <summary>
/// The level map: the camera centres, zooms in step by step to about 3.45 and pans to level 1, whatever the
/// level keys say; each open level adds its own centre-and-pan. A level button loads its scene (build index
/// 3, 4 or 5) directly. The keys "Level2Lock" … "Level4Lock" are only read here.
/// </summary>
public sealed class SelectionJ : Behaviour
{
    public const float ZoomStep = 0.05f;
    public const double ZoomStopsAt = 3.4;
    public const float ZoomWait = 0.005f;

    private static readonly LevelPan[] Pans =
    [
        new("zoom start", null, nameof(CamerMove1), -3.16f, 2.02f),
        new("zoom start2", null, nameof(CamerMove2), 0.58f, 1.49f),
        new("zoom start3", "Camera movement to 3 resturent", nameof(CamerMove3), 2.77f, 1.67f),
    ];

    /// <summary>The level buttons (each carries a UI button) and their lock overlays.</summary>
    public SceneObject? Level1, Level2, Level3, lock1, lock2, lock3;

    protected override void OnStarted()
    {
        var host = Host;
        CallLater(nameof(CameraCentr), 0.2f);
        MapCamera.Zoom = 1f;
        host.Tweens.MoveTo(Named.Object(host, "Ship2"), new TweenKeys { X = 0.86f, Y = -1.56f, Time = 7f, Ease = EaseCurve.Linear, OnDoneAction = StopShip2 });
        var prefs = host.Services.Preferences;
        if (prefs.GetInt("Level2Lock") == 1) Open(Level1, lock1, nameof(CameraCentr), 1);
        if (prefs.GetInt("Level3Lock") == 1) Open(Level2, lock2, nameof(CameraCentr2), 2);
        if (prefs.GetInt("Level4Lock") == 1) Open(Level3, lock3, nameof(CameraCentr3), 3);
    }

    private void Open(SceneObject? level, SceneObject? levelLock, string centre, int number)
    {
        Named.Field(level, this, "Level" + number).GetComponent<Button>()!.Interactable = true;
        Named.Field(levelLock, this, "lock" + number).SetActive(false);
        CallLater(centre, 0.2f);
    }

    /// <summary>Stops every keyed tween of the ship once it has sailed in.</summary>
    public void StopShip2() => Host.Tweens.StopAll(Named.Object(Host, "Ship2"), TweenForm.Keyed);

    public void CameraCentr() => Centre(0);

    public void CameraCentr2() => Centre(1);

    public void CameraCentr3() => Centre(2);

    public void CamerMove1() => Pan(0);

    public void CamerMove2() => Pan(1);

    public void CamerMove3() => Pan(2);

    /// <summary>A level button: remembers the level, plays the "task" sound and loads the level's scene directly.</summary>
    public void LoadingScene(int i)
    {
        GameManager.Instance.SelectionJ = i;
        Named.PlaySound(Host, "task");
        if (i is >= 1 and <= 3) Host.Scenes.Load(i + 2);
    }

    private void Centre(int level)
    {
        var pan = Pans[level];
        Host.Log.Debug(pan.Line);
        Host.Tweens.MoveTo(Named.Object(Host, "tk2dCamera"), new TweenKeys { X = 0f, Y = 0f, Time = 1f, Ease = EaseCurve.Linear });
        StartRoutine(ZoomIn(level));
        if (pan.AfterZoomLine is { } line) Host.Log.Debug(line);
    }

    // Each step is a fresh routine, so two centre calls of one level add their steps together.
    private IEnumerator ZoomIn(int level)
    {
        yield return Wait.Seconds(ZoomWait);
        var camera = MapCamera;
        camera.Zoom += ZoomStep;
        if (camera.Zoom < ZoomStopsAt) StartRoutine(ZoomIn(level));
        else CallLater(Pans[level].Move, 1f);
    }

    private void Pan(int level) =>
        Host.Tweens.MoveTo(Named.Object(Host, "tk2dCamera"), new TweenKeys { X = Pans[level].X, Y = Pans[level].Y, Time = 2f, Ease = EaseCurve.Linear });

    private Camera MapCamera => Named.Get<Camera>(Host, "tk2dCamera");

    private sealed record LevelPan(string Line, string? AfterZoomLine, string Move, float X, float Y);
}

/// <summary>When the train has pulled in (an event at the end of its animation), the supermarket and factory buttons wake.</summary>
public sealed class TrainScript : Behaviour
{
    public void TrainReached() =>
        SpriteButtonSwitch.Set(true, Named.Object(Host, "Shopping"), Named.Object(Host, "Factory"));
}

/// <summary>A close button that puts away a lock overlay.</summary>
public sealed class Unlock : Behaviour
{
    public SceneObject? lockitem;

    public void onclickCross() => Named.Field(lockitem, this, nameof(lockitem)).SetActive(false);
}
