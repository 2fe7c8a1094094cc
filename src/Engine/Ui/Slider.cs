using System.Numerics;

namespace Engine;

/// <summary>
/// A value from <see cref="MinValue"/> to <see cref="MaxValue"/> (whole numbers only with
/// <see cref="WholeNumbers"/>), set from code or by pressing and dragging across the slider's rect from left
/// (min) to right (max). Every change raises <see cref="ValueChanged"/> once; setting the value it already
/// has raises nothing. <see cref="FillRect"/> (anchored from the left up to the value) and
/// <see cref="HandleRect"/> (anchored at the value) show it.
/// </summary>
public sealed class Slider : UiControl
{
    private float minValue;
    private float maxValue = 1;
    private float requested;
    private float value;
    private bool wholeNumbers;

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Apply(requested, Created);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Apply(requested, Created);
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Apply(requested, Created);
        }
    }

    public float Value
    {
        get => value;
        set => Apply(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0 : Math.Clamp((value - minValue) / (maxValue - minValue), 0, 1);
        set => Value = minValue + ((maxValue - minValue) * Math.Clamp(value, 0, 1));
    }

    public UiEvent<float> ValueChanged { get; } = new();

    public UiRect? FillRect { get; set; }

    public UiRect? HandleRect { get; set; }

    public void SetValueSilently(float newValue) => Apply(newValue, notify: false);

    internal override void OnPointerDown(Vector2 screen) => Drag(screen);

    internal override void OnPointerDrag(Vector2 screen) => Drag(screen);

    protected internal override void OnStart() => UpdateVisuals();

    private void Drag(Vector2 screen)
    {
        if (Interactable)
        {
            var track = FillRect?.Parent as UiRect ?? UiRect.Ensure(SceneObject);
            NormalizedValue = AcrossRect(track, screen);
        }
    }

    private void Apply(float newValue, bool notify)
    {
        requested = newValue;
        float low = MathF.Min(minValue, maxValue);
        float high = MathF.Max(minValue, maxValue);
        float v = float.IsNaN(newValue) ? low : Math.Clamp(newValue, low, high);
        if (wholeNumbers)
        {
            v = MathF.Round(v);
        }

        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify)
        {
            ValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect is not null)
        {
            FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
        }

        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y);
        }
    }
}
