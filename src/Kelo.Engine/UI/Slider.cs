/*
 * Turns a pointer position into a number and shows that number by moving anchors. A left press or
 * drag goes through MoveTo, which measures the fraction along an area and assigns NormalizedValue,
 * which scales it into the range and passes it to Value. Value and both range setters end in Set,
 * which clamps, stores, moves the anchors and then notifies. The other settable properties only
 * store, so they show at the next Set or Start.
 */
using System.Numerics;
using Kelo.Engine.Scene;

namespace Kelo.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along
/// the slider's rectangle. The fill rectangle is stretched from the start to the value and the handle
/// placed at the value, through their anchors, so they follow any size of slider.
/// </summary>
public class Slider : Selectable, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    public bool WholeNumbers { get; set; }

    public SliderDirection Direction { get; set; }

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    /// <summary>Invoked with the new value whenever it changes (not when set to what it was).</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        // Equal bounds would divide zero by zero, so they read as 0. With bounds 10 and 20, a
        // value of 15 gives 0.5.
        get => _max == _min ? 0 : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without invoking <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsInteractable())
            MoveTo(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable())
            MoveTo(eventData);
    }

    private void MoveTo(PointerEventData eventData)
    {
        // Anchors are fractions of the parent's rectangle, so the pointer is measured in that same
        // parent, handle first, then fill.
        RectTransform area = (RectTransform?)HandleRect?.Parent ?? (RectTransform?)FillRect?.Parent ?? (RectTransform)Transform;
        Canvas? canvas = GetComponentInParent<Canvas>();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, canvas?.EventCamera, out Vector2 local))
            return;
        Rect r = area.Rect;
        // With X running from -50 to 50, a local X of 20 gives 0.7 left to right and 0.3 right to
        // left.
        float t = Direction switch
        {
            SliderDirection.LeftToRight => (local.X - r.XMin) / r.Width,
            SliderDirection.RightToLeft => (r.XMax - local.X) / r.Width,
            SliderDirection.BottomToTop => (local.Y - r.YMin) / r.Height,
            _ => (r.YMax - local.Y) / r.Height,
        };
        // An area of zero size yields infinity or NaN, and NaN would pass through the clamps into
        // the stored value.
        if (float.IsFinite(t))
            NormalizedValue = t;
    }

    private void Set(float value, bool notify)
    {
        // Math.Clamp throws when its bounds are reversed, which happens between two range setters:
        // MinValue = 5 while the maximum is 1 moves a value of 0 to 1, then MaxValue = 10 lifts it
        // to 5.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = Math.Clamp(value, lo, hi);
        if (WholeNumbers)
            v = MathF.Round(v);
        // Compared after clamping, so dragging on past an end raises no further events.
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        // Runs last, so a listener that reads or sets Value finds the new state in place.
        if (changed && notify)
            OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect is not null)
        {
            // Starts as the whole parent, then one edge moves: reversed at 0.3, the minimum
            // becomes 0.7 and the last 30% is filled.
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (horizontal)
            {
                if (reversed)
                    min.X = 1 - t;
                else
                    max.X = t;
            }
            else if (reversed)
            {
                min.Y = 1 - t;
            }
            else
            {
                max.Y = t;
            }

            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }

        if (HandleRect is not null)
        {
            float p = reversed ? 1 - t : t;
            Vector2 min = horizontal ? new Vector2(p, 0) : new Vector2(0, p);
            Vector2 max = horizontal ? new Vector2(p, 1) : new Vector2(1, p);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    protected internal override void Start() => UpdateVisuals();
}
