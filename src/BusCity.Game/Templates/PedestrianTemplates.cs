using BusCity.Runtime;

namespace BusCity.Game.Templates;

/// <summary>
/// The four pedestrians of the traffic library: a small figure with a kinematic body and a trigger on the
/// "Pedestrians" layer, drawn over the pavement and under the vehicles. Its animation states follow the
/// controller's numbers: 0, 2, 4 standing (facing up, down, sideways), 1 walking sideways (drawn facing
/// right, mirrored for left), 3 walking down the screen, 5 walking up it. The renderer's own picture is
/// the figure lying on the ground, shown once a knocked-down pedestrian's animation is switched off.
/// </summary>
public static class PedestrianTemplates
{
    public const int Count = 4;
    /// <summary>Above roads and pavement patches (−90…−88) and ground decor (−80), below buses (19, 20).</summary>
    public const int SortingOrder = 10;
    public const float TriggerRadius = 0.25f;
    /// <summary>Frames a second of the walk cycle (stand, step, stand, other step).</summary>
    public const float WalkFps = 6f;

    public static SceneObject[] CreateAll()
    {
        // One coin label template serves every pedestrian: only one label is on screen at a time.
        var coinLabel = HudTemplates.CoinLabel();
        var all = new SceneObject[Count];
        for (int i = 0; i < Count; i++) all[i] = Create(i + 1, coinLabel);
        return all;
    }

    public static SceneObject Create(int number, SceneObject coinLabel)
    {
        if (number < 1 || number > Count) throw new ArgumentOutOfRangeException(nameof(number), "pedestrians are 1-4");
        var o = new SceneObject("Pedestrian_" + number) { Layer = Layers.Pedestrians };

        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.GetSprite("People/ped_down");
        sr.sortingOrder = SortingOrder;

        string art = $"People/ped_{number}";
        var anim = o.AddComponent<Animator>();
        anim.states = new[]
        {
            Still("StandUp", art + "_stand"),
            Walk("WalkSideways", art + "_facing_right"),
            Still("StandDown", art + "_facing_down_stand"),
            Walk("WalkDown", art + "_facing_down"),
            Still("StandSideways", art + "_facing_right_stand"),
            Walk("WalkUp", art),
        };

        var rb = o.AddComponent<RigidBody>();
        rb.bodyType = BodyType.Kinematic;
        rb.freezeRotation = true;

        var trigger = o.AddComponent<CircleCollider>();
        trigger.radius = TriggerRadius;
        trigger.isTrigger = true;

        var ped = o.AddComponent<PedestrianController>();
        ped.waypointsLayer = 1 << Layers.Waypoints;
        ped.flyingLabelTemplate = coinLabel;
        return o;
    }

    private static SpriteAnimation Still(string name, string sprite) =>
        new(name, new[] { Resources.GetSprite(sprite) }, 1f);

    private static SpriteAnimation Walk(string name, string prefix)
    {
        var stand = Resources.GetSprite(prefix + "_stand");
        return new SpriteAnimation(name, new[]
        {
            stand, Resources.GetSprite(prefix + "_walk_1"), stand, Resources.GetSprite(prefix + "_walk_2"),
        }, WalkFps);
    }
}
