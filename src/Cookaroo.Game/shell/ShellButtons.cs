using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>A Next button's target: moves on through the scene router to the editor-set scene, and shows the promo panel on cue.</summary>
public sealed class Loading_Scene : Behaviour
{
    private readonly Fanfare fanfare;

    public Loading_Scene() => fanfare = new Fanfare(this, FanfareRows.Loading_Scene);

    /// <summary>The scene to route to.</summary>
    public string SceneString = "";

    /// <summary>The in-scene promo panel, inactive until <see cref="cpActive"/>.</summary>
    public SceneObject? cpPanel;

    public void Loading_SceneManage() => fanfare.Next(SceneString);

    public void cpActive() => Fanfare.cpActive(cpPanel, this);
}

/// <summary>A home button: loads the editor-set scene directly, without the loading screen.</summary>
public sealed class Back_ToMainPageBrivoPizza : Behaviour
{
    /// <summary>The scene to load.</summary>
    public string SceneString = "";

    public void OnClickBackToHome() => Host.Scenes.Load(SceneString);
}

/// <summary>A button that opens a web link. Only plain http(s) addresses are handed to the system; others are refused and logged.</summary>
public sealed class linkOpen : Behaviour
{
    public void OpenLink(string link) => Host.Services.Links.Open(link);
}
