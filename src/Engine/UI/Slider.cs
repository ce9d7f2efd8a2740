using System.Numerics;

namespace Wreckfield.Engine;

/// <summary>
/// A horizontal value slider, drawn as a rounded track, a fill up to the value and a round
/// handle. Pressing anywhere on it jumps the value there and dragging follows the pointer.
/// Changing the value (from the pointer or from code) runs the value-changed actions once per
/// actual change.
/// </summary>
public sealed class Slider : UIVisual, IPointerListener
{
    private float min;
    private float max = 1f;
    private float value;
    private bool wholeNumbers;

    public Slider() => Color = new Color(0.12f, 0.14f, 0.2f, 0.75f);

    public bool Interactable { get; set; } = true;

    public Color FillColor { get; set; } = new(0.2f, 0.75f, 1f);
    public Color HandleColor { get; set; } = Color.White;
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    public UIEvent<float> ValueChangedActions { get; private set; } = new();

    public float MinValue
    {
        get => min;
        set { min = value; if (max < min) max = min; Value = this.value; }
    }

    public float MaxValue
    {
        get => max;
        set { max = value; if (min > max) min = max; Value = this.value; }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { wholeNumbers = value; Value = this.value; }
    }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>Position of the value between the ends, 0..1.</summary>
    public float NormalizedValue
    {
        get => max > min ? (value - min) / (max - min) : 0f;
        set => Value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without running the actions (loading a stored setting).</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = min;
        v = Math.Clamp(v, min, max);
        if (wholeNumbers)
        {
            v = MathF.Round(v, MidpointRounding.AwayFromZero);
            if (v > max) v = MathF.Floor(max);
            if (v < min) v = MathF.Ceiling(min);
        }
        if (v == value) return;
        value = v;
        if (notify) ValueChangedActions.Invoke(v);
    }

    /// <summary>Sets the value from a pointer x position in window pixels.</summary>
    public void SetFromPointer(Vector2 position)
    {
        var r = Rect.ScreenRect;
        // The handle's centre travels between half a handle (the rect's height) in from each end.
        var inset = MathF.Min(r.Height * 0.5f, r.Width * 0.5f);
        var span = r.Width - 2f * inset;
        NormalizedValue = span > 0 ? (position.X - r.X - inset) / span : 0f;
    }

    void IPointerListener.PointerDown(Vector2 position)
    {
        if (Interactable) SetFromPointer(position);
    }

    void IPointerListener.PointerDragged(Vector2 position)
    {
        if (Interactable) SetFromPointer(position);
    }
}
