using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The router's loading scene "FakeLoading": a medium banner while a bar fills in about 3.3 s, the banner
/// hidden at 0.95 and the stored scene loaded at 1.0, each once per visit. When one long frame crosses both
/// marks, the banner goes first. A stored name that is not a scene fails at the host's load (which logs it)
/// and the bar stays full; nothing tries again. So that a damaged install never traps a child there, the
/// screen then offers a way back after <see cref="WayBackAfter"/> seconds: its home button appears, and
/// it and the back key lead to the mode selection.
/// </summary>
public sealed class fakeLoading : Behaviour
{
    public const float FillPerSecond = 0.3f;
    public const float BannerOffAt = 0.95f;

    /// <summary>Seconds after asking for the stored scene, still here, before the way back is offered.</summary>
    public const float WayBackAfter = 3f;

    /// <summary>Where the way back leads: the mode selection.</summary>
    public const string WayBackScene = SceneNames.selection;

    /// <summary>The loading bar (a filled image).</summary>
    public Image? fillBar;

    /// <summary>The banner has been hidden.</summary>
    public bool onTime;

    /// <summary>The stored scene has been asked for.</summary>
    public bool loadScene;

    /// <summary>The way-back button, inactive until the stored scene has failed to come (optional).</summary>
    public SceneObject? homeButton;

    /// <summary>The way back is on offer.</summary>
    public bool wayBack;

    private float waited;

    // Before any start step, so that the banner is asked for as the screen appears.
    protected override void OnCreated()
    {
        Bar.FillAmount = 0f;
        onTime = false;
        ShellAds.ShowMediumBanner();
    }

    protected override void OnStep()
    {
        var bar = Bar;
        bar.FillAmount += Host.Time.Delta * FillPerSecond;
        if (bar.FillAmount >= BannerOffAt && !onTime)
        {
            offBB();
            onTime = true;
        }
        if (bar.FillAmount >= 1f && !loadScene)
        {
            asked = SceneRouter.StoredScene(Host);
            Host.Scenes.Load(asked);
            loadScene = true;
            return;
        }
        // Still here after the request: the stored scene could not be loaded.
        if (!loadScene) return;
        if (!wayBack)
        {
            waited += Host.Time.Delta;
            if (waited >= WayBackAfter) OfferWayBack();
        }
        else if (Host.Input.BackReleased)
        {
            BackToSelection();
        }
    }

    /// <summary>The scene the bar asked for when it was full.</summary>
    private string asked = "";

    private void OfferWayBack()
    {
        wayBack = true;
        homeButton?.SetActive(true);
        Host.Log.Debug($"Loading: '{asked}' did not come; the home button and the back key lead to '{WayBackScene}'.");
    }

    /// <summary>The way back from a scene that could not be loaded: the mode selection, directly.</summary>
    public void BackToSelection()
    {
        if (wayBack) Host.Scenes.Load(WayBackScene);
    }

    /// <summary>Hides the medium banner.</summary>
    public void offBB() => ShellAds.HideMediumBanner();

    private Image Bar => Named.Field(fillBar, this, nameof(fillBar));
}

/// <summary>The pizza kitchen's own loading screen: a bar that fills in 5 s, then the pizza menu "Main_Menu".</summary>
public sealed class Loading_scene : Behaviour
{
    public const float FillPerSecond = 0.2f;
    public const string NextScene = SceneNames.Main_Menu;

    /// <summary>The loading bar (a filled image).</summary>
    public Image? slider;

    protected override void OnStep()
    {
        var bar = Named.Field(slider, this, nameof(slider));
        if (bar.FillAmount >= 1f) return;
        bar.FillAmount += Host.Time.Delta * FillPerSecond;
        // The image clamps its fill, so a full bar is exactly 1 and this fires in one frame only.
        if (bar.FillAmount == 1f) Host.Scenes.Load(NextScene);
    }
}
