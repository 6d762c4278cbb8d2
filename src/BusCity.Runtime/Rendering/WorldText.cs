namespace BusCity.Runtime;

/// <summary>Text drawn in the world at its object (flying labels: fares, bonuses), anchored per alignment.</summary>
public sealed class WorldText : Component
{
    public string text = "";
    /// <summary>Line height in world units.</summary>
    public float fontSize = 1f;
    public Color color = Color.White;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public int sortingOrder;
    public bool bold;
    public bool outline;
    public bool enabled = true;

    internal long Serial = DrawSerial.Next();
    private Scene? _registeredIn;

    internal override void OnWentLive() => DrawSerial.Register(this, ref _registeredIn);
    internal override void OnWentDead() => DrawSerial.Unregister(this, ref _registeredIn);

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        _registeredIn = null;
        Serial = DrawSerial.Next();
    }
}
