using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Driving;

/// <summary>Calls <see cref="CarController.Move"/> every physics step like a vehicle's owner does, and can hold the
/// body's velocity before the call so a case starts from an exact speed.</summary>
internal sealed class Driver : Behaviour
{
    public CarController cc = null!;
    public RigidBody rb = null!;
    public int gas, turn;
    public float acc = 3f, rearAcc = 2f, brakeAcc = 1.4f, steeringForce = 4f, maxSpeed = 50f, maxRearSpeed = 50f;

    /// <summary>Velocity written just before each Move (null leaves the body alone).</summary>
    public Vector2? hold;
    /// <summary>Angular velocity cleared before each Move, so a step's spin is that step's torque alone.</summary>
    public bool clearSpin = true;

    /// <summary>The body's velocity right after the last Move, before the physics step integrates the forces.</summary>
    public Vector2 afterMove;
    public int moves;

    protected internal override void FixedUpdate()
    {
        if (hold is { } v) rb.velocity = v;
        if (clearSpin) rb.angularVelocity = 0f;
        cc.Move(rb, gas, turn, acc, rearAcc, brakeAcc, steeringForce, maxSpeed, maxRearSpeed);
        afterMove = rb.velocity;
        moves++;
    }

    /// <summary>The drive force of the last step along the heading, from the change of velocity the step made.</summary>
    public float Push => Vector2.Dot(rb.velocity - afterMove, transform.Up) * rb.mass / TestWorld.Dt;

    /// <summary>The torque of the last step, from the spin it left (no angular drag on test bodies).</summary>
    public float Torque => rb.angularVelocity * MathUtil.Deg2Rad * rb.inertia / TestWorld.Dt;
}
