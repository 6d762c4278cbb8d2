using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

// Navigation: what the car learns from each road piece it enters, and the crossing locks it holds.
public sealed partial class CarAIKeys
{
    public const string StraightSmallTag = "RoadStraightSmall";
    public const string StraightWideTag = "RoadStraightWide";
    public const string TurnSmallTag = "RoadTurnSmall";
    public const string TurnWideTag = "RoadTurnWide";
    public const string TurnWideToSmallTag = "RoadTurnWideToSmall";
    public const string TurnWideToSmallReversedTag = "RoadTurnWideToSmallReversed";
    public const string PreIntersectionSmallTag = "RoadPreIntersectionSmall";
    public const string PreIntersectionWideTag = "RoadPreIntersectionWide";

    public static bool IsIntersectionTag(string tag) =>
        tag is "RoadIntersectionSmall" or "RoadIntersectionWide" or "RoadIntersectionWideToSmall";

    public static bool IsPreIntersectionTag(string tag) => tag is PreIntersectionSmallTag or PreIntersectionWideTag;

    /// <summary>The crossing lock's approach while cars from more than one approach hold it.</summary>
    public const string SharedPos = IntersectionVariables.SharedPos;

    // The lock this car holds (taken at the stop line), and whether its body is inside the junction.
    private JunctionLock _lock;
    private IntersectionVariables? lockedAt => _lock.At;
    private IntersectionVariables? insideAt;
    // The last point of the junction lane the chosen manoeuvre leaves by.
    private SceneObject? exitPoint;
    // The junction just driven out of: nothing more to lock there until the next approach.
    private IntersectionVariables? passed;

    /// <summary>The junction whose lock this car holds, if any.</summary>
    public IntersectionVariables? LockedAt => lockedAt;
    /// <summary>Whether the lock held is the left-turn lock.</summary>
    public bool LockedLeft => lockedAt != null && _lock.Left;

    /// <summary>Whether this car holds a lock of <paramref name="iv"/>.</summary>
    public bool HoldsLock(IntersectionVariables iv) => lockedAt == iv;

    // Which turns a T-junction allows from an approach; Keep is the approach from the missing arm.
    private enum TChoice { Keep, StraightOrLeft, StraightOrRight, LeftOrRight }

    protected override void OnTriggerEnter(Collider other)
    {
        // Cars wait disabled until their spawner lets them go.
        if (!enabled) return;
        var piece = other.Owner;
        switch (piece.Tag)
        {
            case StraightSmallTag:
                EnterPiece(piece, "straight");
                if (InWindow(-90f, 90f)) SetLane(piece, "Lane_Right_1", "Lane_Right_2", null);
                else SetLane(piece, "Lane_Left_1", "Lane_Left_2", null);
                CommonEnding();
                break;

            case StraightWideTag:
                // Slot 0 is steered at over the whole piece, so the point steered at stays as it is.
                EnterPiece(piece, "straightWide");
                ChooseLane(InWindow(-90f, 90f) ? "Right" : "Left");
                wayPoint[1] = wayPoint[2] = null;
                break;

            case TurnSmallTag:
                EnterPiece(piece, "turnSmall");
                if (InWindow(-135f, 45f)) SetLane(piece, "Lane_Right_1", "Lane_Right_2", null);
                else SetLane(piece, "Lane_Left_1", "Lane_Left_2", "Lane_Left_3");
                CommonEnding();
                break;

            case TurnWideTag:
                EnterPiece(piece, "turnWide");
                if (InWindow(-135f, 45f))
                {
                    if (rightLane) SetLane(piece, "Lane_Right_Right_1", "Lane_Right_Right_2", null);
                    else SetLane(piece, "Lane_Right_Left_1", "Lane_Right_Left_2", "Lane_Right_Left_3");
                }
                else if (rightLane) SetLane(piece, "Lane_Left_Right_1", "Lane_Left_Right_2", "Lane_Left_Right_3");
                else SetLane(piece, "Lane_Left_Left_1", "Lane_Left_Left_2", "Lane_Left_Left_3");
                CommonEnding();
                break;

            case TurnWideToSmallTag:
                EnterPiece(piece, "turnWideToSmall");
                if (InWindow(-45f, 45f))
                {
                    // From the two-lane side: keep the lane the car is in.
                    if (rightLane) SetLane(piece, "Lane_Right_Right_1", "Lane_Right_Right_2", null);
                    else SetLane(piece, "Lane_Right_Left_1", "Lane_Right_Left_2", null);
                }
                else if (Rng.Value() > 0.5f) SetLane(piece, "Lane_Left_Right_1", "Lane_Left_Right_2", "Lane_Left_Right_3");
                else SetLane(piece, "Lane_Left_Left_1", "Lane_Left_Left_2", "Lane_Left_Left_3");
                CommonEnding();
                break;

            case TurnWideToSmallReversedTag:
                EnterPiece(piece, "turnWideToSmall");
                if (InWindow(-45f, 45f))
                {
                    if (rightLane) SetLane(piece, "Lane_Left_Right_1", "Lane_Left_Right_2", "Lane_Left_Right_3");
                    else SetLane(piece, "Lane_Left_Left_1", "Lane_Left_Left_2", "Lane_Left_Left_3");
                }
                else if (Rng.Value() > 0.5f) SetLane(piece, "Lane_Right_Right_1", "Lane_Right_Right_2", null);
                else SetLane(piece, "Lane_Right_Left_1", "Lane_Right_Left_2", null);
                CommonEnding();
                break;

            case PreIntersectionSmallTag:
            case PreIntersectionWideTag:
                // Slot 0 is steered at directly here, so the point steered at stays as it is.
                // Backed out of a junction it is still inside: the manoeuvre and its lock stay as they are.
                if (BackedOutOf(piece)) return;
                wideIntersection = piece.Tag == PreIntersectionWideTag;
                EnterPiece(piece, "preIntersection");
                if (InWindow(-90f, 90f)) Approach(piece);
                else Leave(piece);
                break;

            default:
                if (!IsIntersectionTag(piece.Tag)) return;
                // Lanes here are named by screen direction: the heading against the piece is not needed.
                road = piece;
                roadType = "intersection";
                insideAt = piece.GetComponent<IntersectionVariables>();
                EnterIntersection(piece);
                CommonEnding();
                break;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!enabled || !IsIntersectionTag(other.Owner.Tag)) return;
        var iv = other.Owner.GetComponent<IntersectionVariables>();
        if (iv == null) return;
        if (lockedAt == iv) KeepLock();
        else if (lockedAt == null && iv == intersectionVariables && randomDirection is 0 or 1) TakeLock(iv);
    }

    protected override void OnDisable() => ReleaseLock();

    /// <summary>Takes the crossing lock of the manoeuvre chosen on the approach: the left lock for a
    /// left turn, the crossing lock otherwise. Cars from different approaches holding the crossing
    /// lock together leave its approach unnamed, which no left-turner takes for its own.</summary>
    public void TakeLock(IntersectionVariables iv) => _lock.Take(this, iv, intersectionPos, randomDirection == -1);

    // Renewed every frame: a record cleared from outside (the bus, a streetcar) gets the lock back.
    private void KeepLock() => _lock.Keep(this, intersectionPos);

    /// <summary>Frees exactly the lock this car holds.</summary>
    public void ReleaseLock() => _lock.Release(this);

    protected override void OnTriggerExit(Collider other)
    {
        if (!enabled) return;
        var tag = other.Owner.Tag;
        if (IsIntersectionTag(tag))
        {
            // Only the junction the lock belongs to frees it: a long body may still be leaving the last one.
            var iv = other.Owner.GetComponent<IntersectionVariables>();
            if (iv == insideAt) insideAt = null;
            if (iv == lockedAt) ReleaseLock();
            // Backing out (or still rolling back), the car comes back to this junction.
            bool reversing = stuck || (rb != null && Vector2.Dot(rb.velocity, transform.Up) < 0f);
            if (!reversing) passed = iv;
        }
        else if (IsPreIntersectionTag(tag)) stuck = false;
    }

    /// <summary>Takes the nearer of the two lanes of that direction ("Right" or "Left") on the piece
    /// last entered; a tie goes to the right-hand lane.</summary>
    public void ChooseLane(string side)
    {
        // Cars choose lanes every few pieces: the two sides the pieces have are spelled out.
        var (leftName, rightName) = side switch
        {
            "Right" => ("Lane_Right_Left", "Lane_Right_Right"),
            "Left" => ("Lane_Left_Left", "Lane_Left_Right"),
            _ => ("Lane_" + side + "_Left", "Lane_" + side + "_Right"),
        };
        wayTemp[0] = road?.FindChild(leftName);
        wayTemp[1] = road?.FindChild(rightName);
        var left = wayTemp[0];
        var right = wayTemp[1];
        if (left == null && right == null)
        {
            wayPoint[0] = null;
            return;
        }
        var p = transform.Position;
        bool leftNearer = right == null
            || (left != null && Vector3.DistanceSquared(p, left.Transform.Position) < Vector3.DistanceSquared(p, right.Transform.Position));
        if (leftNearer)
        {
            wayPoint[0] = left;
            rightLane = false;
        }
        else
        {
            wayPoint[0] = right;
            rightLane = true;
        }
    }

    /// <summary>Picks a with probability 0.2, b with 0.5 and c with 0.3.</summary>
    public void ChooseBetweenThree(int a, int b, int c)
    {
        if (Rng.Value() >= 0.5f) randomDirection = b;
        else randomDirection = Rng.Value() < 0.4f ? a : c;
    }

    private void EnterPiece(SceneObject piece, string type)
    {
        road = piece;
        roadType = type;
        roadDirection = piece.Transform.Up;
        angle = MathUtil.SignedAngle(roadDirection, transform.Up);
    }

    private bool BackedOutOf(SceneObject pre) =>
        insideAt != null
        && MathF.Abs(MathUtil.SignedAngle(pre.Transform.Up, transform.Up)) < 90f
        && pre.GetComponent<PreIntersectionVariables>()?.intersection?.GetComponent<IntersectionVariables>() == insideAt;

    private bool InWindow(float low, float high) => angle > low && angle < high;

    private void SetLane(SceneObject piece, string first, string? second, string? third)
    {
        wayPoint[0] = piece.FindChild(first);
        wayPoint[1] = second == null ? null : piece.FindChild(second);
        wayPoint[2] = third == null ? null : piece.FindChild(third);
    }

    private void CommonEnding()
    {
        // An empty slot is never steered at: without the lane point the car keeps its old target.
        if (wayPoint[0] != null) currentPoint = wayPoint[0];
        counter = 0;
        heldAt = null;
    }

    // The half of a pre-intersection piece that leads into the intersection.
    private void Approach(SceneObject piece)
    {
        if (wideIntersection) ChooseLane("Right");
        else wayPoint[0] = piece.FindChild("Lane_Right");
        wayPoint[1] = wayPoint[2] = null;
        toIntersection = true;

        switch (piece.Transform.Rotation)
        {
            case 0f: intersectionPos = "Up"; phaseWithPermission = 4; break;
            case 90f: intersectionPos = "Left"; phaseWithPermission = 1; break;
            case 180f: intersectionPos = "Down"; phaseWithPermission = 4; break;
            case 270f: intersectionPos = "Right"; phaseWithPermission = 1; break;
        }

        passed = null;
        var pre = piece.GetComponent<PreIntersectionVariables>();
        intersectionVariables = pre?.intersection?.GetComponent<IntersectionVariables>();
        ChooseDirection(pre);
        exitPoint = pre?.intersection is { } junction ? ExitPointOf(junction) : null;
        turnSignalOn = true;
    }

    private void ChooseDirection(PreIntersectionVariables? pre)
    {
        if (pre == null || !pre.tIntersection)
        {
            if (!wideIntersection) ChooseBetweenThree(-1, 0, 1);
            else if (rightLane) randomDirection = Rng.Value() < 0.35f ? 0 : 1;
            else randomDirection = Rng.Value() < 0.35f ? -1 : 0;
            return;
        }
        if (pre.leftOnly)
        {
            randomDirection = -1;
            return;
        }
        tIntDir = pre.tIntersectionRot;
        switch (TChoiceFor(tIntDir, intersectionPos))
        {
            case TChoice.StraightOrLeft:
                if (wideIntersection && rightLane) randomDirection = 0;
                else randomDirection = Rng.Value() < 0.35f ? -1 : 0;
                break;
            case TChoice.StraightOrRight:
                if (wideIntersection && !rightLane) randomDirection = 0;
                else randomDirection = Rng.Value() < 0.35f ? 1 : 0;
                break;
            case TChoice.LeftOrRight:
                if (wideIntersection) randomDirection = rightLane ? 1 : -1;
                else randomDirection = Rng.Value() < 0.35f ? -1 : 1;
                break;
        }
    }

    // tIntersectionRot names the missing arm: 0 right, 1 top, 2 left, 3 bottom.
    private static TChoice TChoiceFor(int rot, string approach) => (rot, approach) switch
    {
        (0, "Up") => TChoice.StraightOrLeft,
        (0, "Down") => TChoice.StraightOrRight,
        (0, "Right") => TChoice.LeftOrRight,
        (1, "Up") => TChoice.LeftOrRight,
        (1, "Left") => TChoice.StraightOrLeft,
        (1, "Right") => TChoice.StraightOrRight,
        (2, "Up") => TChoice.StraightOrRight,
        (2, "Down") => TChoice.StraightOrLeft,
        (2, "Left") => TChoice.LeftOrRight,
        (3, "Down") => TChoice.LeftOrRight,
        (3, "Left") => TChoice.StraightOrRight,
        (3, "Right") => TChoice.StraightOrLeft,
        _ => TChoice.Keep,
    };

    // The half of a pre-intersection piece that the car drives out of the intersection along.
    private void Leave(SceneObject piece)
    {
        if (!wideIntersection) wayPoint[0] = piece.FindChild("Lane_Left");
        else if (randomDirection == 1) wayPoint[0] = piece.FindChild("Lane_Left_Right");
        else if (randomDirection == -1) wayPoint[0] = piece.FindChild("Lane_Left_Left");
        else ChooseLane("Left");
        wayPoint[1] = wayPoint[2] = null;
        toIntersection = false;
        turnSignalOn = false;
        leftTurn?.SetActive(false);
        rightTurn?.SetActive(false);
    }

    // Lanes of the manoeuvre chosen on the approach; the lane count is the approach piece's.
    private void EnterIntersection(SceneObject piece)
    {
        string a = intersectionPos;
        // A car that came in without passing a stop line takes its lock now.
        if (lockedAt == null && randomDirection is -1 or 0 or 1 && intersectionVariables is { } iv) TakeLock(iv);
        switch (randomDirection)
        {
            case 1:
                if (wideIntersection) SetLane(piece, JunctionLaneName(a, JunctionLane.RightRight1), JunctionLaneName(a, JunctionLane.RightRight2), null);
                else SetLane(piece, JunctionLaneName(a, JunctionLane.Right1), JunctionLaneName(a, JunctionLane.Right2), null);
                break;
            case 0:
                SetLane(piece, JunctionLaneName(a, !wideIntersection ? JunctionLane.Straight
                    : rightLane ? JunctionLane.StraightRight : JunctionLane.StraightLeft), null, null);
                break;
            case -1:
                if (wideIntersection) SetLane(piece, JunctionLaneName(a, JunctionLane.LeftLeft1), JunctionLaneName(a, JunctionLane.LeftLeft2), null);
                else SetLane(piece, JunctionLaneName(a, JunctionLane.Left1), JunctionLaneName(a, JunctionLane.Left2), null);
                WatchForStuck();
                oldPosition = Vector3.Zero;
                break;
        }
    }

    private SceneObject? ExitPointOf(SceneObject junction)
    {
        JunctionLane lane;
        if (randomDirection == 1) lane = wideIntersection ? JunctionLane.RightRight2 : JunctionLane.Right2;
        else if (randomDirection == -1) lane = wideIntersection ? JunctionLane.LeftLeft2 : JunctionLane.Left2;
        else if (randomDirection == 0) lane = !wideIntersection ? JunctionLane.Straight : rightLane ? JunctionLane.StraightRight : JunctionLane.StraightLeft;
        else return null;
        return junction.FindChild(JunctionLaneName(intersectionPos, lane));
    }

    // Junction lanes are named "<approach><suffix>". Every car entering a junction looks two of
    // them up, so the names are built once for the four approaches.
    private enum JunctionLane { Right1, Right2, RightRight1, RightRight2, Straight, StraightRight, StraightLeft, Left1, Left2, LeftLeft1, LeftLeft2 }

    private static readonly string[] JunctionLaneSuffixes =
    {
        "_Right_1", "_Right_2", "_Right_Right_1", "_Right_Right_2", "_Straight", "_Straight_Right", "_Straight_Left",
        "_Left_1", "_Left_2", "_Left_Left_1", "_Left_Left_2",
    };

    private static readonly string[] Approaches = { "Up", "Left", "Down", "Right" };

    private static readonly string[][] JunctionLaneNames =
        Approaches.Select(a => JunctionLaneSuffixes.Select(suffix => a + suffix).ToArray()).ToArray();

    private static string JunctionLaneName(string approach, JunctionLane lane)
    {
        int i = Array.IndexOf(Approaches, approach);
        return i >= 0 ? JunctionLaneNames[i][(int)lane] : approach + JunctionLaneSuffixes[(int)lane];
    }
}
