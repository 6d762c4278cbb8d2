using System.Numerics;

namespace BusCity.Runtime;

/// <summary>The ray from the main camera through a screen point: UI colliders first (topmost first), then the world.</summary>
public static class TouchRay
{
    /// <summary>The object whose collider the ray through this pixel meets first, or null.</summary>
    public static SceneObject? HitObject(Vector2 screenPixel)
    {
        var scene = SceneManager.ActiveOrNull;
        return scene == null ? null : ScreenPoints.HitTest(scene, screenPixel);
    }
}
