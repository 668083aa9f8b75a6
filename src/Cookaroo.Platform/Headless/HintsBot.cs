using System.Globalization;
using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>
/// A player that knows only what the screen shows (<c>--autoplay-input hints</c>): it waits for the ghost hand of
/// the "show me" hints, watches one showing (where the finger goes down, where it comes up, how long it takes), then
/// does the same through the pointer, carrying what it took to the glowing target when one glows. It never reads a
/// walkthrough: where the screen is not enough for it, it is not enough for a child. When nothing on the screen
/// has shown a move for <see cref="GiveUpSeconds"/>, it fails the run, naming the scene.
/// </summary>
public sealed class HintsBot
{
    private enum Phase { Watching, Pressing, Carrying, Releasing }

    /// <summary>Real seconds with no hint on the screen after which a child would give up.</summary>
    public const double GiveUpSeconds = 180;

    private readonly GameHost host;
    private Scene? scene;
    private Phase phase;
    private bool tracking;
    private Vector2 downAt, upAt, aimedAt;
    private int shownFrames, frame, carryFrames;
    private double lastHint;

    public HintsBot(GameHost host) => this.host = host;

    /// <summary>Call before every frame.</summary>
    public void BeforeFrame()
    {
        if (!ReferenceEquals(scene, host.Scenes.Active))
        {
            scene = host.Scenes.Active;
            tracking = false;
            lastHint = host.Time.RealTime;
            if (phase != Phase.Watching && host.Input.IsDown) host.Input.SetPointer(host.Input.Position, false);
            phase = Phase.Watching;
        }
        if (AdNetworks.Existing(host)?.Screen.FullScreen is not null)
        {
            lastHint = host.Time.RealTime;
            return;
        }
        switch (phase)
        {
            case Phase.Watching:
                Watch();
                break;
            case Phase.Pressing:
                host.Input.SetPointer(downAt, true);
                frame = 0;
                phase = Vector2.Distance(downAt, upAt) <= PointerInput.TapSlop ? Phase.Releasing : Phase.Carrying;
                aimedAt = downAt;
                break;
            case Phase.Carrying:
                // The glow says where the held thing goes; without one, where the hand let go.
                var to = Shown("TargetGlow") ?? upAt;
                frame++;
                aimedAt = Vector2.Lerp(downAt, to, Math.Min(1f, frame / (float)carryFrames));
                host.Input.SetPointer(aimedAt, true);
                if (frame >= carryFrames) phase = Phase.Releasing;
                break;
            case Phase.Releasing:
                host.Input.SetPointer(aimedAt, false);
                phase = Phase.Watching;
                lastHint = host.Time.RealTime;
                break;
        }
    }

    private void Watch()
    {
        // The ring under the ghost finger shows while it presses.
        if (Shown("PressRing") is { } at)
        {
            lastHint = host.Time.RealTime;
            if (!tracking)
            {
                tracking = true;
                downAt = at;
                shownFrames = 0;
            }
            upAt = at;
            shownFrames++;
            return;
        }
        if (tracking)
        {
            // One showing seen whole: now the bot does it.
            tracking = false;
            carryFrames = Math.Max(1, shownFrames);
            phase = Phase.Pressing;
            return;
        }
        if (host.Time.RealTime - lastHint > GiveUpSeconds)
        {
            host.FailRun(string.Create(CultureInfo.InvariantCulture,
                $"Hints bot in {host.Scenes.Active.Name}: nothing on the screen has shown a move for {GiveUpSeconds} s"));
            lastHint = host.Time.RealTime;
        }
    }

    /// <summary>Where a picture of the hint layer is on the screen, when it shows (drawn, with some alpha).</summary>
    private Vector2? Shown(string name)
    {
        if (host.Scenes.Find(name) is not { } obj) return null;
        if (obj.GetComponent<Image>() is not { Enabled: true } image || image.Color.A <= 0.05f) return null;
        return obj.GetComponent<RectTransform>() is { Canvas: not null } rect ? rect.LocalToScreen(Vector2.Zero) : null;
    }
}
