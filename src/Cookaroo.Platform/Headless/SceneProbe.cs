namespace Cookaroo.Platform;

/// <summary>
/// What a child can see and touch, as tests and the walkthrough bot wait for it.
/// </summary>
public static class SceneProbe
{
    /// <summary>
    /// Usable: active in the hierarchy, with an enabled collider on the object, at least one behaviour
    /// there that takes the pointer, and none of those switched off (a sprite button is usable only
    /// while both its behaviour and its collider are enabled).
    /// </summary>
    public static bool IsUsable(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return WhyNotUsable(obj, explain: false) is null;
    }

    /// <summary>
    /// Visible: active in the hierarchy, and an enabled sprite renderer with some alpha on the object or
    /// an active descendant. An object with no renderer at all below it counts as visible while active.
    /// </summary>
    public static bool IsVisible(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return WhyNotVisible(obj, explain: false) is null;
    }

    // What IsUsable and IsVisible answer when they need no words: they are asked every frame by the hints, which allocate nothing.
    private const string Unexplained = "";

    /// <summary>Null when usable, else the first reason it is not, worded for a failure message.</summary>
    public static string? WhyNotUsable(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return WhyNotUsable(obj, explain: true);
    }

    private static string? WhyNotUsable(SceneObject obj, bool explain)
    {
        if (!obj.IsAlive) return "it is destroyed";
        if (!obj.ActiveInHierarchy) return explain ? WhyInactive(obj) : Unexplained;

        if (obj.GetComponent<Button>() is { } button) return WhyNotUsableButton(obj, button);

        var collider = false;
        var disabledCollider = false;
        var receivers = 0;
        string? disabledReceiver = null;
        // By index: a foreach over the list interface would allocate, and the focus asks in every step.
        for (var ci = 0; ci < obj.Components.Count; ci++)
        {
            var c = obj.Components[ci];
            if (c.IsRemoved) continue;
            if (c is Collider or Collider2D)
            {
                if (c.Enabled) collider = true;
                else disabledCollider = true;
            }
            else if (c is Behaviour b && (b.HookMask & Hooks.Pointer) != 0)
            {
                receivers++;
                if (!b.Enabled) disabledReceiver ??= b.GetType().Name;
            }
        }
        if (!collider) return disabledCollider ? "its collider is disabled" : "it has no collider";
        if (receivers == 0) return "no behaviour on it takes the pointer";
        if (disabledReceiver is not null) return explain ? $"its {disabledReceiver} is disabled" : Unexplained;
        return null;
    }

    /// <summary>A UI button is usable while it is enabled, interactable and has a graphic that takes presses.</summary>
    private static string? WhyNotUsableButton(SceneObject obj, Button button)
    {
        if (!button.Enabled) return "its Button is disabled";
        if (!button.Interactable) return "its Button is not interactable";
        // By index: a foreach over the list interface would allocate, and the focus asks in every step.
        for (var ci = 0; ci < obj.Components.Count; ci++)
        {
            var c = obj.Components[ci];
            if (c is UIGraphic { IsRemoved: false, Enabled: true, RaycastTarget: true }) return null;
        }
        return "it has no enabled graphic that takes presses";
    }

    /// <summary>Null when visible, else why not.</summary>
    public static string? WhyNotVisible(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return WhyNotVisible(obj, explain: true);
    }

    private static string? WhyNotVisible(SceneObject obj, bool explain)
    {
        if (!obj.IsAlive) return "it is destroyed";
        if (!obj.ActiveInHierarchy) return explain ? WhyInactive(obj) : Unexplained;
        var renderers = 0;
        return AnyShown(obj, ref renderers) || renderers == 0 ? null : "its sprites are disabled or fully transparent";
    }

    private static bool AnyShown(SceneObject obj, ref int renderers)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsRemoved) continue;
            var alpha = c switch { SpriteRenderer r => r.Color.A, UIGraphic g => g.Color.A, _ => -1f };
            if (alpha < 0) continue;
            renderers++;
            if (c.Enabled && alpha > 0) return true;
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.Object.ActiveInHierarchy && AnyShown(child.Object, ref renderers)) return true;
        }
        return false;
    }

    private static string WhyInactive(SceneObject obj)
    {
        if (!obj.ActiveSelf) return "it is inactive";
        var p = obj.Transform.Parent;
        while (p is not null && p.Object.ActiveSelf) p = p.Parent;
        if (p is not null) return $"its parent '{p.Object.Path}' is inactive";
        if (obj.Scene is null) return "it is not in a scene";
        return obj.Scene.IsLive ? "it is inactive" : "its scene is not running";
    }
}
