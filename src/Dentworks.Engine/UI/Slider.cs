/*
 * Turns presses, drags and property writes into one bounded number and mirrors it in the anchors
 * of two optional rectangles. Pointer events go through SetFromPointer, which maps the screen
 * point to a fraction and hands it to NormalizedValue. That setter, like those for the value, the
 * range and rounding, ends in Set, the one place that assigns the value field: it clamps, rounds,
 * stores, moves the visuals, then notifies. Changing the direction or a rectangle goes straight to
 * UpdateVisuals and leaves the value alone.
 */
namespace Dentworks.Engine;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the widget.
/// The fill rectangle's anchors grow with the value and the handle's anchors follow it; the pointer is measured
/// against the handle's parent (else the fill's parent, else the slider itself).
/// </summary>
public class Slider : Selectable, IDragHandler
{
    [Authored]
    private float minValue;

    [Authored]
    private float maxValue = 1f;

    [Authored]
    private float value;

    [Authored]
    private bool wholeNumbers;

    [Authored]
    private SliderDirection direction = SliderDirection.LeftToRight;

    [Authored]
    private RectTransform? fillRect;

    [Authored]
    private RectTransform? handleRect;

    /// <summary>Raised with the new value whenever it changes, by pointer or by code (not by <see cref="SetValueWithoutNotify"/>).</summary>
    public event Action<float>? OnValueChanged;

    public float MinValue
    {
        get => minValue;
        set
        {
            if (Finite(nameof(MinValue), value))
            {
                minValue = value;
                // The qualified name is the stored field; plain value is the new bound here.
                // Clamping again can move the value and raise the event.
                Set(this.value, true);
            }
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            if (Finite(nameof(MaxValue), value))
            {
                maxValue = value;
                // The value from before the clamp isn't remembered: with 5 in 0..10, lowering the
                // maximum to 3 gives 3, and raising it back to 10 leaves 3.
                Set(this.value, true);
            }
        }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, true);
        }
    }

    /// <summary>Clamped to the range (and rounded with <see cref="WholeNumbers"/>).</summary>
    public float Value
    {
        get => value;
        set
        {
            if (Finite(nameof(Value), value))
            {
                Set(value, true);
            }
        }
    }

    /// <summary>The value as 0..1 of the range; 0 when the range is empty.</summary>
    public float NormalizedValue
    {
        // The equality test avoids 0/0, whose NaN would pass through the clamp. An inverted range
        // works too: from 10 to 0, a value of 2.5 reads as 0.75.
        get => maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set
        {
            if (Finite(nameof(NormalizedValue), value))
            {
                Set(float.Lerp(minValue, maxValue, Math.Clamp(value, 0f, 1f)), true);
            }
        }
    }

    public SliderDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            UpdateVisuals();
        }
    }

    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float newValue)
    {
        if (Finite(nameof(Value), newValue))
        {
            Set(newValue, false);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The base call has already recorded the press, even when the slider isn't interactable
        // and the value stays put.
        if (IsInteractable())
        {
            eventData.UseDragThreshold = false;
            SetFromPointer(eventData.Position);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // Checked on each drag event, as interaction can be switched off while the pointer is
        // still down.
        if (IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }

    internal override void EngineAwake()
    {
        base.EngineAwake();
        // Brings the authored value into the authored range and places the visuals, without
        // raising the event.
        Set(value, false);
    }

    private bool Horizontal => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float wanted, bool notify)
    {
        // Ordering the bounds keeps Math.Clamp from throwing when the minimum exceeds the maximum,
        // as happens midway when 0..1 becomes 10..20 one setter at a time.
        var low = MathF.Min(minValue, maxValue);
        var high = MathF.Max(minValue, maxValue);
        var next = Math.Clamp(wanted, low, high);
        if (wholeNumbers)
        {
            // Rounding can leave the range, so the result is clamped to the whole numbers inside
            // it: in 0.5..3.5, 3.5 rounds to 4 and ends as 3.
            next = Math.Clamp(MathF.Round(next), MathF.Ceiling(low), MathF.Floor(high));
        }

        var changed = next != value;
        value = next;
        // Runs even if the value is unchanged, because a new bound shifts its normalized position.
        UpdateVisuals();
        if (changed && notify && OnValueChanged is { } listeners)
        {
            try
            {
                listeners(next);
            }
            catch (Exception e)
            {
                Host.ReportException(e, this, "OnValueChanged");
            }
        }
    }

    private void SetFromPointer(Vector2 screenPoint)
    {
        // The parent is measured because the handle itself moves with the value.
        var area = handleRect?.Parent as RectTransform ?? fillRect?.Parent as RectTransform ?? RectTransform;
        if (!area.ScreenPointToLocalPoint(screenPoint, out var local))
        {
            return;
        }

        var rect = area.Rect;
        var length = Horizontal ? rect.Width : rect.Height;
        if (length == 0f)
        {
            return;
        }

        // With a left edge of -100 and a width of 200, a local x of 50 gives 0.75, or 0.25 when
        // reversed.
        var t = Math.Clamp(Horizontal ? (local.X - rect.XMin) / length : (local.Y - rect.YMin) / length, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        // Position along the axis from the left or bottom edge. Right to left at 0.25 gives 0.75,
        // so the fill spans 0.75..1 and the handle sits at 0.75.
        var at = Reversed ? 1f - n : n;
        if (fillRect.IsAlive())
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Horizontal)
            {
                if (Reversed)
                {
                    min.X = at;
                }
                else
                {
                    max.X = at;
                }
            }
            else if (Reversed)
            {
                min.Y = at;
            }
            else
            {
                max.Y = at;
            }

            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }

        if (handleRect.IsAlive())
        {
            handleRect.AnchorMin = Horizontal ? new Vector2(at, 0f) : new Vector2(0f, at);
            handleRect.AnchorMax = Horizontal ? new Vector2(at, 1f) : new Vector2(1f, at);
        }
    }

    private bool Finite(string property, float candidate)
    {
        if (float.IsFinite(candidate))
        {
            return true;
        }

        UiLog.Error(this, $"refused non-finite {property} {candidate}.");
        return false;
    }
}
