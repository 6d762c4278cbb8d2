using System.Numerics;

namespace BusCity.Runtime;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill and a handle. The fill's
/// anchorMax.x and the handle's anchors follow the normalised value; a touch that starts on an
/// interactable slider drags the value along its width.
/// </summary>
public sealed class Slider : Behaviour
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private int _dragFinger = NoFinger;

    private const int NoFinger = int.MinValue;

    public bool interactable = true;
    /// <summary>Called with the new value whenever it changes, by code or by a drag.</summary>
    public Action<float>? onValueChanged;

    public float minValue
    {
        get => _min;
        set { _min = value; Set(_value, notify: true); }
    }

    public float maxValue
    {
        get => _max;
        set { _max = value; Set(_value, notify: true); }
    }

    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, notify: true); }
    }

    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float normalizedValue
    {
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => this.value = _min + (_max - _min) * MathUtil.Clamp01(value);
    }

    public RectTransform? fillRect
    {
        get => _fillRect;
        set { _fillRect = value; UpdateVisuals(); }
    }

    public RectTransform? handleRect
    {
        get => _handleRect;
        set { _handleRect = value; UpdateVisuals(); }
    }

    /// <summary>Sets the value without calling <see cref="onValueChanged"/> (restoring saved settings).</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers)
        {
            float r = MathF.Round(v, MidpointRounding.AwayFromZero);
            // Stay inside the range even when its ends are not whole.
            if (r < lo) r = MathF.Ceiling(lo);
            if (r > hi) r = MathF.Floor(hi);
            if (r >= lo && r <= hi) v = r;
        }
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged?.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = MathUtil.Clamp01(normalizedValue);
        if (_fillRect != null) _fillRect.anchorMax = new Vector2(n, _fillRect.anchorMax.Y);
        if (_handleRect != null)
        {
            _handleRect.anchorMin = new Vector2(n, _handleRect.anchorMin.Y);
            _handleRect.anchorMax = new Vector2(n, _handleRect.anchorMax.Y);
        }
    }

    protected internal override void Update()
    {
        var scene = Owner.Scene;
        var rt = Owner.GetComponent<RectTransform>();
        if (scene == null || rt == null) return;
        var touches = Input.touches;
        bool held = false;
        for (int i = 0; i < touches.Length; i++)
        {
            var t = touches[i];
            if (_dragFinger == NoFinger && t.phase == TouchPhase.Began && interactable
                && rt.GetScreenRect().Contains(t.position) && !ScreenPoints.IsCovered(scene, Owner, t.position))
                _dragFinger = t.fingerId;
            if (t.fingerId != _dragFinger) continue;
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) { _dragFinger = NoFinger; break; }
            held = true;
            if (!interactable) continue;
            var r = rt.GetScreenRect();
            if (r.Width > 0f) normalizedValue = (t.position.X - r.X) / r.Width;
        }
        if (!held) _dragFinger = NoFinger;
    }

    protected internal override void OnDisable() => _dragFinger = NoFinger;

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        _dragFinger = NoFinger;
    }
}
