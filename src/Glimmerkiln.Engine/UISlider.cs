using System.Numerics;

namespace Glimmerkiln.Engine;

/// <summary>
/// A horizontal slider holding a value from 0 to 1. A press on it takes the knob to the pointer and a drag
/// moves it; <see cref="Step"/> moves it by one <see cref="step"/>, as left and right do when it has the focus.
/// The renderer draws the track, the filled part up to the value and the round knob.
/// </summary>
public sealed class UISlider : Component
{
    private float valueField;

    /// <summary>Called with the new value whenever the value changes, however it was moved.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>Called with the value where the pointer let go, at the end of a drag.</summary>
    public event Action<float>? DragEnded;

    /// <summary>The pointer holds the knob: between the press on the slider and the release.</summary>
    public bool dragging { get; private set; }

    /// <summary>A slider that is not interactable takes no presses, steps or focus.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>How far one <see cref="Step"/> moves the value.</summary>
    public float step { get; set; } = 0.05f;

    /// <summary>The colour of the track beyond the value.</summary>
    public Color trackColor { get => trackColorValue; set => SetVisual(ref trackColorValue, value); }
    private Color trackColorValue = new(0.32f, 0.3f, 0.36f, 1f);
    /// <summary>The colour of the track up to the value.</summary>
    public Color fillColor { get => fillColorValue; set => SetVisual(ref fillColorValue, value); }
    private Color fillColorValue = new(0.98f, 0.55f, 0.18f, 1f);
    /// <summary>The knob's colour.</summary>
    public Color knobColor { get => knobColorValue; set => SetVisual(ref knobColorValue, value); }
    private Color knobColorValue = new(0.96f, 0.93f, 0.88f, 1f);

    /// <summary>The value, 0 to 1; setting it clamps it and calls <see cref="ValueChanged"/> when it changed.</summary>
    public float value
    {
        get => valueField;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (v == valueField) return;
            valueField = v;
            VisualChanged();
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>Sets the value without calling <see cref="ValueChanged"/> (showing a stored setting).</summary>
    public void SetValueWithoutNotify(float v)
    {
        float clamped = Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f);
        if (clamped == valueField) return;
        valueField = clamped;
        VisualChanged();
    }

    /// <summary>
    /// Moves the value one step to the right (a positive direction) or the left (a negative one), landing on
    /// the steps' grid, so a value dragged between two steps goes to the next one.
    /// </summary>
    public void Step(int direction)
    {
        if (direction == 0 || !interactable || step <= 0) return;
        float steps = valueField / step;
        // A value a hair off a step counts as on it, so 0.3 steps to 0.35 and not to 0.3 again.
        float nearest = MathF.Round(steps);
        float from = MathF.Abs(steps - nearest) < 1e-3f ? nearest : steps;
        float to = direction > 0 ? MathF.Floor(from) + 1 : MathF.Ceiling(from) - 1;
        value = MathF.Min(1f, to * step);
    }

    /// <summary>The knob's centre runs between the track's ends, half the slider's height in from each side.</summary>
    public static (float from, float to) TrackSpan(Rect r)
    {
        float inset = MathF.Min(r.height / 2, r.width / 2);
        return (r.x + inset, r.xMax - inset);
    }

    /// <summary>Takes the knob to a screen point's place along the track, as a drag does.</summary>
    public void DragTo(Vector2 screenPoint)
    {
        if (!interactable) return;
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var (from, to) = TrackSpan(rt.screenRect);
        dragging = true;
        value = to > from ? (screenPoint.X - from) / (to - from) : 0f;
    }

    /// <summary>The pointer let go of the knob.</summary>
    public void EndDrag()
    {
        if (!dragging) return;
        dragging = false;
        DragEnded?.Invoke(valueField);
    }
}
