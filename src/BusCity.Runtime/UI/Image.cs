namespace BusCity.Runtime;

/// <summary>A picture stretched over its object's rect, optionally only partly filled (gauges, timers).</summary>
public sealed class Image : Component
{
    private float _fillAmount = 1f;
    private Scene? _registeredIn;

    public Sprite? sprite;
    public Color color = Color.White;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0 fills from the left (horizontal) or the bottom (vertical); 1 from the other side.</summary>
    public int fillOrigin;
    /// <summary>Fit the picture inside the rect keeping its proportions.</summary>
    public bool preserveAspect;
    public bool enabled = true;

    /// <summary>Shown part for <see cref="ImageType.Filled"/>, 0..1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    internal override void OnWentLive() => DrawSerial.Register(this, ref _registeredIn);
    internal override void OnWentDead() => DrawSerial.Unregister(this, ref _registeredIn);

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        _registeredIn = null;
    }
}
