namespace Cookaroo.Platform;

/// <summary>
/// A UI button: a click (press and release over it) calls its bindings in order, then <see cref="Clicked"/>.
/// A disabled button gets no pointer hooks at all; a button that is not interactable at the press or at the
/// release does nothing.
/// </summary>
public sealed class Button : Behaviour
{
    private bool armed;

    public bool Interactable { get; set; } = true;

    /// <summary>Methods called on a click, as scene data binds them.</summary>
    public List<MethodBinding> ClickBindings { get; } = [];

    public event Action? Clicked;

    /// <summary>Held down by the pointer now (for the drawer's pressed look).</summary>
    public bool IsHeld { get; private set; }

    protected internal override void OnPointerDown()
    {
        armed = Interactable;
        IsHeld = armed;
    }

    protected internal override void OnPointerUp() => IsHeld = false;

    protected internal override void OnPointerClick()
    {
        if (!armed || !Interactable) return;
        armed = false;
        var log = Host.Log;
        foreach (var binding in ClickBindings) binding.Invoke(log);
        Clicked?.Invoke();
    }

    protected internal override void OnDisabled()
    {
        armed = false;
        IsHeld = false;
    }
}

/// <summary>
/// The 2D kit's sprite button, used with a box collider (2D or 3D) on the same object: a press calls its
/// press bindings and <see cref="Pressed"/>, a click (released over it) its click bindings and
/// <see cref="Clicked"/>. It is usable only while both the behaviour and a collider of its object are enabled.
/// </summary>
public sealed class SpriteButton : Behaviour
{
    private bool armed;

    public List<MethodBinding> PressBindings { get; } = [];
    public List<MethodBinding> ClickBindings { get; } = [];

    public event Action? Pressed;
    public event Action? Clicked;

    /// <summary>Active, enabled, and its object has an enabled collider.</summary>
    public bool IsUsable
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            var components = Object.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is (Collider or Collider2D) and { IsRemoved: false, Enabled: true }) return true;
            }
            return false;
        }
    }

    protected internal override void OnPointerDown()
    {
        armed = IsUsable;
        if (!armed) return;
        var log = Host.Log;
        foreach (var binding in PressBindings) binding.Invoke(log);
        Pressed?.Invoke();
    }

    protected internal override void OnPointerClick()
    {
        if (!armed || !IsUsable) return;
        armed = false;
        var log = Host.Log;
        foreach (var binding in ClickBindings) binding.Invoke(log);
        Clicked?.Invoke();
    }

    protected internal override void OnDisabled() => armed = false;
}
