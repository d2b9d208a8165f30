/*
 * Turns pointer positions into a number, and that number into the anchors of the fill and handle.
 * A press or drag becomes a fraction of the slider's canvas rectangle, normalizedValue scales it
 * to the range, and Set clamps, rounds, stores, redraws and then notifies. Writes to the value or
 * to either bound end in Set, which keeps number, visuals and listeners in step.
 */
using Sandspan.Engine.Core;

namespace Sandspan.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging
/// along the slider's rectangle. Moves its fill and handle rectangles to show the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private UiEvent<float> _onValueChanged = new();
    private float _minValue;
    private float _maxValue = 1f;
    private float _value;

    public UiEvent<float> onValueChanged => _onValueChanged;

    public SliderDirection direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Stretched from the start to the value (anchors are set by the slider).</summary>
    public RectTransform? fillRect { get; set; }

    /// <summary>Anchored at the value.</summary>
    public RectTransform? handleRect { get; set; }

    /// <summary>
    /// Moving a bound clamps the current value again and can notify: at value 0 in 0..1, a minimum
    /// of 0.5 moves the value to 0.5.
    /// </summary>
    public float minValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Set(_value, notify: true);
        }
    }

    public float maxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, notify: true);
        }
    }

    public bool wholeNumbers { get; set; }

    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float normalizedValue
    {
        // The width test avoids dividing by zero. Reversed bounds work too: from 10 down to 0, a
        // value of 7 gives -3 / -10 = 0.3.
        get => Math.Abs(_maxValue - _minValue) < 1e-6f ? 0f : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => this.value = _minValue + ((_maxValue - _minValue) * Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        FollowPointer(eventData);
    }

    public void OnDrag(PointerEventData eventData) => FollowPointer(eventData);

    private void FollowPointer(PointerEventData eventData)
    {
        if (!IsInteractable() || transform is not RectTransform rt)
        {
            return;
        }
        var r = rt.canvasRect;
        var p = eventData.canvasPosition;
        // For a rectangle at x 100 and 400 wide, a pointer at 200 gives 0.25 left to right and
        // 0.75 right to left. Points outside give fractions beyond 0..1, which the normalizedValue
        // setter clamps.
        float n = direction switch
        {
            SliderDirection.LeftToRight => r.Width <= 0 ? 0 : (p.X - r.X) / r.Width,
            SliderDirection.RightToLeft => r.Width <= 0 ? 0 : (r.XMax - p.X) / r.Width,
            SliderDirection.BottomToTop => r.Height <= 0 ? 0 : (p.Y - r.Y) / r.Height,
            _ => r.Height <= 0 ? 0 : (r.YMax - p.Y) / r.Height,
        };
        normalizedValue = n;
    }

    private void Set(float v, bool notify)
    {
        // Math.Clamp lets NaN through, and NaN differs from itself, so it would count as a change
        // on each call.
        if (float.IsNaN(v))
        {
            return;
        }
        var lo = Math.Min(_minValue, _maxValue);
        var hi = Math.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers)
        {
            // Halves go to the even neighbour: 2.5 becomes 2, 3.5 becomes 4.
            v = MathF.Round(v);
        }
        var changed = v != _value;
        // Stored first because UpdateVisuals reads it back through normalizedValue.
        _value = v;
        UpdateVisuals();
        if (changed && notify)
        {
            _onValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        var n = normalizedValue;
        var vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (fillRect is not null)
        {
            // At 0.3 reversed, the fill spans 0.7 to 1.
            var lo = reverse ? 1f - n : 0f;
            var hi = reverse ? 1f : n;
            fillRect.anchorMin = vertical ? new Vec2(0, lo) : new Vec2(lo, 0);
            fillRect.anchorMax = vertical ? new Vec2(1, hi) : new Vec2(hi, 1);
            fillRect.sizeDelta = Vec2.Zero;
            fillRect.anchoredPosition = Vec2.Zero;
        }
        if (handleRect is not null)
        {
            var at = reverse ? 1f - n : n;
            // The anchors meet at the value along the slider, so the handle's length there comes
            // from its own sizeDelta, which is left alone.
            handleRect.anchorMin = vertical ? new Vec2(0, at) : new Vec2(at, 0);
            handleRect.anchorMax = vertical ? new Vec2(1, at) : new Vec2(at, 1);
            handleRect.anchoredPosition = Vec2.Zero;
        }
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        _onValueChanged = ((Slider)original)._onValueChanged.Copy();
    }
}
