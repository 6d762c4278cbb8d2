/*
 * Checks how PlayerKeys turns stored figures into driving limits, scales the speed caps by the
 * ground and pulls the bus onto a straight road. Each test builds its own TestWorld, makes a bare
 * bus with the PlayerBus helper or clones a template, and runs a first frame before reading or
 * overriding fields. Zone effects are tested both through the physics reports and by calling the
 * trigger methods by hand. Torque measurements depend on SpeedHolder, which clears the spin before
 * each step, so the spin left afterwards comes from that one step.
 */
using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Driving;

public class PlayerBusTests
{
    // Each bus at its catalogue engine and brakes figures.
    [Theory]
    [InlineData(0, 50, 20, 0.32857f, 0.21905f, 0.56667f, 1.5f, 3.40909f)]
    [InlineData(1, 75, 30, 0.62500f, 0.41667f, 0.80000f, 3.75f, 3.86364f)]
    [InlineData(2, 95, 40, 0.77000f, 0.51333f, 1.10000f, 6f, 4.22727f)]
    [InlineData(3, 120, 40, 1.10000f, 0.73333f, 1.10000f, 9f, 4.68182f)]
    [InlineData(4, 240, 70, 3.60000f, 2.40000f, 4.33333f, 50f, 6.86364f)]
    [InlineData(5, 100, 45, 0.95714f, 0.63810f, 0.85000f, 5.2f, 4.31818f)]
    [InlineData(6, 135, 50, 2.94118f, 1.96078f, 3.95000f, 15f, 4.95455f)]
    [InlineData(7, 130, 50, 3.20000f, 2.13333f, 5.50000f, 30f, 4.86364f)]
    [InlineData(8, 280, 80, 4.00000f, 2.66667f, 6.05263f, 50f, 7.59091f)]
    [InlineData(0, 100, 45, 1.75714f, 1.17143f, 1.40000f, 1.5f, 4.31818f)]
    [InlineData(9, 100, 45, 1.75714f, 1.17143f, 1.40000f, 1.5f, 4.31818f)]    // not a catalogue bus: the first bus
    [InlineData(-1, 220, 45, 5.18571f, 3.45714f, 1.40000f, 1.5f, 6.5f)]
    public void Tuning_comes_from_the_selected_bus_and_its_figures(int selected, int engine, int brakes,
        float acc, float rearAcc, float brakeAcc, float steering, float maxSpeed)
    {
        using var w = TestWorld.Create().Build();
        // Selection and figures have to be in place before the first frame, because the tuning is
        // taken from them then. In the rows maxSpeed is engine / 55 + 2.5 whatever the bus (50
        // gives 3.40909), rearAcc is acc / 1.5, and the other values depend on the bus too.
        Prefs.SetInt("SelectedBus", selected);
        CommonVariables.engine = engine;
        CommonVariables.brakes = brakes;
        var keys = PlayerBus(w).keys;
        w.Frames();
        Assert.Equal(acc, keys.acc, 1e-4);
        Assert.Equal(rearAcc, keys.rearAcc, 1e-4);
        Assert.Equal(brakeAcc, keys.brakeAcc, 1e-4);
        Assert.Equal(steering, keys.steeringForce, 1e-4);
        Assert.Equal(maxSpeed, keys.maxSpeed, 1e-4);
        Assert.Equal(4f, keys.maxRearSpeed);
    }

    [Fact]
    public void No_stored_bus_tunes_for_bus_0()
    {
        // SelectedBus is deliberately not written here. The expected 1.75714 and 1.4 are the
        // figures of the bus 0 row with engine 100 and brakes 45 in the table above.
        using var w = TestWorld.Create().Build();
        CommonVariables.engine = 100;
        CommonVariables.brakes = 45;
        var keys = PlayerBus(w).keys;
        w.Frames();
        Assert.Equal(1.75714f, keys.acc, 4);
        Assert.Equal(1.4f, keys.brakeAcc, 4);
    }

    [Fact]
    public void Start_resets_the_level_counts_and_takes_its_sounds_and_pivot()
    {
        using var w = TestWorld.Create().Build();
        // Leftovers that differ from the expected results, so a reset that did not happen shows
        // up: 7 must become 0, and 3 must be refilled from the reserve of 65.
        CommonVariables.pasNumber = 7;
        CommonVariables.bodyHardness = 3;
        CommonVariables.bodyHardnessReserve = 65;
        CommonVariables.numberOfSeats = 12;
        var hud = LevelUi.Hud(w.Scene);
        hud.coins = 0;
        var o = BusTemplates.Create(2);
        // Switched off before cloning, so the clone's start-up waits for the SetActive(true)
        // below.
        o.SetActive(false);
        var bus = w.Scene.Instantiate(o);
        var keys = bus.GetComponent<PlayerKeys>()!;
        bus.SetActive(true);
        w.Frames();
        Assert.Equal(0, CommonVariables.pasNumber);
        Assert.Equal(65, CommonVariables.bodyHardness);
        Assert.Equal(65, keys.fullHardness);
        // The display shows the level's opening counts although nothing was added.
        Assert.Equal("0/12", hud.pasCountText!.text);
        Assert.Equal("65", hud.damageText!.text);
        Assert.Equal("0", hud.coinsText!.text);
        // The two sounds are taken by child position, crash from the first child and whistle from
        // the second, so reordering the template's children would swap or lose them.
        Assert.Same(bus.Children[0].GetComponent<AudioSource>(), keys.crashSound);
        Assert.Same(bus.Children[1].GetComponent<AudioSource>(), keys.whistleSound);
        Assert.Equal(bus.FindChild("Pivot")!.Transform.LocalPosition.XY(), bus.GetComponent<RigidBody>()!.centerOfMass);
    }

    // The factor a step uses is the one the previous step's zone reports left.
    [Theory]
    [InlineData("road", 1f)]
    [InlineData("Sidewalk", 0.5f)]
    [InlineData("Field", 0.2f)]
    [InlineData("Grass", 0.5f)]   // a zone of no known kind leaves the step's 0.5
    [InlineData("", 0.5f)]        // no zone at all
    [InlineData("road+Field", -1f)]
    public void Ground_under_the_bus_scales_both_speed_caps(string ground, float factor)
    {
        // An empty string splits into no zones at all, and "road+Field" into two overlapping ones.
        // The road is marked by its layer, the other kinds by their tag.
        using var w = TestWorld.Create().Build();
        var zones = new List<SceneObject>();
        foreach (var kind in ground.Split('+', StringSplitOptions.RemoveEmptyEntries))
            zones.Add(kind == "road"
                ? w.Zone("Road", Vector2.Zero, new Vector2(40, 40), layer: PlayerKeys.RoadLayer)
                : w.Zone(kind, Vector2.Zero, new Vector2(40, 40), tag: kind));
        var (keys, rb) = PlayerBus(w);
        w.Frames(3);
        // A negative factor marks the row whose result depends on report order; the value actually
        // found then serves for the cap check below.
        if (factor < 0f)
        {
            // Several kinds at once: whichever report came last.
            Assert.Contains(keys.speedFactor, new[] { 1f, 0.2f });
            factor = keys.speedFactor;
        }
        Assert.Equal(factor, keys.speedFactor);

        foreach (float speed in new[] { 20f, -20f })
        {
            // A speed of 20 lies far above the caps, so one step must cut it down to exactly the
            // cap. In reverse the cap starts from maxRearSpeed: 4 on a Sidewalk becomes 4 * 0.5 =
            // 2. Length drops the sign, so one comparison serves both directions.
            rb.velocity = new Vector2(0, speed);
            w.Frames();
            float cap = factor * (speed > 0 ? keys.maxSpeed : keys.maxRearSpeed);
            Assert.Equal(cap, rb.velocity.Length(), 3);
        }
    }

    [Fact]
    public void The_last_zone_report_of_a_step_wins()
    {
        // The zones stand 50 or more units from the bus at the origin, so physics reports none of
        // them and the order of the calls below is entirely the test's.
        using var w = TestWorld.Create().Build();
        var road = w.Zone("Road", new Vector2(50, 0), Vector2.One, layer: PlayerKeys.RoadLayer).GetComponent<Collider>()!;
        var field = w.Zone("Field", new Vector2(52, 0), Vector2.One, tag: "Field").GetComponent<Collider>()!;
        var walk = w.Zone("Walk", new Vector2(54, 0), Vector2.One, tag: "Sidewalk").GetComponent<Collider>()!;
        // A road zone counts by its layer whatever its tag.
        var taggedRoad = w.Zone("Road2", new Vector2(56, 0), Vector2.One, tag: "Field", layer: PlayerKeys.RoadLayer).GetComponent<Collider>()!;
        var keys = PlayerBus(w).keys;
        w.Frames();

        (Collider[] reports, float factor)[] cases =
        {
            (new[] { road, field }, 0.2f),
            (new[] { field, road }, 1f),
            (new[] { road, walk }, 0.5f),
            (new[] { walk, field, road }, 1f),
            (new[] { taggedRoad }, 1f),
        };
        foreach (var (reports, factor) in cases)
        {
            // Puts back the value a step begins with, so no case inherits the last one's result.
            // For walk, field, road the factor then goes 0.5, 0.5, 0.2, 1.
            keys.speedFactor = 0.5f;
            foreach (var r in reports) keys.OnTriggerStay(r);
            Assert.Equal(factor, keys.speedFactor);
        }
    }

    /// <summary>
    /// The pull acts on the angle between bus and road axis, up to about 30 degrees, and a road
    /// pointing the other way counts as the same axis. A road at 150.5 is an axis at -29.5, hence a
    /// pull of -1, and one at -150.5 is an axis at 29.5, hence +1. Close to 180 the bus is already
    /// lined up and the pull stops between 178.5 and 179.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(10f, 1)]
    [InlineData(29.5f, 1)]
    [InlineData(30.5f, 0)]
    [InlineData(90f, 0)]
    [InlineData(149.5f, 0)]
    [InlineData(150.5f, -1)]
    [InlineData(178.5f, -1)]
    [InlineData(179.5f, 0)]
    [InlineData(180f, 0)]
    [InlineData(-10f, -1)]
    [InlineData(-29.5f, -1)]
    [InlineData(-30.5f, 0)]
    [InlineData(-150.5f, 1)]
    [InlineData(-178.5f, 1)]
    [InlineData(-179.5f, 0)]
    public void Assistance_pulls_the_bus_onto_the_road_axis_in_either_direction(float roadAngle, int sign)
    {
        using var w = TestWorld.Create().Build();
        // Bus and road share the extra 25 degrees, so the rows hold only if the relative angle is
        // used. The piece lies out of reach, which leaves the two fields set by hand as the sole
        // source of assistance.
        var road = w.Zone("Straight", new Vector2(100, 100), Vector2.One, tag: "RoadStraightSmall", rotation: 25f + roadAngle);
        var (keys, rb) = PlayerBus(w, rotation: 25f, hold: 3f);
        w.Frames();
        keys.straightRoad = road;
        keys.assistanceEnabled = true;
        w.Frames();
        Assert.Equal(sign * 0.2f * rb.mass, Torque(rb), 3);
    }

    [Theory]
    [InlineData(2f, false)]
    [InlineData(2.05f, true)]
    [InlineData(-3f, true)]   // reversing along the road counts too
    public void Assistance_needs_a_speed_above_2(float speed, bool pulls)
    {
        // The road is turned 10 degrees, well inside the pulling range, so speed alone decides the
        // outcome.
        using var w = TestWorld.Create().Build();
        var road = w.Zone("Straight", new Vector2(100, 100), Vector2.One, tag: "RoadStraightWide", rotation: 10f);
        var (keys, rb) = PlayerBus(w, hold: speed);
        w.Frames();
        keys.straightRoad = road;
        keys.assistanceEnabled = true;
        w.Frames();
        Assert.Equal(pulls ? 0.2f * rb.mass : 0f, Torque(rb), 3);
        // The road stays assigned: clearing the flag by itself must end the pull.
        keys.assistanceEnabled = false;
        w.Frames();
        Assert.Equal(0f, Torque(rb), 3);
    }

    [Fact]
    public void Straight_pieces_switch_assistance_on_when_entered_and_off_when_any_is_left()
    {
        using var w = TestWorld.Create().Build();
        var a = w.Zone("A", new Vector2(50, 0), Vector2.One, tag: "RoadStraightSmall").GetComponent<Collider>()!;
        var b = w.Zone("B", new Vector2(52, 0), Vector2.One, tag: "RoadStraightWide").GetComponent<Collider>()!;
        var other = w.Zone("Cross", new Vector2(54, 0), Vector2.One, tag: "RoadIntersectionSmall").GetComponent<Collider>()!;
        var keys = PlayerBus(w).keys;
        w.Frames();

        keys.OnTriggerEnter(a);
        Assert.True(keys.assistanceEnabled);
        Assert.Same(a.Owner, keys.straightRoad);
        keys.OnTriggerEnter(b);
        Assert.Same(b.Owner, keys.straightRoad);
        keys.OnTriggerExit(a);            // leaving the old piece after entering the next one still switches it off
        Assert.False(keys.assistanceEnabled);
        keys.OnTriggerEnter(other);
        Assert.False(keys.assistanceEnabled);
        // Neither leaving a piece nor entering an intersection clears straightRoad; the flag alone
        // says whether it is in use.
        Assert.Same(b.Owner, keys.straightRoad);
        keys.OnTriggerEnter(a);
        keys.OnTriggerExit(other);
        Assert.True(keys.assistanceEnabled);
    }

    [Fact]
    public void Driving_onto_a_straight_piece_enables_assistance_through_the_zone_reports()
    {
        using var w = TestWorld.Create().Build();
        // The zone covers y 4 to 8 and the bus reaches 1.25 ahead of and behind its centre, so
        // they overlap from about y 2.75 to 9.25. Ending beyond 12 proves that the bus has left
        // the piece again.
        var road = w.Zone("Straight", new Vector2(0, 6), new Vector2(3, 4), tag: "RoadStraightSmall");
        var (keys, rb) = PlayerBus(w, hold: 5f);
        w.Frames();
        keys.maxSpeed = 20f; // off the road the cap is halved: keep it above the held speed
        bool seen = false;
        for (int i = 0; i < 150; i++)
        {
            w.Frames();
            seen |= keys.assistanceEnabled;
            if (keys.assistanceEnabled) Assert.Same(road, keys.straightRoad);
        }
        Assert.True(seen);
        Assert.True(rb.position.Y > 12f);
        Assert.False(keys.assistanceEnabled);
    }

    /// <summary>A bare player bus with no drag; the holder writes its speed along its heading before each step.</summary>
    internal static (PlayerKeys keys, RigidBody rb) PlayerBus(TestWorld w, float rotation = 0f, float? hold = null)
    {
        var o = w.Staged("Bus", default, rotation);
        o.Tag = "Player";
        // Added ahead of the drive components so that it runs before them. With a null hold it
        // leaves the velocity alone but still clears the spin.
        var holder = o.AddComponent<SpeedHolder>();
        holder.speed = hold;
        var rb = o.AddComponent<RigidBody>();
        rb.linearDrag = 0f;
        rb.angularDrag = 0f;
        o.AddComponent<BoxCollider>().size = new Vector2(1f, 2.5f);
        o.AddComponent<CarController>().bus = true;
        var keys = o.AddComponent<PlayerKeys>();
        // Must be set before the bus is activated, since the holder uses it without a null check.
        holder.rb = rb;
        o.SetActive(true);
        return (keys, rb);
    }

    /// <summary>
    /// Works back from the spin to the torque of one step: degrees to radians, times inertia,
    /// divided by the step time. This holds because the spin was zero when the step began and
    /// angular drag is off.
    /// </summary>
    private static float Torque(RigidBody rb) => rb.angularVelocity * MathUtil.Deg2Rad * rb.inertia / TestWorld.Dt;
}

/// <summary>Runs before the bus's own step: holds its speed along the heading and clears its spin.</summary>
internal sealed class SpeedHolder : Behaviour
{
    public RigidBody rb = null!;
    /// <summary>
    /// Units per second along the heading, negative for reverse; null leaves the velocity to the
    /// physics.
    /// </summary>
    public float? speed;

    protected internal override void FixedUpdate()
    {
        if (speed is { } s) rb.velocity = rb.Owner.Transform.Up * s;
        rb.angularVelocity = 0f;
    }
}
