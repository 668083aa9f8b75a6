using System.Numerics;

namespace Cookaroo.Platform;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/>, always clamped to them. The slider keeps
/// its pictures in step: the <see cref="Fill"/> image's fill amount is the normalized value and the
/// <see cref="Handle"/> sits at that point along its parent's rect. Pressing or dragging it while interactable
/// sets the value from the pointer along the slider's own rect. Set the range before the value.
/// </summary>
public sealed class Slider : Behaviour
{
    private float min;
    private float max = 1f;
    private float value;
    private Image? fill;
    private RectTransform? handle;

    public float Min
    {
        get => min;
        set { min = value; Set(this.value, notify: true); }
    }

    public float Max
    {
        get => max;
        set { max = value; Set(this.value, notify: true); }
    }

    /// <summary>Values snap to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => max == min ? 0f : (value - min) / (max - min);
        set => Value = min + Math.Clamp(value, 0f, 1f) * (max - min);
    }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool Interactable { get; set; } = true;

    public Image? Fill
    {
        get => fill;
        set { fill = value; Layout(); }
    }

    public RectTransform? Handle
    {
        get => handle;
        set { handle = value; Layout(); }
    }

    /// <summary>Raised with the new value whenever it changes.</summary>
    public event Action<float>? ValueChanged;

    private void Set(float v, bool notify)
    {
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != value;
        value = v;
        Layout();
        if (changed && notify) ValueChanged?.Invoke(v);
    }

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Layout()
    {
        var t = NormalizedValue;
        if (fill is not null) fill.FillAmount = t;
        if (handle?.Object is not { } handleObject) return;
        var area = handleObject.Transform.Parent?.Object.GetComponent<RectTransform>() ?? Object?.GetComponent<RectTransform>();
        if (area is null) return;
        var along = Reversed ? 1f - t : t;
        var p = handleObject.Transform.LocalPosition;
        // Handle positions are relative to the area's centre.
        if (Horizontal) p.X = (along - 0.5f) * area.Size.X;
        else p.Y = (along - 0.5f) * area.Size.Y;
        handleObject.Transform.LocalPosition = p;
    }

    protected internal override void OnStarted() => Layout();

    protected internal override void OnPointerDown() => FollowPointer();

    protected internal override void OnPointerDrag() => FollowPointer();

    private void FollowPointer()
    {
        if (!Interactable || HostOrNull is not { } host || GetComponent<RectTransform>() is not { Canvas: not null } rect) return;
        var local = rect.ScreenToLocal(host.Input.Position);
        Vector2 lo = rect.LocalMin, size = rect.Size;
        var t = Horizontal ? (size.X == 0 ? 0 : (local.X - lo.X) / size.X) : (size.Y == 0 ? 0 : (local.Y - lo.Y) / size.Y);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }
}
