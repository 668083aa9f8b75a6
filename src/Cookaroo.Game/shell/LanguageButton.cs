using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The globe on the main menu: behind the parental gate, always (a child who cannot read must not switch the game
/// into a language nobody at home reads), it opens the list of languages, each written in its own script.
/// </summary>
public sealed class LanguageButton : Behaviour
{
    /// <summary>What the grown-up is asked about; the gate's line for it is in the catalogue.</summary>
    public const string What = "change the language";

    /// <summary>Bound to the globe's sprite button.</summary>
    public void Choose()
    {
        var texts = Host.Services.Texts;
        Host.Services.Gate.Ask(What, () => texts.ListOpen = true, always: true);
    }
}
