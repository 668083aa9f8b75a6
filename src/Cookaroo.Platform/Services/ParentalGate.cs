namespace Cookaroo.Platform;

/// <summary>
/// The parental gate: with it on, anything that leaves the game (a store page, rating, the maker's pages, a promo
/// link) and the removal of the ads wait until a grown-up has held the gate's button for three seconds. The window
/// draws the gate while it is asked (<see cref="IsOpen"/>) and feeds it the hold; cancelling returns to the game
/// with nothing done. On by default (<see cref="PlayPreferences"/>); off, every request goes through at once.
/// </summary>
public sealed class ParentalGate
{
    /// <summary>How long the button must be held, in seconds of real time.</summary>
    public const float HoldSeconds = 3f;

    private readonly Log log;
    private Action? onPass;

    internal ParentalGate(Log log) => this.log = log;

    public bool Enabled { get; set; }

    /// <summary>A request waits for a grown-up: the window shows the gate.</summary>
    public bool IsOpen => onPass is not null;

    /// <summary>What the waiting request would do, in words for the grown-up ("open https://...").</summary>
    public string? What { get; private set; }

    /// <summary>How far the hold has come, 0 to 1.</summary>
    public float Progress => Math.Clamp(held / HoldSeconds, 0f, 1f);

    private float held;

    /// <summary>
    /// Does <paramref name="action"/> at once when the gate is off; otherwise shows the gate for it. With
    /// <paramref name="always"/> the gate shows even when it is off (a grown-up's own settings).
    /// </summary>
    public void Ask(string what, Action action, bool always = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!Enabled && !always)
        {
            action();
            return;
        }
        if (IsOpen)
        {
            log.Debug($"Parental gate: already asking to {What}; the request to {what} is dropped");
            return;
        }
        What = what;
        onPass = action;
        held = 0;
        log.Debug($"Parental gate: a grown-up must hold the button to {what}");
    }

    /// <summary>The button is held for another <paramref name="realSeconds"/>; at three seconds the request goes through.</summary>
    public void Hold(float realSeconds)
    {
        if (!IsOpen || !(realSeconds > 0)) return;
        held += realSeconds;
        if (held < HoldSeconds) return;
        var action = onPass!;
        log.Debug($"Parental gate: passed; going on to {What}");
        Close();
        action();
    }

    /// <summary>The button was let go before the time: the hold starts again from nothing.</summary>
    public void LetGo() => held = 0;

    /// <summary>Back to the game with nothing done.</summary>
    public void Cancel()
    {
        if (!IsOpen) return;
        log.Debug($"Parental gate: cancelled; did not {What}");
        Close();
    }

    private void Close()
    {
        onPass = null;
        What = null;
        held = 0;
    }
}

/// <summary>Links through the parental gate: with the gate on, a link opens only once a grown-up has passed it.</summary>
internal sealed class GatedLinkOpener(ILinkOpener inner, ParentalGate gate) : ILinkOpener
{
    public IReadOnlyList<string> Opened => inner.Opened;

    public bool Open(string? link)
    {
        if (!gate.Enabled) return inner.Open(link);
        gate.Ask(Describe(link), () => inner.Open(link));
        return false;
    }

    /// <summary>What the grown-up is asked about, short enough to read: the site, not the whole address.</summary>
    internal static string Describe(string? link) =>
        Uri.TryCreate(link?.Trim(), UriKind.Absolute, out var uri) && uri.Host.Length > 0 ? $"open a page of {uri.Host}" : "open a link";
}
