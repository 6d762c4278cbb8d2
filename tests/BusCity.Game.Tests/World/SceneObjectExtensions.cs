using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Tests.World;

internal static class SceneObjectExtensions
{
    /// <summary>The object's world position in the plane.</summary>
    public static Vector2 XY(this SceneObject o) => o.Transform.Position.XY();
}
