using System.Numerics;
using BusCity.Game.Catalogue;
using BusCity.Runtime;

namespace BusCity.Game.Templates;

/// <summary>The level templates of the player buses (one per catalogue record) and the rear section of the articulated one.</summary>
public static class BusTemplates
{
    /// <summary>Bus index of the articulated bus, whose rear section <see cref="CreateBendyRear"/> makes.</summary>
    public static int ArticulatedIndex => BusCatalogue.FirstArticulated();

    /// <summary>How far behind the front's centre the spawner puts the rear section.</summary>
    public const float RearSpacing = 3.35f;

    /// <summary>The follow camera: with the level's wide field of view, a resting camera this low still
    /// shows 22 units of road top to bottom and 12 across a portrait screen, and every unit of height it
    /// gains with speed shows two more; looking this far ahead leaves more road in front of the bus than
    /// behind it.</summary>
    public const float CameraShift = 3f;
    public const float CameraHeight = 11f;

    public static SceneObject[] CreateAll()
    {
        var all = new SceneObject[BusCatalogue.Count];
        for (int i = 0; i < all.Length; i++) all[i] = Create(i);
        return all;
    }

    public static SceneObject Create(int index)
    {
        var record = BusCatalogue.All[index];
        float w = record.Size.X, l = record.Size.Y;
        var bus = new SceneObject(BusCatalogue.ObjectName(index)) { Tag = "Player", Layer = Layers.Car };

        var look = bus.AddComponent<SpriteRenderer>();
        look.sprite = Resources.GetSprite(record.Art);
        look.sortingOrder = 20;

        var rb = bus.AddComponent<RigidBody>();
        rb.mass = record.Mass;
        rb.linearDrag = record.LinearDrag;
        rb.angularDrag = record.AngularDrag;
        bus.AddComponent<BoxCollider>().size = record.Size;

        // The articulated bus's engine sound sits on its rear section; the front has none.
        if (!record.Articulated)
        {
            var engine = bus.AddComponent<AudioSource>();
            engine.clip = Resources.Load<AudioClip>("engine");
            engine.loop = true;
            engine.playOnAwake = true;
            engine.volume = 0.25f;
        }

        var cc = bus.AddComponent<CarController>();
        cc.bus = true;
        cc.ev = record.Electric;
        var keys = bus.AddComponent<PlayerKeys>();
        keys.flyingLabelTemplate = HudTemplates.DamageLabel();
        keys.goWindow = ResultWindows.GameOver();
        keys.winWindow = ResultWindows.Win();
        var camera = bus.AddComponent<CameraController>();
        camera.shift = CameraShift;
        camera.height = CameraHeight;
        bus.AddComponent<BusController>();

        // First child: crash sound; second: whistle (the rules find them by position).
        AddSound(bus, "Crash_Sound", "crash", 0.8f);
        AddSound(bus, "Whistle_Sound", "whistle", 0.6f);

        // The bus turns about its pivot: the driving code puts the centre of mass there.
        var pivot = new SceneObject("Pivot");
        pivot.SetParent(bus, false);
        pivot.Transform.LocalPosition = new Vector3(record.CentreOfMass, 0);

        if (!record.Articulated)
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
        look.sprite = Resources.GetSprite(BusCatalogue.Get(ArticulatedIndex).RearArt);
        look.sortingOrder = 19;
        var rb = rear.AddComponent<RigidBody>();
        // Heavier than the front, so the front's engine and brakes haul it (slow to pull away, long to
        // stop), and free to swing: a stiff rear section pushes the front on round the bend after the
        // steering key is let go. It rolls on a point 1 unit behind the hinge, so on a tight corner it
        // cuts in no closer to the kerb than the front does.
        rb.mass = 1.0f;
        rb.linearDrag = 0.35f;
        rb.angularDrag = 2f;
        rb.centerOfMass = new Vector2(0, 0.65f);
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
