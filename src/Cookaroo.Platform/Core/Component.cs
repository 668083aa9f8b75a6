namespace Cookaroo.Platform;

/// <summary>
/// Anything attached to a scene object: the built-in parts (sprite renderer, collider, camera...)
/// and every behaviour of the game.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    internal GameHost? attachedTo;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;

    /// <summary>
    /// The host running this component's scene. Game code reaches the host only through this, from a hook or
    /// anything a hook calls; a component that is not in a running scene throws, naming itself.
    /// </summary>
    public GameHost Host => HostOrNull ?? throw new InvalidOperationException($"{GetType().Name} on '{Object?.Path ?? "(detached)"}' is not part of a running scene.");

    /// <summary>The host, or null while the component is detached: for the engine's own checks.</summary>
    public GameHost? HostOrNull => Object?.Scene?.Host;

    /// <summary>True once a removal has been asked for; the component is gone at the end of the frame.</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>True until the component is removed or its object destroyed.</summary>
    public bool IsAlive => !IsRemoved && Object is { IsAlive: true };

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            EnabledChanged(value);
        }
    }

    /// <summary>Enabled, alive, and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsRemoved && Object is { ActiveInHierarchy: true, IsAlive: true };

    /// <summary>Called when the component joins a scene object that is part of a running host.</summary>
    internal virtual void Attached(GameHost host) { }

    /// <summary>Called when the component leaves its host (removed, or its object destroyed).</summary>
    internal virtual void Detached(GameHost host) { }

    internal virtual void EnabledChanged(bool value) { }


    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public override string ToString() => $"{GetType().Name} on {Object?.Path ?? "(detached)"}";
}
