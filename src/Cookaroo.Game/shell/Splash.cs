using System.Collections;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The start scene's splash: a bar that fills in 5 s, the app-open ad asked for once the bar reaches 0.85,
/// and the main menu (build index 1) once it is full. Each of the two actions happens once per visit, however
/// many frames come before the load is applied.
/// </summary>
public sealed class splashSceen : Behaviour
{
    public const float FillPerSecond = 0.2f;
    public const float AppOpenAt = 0.85f;

    /// <summary>The splash progress bar (a filled image).</summary>
    public Image? fillImage;

    private bool oneTime;
    private bool single;

    protected override void OnStarted() => Bar.FillAmount = 0f;

    protected override void OnStep()
    {
        var bar = Bar;
        bar.FillAmount += Host.Time.Delta * FillPerSecond;
        if (bar.FillAmount >= AppOpenAt && !oneTime)
        {
            ShellAds.ShowAppOpen();
            oneTime = true;
        }
        if (bar.FillAmount >= 1f && !single)
        {
            Host.Scenes.Load(1);
            single = true;
        }
    }

    private Image Bar => Named.Field(fillImage, this, nameof(fillImage));
}

/// <summary>The plainer start-scene controller: the main menu (build index 1) 3 s after the scene starts.</summary>
public sealed class SplashPanel : Behaviour
{
    public const float Seconds = 3f;

    protected override void OnStarted() => StartRoutine(LoadMenu());

    private IEnumerator LoadMenu()
    {
        yield return Wait.Seconds(Seconds);
        Host.Scenes.Load(1);
    }
}
