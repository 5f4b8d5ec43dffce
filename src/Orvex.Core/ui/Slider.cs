namespace Orvex;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>. Setting <see cref="Value"/> — from code or
/// by the user — clamps it to the range, rounds it when <see cref="WholeNumbers"/> is on, and raises
/// <see cref="ValueChanged"/> only when the stored value changed. <see cref="SetValueWithoutNotify"/> moves the
/// slider without raising it.
/// </summary>
public sealed class Slider(string name, float min = 0, float max = 1, float value = 0, bool wholeNumbers = false) : Control(name)
{
    private float min = min;
    private float max = max;
    private bool wholeNumbers = wholeNumbers;
    private float value = Constrain(value, min, max, wholeNumbers);

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public float MinValue
    {
        get => min;
        set
        {
            if (min == value) return;
            min = value;
            RaiseChanged();
            Set(this.value, notify: true);
        }
    }

    public float MaxValue
    {
        get => max;
        set
        {
            if (max == value) return;
            max = value;
            RaiseChanged();
            Set(this.value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            if (wholeNumbers == value) return;
            wholeNumbers = value;
            RaiseChanged();
            Set(this.value, notify: true);
        }
    }

    /// <summary>Position of the value in its range, 0..1.</summary>
    public float NormalizedValue
    {
        get => max == min ? 0 : (value - min) / (max - min);
        set => Value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    private void Set(float newValue, bool notify)
    {
        var v = Constrain(newValue, min, max, wholeNumbers);
        if (v == value) return;
        value = v;
        RaiseChanged();
        if (notify) ValueChanged?.Invoke(v);
    }

    private static float Constrain(float v, float min, float max, bool whole)
    {
        if (float.IsNaN(v)) v = min;
        var lo = Math.Min(min, max);
        var hi = Math.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        return whole ? MathF.Round(v) : v;
    }
}
