/*
 * Drives a spawned bus with the gas key held, through the same steps a player's session takes.
 * Save data is created first, LevelEntry.HandOver then passes it to the level, and the spawner
 * builds the bus from those values, so this order matters. One test lays out a plain straight road
 * or bare grass, the other loads the first level. Both check the speed in each frame against the
 * cap and afterwards how far and how straight the bus went.
 */
using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Driving;

/// <summary>The whole chain headless: save data, level entry, spawner, keyboard, pedals, drive model and ground.</summary>
public class StraightRoadDriveTests
{
    [Theory]
    [InlineData(null, true)]                         // bus 0 as a new player has it
    [InlineData("95_95_50_50_25_50_5_11", true)]     // fully upgraded engine: the cap, not the engine, limits it
    [InlineData("95_95_50_50_25_50_5_11", false)]    // the same bus on grass: half the cap
    public void Holding_gas_drives_bus_0_along_the_road_and_never_past_its_cap(string? figures, bool road)
    {
        using var w = TestWorld.Create().Build();
        UnlockBuses.EnsureSaveData();
        // Written after the defaults exist, so that they cannot replace it, and before HandOver,
        // which reads it.
        if (figures != null) Prefs.SetString("BusProperties_1", figures);
        LevelEntry.HandOver(5);
        Assert.Equal(5, CommonVariables.price);

        // A straight road along +y made of pieces, each a drivable zone; grass everywhere else.
        w.Zone("Grass", new Vector2(0, 60), new Vector2(200, 200), tag: "Grass");
        // Pieces 8 long with centres 8 apart join without gaps: the first covers y -10 to -2, the
        // last 78 to 86, far more than the run needs.
        if (road)
            for (int i = 0; i < 12; i++)
                w.Zone("Road_" + i, new Vector2(0, -6 + 8 * i), new Vector2(4, 8), tag: "RoadStraightWide", layer: Layers.Road);
        LevelUi.Hud(w.Scene);
        var spawner = w.SpawnBus(Vector2.Zero, 0f);
        var bus = spawner.spawned!;
        var rb = bus.GetComponent<RigidBody>()!;
        var keys = bus.GetComponent<PlayerKeys>()!;

        Input.SetVirtualKey(Key.Up, true);
        w.Frames(2);
        Assert.Equal(1, PlayerKeys.gas);
        float factor = road ? 1f : 0.5f;
        float cap = keys.maxSpeed * factor;
        Assert.Equal(CommonVariables.engine / 55f + 2.5f, keys.maxSpeed, 5);

        // One step's push lands after the cap is applied: allow that much above it.
        float slack = keys.acc / rb.mass * TestWorld.Dt + 1e-3f;
        float top = 0f;
        bool assisted = false;
        for (int i = 0; i < 250; i++)
        {
            w.Frames();
            float speed = rb.velocity.Length();
            top = MathF.Max(top, speed);
            assisted |= keys.assistanceEnabled;
            Assert.True(speed <= cap + slack, $"frame {i}: speed {speed} above {cap}");
        }
        var p = rb.position;
        Assert.True(p.Y > 4f, $"only reached {p}");
        Assert.InRange(p.X, -0.2f, 0.2f);
        float heading = bus.Transform.Rotation;
        // Rotation runs from 0 to 360, so a slight turn to the right reads as 359; this makes it
        // -1 for the range check.
        if (heading > 180f) heading -= 360f;
        Assert.InRange(heading, -2f, 2f);
        // Just the upgraded rows must come within 3% of the cap; for a new player's bus staying
        // below it is enough.
        if (figures != null) Assert.True(top > 0.97f * cap, $"top speed {top}, cap {cap}");
        Assert.Equal(road ? 1f : 0.5f, keys.speedFactor);
        Assert.Equal(road, assisted);
    }

    [Fact]
    public void On_the_first_level_the_bus_drives_off_along_its_spawn_lane_within_the_road_cap()
    {
        using var w = TestWorld.Create().Build();
        UnlockBuses.EnsureSaveData();
        LevelEntry.HandOver(5);
        var layout = LevelBuilder.Build(w.Scene, global::BusCity.Game.Levels.Load("Level_1"));
        var spawn = layout.Spawn!;
        var start = spawn.Transform.Position.XY();
        var heading = spawn.Transform.Up;

        var cam = w.MainCamera();
        cam.AddComponent<TrafficLibrary>();
        LevelUi.Controls(w.Scene);
        LevelUi.Hud(w.Scene);
        var scenario = w.Staged("Scenario");
        scenario.AddComponent<ScenarioReusable>();
        scenario.SetActive(true);
        var o = w.Staged("Spawner");
        var spawner = o.AddComponent<PlayerSpawner>();
        // The fields are filled while the object is still inactive, because activating it spawns
        // the bus at once.
        spawner.spawner = spawn;
        spawner.buses = BusTemplates.CreateAll();
        spawner.bendy2 = BusTemplates.CreateBendyRear();
        o.SetActive(true);
        var bus = spawner.spawned!;
        var rb = bus.GetComponent<RigidBody>()!;
        var keys = bus.GetComponent<PlayerKeys>()!;

        Input.SetVirtualKey(Key.Up, true);
        w.Frames(2);
        float slack = keys.acc / rb.mass * TestWorld.Dt + 1e-3f;
        bool onRoad = false;
        for (int i = 0; i < 250; i++)
        {
            w.Frames();
            // Checked against the full cap, without the ground factor, as the bus may cross
            // different ground here.
            Assert.True(rb.velocity.Length() <= keys.maxSpeed + slack, $"frame {i}: speed {rb.velocity.Length()}");
            onRoad |= keys.speedFactor == 1f;
        }
        Assert.True(onRoad);
        var moved = rb.position - start;
        Assert.True(Vector2.Dot(moved, heading) > 8f, $"moved only {moved}");
        // The cross product with the unit heading gives the sideways distance from the spawn lane,
        // at most half a unit.
        Assert.InRange(MathF.Abs(heading.X * moved.Y - heading.Y * moved.X), 0f, 0.5f);
        Assert.Same(bus, CommonVariables.player);
    }
}
