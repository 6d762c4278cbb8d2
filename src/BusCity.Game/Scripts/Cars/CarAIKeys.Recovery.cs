using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

// Recovery: a car that stands where no rule will ever let it go on backs up a little and tries again.
// Two such places: wedged (it drives, nothing is in its rays, yet it does not move: its nose is
// against a kerb, a wall or a body its rays miss) and a face-off (a vehicle heading across or against
// its way stands in its rays: oncoming nose to nose, or swung across a junction, where each waits for
// the other and neither for anything that could clear).
public sealed partial class CarAIKeys
{
    /// <summary>How long a car drives without moving before it counts as wedged.</summary>
    public const float WedgedAfter = 1.5f;
    /// <summary>How long a car stands facing a vehicle across or against its way before it backs off.</summary>
    public const float FaceOffAfter = 3f;
    /// <summary>How long a recovering car backs up.</summary>
    public const float RecoverTime = 1f;

    /// <summary>The room a car backing off leaves behind it.</summary>
    public const float RecoverGap = 1f;

    private float wedgedFor;
    private float faceOffFor;
    private float recovering;
    private int recoverTurn;

    /// <summary>Whether the car is backing off to get free.</summary>
    public bool Recovering => recovering > 0f;

    // Called at the start of GetKeys: while backing off, the pedals are the manoeuvre's.
    private bool RecoverKeys()
    {
        if (recovering <= 0f) return false;
        recovering -= Time.deltaTime;
        // Backing off ends short of whatever stands behind, far enough out to stop from the speed
        // it backs at; then the car brakes rather than rolling on into it.
        if (BlockedBehind(RearLook()))
        {
            recovering = 0f;
            brakingBack = true;
            return BrakeBackKeys();
        }
        gas = -1;
        turn = recoverTurn;
        return true;
    }

    // Called every frame after the rays.
    private void WatchForRecovery()
    {
        if (recovering > 0f || rb == null) return;
        float dt = Time.deltaTime;
        bool standing = rb.velocity.LengthSquared() < StandingSpeed * StandingSpeed;
        wedgedFor = standing && gas == 1 && !obstacles ? wedgedFor + dt : 0f;
        faceOffFor = standing && obstacles && FacesOncoming() ? faceOffFor + dt : 0f;
        if (wedgedFor < WedgedAfter && faceOffFor < FaceOffAfter) return;
        wedgedFor = faceOffFor = 0f;
        if (BlockedBehind(RecoverGap)) return;
        recovering = RecoverTime;
        // Backing up with the wheels turned away from the target swings the nose towards it.
        Steering();
        recoverTurn = -turn;
    }

    /// <summary>A vehicle heading less along our way than this is across it (a queue ahead heads along it).</summary>
    public const float AcrossDot = 0.5f;

    // A vehicle in a ray stands heading across or against this car's way.
    private bool FacesOncoming()
    {
        return Oncoming(hit_3) || Oncoming(hit_1) || Oncoming(hit_2);

        bool Oncoming(RaycastHit2D hit)
        {
            if (!hit || hit.rigidbody is not { } body || body.Owner.GetComponent<CarController>() == null) return false;
            if (body.velocity.LengthSquared() > StandingSpeed * StandingSpeed) return false;
            return Vector2.Dot(body.Owner.Transform.Up, transform.Up) < AcrossDot;
        }
    }
}
