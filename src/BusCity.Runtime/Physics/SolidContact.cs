using System.Numerics;

namespace BusCity.Runtime;

/// <summary>Two solid colliders that started touching in a step. The normal runs from A to B.</summary>
internal readonly struct SolidContact
{
    public SolidContact(Collider a, Collider b, Vector2 point, Vector2 normal, Vector2 velocityA, Vector2 velocityB)
    {
        A = a; B = b; Point = point; Normal = normal; VelocityA = velocityA; VelocityB = velocityB;
        BodyOwnerA = a.AttachedBody?.Rigid?.Owner;
        BodyOwnerB = b.AttachedBody?.Rigid?.Owner;
    }

    public readonly Collider A, B;
    public readonly SceneObject? BodyOwnerA, BodyOwnerB;
    public readonly Vector2 Point, Normal, VelocityA, VelocityB;
}
