namespace BusCity.Runtime;

/// <summary>
/// Root of a piece of interface. On a portrait screen canvas units are <see cref="referenceWidth"/> wide,
/// so layouts authored for 720 units keep their proportions and the height follows the screen's aspect;
/// a wide screen keeps the portrait height and widens the canvas instead (<see cref="CanvasScaling"/>).
/// </summary>
public sealed class Canvas : Component
{
    public bool enabled = true;
    /// <summary>Higher draws on top and is hit first; equal orders go by creation.</summary>
    public int sortingOrder;
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public Camera? worldCamera;
    /// <summary>Distance in front of <see cref="worldCamera"/> in ScreenSpaceCamera mode; the canvas still fills the screen.</summary>
    public float planeDistance = 100f;
    public float referenceWidth = 720f;

    internal long Serial = DrawSerial.Next();
    private Scene? _registeredIn;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor => CanvasScaling.Factor(referenceWidth);

    /// <summary>The whole canvas in canvas units, origin bottom-left.</summary>
    public Rect CanvasRect => CanvasScaling.CanvasRect(referenceWidth);

    /// <summary>Not nested inside another canvas: sorted and hit-tested on its own.</summary>
    internal bool IsRoot => !HasOwner || Owner.Parent?.GetComponentInParent<Canvas>() == null;

    internal override void OnWentLive() => DrawSerial.Register(this, ref _registeredIn);
    internal override void OnWentDead() => DrawSerial.Unregister(this, ref _registeredIn);

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        _registeredIn = null;
        Serial = DrawSerial.Next();
    }
}
