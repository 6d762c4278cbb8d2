using System.Numerics;

namespace BusCity.Runtime;

/// <summary>
/// Queries over the active scene's physics world and the running engine's physics settings.
/// Masks: bit n is layer n, -1 is every layer. Queries see triggers too, and only enabled colliders on live objects.
/// </summary>
public static class Physics2D
{
    public const int AllLayers = -1;

    private static int[] CollisionMasks => PhysicsSettings.Current.CollisionMasks;

    /// <summary>Whether solid colliders on two layers push each other. Triggers ignore this.</summary>
    public static void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        Layers.Check(layerA);
        Layers.Check(layerB);
        var masks = CollisionMasks;
        if (collide)
        {
            masks[layerA] |= 1 << layerB;
            masks[layerB] |= 1 << layerA;
        }
        else
        {
            masks[layerA] &= ~(1 << layerB);
            masks[layerB] &= ~(1 << layerA);
        }
        SceneManager.ActiveOrNull?.PhysicsIfCreated?.RefreshFilters();
    }

    public static bool GetLayerCollision(int layerA, int layerB)
    {
        Layers.Check(layerA);
        Layers.Check(layerB);
        return (CollisionMasks[layerA] & (1 << layerB)) != 0;
    }

    /// <summary>Every layer collides with every layer again.</summary>
    public static void ResetLayerCollisions()
    {
        Array.Fill(CollisionMasks, -1);
        SceneManager.ActiveOrNull?.PhysicsIfCreated?.RefreshFilters();
    }

    /// <summary>
    /// Sweeps fast bodies so they cannot pass through thin colliders in one step. Only steps in which
    /// some body moves far compared to the thinnest solid shape pay for it (see docs/physics.md).
    /// </summary>
    public static bool continuousCollision
    {
        get => PhysicsSettings.Current.ContinuousCollision;
        set => PhysicsSettings.Current.ContinuousCollision = value;
    }

    /// <summary>Nearest collider on the ray; a ray starting inside a collider hits it at distance 0.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var w = World;
        return w == null ? default : w.Raycast(origin, direction, distance, layerMask);
    }

    /// <summary>Every collider on the ray, nearest first, into a list you own; returns the count.</summary>
    public static int RaycastAll(Vector2 origin, Vector2 direction, List<RaycastHit2D> results, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        results.Clear();
        World?.RaycastAll(origin, direction, distance, layerMask, results);
        return results.Count;
    }

    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var list = new List<RaycastHit2D>();
        RaycastAll(origin, direction, list, distance, layerMask);
        return list.ToArray();
    }

    /// <summary>Colliders overlapping the circle, into a list you own (cleared first); returns the count.</summary>
    public static int OverlapCircle(Vector2 centre, float radius, List<Collider> results, int layerMask = AllLayers)
    {
        results.Clear();
        World?.OverlapCircle(centre, radius, layerMask, results);
        return results.Count;
    }

    public static Collider[] OverlapCircle(Vector2 centre, float radius, int layerMask = AllLayers)
    {
        var list = new List<Collider>();
        OverlapCircle(centre, radius, list, layerMask);
        return list.ToArray();
    }

    /// <summary>A collider containing the point, or null.</summary>
    public static Collider? OverlapPoint(Vector2 point, int layerMask = AllLayers) => World?.OverlapPoint(point, layerMask);

    private static PhysicsWorld? World => SceneManager.ActiveOrNull?.PhysicsIfCreated;
}
