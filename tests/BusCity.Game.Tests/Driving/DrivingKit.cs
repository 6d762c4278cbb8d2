using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Driving;

/// <summary>A fresh engine and live scene; every frame is 0.02 s and runs exactly one physics step.</summary>
internal sealed class World : IDisposable
{
    public const float Dt = 0.02f;

    public World()
    {
        CommonVariables.ResetForTests();
        Engine.RethrowExceptions = true;
        Engine = new Engine(new EngineOptions { Seed = 1 });
        Scene = new Scene("t");
        SceneManager.SetActive(Scene);
    }

    public Engine Engine { get; }
    public Scene Scene { get; }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Engine.Frame(Dt);
    }

    /// <summary>An inactive object: add components and set fields, then <see cref="SceneObject.SetActive"/>.</summary>
    public SceneObject Staged(string name, Vector2 at = default, float rotation = 0f)
    {
        var o = Scene.CreateObject(name);
        o.SetActive(false);
        o.Transform.Position = new Vector3(at, 0f);
        o.Transform.Rotation = rotation;
        return o;
    }

    /// <summary>A static trigger zone.</summary>
    public SceneObject Zone(string name, Vector2 at, Vector2 size, string tag = SceneObject.Untagged, int layer = 0, float rotation = 0f)
    {
        var o = Staged(name, at, rotation);
        o.Tag = tag;
        o.Layer = layer;
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = true;
        o.SetActive(true);
        return o;
    }

    public SceneObject MainCamera()
    {
        var o = Staged("Main Camera");
        o.Tag = "MainCamera";
        o.AddComponent<Camera>();
        o.SetActive(true);
        return o;
    }

    public void Dispose()
    {
        Engine.Dispose();
        Engine.RethrowExceptions = false;
        Time.timeScale = 1f;
        CommonVariables.ResetForTests();
    }
}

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
    public float Push => Vector2.Dot(rb.velocity - afterMove, transform.Up) * rb.mass / World.Dt;

    /// <summary>The torque of the last step, from the spin it left (no angular drag on test bodies).</summary>
    public float Torque => rb.angularVelocity * MathUtil.Deg2Rad * rb.inertia / World.Dt;
}

internal static class Vehicles
{
    /// <summary>A driven vehicle with no drag, so every change of velocity in a step is the drive model's.</summary>
    public static Driver Car(World w, float rotation = 0f, bool player = false, bool bus = true, bool ev = false, float mass = 2f,
        bool engineSound = false)
    {
        var o = w.Staged(player ? "PlayerBus" : "Car", default, rotation);
        if (player) o.Tag = "Player";
        var rb = o.AddComponent<RigidBody>();
        rb.mass = mass;
        rb.linearDrag = 0f;
        rb.angularDrag = 0f;
        o.AddComponent<BoxCollider>().size = new Vector2(1f, 2.5f);
        var cc = o.AddComponent<CarController>();
        cc.bus = bus;
        cc.ev = ev;
        var lights = new SceneObject("Stop_Lights");
        lights.SetParent(o, false);
        lights.SetActive(false);
        if (player) cc.stopLights = lights;
        if (engineSound) cc.engineSound = o.AddComponent<AudioSource>();
        var d = o.AddComponent<Driver>();
        d.cc = cc;
        d.rb = rb;
        o.SetActive(true);
        return d;
    }

    public static SceneObject Lights(this Driver d) => d.Owner.FindChild("Stop_Lights")!;

    /// <summary>The speed the heading axis carries: positive forwards.</summary>
    public static float ForwardSpeed(this RigidBody rb) => Vector2.Dot(rb.velocity, rb.Owner.Transform.Up);
}
