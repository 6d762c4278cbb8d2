using System.Numerics;
using BusCity.Game.Catalogue;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Feel;

/// <summary>
/// Drives one player bus with held keys, as a player at the keyboard does, on a long flat road along +y,
/// and measures what the driver feels. The bus is the real one: the spawner's clone of the catalogue
/// template, with a new player's figures, driven through the keyboard bindings and the drive model.
/// </summary>
internal sealed class FeelRig : IDisposable
{
    public readonly TestWorld World;
    public readonly int Bus;
    public readonly SceneObject Body;
    public readonly RigidBody Rb;
    public readonly PlayerKeys Keys;

    /// <param name="assisted">The road is made of straight pieces, so the steering assistance pulls
    /// the bus onto its axis; otherwise it is plain drivable ground.</param>
    /// <param name="upgraded">The bus's engine and brakes are bought up to their maxima.</param>
    public FeelRig(int bus, bool assisted, bool upgraded = false)
    {
        Bus = bus;
        World = TestWorld.Create().Build();
        UnlockBuses.EnsureSaveData();
        // Every bus owned, so the one asked for is the one that drives.
        Prefs.SetString(SaveKeys.PurchasedBuses, new string('1', Catalogue.BusCatalogue.Count));
        Prefs.SetInt(SaveKeys.SelectedBus, bus);
        if (upgraded)
        {
            var f = BusCatalogue.Get(bus).Defaults;
            Prefs.SetString(UnlockBuses.FiguresKey(bus), (f with { Engine = f.EngineMax, Brakes = f.BrakesMax }).ToString());
        }
        LevelEntry.HandOver(5);
        for (int i = 0; i < 40; i++)
            World.Zone("Road_" + i, new Vector2(0, -10 + 10 * i), new Vector2(60, 10),
                tag: assisted ? RoadPieces.StraightWide : SceneObject.Untagged, layer: Layers.Road);
        LevelUi.Hud(World.Scene);
        Body = World.SpawnBus(Vector2.Zero, 0f).spawned!;
        Rb = Body.GetComponent<RigidBody>()!;
        Keys = Body.GetComponent<PlayerKeys>()!;
    }

    public float Speed => Rb.velocity.Length();

    /// <summary>Heading in degrees from +y, counter-clockwise positive, -180 to 180.</summary>
    public float Heading
    {
        get
        {
            float h = Body.Transform.Rotation % 360f;
            if (h > 180f) h -= 360f;
            if (h <= -180f) h += 360f;
            return h;
        }
    }

    /// <summary>Spin in degrees per second, counter-clockwise positive.</summary>
    public float Spin => Rb.angularVelocity;

    public float X => Rb.position.X;

    public void Hold(Key key, bool down) => Input.SetVirtualKey(key, down);

    /// <summary>City cruising speed: what the slower buses top out at, and as fast as a coach goes in town.</summary>
    public const float CitySpeed = 3.4f;

    private float? _cruise;

    /// <summary>One frame; while cruising the gas is held below the cruising speed and let go above it.</summary>
    public void Step()
    {
        if (_cruise is { } target) Hold(Key.Up, Speed < target);
        World.Frames();
    }

    public void Steps(float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / TestWorld.Dt); i < n; i++) Step();
    }

    public void RunUntil(Func<bool> done, string what, int maxFrames = 500)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            Step();
        }
        Assert.Fail($"bus {Bus}: {what} within {maxFrames} frames");
    }

    /// <summary>Gets up to city speed (or just under the bus's cap, or what its drag lets it reach in
    /// 10 s, when that is lower) and holds it.</summary>
    public void CruiseAt(float speed = CitySpeed)
    {
        float target = MathF.Min(speed, 0.95f * Keys.maxSpeed);
        Hold(Key.Up, true);
        for (int i = 0; i < 500 && Speed < target; i++) Step();
        Assert.True(Speed > 2f, $"bus {Bus} only reached {Speed} with the gas held");
        _cruise = MathF.Min(target, Speed);
        Steps(0.5f);
    }

    private void StopCruising()
    {
        _cruise = null;
        Hold(Key.Up, false);
    }

    /// <summary>At cruising speed, holds a steering key for a second and lets it go with the gas still held.
    /// Settle: time from the release until the spin stays under 5% of what it was at the release (and under
    /// 3 degrees a second). Overshoot: how far the heading goes on after the release. Spin-up: seconds
    /// from pressing the key until the spin is nine tenths of what it is after the second.</summary>
    public (float Settle, float Overshoot, float Rate, float SpinUp) ReleaseAfterTurn()
    {
        CruiseAt();
        Hold(Key.Left, true);
        var spins = new List<float>();
        for (int i = 0, n = (int)MathF.Round(1f / TestWorld.Dt); i < n; i++)
        {
            Step();
            spins.Add(MathF.Abs(Spin));
        }
        Hold(Key.Left, false);
        float rate = Spin, start = Heading, lastTurning = 0f;
        float spinUp = (spins.FindIndex(w => w >= 0.9f * MathF.Abs(rate)) + 1) * TestWorld.Dt;
        float limit = MathF.Max(0.05f * MathF.Abs(rate), 3f);
        for (int i = 1; i <= 150; i++)
        {
            Step();
            if (MathF.Abs(Spin) > limit) lastTurning = i * TestWorld.Dt;
        }
        StopCruising();
        return (lastTurning + TestWorld.Dt, MathF.Abs(Heading - start), rate, spinUp);
    }

    /// <summary>A lane change one lane width to the left at cruising speed, driven the way a player does
    /// it: steer left until halfway across, steer right until the bus points along the road again, let go.
    /// Overshoot: the largest heading past the road's axis after the keys are let go (degrees); drift: how
    /// far the bus wanders sideways after that; error: how far from the new lane's line it ends.</summary>
    public (float Overshoot, float Drift, float Error) LaneChange(float width = RoadPieces.OuterLane - RoadPieces.InnerLane)
    {
        CruiseAt();
        float x0 = X;
        Hold(Key.Left, true);
        RunUntil(() => X <= x0 - width / 2f, "the bus never got halfway across");
        Hold(Key.Left, false);
        Hold(Key.Right, true);
        RunUntil(() => Heading <= 0f, "the bus never straightened");
        Hold(Key.Right, false);
        float xr = X, over = 0f, drift = 0f;
        for (int i = 0; i < 150; i++)
        {
            Step();
            over = MathF.Max(over, -Heading);
            drift = MathF.Max(drift, MathF.Abs(X - xr));
        }
        StopCruising();
        return (over, drift, MathF.Abs(X - (x0 - width)));
    }

    /// <summary>From cruising speed, brakes until the bus stands; the distance it took.</summary>
    public float StoppingDistance()
    {
        CruiseAt();
        StopCruising();
        Hold(Key.Down, true);
        var from = Rb.position;
        // A strong brake can take the speed past zero in one step, so a bus that starts to roll back has stopped too.
        RunUntil(() => Speed < 0.07f || Vector2.Dot(Rb.velocity, Body.Transform.Up) <= 0f, "the bus never stopped", 1500);
        Hold(Key.Down, false);
        return Vector2.Distance(from, Rb.position);
    }

    /// <summary>Seconds from standing to 2 units a second with the gas held.</summary>
    public float PullAway()
    {
        int frames = 0;
        Hold(Key.Up, true);
        RunUntil(() => { frames++; return Speed >= 2f; }, "the bus never got going", 1500);
        Hold(Key.Up, false);
        return frames * TestWorld.Dt;
    }

    /// <summary>Full-lock turning circle at 2.5 units a second, where the steering reaches its full
    /// strength (slower, the spin falls with the speed and the circle stays the same; faster, the spin
    /// stays and the circle grows): 2.5 over the spin, averaged over the second half of a 1.5 s hold.
    /// A light bus's cruise speed saws up and down by half a unit a second, so its speed is not used.</summary>
    public float TurnRadius()
    {
        CruiseAt(2.5f);
        Hold(Key.Left, true);
        Steps(0.75f);
        float sum = 0f;
        int n = 0;
        for (; n < (int)MathF.Round(0.75f / TestWorld.Dt); n++)
        {
            Step();
            sum += MathF.Min(Speed, 2.5f) / MathF.Max(1e-3f, MathF.Abs(Spin) * MathUtil.Deg2Rad);
        }
        Hold(Key.Left, false);
        StopCruising();
        return sum / n;
    }

    public void Dispose()
    {
        foreach (var k in new[] { Key.Up, Key.Down, Key.Left, Key.Right }) Input.SetVirtualKey(k, false);
        World.Dispose();
    }

    public static IEnumerable<object[]> AllBuses() => Enumerable.Range(0, BusCatalogue.Count).Select(b => new object[] { b });
}
