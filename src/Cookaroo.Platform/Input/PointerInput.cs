namespace Cookaroo.Platform;

/// <summary>The one pointer (the mouse is the finger) and the back key (frame phase 3).</summary>
public sealed class PointerInput
{
    private readonly GameHost host;

    internal PointerInput(GameHost host) => this.host = host;

    internal void Dispatch() { _ = host; }

    internal void EndFrame() { }
}
