/*
 * Gives the collider, collision and world types a bare surface: Step changes nothing and
 * HitTestWorldPoint finds no object at any point.
 */
using System.Numerics;

namespace BusCity.Runtime;

// Placeholder surface; the physics facade replaces this file.
public abstract class Collider : Component
{
    public bool isTrigger;
    public Vector2 offset;
}

public sealed class Collision
{
    public Collider collider = null!;
    /// <summary>
    /// Needs collider to be assigned first.
    /// </summary>
    public SceneObject gameObject => collider.Owner;
    public Vector2 relativeVelocity;
}

internal sealed class PhysicsWorld
{
    public PhysicsWorld(Scene scene) => Scene = scene;
    public Scene Scene { get; }
    public void Step(float dt) { }
    public SceneObject? HitTestWorldPoint(Vector2 world) => null;
}
