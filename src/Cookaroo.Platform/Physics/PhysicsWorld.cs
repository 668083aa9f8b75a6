namespace Cookaroo.Platform;

/// <summary>Trigger contacts of the 2D and the 3D world, computed once a frame (frame phase 7).</summary>
public sealed class PhysicsWorld
{
    private readonly GameHost host;

    internal PhysicsWorld(GameHost host) => this.host = host;

    internal void Step() { _ = host; }
}

/// <summary>A 3D collider.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}

/// <summary>A 2D collider.</summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; }
}
