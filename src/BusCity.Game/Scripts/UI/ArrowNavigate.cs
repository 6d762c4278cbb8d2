using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// Guides the player to the next stop: a marker hovering over the stop while it is on screen, else an
/// arrow at the edge of the screen area left free by the display, on the line from the centre to the stop.
/// </summary>
public sealed class ArrowNavigate : Behaviour
{
    public SceneObject? target;
    public Sprite? nearSprite;
    public Sprite? farSprite;
    private Image? img;
    private Vector2 targetPositionInScreen;
    private float angle;
    private Camera? cam;
    private RectTransform? rt;
    private RectTransform? parentRT;
    private float width;
    private float height;
    private float spaceForHud = 200;
    /// <summary>Room kept free at the bottom for the pedals and steering buttons (their tops reach about 230).</summary>
    public const float SpaceForControls = 270;
    private Vector2 coordinates;
    private Vector3 toTarget;

    /// <summary>Half-height of the usable area, in canvas units.</summary>
    public float UsableHalfHeight => height - spaceForHud;

    public Vector2 TargetPositionInScreen => targetPositionInScreen;

    protected override void Start()
    {
        cam = Camera.main;
        img = GetComponent<Image>();
        rt = GetComponent<RectTransform>();
        // The canvas is 720 units wide; its height follows the safe area's proportions.
        width = 360;
        var safe = Screen.safeArea;
        height = safe.Width > 0 ? 360f * safe.Height / safe.Width : 360f;
        parentRT = Owner.Parent?.Parent?.GetComponent<RectTransform>();
    }

    protected override void Update()
    {
        if (target == null || rt == null) return;
        cam ??= Camera.main;
        if (cam == null) return;

        var p = ToScreenPoint(target.Transform.Position);
        targetPositionInScreen = p;
        float w = width, h = height - spaceForHud;

        if (MathF.Abs(p.X) > w || MathF.Abs(p.Y) > h)
        {
            float y0 = p.Y / (p.X / w);
            coordinates.Y = GetYCoordinate(p);
            if (MathF.Abs(y0) > h)
            {
                coordinates.Y = p.Y >= 0 ? h : -h;
                coordinates.X = GetXCoordinate(p);
            }
            else coordinates.X = p.X >= 0 ? w : -w;
            // Below, the controls take more room than the display above: slide in along the same line.
            float bottom = height - SpaceForControls;
            if (coordinates.Y < -bottom && p.Y < 0) coordinates = p * (bottom / -p.Y);
            rt.anchoredPosition = coordinates;

            var camPos = cam.transform.Position;
            var t = target.Transform.Position;
            toTarget = new Vector3(t.X - camPos.X, t.Y - camPos.Y, 0);
            angle = MathF.Atan2(toTarget.Y, toTarget.X) * MathUtil.Rad2Deg;
            transform.LocalRotation = angle - 90f;
            if (img != null) img.sprite = farSprite;
        }
        else
        {
            var marker = p + new Vector2(0, 35);
            marker.Y = MathF.Max(marker.Y, SpaceForControls - height);
            rt.anchoredPosition = marker;
            transform.LocalRotation = 0;
            if (img != null) img.sprite = nearSprite;
        }
    }

    /// <summary>A world point in canvas units, origin at the centre of the canvas.</summary>
    public Vector2 ToScreenPoint(Vector3 point)
    {
        var c = cam ?? Camera.main;
        if (c == null) return Vector2.Zero;
        var s = c.WorldToScreenPoint(point);
        // The canvas rect is always the whole canvas here, so its size stands in for the size delta.
        var r = parentRT != null ? parentRT.rect : CanvasScaling.CanvasRect(720f);
        return new Vector2(
            s.X * r.Width / Screen.width - r.Width * 0.5f,
            s.Y * r.Height / Screen.height - r.Height * 0.5f);
    }

    /// <summary>Where the line from the centre through <paramref name="target"/> meets a side edge.</summary>
    public float GetYCoordinate(Vector2 target)
    {
        float y = target.Y / (target.X / width);
        return target.X < 0 ? -y : y;
    }

    /// <summary>Where the line from the centre through <paramref name="target"/> meets the top or bottom edge.</summary>
    public float GetXCoordinate(Vector2 target)
    {
        float x = target.X / (target.Y / (height - spaceForHud));
        return target.Y < 0 ? -x : x;
    }
}
