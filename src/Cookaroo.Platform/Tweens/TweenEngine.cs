namespace Cookaroo.Platform;

/// <summary>Runs every tween once a frame (frame phase 6).</summary>
public sealed class TweenEngine
{
    private readonly GameHost host;

    internal TweenEngine(GameHost host) => this.host = host;

    internal void Advance() { _ = host; }

    /// <summary>Stops every tween of an object.</summary>
    public void StopAll(SceneObject target) { _ = target; }
}
