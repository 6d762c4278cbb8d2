using System.Collections;
using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

// Driving: every frame the navigation state becomes gas and steering; the bumper rays, turn signals
// and the watch that backs a car out of a blocked left turn.
public sealed partial class CarAIKeys
{
    public const float LaneReach = 1f;
    public const float IntersectionReach = 0.3f;
    public const float ApproachWindow = 28f;
    public const float FullSteerAngle = 20f;
    public const float SideRayLength = 1f;
    public const float CentreRayLength = 2f;
    public const float StuckWatchPeriod = 15f;
    public const float BackOutTime = 1f;
    public const float IdleDistance = 3600f;
    public const string IdleScene = "Level_6";

    // The last lane point of the piece, once reached.
    private SceneObject? heldAt;

    /// <summary>On the big map, cars far from the bus do nothing at all.</summary>
    public bool IsIdle => CommonVariables.sceneName == IdleScene && distanceToPlayer >= IdleDistance;

    private bool CheckIdle()
    {
        if (CommonVariables.sceneName != IdleScene) return false;
        if (CommonVariables.player is { } player)
            distanceToPlayer = Vector3.DistanceSquared(transform.Position, player.Transform.Position);
        return distanceToPlayer >= IdleDistance;
    }

    public void GetKeys()
    {
        abs = MathF.Abs(angleToTarget);
        steeringForce = abs < FullSteerAngle ? abs / (FullSteerAngle / steeringForceReserve) : steeringForceReserve;

        SceneObject? target;
        float reach;
        switch (roadType)
        {
            case "straight":
            case "turnSmall":
            case "turnWide":
            case "turnWideToSmall":
                (target, reach) = (currentPoint, LaneReach);
                break;
            case "straightWide":
            case "preIntersection":
                (target, reach) = (wayPoint[0], 0f);
                break;
            case "intersection":
                if (stuck)
                {
                    // Backing straight out of a blocked left turn.
                    gas = -1;
                    turn = 0;
                    return;
                }
                (target, reach) = (currentPoint, IntersectionReach);
                break;
            default:
                // Not on the road network yet.
                gas = 0;
                turn = 0;
                return;
        }

        if (target != null) desireDirection = ToTarget(target);
        if (roadType == "preIntersection") ApproachGas(target != null);
        else if (roadType == "intersection") IntersectionGas();
        else CalculateGas();
        if (target == null) return;

        bool past;
        if (reach > 0f)
        {
            past = heldAt != null && heldAt == currentPoint;
            if (!past && desireDirection.LengthSquared() < reach)
            {
                if (counter < 3 && wayPoint[counter] is { } next)
                {
                    currentPoint = next;
                    counter++;
                }
                else past = (heldAt = currentPoint) != null;
            }
        }
        // A one-point lane ends at the piece's far edge: once that point is behind, the lane is done.
        else past = Vector2.Dot(desireDirection, transform.Up) < 0f;

        // Beyond the end of its lane (over a zebra piece, which has none) the car holds straight on
        // until the next piece gives it a point; steering back at a passed point would turn it round.
        if (past)
        {
            turn = 0;
            return;
        }
        Steering();
    }

    private Vector2 ToTarget(SceneObject target) => (target.Transform.Position - transform.Position).XY();

    // At the stop point the light and the crossing locks decide; elsewhere on the piece the road is free.
    private void ApproachGas(bool haveTarget)
    {
        if (!toIntersection || !haveTarget || desireDirection.LengthSquared() >= ApproachWindow)
        {
            CalculateGas();
            return;
        }
        // Without its intersection record the car sees neither a light nor any lock.
        var iv = intersectionVariables;
        int phase = SignalPhase.phase;
        if (iv != null && iv.withSignal && phase != phaseWithPermission && phase != phaseWithPermission + 1) gas = 0;
        else if (randomDirection >= 0)
        {
            // A left-turner from another approach is crossing our path.
            if (iv != null && iv.busyLeft && iv.intersectionLeftPos != intersectionPos) gas = 0;
            else CalculateGas();
        }
        else if (randomDirection == -1)
        {
            if (iv != null && iv.busy && iv.intersectionPos != intersectionPos) gas = 0;
            else if (iv != null && iv.busyLeft && iv.intersectionLeftPos != intersectionPos) gas = 0;
            else CalculateGas();
        }
        else gas = 0;
    }

    private void IntersectionGas()
    {
        var iv = intersectionVariables;
        if (iv == null)
        {
            CalculateGas();
            return;
        }
        if (randomDirection == -1 && (iv.intersectionLeftPos != intersectionPos
            || (!string.IsNullOrEmpty(iv.intersectionPos) && iv.intersectionPos != intersectionPos)))
            gas = 0;
        else CalculateGas();
        if (randomDirection == -1 && string.IsNullOrEmpty(iv.intersectionLeftPos))
        {
            iv.busyLeft = true;
            iv.intersectionLeftPos = intersectionPos;
        }
    }

    /// <summary>Free-road gas: drive unless something is in front of the bumper.</summary>
    public void CalculateGas() => gas = obstacles ? 0 : 1;

    /// <summary>Turns towards <see cref="desireDirection"/>: 1 when the point lies left of the heading.</summary>
    public void Steering()
    {
        angleToTarget = MathUtil.SignedAngle(desireDirection, transform.Up);
        turn = angleToTarget < 0f ? 1 : angleToTarget > 0f ? -1 : 0;
    }

    /// <summary>Three rays ahead of the front bumper against cars and pedestrians.</summary>
    public void DetectObstacles()
    {
        var p = transform.Position.XY();
        var up = transform.Up;
        var right = transform.Right;
        var front = p + bumperBeginning * up;
        hit_1 = Physics2D.Raycast(front - bumperWidth * right, up, SideRayLength, carsLayer);
        hit_2 = Physics2D.Raycast(front + bumperWidth * right, up, SideRayLength, carsLayer);
        hit_3 = Physics2D.Raycast(front, up, CentreRayLength, carsLayer);
        obstacles = hit_1 || hit_2 || hit_3;
    }

    /// <summary>Blinks the lamp of the chosen turn in step with every other indicator.</summary>
    public void TurnSignalFlickering()
    {
        if (!turnSignalOn) return;
        if (randomDirection == 1) rightTurn?.SetActive(LampFlickering.isOn);
        else if (randomDirection == -1) leftTurn?.SetActive(LampFlickering.isOn);
    }

    /// <summary>Watches a left-turner: when it has not moved between two looks it backs out for a second.</summary>
    public IEnumerator DetectStuck()
    {
        while (true)
        {
            yield return Wait.Seconds(StuckWatchPeriod);
            var p = transform.Position;
            if (Vector3.DistanceSquared(p, oldPosition) < 1e-10f)
            {
                stuck = true;
                StartSequence(DisableStuck());
            }
            oldPosition = p;
        }
    }

    public IEnumerator DisableStuck()
    {
        yield return Wait.Seconds(BackOutTime);
        stuck = false;
    }
}
