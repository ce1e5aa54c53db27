namespace Engine.UI;

/// <summary>A horizontal slider; dragging or pressing on it sets the value, which raises <see cref="onValueChanged"/> when it changes.</summary>
public sealed class Slider : Selectable, IDragHandler, IKeyHandler
{
    private float min;
    private float max = 1;
    private float current;

    public float minValue { get => min; set { min = value; Set(current, true); } }
    public float maxValue { get => max; set { max = value; Set(current, true); } }
    public bool wholeNumbers { get; set; }

    /// <summary>The filled part, stretched from the left to the value.</summary>
    public RectTransform? fillRect { get; set; }

    /// <summary>The knob, placed at the value.</summary>
    public RectTransform? handleRect { get; set; }

    public UIEvent<float> onValueChanged { get; } = new();

    public float value { get => current; set => Set(value, true); }

    public float normalizedValue
    {
        get => max == min ? 0 : (current - min) / (max - min);
        set => this.value = min + (max - min) * value;
    }

    // The press began while the slider could be used; only such a press moves it.
    private bool tracking;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        tracking = IsInteractable();
        if (!tracking) return;
        // The value follows the pointer from the press on, with no drag threshold.
        eventData.useDragThreshold = false;
        SetFromPointer(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (tracking) SetFromPointer(eventData.position);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        tracking = false;
    }

    private void SetFromPointer(Vector2 p)
    {
        var area = handleRect?.gameObject.Parent ?? fillRect?.gameObject.Parent ?? gameObject;
        var r = area.Rect.WorldRect;
        if (r.width <= 0) return;
        var local = UIGeometry.Unturn(area.Rect, p);
        normalizedValue = Math.Clamp((local.x - r.x) / r.width, 0f, 1f);
    }

    /// <summary>How far Left and Right move the value while the slider is selected; 0 means a tenth of the range (1 for whole numbers).</summary>
    public float keyStep { get; set; }

    /// <summary>While selected, Left and Right move the value; other keys go on to the panel.</summary>
    public bool OnKey(Key key)
    {
        if (key is not (Key.Left or Key.Right) || !IsInteractable()) return false;
        var step = keyStep > 0 ? keyStep : wholeNumbers ? 1 : MathF.Abs(max - min) / 10;
        // Left goes towards the minimum, wherever the minimum lies.
        var towardsMin = key == Key.Left;
        value += (towardsMin == (max >= min)) ? -step : step;
        return true;
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        if (v == current) return;
        current = v;
        if (gameObject != null)
        {
            // The fill and the handle follow the value; nothing else moves.
            if (fillRect != null) World.InvalidateLayout(fillRect.gameObject, true);
            if (handleRect != null) World.InvalidateLayout(handleRect.gameObject, true);
            World.MarkChanged();
        }
        if (notify && gameObject != null) onValueChanged.Invoke(v, World.Log, $"slider '{gameObject.Path}'");
    }
}
