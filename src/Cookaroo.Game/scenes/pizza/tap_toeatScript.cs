using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The eating stage, on the baked pizza in "OvenScene": every tap leaves a bite mark where it lands and plays the
/// crunch; the end buttons show from the first bite on. The end buttons lead home through the loading screen, to
/// the store page of this game, or to actions the scene binds.
/// </summary>
public sealed class tap_toeatScript : Behaviour
{
    private readonly Fanfare fanfare;

    public tap_toeatScript() => fanfare = new Fanfare(this, FanfareRows.tap_toeatScript);

    /// <summary>Bites taken.</summary>
    public int maskcount;

    /// <summary>The bite mark made last.</summary>
    public SceneObject? active_object;

    /// <summary>The end buttons, shown at the first bite.</summary>
    public SceneObject? nextbtn;

    /// <summary>The crunch.</summary>
    public AudioSource? eatingsound;

    /// <summary>World point of the last tap.</summary>
    public Vector3 offset;

    /// <summary>The bite mark template.</summary>
    public SceneObject? mask;

    /// <summary>The guide hand, hidden at the first bite.</summary>
    public SceneObject? hand;

    /// <summary>Actions the end button runs.</summary>
    public List<MethodBinding> OnComplete { get; } = [];

    /// <summary>The in-scene promo panel.</summary>
    public SceneObject? cpPanel;

    protected override void OnStarted() => StoryStart.Interstitial(Host);

    protected override void OnPointerDown()
    {
        var host = Host;
        maskcount += 1;
        offset = host.Input.WorldPosition(0);
        var bite = ObjectCopy.Copy(host, Named.Field(mask, this, nameof(mask)), new Vector3(offset.X, offset.Y, 0));
        active_object = bite;
        bite.Transform.LocalScale = new Vector3(7, 7, 7);
        Named.Field(hand, this, nameof(hand)).SetActive(false);
        Named.Field(nextbtn, this, nameof(nextbtn)).SetActive(true);
        Named.Field(eatingsound, this, nameof(eatingsound)).Play();
    }

    /// <summary>The end button: runs every bound action.</summary>
    public void NextBtn()
    {
        var log = Host.Log;
        foreach (var action in OnComplete) action.Invoke(log);
    }

    /// <summary>Home: to "MainMenu" through the loading screen.</summary>
    public void Home() => fanfare.Next();

    /// <summary>Opens this game's page in the store.</summary>
    public void Rate() => Host.Services.Links.Open(Host.Services.App.StorePageUrl);

    /// <summary>The maker's other apps: its developer page in the store, from the settings.</summary>
    public void MoreApps() => Host.Services.Links.Open(Host.Services.App.DeveloperPageUrl);

    /// <summary>Opens a link the scene binds (only plain http(s) addresses are handed to the system).</summary>
    public void OpenLink(string link) => Host.Services.Links.Open(link);

    public void cpActive() => Fanfare.cpActive(cpPanel, this);
}
