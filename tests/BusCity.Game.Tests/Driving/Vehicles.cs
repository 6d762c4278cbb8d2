/*
 * Builds a driven car or bus for the driving tests and offers two small helpers for reading its
 * state. Car assembles the object while it is staged and activates it last, so the components
 * start with their references and settings in place.
 */
using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Driving;

internal static class Vehicles
{
    /// <summary>A driven vehicle with no drag, so every change of velocity in a step is the drive model's.</summary>
    public static Driver Car(TestWorld w, float rotation = 0f, bool player = false, bool bus = true, bool ev = false, float mass = 2f,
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
        // The lamps exist on every vehicle but are linked for the player alone, so tests can check
        // that other vehicles leave theirs dark.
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
