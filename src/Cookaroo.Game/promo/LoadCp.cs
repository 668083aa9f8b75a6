using System.Collections;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// One promo tile: shows the image of entry <see cref="CpID"/> of the link manager and opens that entry's link
/// when pressed (its button binds <see cref="OpenLink"/>). Reuses what the manager has fetched and fetches only
/// what is still missing.
/// </summary>
public sealed class LoadCp : Behaviour
{
    /// <summary>Index of the tile's entry in the manager's list.</summary>
    public int CpID;
    /// <summary>Shows the entry's image. Its object carries the tile's button; its first child shows with the image.</summary>
    public RawImage? YourRawImage;
    /// <summary>The entry's link as known when the tile started.</summary>
    public string? link;

    private cpManager.Links? Entry => cpManager.instance is { IsAlive: true } manager ? manager.Entry(CpID) : null;

    protected override void OnStarted()
    {
        if (YourRawImage is null)
        {
            Host.Log.Error($"Scene data error: {nameof(LoadCp)} on '{Object.Path}' has no {nameof(YourRawImage)}");
            return;
        }
        // Until there is an image the tile shows nothing and cannot be pressed.
        YourRawImage.Enabled = false;
        if (YourRawImage.GetComponent<Button>() is { } button) button.Interactable = false;

        if (Entry is not { } entry) return;
        if (entry.CpTexture is { } texture) Show(texture);
        else StartRoutine(GetTextureOnline());
        if (!string.IsNullOrEmpty(entry.Link)) link = entry.Link;
        else StartRoutine(GetTextOnline());
    }

    public IEnumerator GetTextureOnline()
    {
        if (Entry is not { } entry) yield break;
        var download = Host.Services.Http.GetBytes(entry.ImageUrl ?? "");
        yield return download;
        if (PromoFetch.Image(download.Result, entry, Host.Services) is not { } image) yield break;
        entry.CpTexture = image;
        Show(image);
    }

    public IEnumerator GetTextOnline()
    {
        if (Entry is not { } entry) yield break;
        var download = Host.Services.Http.GetText(entry.TextUrl ?? "");
        yield return download;
        PromoFetch.Link(download.Result, entry, Host.Log);
    }

    /// <summary>
    /// Opens the entry's current link. Surrounding whitespace (a text file's last line break) is dropped; the link
    /// opener takes only http(s) addresses.
    /// </summary>
    public void OpenLink()
    {
        if (Entry is not { } entry) return;
        Host.Log.Debug("link is " + PromoFetch.Quote(entry.Link));
        Host.Services.Links.Open(entry.Link?.Trim());
    }

    private void Show(DecodedImage image)
    {
        var widget = YourRawImage!;
        widget.Pixels = image;
        widget.Enabled = true;
        if (widget.GetComponent<Button>() is { } button) button.Interactable = true;
        if (widget.Transform.ChildCount > 0) widget.Transform.GetChild(0).Object.SetActive(true);
    }
}
