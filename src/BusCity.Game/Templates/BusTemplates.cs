using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Templates;

/// <summary>The nine player buses and the rear section of the articulated one.</summary>
public static class BusTemplates
{
    public const int ArticulatedIndex = 7;

    /// <summary>Art, body size and pivot of each bus by catalogue index.</summary>
    private static readonly (string art, float width, float length)[] Bodies =
    {
        ("Vehicles/bus_1", 1.1f, 2.6f),
        ("Vehicles/bus_2", 1.15f, 2.9f),
        ("Vehicles/bus_3", 1.2f, 3.4f),
        ("Vehicles/bus_4", 1.2f, 3.6f),
        ("Vehicles/bus_5", 1.25f, 3.8f),
        ("Vehicles/bus_6", 1.2f, 3.6f),
        ("Vehicles/bus_7", 1.25f, 3.6f),
        ("Vehicles/bus_8", 1.2f, 3.4f),
        ("Vehicles/bus_9", 1.3f, 4.0f),
    };

    /// <summary>
    /// Body mass and rotational damping per bus. The drive forces of the tuning table differ a lot
    /// between buses (a forward force of 0.33 for the first bus, 4 for the last), so each body is
    /// weighted to give all of them a lively but controllable feel at their catalogue figures:
    /// about 1.5 units/s² of acceleration and a full-lock turn rate of about 1.3 rad/s.
    /// </summary>
    private static readonly (float mass, float angularDrag)[] Handling =
    {
        (0.22f, 2.6f), (0.42f, 3.6f), (0.52f, 4.5f), (0.74f, 5.0f), (2.4f, 7.0f),
        (0.64f, 3.4f), (1.96f, 3.2f), (2.1f, 5.6f), (2.7f, 6.0f),
    };

    public static SceneObject[] CreateAll()
    {
        var all = new SceneObject[9];
        for (int i = 0; i < 9; i++) all[i] = Create(i);
        return all;
    }

    public static SceneObject Create(int index)
    {
        var (art, w, l) = Bodies[index];
        var (mass, angularDrag) = Handling[index];
        var bus = new SceneObject("Bus_" + (index + 1)) { Tag = "Player", Layer = Layers.Car };

        var look = bus.AddComponent<SpriteRenderer>();
        look.sprite = Resources.GetSprite(art);
        look.sortingOrder = 20;

        var rb = bus.AddComponent<RigidBody>();
        rb.mass = mass;
        rb.linearDrag = 0.35f;
        rb.angularDrag = angularDrag;
        bus.AddComponent<BoxCollider>().size = new Vector2(w, l);

        // The articulated bus's engine sound sits on its rear section; the front has none.
        if (index != ArticulatedIndex)
        {
            var engine = bus.AddComponent<AudioSource>();
            engine.clip = Resources.Load<AudioClip>("engine");
            engine.loop = true;
            engine.playOnAwake = true;
            engine.volume = 0.25f;
        }

        var cc = bus.AddComponent<CarController>();
        cc.bus = true;
        cc.ev = index == 5; // the electric bus has no gearbox
        var keys = bus.AddComponent<PlayerKeys>();
        keys.flyingLabelTemplate = HudTemplates.DamageLabel();
        keys.goWindow = ResultWindows.GameOver();
        keys.winWindow = ResultWindows.Win();
        bus.AddComponent<CameraController>();
        bus.AddComponent<BusController>();

        // First child: crash sound; second: whistle (the rules find them by position).
        AddSound(bus, "Crash_Sound", "crash", 0.8f);
        AddSound(bus, "Whistle_Sound", "whistle", 0.6f);

        var pivot = new SceneObject("Pivot");
        pivot.SetParent(bus, false);
        // Turning about the rear axle feels like a bus, not a spinning box.
        pivot.Transform.LocalPosition = new Vector3(0, -l * 0.22f, 0);

        if (index != ArticulatedIndex)
        {
            var lights = BrakeLights(w, -l / 2f + 0.12f);
            lights.SetParent(bus, false);
            cc.stopLights = lights;
        }
        return bus;
    }

    /// <summary>The rear section of the articulated bus, hinged to the front at their bellows.</summary>
    public static SceneObject CreateBendyRear()
    {
        const float w = 1.2f, l = 3.3f;
        var rear = new SceneObject("Bendy2_Bus") { Layer = Layers.Car };
        var look = rear.AddComponent<SpriteRenderer>();
        look.sprite = Resources.GetSprite("Vehicles/bus_8_rear");
        look.sortingOrder = 19;
        var rb = rear.AddComponent<RigidBody>();
        rb.mass = 1.6f;
        rb.linearDrag = 0.35f;
        rb.angularDrag = 2f;
        rear.AddComponent<BoxCollider>().size = new Vector2(w, l);
        var engine = rear.AddComponent<AudioSource>();
        engine.clip = Resources.Load<AudioClip>("engine");
        engine.loop = true;
        engine.playOnAwake = true;
        engine.volume = 0.25f;
        var hinge = rear.AddComponent<HingeJoint>();
        hinge.anchor = new Vector2(0, 1.65f);
        hinge.connectedAnchor = new Vector2(0, -1.7f);
        hinge.useLimits = true;
        hinge.lowerAngle = -60f;
        hinge.upperAngle = 60f;
        rear.AddComponent<BusCarriageMovement>();
        var lights = BrakeLights(w, -l / 2f + 0.12f);
        lights.SetParent(rear, false);
        return rear;
    }

    private static void AddSound(SceneObject bus, string name, string clip, float volume)
    {
        var o = new SceneObject(name);
        o.SetParent(bus, false);
        var src = o.AddComponent<AudioSource>();
        src.clip = Resources.Load<AudioClip>(clip);
        src.volume = volume;
    }

    private static SceneObject BrakeLights(float width, float y)
    {
        var lights = new SceneObject("Stop_Lights");
        lights.Transform.LocalPosition = new Vector3(0, y, 0);
        var sr = lights.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.GetSprite("Vehicles/brake_lights");
        sr.size = new Vector2(width, 0.25f);
        sr.sortingOrder = 21;
        lights.SetActive(false);
        return lights;
    }
}
