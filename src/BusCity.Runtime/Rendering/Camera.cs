using System.Numerics;

namespace BusCity.Runtime;

/// <summary>
/// A perspective camera looking along +z from a negative z onto the playing plane z = 0, never rotated.
/// Screen points are pixels of the game area, origin bottom-left, y up.
/// </summary>
public sealed class Camera : Component
{
    private float? _fieldOfView;
    private Color? _backgroundColor;
    private Scene? _registeredIn;

    /// <summary>Vertical field of view in degrees; until set, the scene's setting.</summary>
    public float fieldOfView
    {
        get => _fieldOfView ?? (HasOwner ? Owner.Scene?.Settings.FieldOfView : null) ?? 60f;
        set => _fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    /// <summary>Colour behind everything; until set, the scene's background.</summary>
    public Color backgroundColor
    {
        get => _backgroundColor ?? (HasOwner ? Owner.Scene?.Settings.Background : null) ?? Color.Black;
        set => _backgroundColor = value;
    }

    /// <summary>The camera the game sees through: the first live one tagged "MainCamera", else the first live one.</summary>
    public static Camera? main => MainOf(SceneManager.ActiveOrNull);

    internal static Camera? MainOf(Scene? scene)
    {
        if (scene == null) return null;
        var list = scene.Registry.Of<Camera>();
        Camera? first = null;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null || !c.Live) continue;
            if (c.Owner.Tag == "MainCamera") return c;
            first ??= c;
        }
        return first;
    }

    private Vector3 Eye => HasOwner ? Owner.Transform.Position : Vector3.Zero;

    /// <summary>Pixels per world unit at one unit in front of the camera.</summary>
    private float Focal => Screen.height * 0.5f / MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);

    // Points on or behind the eye have no picture; keep the maths finite.
    private static float SafeDepth(float d) => MathF.Abs(d) < 1e-4f ? (d < 0 ? -1e-4f : 1e-4f) : d;

    /// <summary>Pixel position of a world point; z is its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var eye = Eye;
        float d = world.Z - eye.Z;
        float k = Focal / SafeDepth(d);
        return new Vector3(Screen.width * 0.5f + (world.X - eye.X) * k, Screen.height * 0.5f + (world.Y - eye.Y) * k, d);
    }

    /// <summary>World point under a pixel at screen.z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var eye = Eye;
        float k = screen.Z / Focal;
        return new Vector3(eye.X + (screen.X - Screen.width * 0.5f) * k, eye.Y + (screen.Y - Screen.height * 0.5f) * k, eye.Z + screen.Z);
    }

    /// <summary>Where the ray through a pixel meets the plane z = <paramref name="planeZ"/>.</summary>
    public Vector2 ScreenToPlane(Vector2 px, float planeZ = 0f)
    {
        var p = ScreenToWorldPoint(new Vector3(px, planeZ - Eye.Z));
        return new Vector2(p.X, p.Y);
    }

    public Ray ScreenPointToRay(Vector2 px)
    {
        float f = Focal;
        var dir = new Vector3((px.X - Screen.width * 0.5f) / f, (px.Y - Screen.height * 0.5f) / f, 1f);
        return new Ray(Eye, Vector3.Normalize(dir));
    }

    /// <summary>Screen pixels per world unit on the plane z = <paramref name="z"/>.</summary>
    public float PixelsPerUnitAt(float z) => Focal / SafeDepth(z - Eye.Z);

    /// <summary>The part of the plane z = <paramref name="z"/> the screen shows.</summary>
    public Rect VisibleWorldRect(float z = 0f)
    {
        var eye = Eye;
        float ppu = PixelsPerUnitAt(z);
        float w = Screen.width / ppu, h = Screen.height / ppu;
        return new Rect(eye.X - w * 0.5f, eye.Y - h * 0.5f, w, h);
    }

    internal override void OnWentLive() => DrawSerial.Register(this, ref _registeredIn);
    internal override void OnWentDead() => DrawSerial.Unregister(this, ref _registeredIn);

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        _registeredIn = null;
    }
}
