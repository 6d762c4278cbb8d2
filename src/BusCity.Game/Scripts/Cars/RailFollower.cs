using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// What streetcars and trains share: picking the next waypoint of a track, the speed they integrate
/// themselves, the steering rule and the three bumper rays.
/// </summary>
public static class RailFollower
{
    public const int History = 5;
    public const string ParentName = "Waypoints";
    /// <summary>Squared distance at which a waypoint counts as reached.</summary>
    public const float ReachSquared = 0.5f;
    public const float SearchSquared = 1000f;
    /// <summary>Waypoints turned further than this from the vehicle's heading are never chosen.</summary>
    public const float AlignedAngle = 60f;
    public const float RayOffset = 0.4f;
    public const float SideRayLength = 1f;
    public const float CentreRayLength = 2f;
    /// <summary>Fraction of the speed lost per second while braking.</summary>
    public const float Braking = 3f;

    /// <summary>Every object under the track's parent, the parent itself first.</summary>
    public static void Collect(SceneObject? parent, List<SceneObject> into)
    {
        into.Clear();
        if (parent != null) Add(parent, into);
    }

    private static void Add(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.Children) Add(c, into);
    }

    /// <summary>
    /// The next waypoint once the current one is reached: the nearest one ahead, turned within 60 degrees
    /// of the vehicle, that it has not just left. The history takes the left point, newest first.
    /// A point behind is never taken: a carriage placed between two points would otherwise turn round
    /// to chase the one it has just passed.
    /// </summary>
    public static SceneObject? Next(Transform vehicle, SceneObject current, SceneObject?[] history, List<SceneObject> waypoints)
    {
        var p = vehicle.Position;
        if (Vector3.DistanceSquared(p, current.Transform.Position) >= ReachSquared) return null;
        float best = SearchSquared;
        SceneObject? chosen = null;
        for (int i = 0; i < waypoints.Count; i++)
        {
            var w = waypoints[i];
            if (w.IsRemoved) continue;
            float d = Vector3.DistanceSquared(p, w.Transform.Position);
            if (d >= best) continue;
            if (Vector2.Dot((w.Transform.Position - p).XY(), vehicle.Up) < 0f) continue;
            if (MathF.Abs(DeltaAngle(vehicle.Rotation, w.Transform.Rotation)) >= AlignedAngle) continue;
            if (w.Name == current.Name || w.Name == ParentName || Left(history, w.Name)) continue;
            chosen = w;
            best = d;
        }
        if (chosen == null) return null;
        for (int i = history.Length - 1; i > 0; i--) history[i] = history[i - 1];
        history[0] = current;
        return chosen;
    }

    /// <summary>Heading difference in (-180, 180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    private static bool Left(SceneObject?[] history, string name)
    {
        foreach (var h in history)
            if (h != null && h.Name == name) return true;
        return false;
    }

    /// <summary>Rotation rate for a heading error: no cap, unlike cars.</summary>
    public static float SteeringForce(float angleToTarget, float reserve) => MathF.Abs(angleToTarget) / (1.2f / reserve);

    /// <summary>Gas 1 accelerates up to the top speed; gas 0 sheds 3 × dt of the speed.</summary>
    public static float Speed(float speed, int gas, float acc, float maxSpeed, float dt)
    {
        if (gas == 1) return speed < maxSpeed ? MathF.Min(speed + acc * dt, maxSpeed) : maxSpeed;
        return speed - speed * MathUtil.Clamp01(Braking * dt);
    }

    /// <summary>The steering rule: turn 1 when the target lies left of the heading.</summary>
    public static int Turn(Vector2 desire, Vector2 up, out float angleToTarget)
    {
        angleToTarget = MathUtil.SignedAngle(desire, up);
        return angleToTarget < 0f ? 1 : angleToTarget > 0f ? -1 : 0;
    }

    /// <summary>Three rays ahead of the front bumper; true when any finds something. The side rays
    /// run <paramref name="sideOffset"/> either side of the centre, <paramref name="sideLength"/> long.</summary>
    public static bool Rays(Transform t, float bumperBeginning, int mask, out RaycastHit2D hit1, out RaycastHit2D hit2, out RaycastHit2D hit3,
        float sideOffset = RayOffset, float sideLength = SideRayLength)
    {
        var up = t.Up;
        var right = t.Right;
        var front = t.Position.XY() + bumperBeginning * up;
        hit1 = Physics2D.Raycast(front - sideOffset * right, up, sideLength, mask);
        hit2 = Physics2D.Raycast(front + sideOffset * right, up, sideLength, mask);
        hit3 = Physics2D.Raycast(front, up, CentreRayLength, mask);
        return hit1 || hit2 || hit3;
    }

    /// <summary>Moves a body along its heading and turns it, as a kinematic move of one step.</summary>
    public static void Move(RigidBody? rb, Transform t, float speed, float steeringForce, int turn, float dt)
    {
        var to = t.Position.XY() + t.Up * speed * dt;
        float rot = t.Rotation + steeringForce * turn * dt;
        if (rb != null)
        {
            rb.MovePosition(to);
            rb.MoveRotation(rot);
        }
        else
        {
            t.Position = new Vector3(to, t.Position.Z);
            t.Rotation = rot;
        }
    }
}
