using System.Numerics;

namespace BusCity.Runtime;

// Placeholder; the UI layer replaces this file.
internal static class ScreenPoints
{
    public static Vector2 CentreOf(SceneObject obj) => Vector2.Zero;
    public static SceneObject? HitTest(Scene scene, Vector2 pixel) => null;
}
