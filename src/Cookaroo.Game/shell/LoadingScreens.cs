using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The router's loading scene "FakeLoading": a medium banner while a bar fills in about 3.3 s, the banner
/// hidden at 0.95 and the stored scene loaded at 1.0, each once per visit. When one long frame crosses both
/// marks, the banner goes first. A stored name that is not a scene fails at the host's load and the bar
/// stays full; nothing tries again.
/// </summary>
public sealed class fakeLoading : Behaviour
{
    public const float FillPerSecond = 0.3f;
    public const float BannerOffAt = 0.95f;

    /// <summary>The loading bar (a filled image).</summary>
    public Image? fillBar;

    /// <summary>The banner has been hidden.</summary>
    public bool onTime;

    /// <summary>The stored scene has been asked for.</summary>
    public bool loadScene;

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
            Host.Scenes.Load(SceneRouter.StoredScene(Host));
            loadScene = true;
        }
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
