/*
 * Keeps a number inside a range and maps it to and from a position on screen. A press or drag
 * becomes a fraction of the track in SetFromPointer, then a value through NormalizedValue, and
 * ends in Set, where the property setters also arrive. Set cleans and clamps the value, moves the
 * fill and handle through UpdateVisuals, and notifies last.
 */
using System.Numerics;

namespace PageLens.Engine.UI;

/// <summary>A value within [<see cref="MinValue"/>, <see cref="MaxValue"/>]; anything set outside is clamped into it.</summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;

    /// <summary>
    /// Changing a bound re-clamps the value and may notify. From the defaults, MinValue = 5 gives
    /// bounds 1 to 5 and value 1; MaxValue = 10 then moves the value to 5.
    /// </summary>
    public float MinValue { get => _min; set { _min = Finite(value, _min); Set(_value, notify: true); } }
    public float MaxValue { get => _max; set { _max = Finite(value, _max); Set(_value, notify: true); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, notify: true); } }

    public float Value { get => _value; set => Set(value, notify: true); }

    /// <summary>Position of the value within the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(_max - _min) < 1e-12f ? 0f : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(Finite(value, 0f), 0f, 1f);
    }

    /// <summary>Stretched from the left edge to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }

    public UIEvent<float> OnValueChanged { get; } = new();

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable())
        {
            SetFromPointer(e);
        }
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable())
        {
            SetFromPointer(e);
        }
    }

    private void SetFromPointer(PointerEventData e)
    {
        if (Transform is not RectTransform rt)
        {
            return;
        }

        // Anchors are fractions of the parent, so measuring against the fill's parent puts the
        // fill's edge under the pointer.
        var area = FillRect?.Parent as RectTransform ?? rt;
        if (!UILayout.ScreenPointToLocalPoint(area, e.Position, GetComponentInParent<Canvas>()?.EventCamera, out var local))
        {
            return;
        }

        var r = UILayout.GetLocalRect(area);
        if (r.Width <= 0)
        {
            return;
        }

        // r.X is the left edge relative to the pivot: with width 200 and a centred pivot, local X
        // 50 gives (50 + 100) / 200 = 0.75.
        NormalizedValue = (local.X - r.X) / r.Width;
    }

    private void Set(float value, bool notify)
    {
        value = Finite(value, _min);
        // Math.Clamp throws when its lower bound exceeds the upper, which can happen while the two
        // bounds are being set one after the other.
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        value = Math.Clamp(value, lo, hi);
        if (_wholeNumbers)
        {
            // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
            value = MathF.Round(value);
        }

        var changed = value != _value;
        _value = value;
        UpdateVisuals();
        if (changed && notify)
        {
            OnValueChanged.Invoke(value, e => Engine.Log.Error($"Slider on {SceneObject.Path}: listener failed: {e}"));
        }
    }

    private void UpdateVisuals()
    {
        var n = Math.Clamp(NormalizedValue, 0f, 1f);
        if (FillRect != null)
        {
            // Only the X anchors move; the vertical anchors keep their layout.
            FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y);
        }
    }

    // A NaN from a division upstream would otherwise stick and poison every later comparison.
    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;
}
