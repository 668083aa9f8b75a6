using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The game's main menu (build index 1). Play and Rate bounce in one after the other and only then become
/// usable; a second later the back key may open the exit pop-up. Play goes on to mode selection through the
/// scene router. The buttons are 2D-kit sprite buttons found by name: "play", "rate"; "bgsound" holds the menu
/// music and "pop" the exit pop-up, which waits off-screen.
/// </summary>
#pragma warning disable CS8981 // the scene data names this behaviour in lower case
public sealed class mainmenu : Behaviour
#pragma warning restore CS8981
{
    public const string SelectionScene = SceneNames.selection;

    // Where the entrance leaves the buttons and where the pop-up slides, in world units.
    private static readonly Vector3 PlayRests = new(0.7055984f, -2.504612f, 0f);
    private static readonly Vector3 RateRests = new(-2f, -2.5f, 0f);
    private static readonly Vector3 PopShown = Vector3.Zero;
    private static readonly Vector3 PopHidden = new(10.6f, 0f, 0f);

    /// <summary>The menu's promo object; hidden while ads are removed.</summary>
    public SceneObject? CrossAd;

    /// <summary>The Remove Ads button (optional): gone once the ads are removed, as it would do nothing more.</summary>
    public SceneObject? NoAds;

    protected override void OnStarted()
    {
        var host = Host;
        SceneDisplay.Prepare(this);
        if (host.Services.Preferences.GetInt(PreferenceManager.RemoveAds) == 1) AdsGone();
        Named.PlaySound(host, "bgsound");
        SetButtons(false);
        CallLater(nameof(TextIn), 0.5f);
        ShellAds.ShowSmallBanners();
    }

    /// <summary>The entrance: "play" bounces in, then "rate"; both pulse, "rate" spins; then the buttons wake.</summary>
    public void TextIn()
    {
        var play = Named.Object(Host, "play");
        Host.Tweens.JumpTo(play, new TweenKeys { To = PlayRests, Height = 2f, Jumps = 3, Time = 1.5f, OnDoneAction = PlayArrived });
    }

    private void PlayArrived()
    {
        var tweens = Host.Tweens;
        tweens.ScaleTo(Named.Object(Host, "play"), Pulse());
        tweens.JumpTo(Named.Object(Host, "rate"), new TweenKeys { To = RateRests, Height = 2f, Jumps = 1, Time = 2f, OnDoneAction = RateArrived });
    }

    private void RateArrived()
    {
        var rate = Named.Object(Host, "rate");
        Host.Tweens.ScaleTo(rate, Pulse());
        Host.Tweens.RotateTo(rate, new TweenKeys { Z = -1080f, Time = 4f, Delay = 0.1f, Ease = EaseCurve.EaseOutElastic, Loop = LoopMode.Restart });
        CallLater(nameof(ButtonTrue), 0.25f);
    }

    private static TweenKeys Pulse() => new TweenKeys { X = 1.1f, Y = 1.1f, Time = 0.5f, Ease = EaseCurve.EaseInOutElastic, Loop = LoopMode.PingPong };

    /// <summary>The end of the entrance: the buttons become usable, and a second later the back key is armed.</summary>
    public void ButtonTrue()
    {
        SetButtons(true);
        CallLater(nameof(exit1), 1f);
    }

    public void exit1() => GameManager.Instance.exit = true;

    protected override void OnStep()
    {
        var host = Host;
        host.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        if (host.Input.BackReleased && GameManager.Instance.exit)
        {
            host.Tweens.MoveTo(Named.Object(host, "pop"), new TweenKeys { To = PopShown, Time = 0.5f, Ease = EaseCurve.Linear });
            SetButtons(false);
        }
    }

    public void play()
    {
        GameManager.Instance.exit = false;
        SceneRouter.GoTo(Host, SelectionScene);
    }

    /// <summary>Opens the running app's store page.</summary>
    public void rate() => Host.Services.Links.Open(Host.Services.App.StorePageUrl);

    /// <summary>Closes the exit pop-up; the back key stays armed, so it can open it again.</summary>
    public void no() =>
        Host.Tweens.MoveTo(Named.Object(Host, "pop"), new TweenKeys { To = PopHidden, Time = 1f, Ease = EaseCurve.Linear, OnDoneAction = (() => SetButtons(true)) });

    public void yes() => Host.Screen.Quit();

    public void RemoveAds() => ShellAds.RemoveAds(this, AdsGone);

    private void AdsGone()
    {
        Named.Field(CrossAd, this, nameof(CrossAd)).SetActive(false);
        NoAds?.SetActive(false);
    }

    private void SetButtons(bool usable) => SpriteButtonSwitch.Set(usable, Named.Object(Host, "play"), Named.Object(Host, "rate"));
}

/// <summary>
/// The simpler home menu: Play starts the game over from the start scene; the other buttons open the store
/// and the maker's pages, which come from the settings.
/// </summary>
public sealed class MainMenu : Behaviour
{
    protected override void OnStarted()
    {
        var host = Host;
        host.Screen.FullScreen = false;
        Named.Get<SpriteButton>(host, "Play").Enabled = true;
        Named.Get<SpriteButton>(host, "Rate").Enabled = true;
    }

    public void clickPlay() => Host.Scenes.Load(0);

    public void clickRate() => Open(Host.Services.App.RatePageUrl);

    public void clickMoreBtn() => Open(Host.Services.App.DeveloperPageUrl);

    public void clickPrivacy() => Open(Host.Services.App.SocialPageUrl);

    private void Open(string link) => Host.Services.Links.Open(link);
}

/// <summary>The pizza kitchen's menu: Play goes straight to the dough scene (no loading screen).</summary>
public sealed class Main_Menu : Behaviour
{
    public const string DoughScene = SceneNames.Dough_Making;

    public void OnCheckPlayBtn() => Host.Scenes.Load(DoughScene);

    public void OnCheckRate() => Host.Services.Links.Open(Host.Services.App.RatePageUrl);
}
