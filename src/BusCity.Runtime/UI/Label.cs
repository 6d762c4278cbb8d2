namespace BusCity.Runtime;

/// <summary>Interface text laid out inside its object's rect.</summary>
public sealed class Label : Component
{
    public string text = "";
    /// <summary>Line height in canvas units.</summary>
    public float fontSize = 24f;
    public Color color = Color.Black;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool bold;
    public bool outline;
    /// <summary>Break lines at the rect's width instead of running past it.</summary>
    public bool wrap;
    public bool enabled = true;

    private Scene? _registeredIn;

    internal override void OnWentLive() => DrawSerial.Register(this, ref _registeredIn);
    internal override void OnWentDead() => DrawSerial.Unregister(this, ref _registeredIn);

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        _registeredIn = null;
    }
}
