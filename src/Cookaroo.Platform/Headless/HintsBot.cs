using System.Globalization;
using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>
/// A player that knows only what the screen shows (<c>--autoplay-input hints</c>): it waits for the ghost hand of
/// the "show me" hints, watches one showing (the path of the pressing finger, from where it goes down to where it
/// comes up), then does the same through the pointer, ending where the target glows when one glows. It never reads
/// a walkthrough: where the screen is not enough for it, it is not enough for a child. When nothing on the screen
/// has shown a move for <see cref="GiveUpSeconds"/>, it fails the run, naming the scene.
/// </summary>
public sealed class HintsBot
{
    private enum Phase { Watching, Pressing, Carrying, Releasing }

    /// <summary>Real seconds with no hint on the screen after which a child would give up.</summary>
    public const double GiveUpSeconds = 180;

    // Ten seconds of a finger's path: longer than any showing.
    private const int MaxPath = 600;

    private readonly GameHost host;
    private readonly Vector2[] path = new Vector2[MaxPath];
    private int pathLength, frame;
    private Scene? scene;
    private Phase phase;
    private bool tracking;
    private Vector2? glowSeen;
    private Vector2 aimedAt;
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
                aimedAt = path[0];
                host.Input.SetPointer(aimedAt, true);
                frame = 0;
                phase = pathLength > 1 && Vector2.Distance(path[0], path[pathLength - 1]) > PointerInput.TapSlop ? Phase.Carrying : Phase.Releasing;
                break;
            case Phase.Carrying:
                frame++;
                var k = Math.Min(frame, pathLength - 1);
                // The finger's path as shown; when the target glows now somewhere else than it did, the path bends to it.
                var shift = Shown("TargetGlow") is { } glow && glowSeen is { } seen ? (glow - seen) * (k / (float)(pathLength - 1)) : Vector2.Zero;
                aimedAt = path[k] + shift;
                host.Input.SetPointer(aimedAt, true);
                if (k >= pathLength - 1) phase = Phase.Releasing;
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
                pathLength = 0;
            }
            if (pathLength < MaxPath) path[pathLength++] = at;
            glowSeen = Shown("TargetGlow");
            return;
        }
        if (tracking)
        {
            // One showing seen whole: now the bot does it.
            tracking = false;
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
