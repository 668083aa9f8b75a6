using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>The one pointer (the mouse is the finger) and the back key (frame phase 3).</summary>
public sealed class PointerInput
{
    private readonly GameHost host;

    internal PointerInput(GameHost host) => this.host = host;

    /// <summary>Pointer position in game-area pixels (origin top-left, y down).</summary>
    public Vector2 Position { get; private set; }
    public bool IsDown { get; private set; }

    /// <summary>The back key (Escape) was released: true for one frame.</summary>
    public bool BackReleased { get; private set; }

    /// <summary>Fed by the window or the bot before a frame: where the pointer is and whether it is held.</summary>
    public void SetPointer(Vector2 screenPosition, bool down)
    {
        Position = screenPosition;
        IsDown = down;
    }

    /// <summary>The back key was released; seen by behaviours during the next frame.</summary>
    public void PressBack() => pendingBack = true;

    private bool pendingBack;

    internal void Dispatch()
    {
        _ = host;
        BackReleased = pendingBack;
        pendingBack = false;
    }

    internal void EndFrame() { }

    /// <summary>Where on the screen a pointer must go to press this object (its collider or UI rect centre).</summary>
    public Vector2? ScreenPositionOf(SceneObject obj)
    {
        var camera = Camera.Main(host);
        return camera?.WorldToScreen(obj.Transform.Position, host.Screen);
    }
}
