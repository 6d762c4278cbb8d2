using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Game.Tests.LevelFiles;
using BusCity.Game.Tests.Traffic;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Rail;

/// <summary>Streetcars: the waypoint choice and speed model they share with trains, stopping for what is
/// ahead and for red lights, and the random thinning at the start.</summary>
public sealed class StreetcarTests
{
    // ---- waypoint choice ----

    public static TheoryData<string, string, string?, string> Choices() => new()
    {
        // points "name x y rotation"; the vehicle stands at the origin heading up, at point A; history; expected
        { "A 0 0 0|B 0 2 0|C 0 4 0", "", null, "B" },                  // the nearest aligned one along the chain
        { "A 0 0 0|B 0 1 0|C 0 3 0", "", "B", "C" },                   // one just left is never taken again
        { "A 0 0 0|B 0 -1 0|C 0 3 0", "", null, "C" },                 // nor one behind
        { "A 0 0 0|B 1 1 90|C 0 3 0", "", null, "C" },                 // turned 60 degrees or more: skipped
        { "A 0 0 0|B 1 1 59|C 0 3 0", "", null, "B" },                 // turned less: taken
        { "A 0 0 0|B 2 1 0|C -2 1 0", "", null, "B" },                 // equal distances: the earlier in the list
        { "A 0 0 0|B 0 40 0", "", null, "" },                          // beyond the search radius: none
        { "A 0 0.8 0|B 0 2 0", "", null, "" },                         // current point not reached yet: none
        // across a junction: the nearer points of the crossing track run across, the straight one ahead is chosen
        { "A 0 0 0|X1 -1 1 90|X2 1 1 -90|S1 0 2 0|S2 0 4 0", "", null, "S1" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Next_waypoint_is_the_nearest_aligned_one_not_just_left(string points, string _, string? left, string expected)
    {
        using var w = TestWorld.Create().Scene("rail").Build();
        var parent = w.Scene.CreateObject(RailFollower.ParentName);
        var all = new Dictionary<string, SceneObject>();
        foreach (var p in points.Split('|'))
        {
            var f = p.Split(' ');
            var o = RailTemplates.Waypoint(f[0], new Vector2(float.Parse(f[1]), float.Parse(f[2])), float.Parse(f[3]));
            o.SetParent(parent, true);
            all[f[0]] = o;
        }
        var list = new List<SceneObject>();
        RailFollower.Collect(parent, list);
        var vehicle = w.Scene.CreateObject("V");
        var history = new SceneObject?[RailFollower.History];
        if (left != null) history[1] = all[left];
        var next = RailFollower.Next(vehicle.Transform, all["A"], history, list);
        Assert.Equal(expected, next?.Name ?? "");
        if (next != null) Assert.Equal("A", history[0]!.Name);
        else Assert.Null(history[0]);
    }

    [Fact]
    public void Speed_model_reaches_top_speed_in_four_seconds_and_brakes_exponentially()
    {
        const float dt = 0.02f;
        float v = 0f;
        int frames = 0;
        while (v < 4f && frames < 1000) { v = RailFollower.Speed(v, 1, 1f, 4f, dt); frames++; }
        Assert.InRange(frames, 199, 201);
        Assert.Equal(4f, RailFollower.Speed(4f, 1, 1f, 4f, dt));
        for (int i = 0; i < 50; i++) v = RailFollower.Speed(v, 0, 1f, 4f, dt);
        // One second of braking sheds about 95 % of the speed, without stopping dead.
        Assert.InRange(v / 4f, 0.03f, 0.06f);
        Assert.True(v > 0f);
    }

    // ---- on a track ----

    [Fact]
    public void Streetcar_follows_its_track_stops_for_a_car_in_its_rays_and_goes_on_once_it_is_gone()
    {
        using var w = TestWorld.Create().Scene("rail").Build();
        Rng.Source = RailFixture.Plenty();
        var track = w.Track(Vector2.Zero, 0f, 40);
        var tram = w.Streetcar(track, Vector2.Zero);
        var block = w.Block(new Vector2(0, 30), new Vector2(1.5f, 1f), Layers.Car);

        w.Seconds(20f);
        float front = tram.transform.Position.Y + RailTemplates.StreetcarSize.Y / 2f;
        Assert.InRange(front, 27f, 29.5f);
        Assert.True(tram.speed < 0.05f, $"still at {tram.speed}");
        Assert.InRange(tram.transform.Position.X, -0.2f, 0.2f);
        Assert.StartsWith("P", tram.currentPoint!.Name);

        Behaviour.Remove(block);
        w.Seconds(8f);
        Assert.True(tram.transform.Position.Y > 40f, $"only at {tram.transform.Position}");
    }

    [Theory]
    [InlineData(0f, 180f, true)]     // head-on in our lane
    [InlineData(-1f, 180f, false)]  // oncoming in the other lane, its corner across our side ray
    [InlineData(-1f, 0f, true)]     // the same place heading our way: in our way
    public void Streetcar_passes_an_oncoming_vehicle_in_the_other_lane(float side, float rotation, bool stops)
    {
        using var w = TestWorld.Create().Scene("rail").Build();
        Rng.Source = RailFixture.Plenty();
        var track = w.Track(Vector2.Zero, 0f, 40);
        var tram = w.Streetcar(track, Vector2.Zero);
        var car = w.Staged("Oncoming", new Vector2(side, 14f), rotation);
        car.Layer = Layers.Car;
        car.AddComponent<RigidBody>().bodyType = BodyType.Kinematic;
        car.AddComponent<BoxCollider>().size = new Vector2(1.6f, 2.2f);
        car.SetActive(true);
        w.Seconds(8f);
        if (stops) Assert.True(tram.transform.Position.Y < 14f - 2.2f, $"ran into it at {tram.transform.Position}");
        else Assert.True(tram.transform.Position.Y > 14f, $"held at {tram.transform.Position}");
    }

    [Theory]
    [InlineData(1, false)]   // red for the way up
    [InlineData(4, true)]    // green
    [InlineData(5, true)]    // the phase after green still lets it on
    public void Streetcar_waits_at_a_red_light_before_a_junction(int phase, bool goes)
    {
        // A crossing at (3,3); the streetcar comes up column 3 in its right-hand lane.
        using var w = TestWorld.Create().Road(RoadFixture.Parse("sssssss|s..s..s|s..s..s|sssssss|s..s..s|s..s..s|sssssss")).Build();
        if (w.Scene.FindComponent<SignalPhase>() is { } clock) clock.startInStart = false;
        SignalPhase.phase = phase;
        Rng.Source = RailFixture.Plenty();
        var start = w.Layout.CellCentre(new MapCell(3, 5)) + new Vector2(0.75f, -2f);
        var track = w.Track(start, 0f, 30);
        var tram = w.Streetcar(track, start);
        var junction = w.Layout.CellCentre(new MapCell(3, 3));

        w.Seconds(15f);
        if (goes) Assert.True(tram.transform.Position.Y > junction.Y + 4f, $"at {tram.transform.Position}");
        else
        {
            Assert.True(tram.transform.Position.Y + RailTemplates.StreetcarSize.Y / 2f < junction.Y - 3f, $"ran the light to {tram.transform.Position}");
            Assert.True(tram.speed < 0.05f);
            // At the stop line, not a body's length short of it.
            float line = junction.Y - StreetcarAI.JunctionHalf - StreetcarAI.StopLineBack;
            Assert.InRange(tram.transform.Position.Y + RailTemplates.StreetcarSize.Y / 2f, line - 1f, line);
            SignalPhase.phase = 4;
            w.Seconds(8f);
            Assert.True(tram.transform.Position.Y > junction.Y + 4f, $"never went on from {tram.transform.Position}");
        }
    }

    [Theory]
    [InlineData(0.59, false)]
    [InlineData(0.6, true)]
    public void Most_streetcars_are_taken_away_at_the_start(double draw, bool kept)
    {
        using var w = TestWorld.Create().Scene("rail").Build();
        Rng.Source = new ScriptedRandom(draw);
        var track = w.Track(Vector2.Zero, 0f, 5);
        var tram = w.Streetcar(track, Vector2.Zero);
        w.Frames(2);
        Assert.Equal(!kept, tram.Owner.IsRemoved);
        Assert.Equal(kept ? 1 : 0, RailCensus.Here.Streetcars);
        if (kept) Assert.True(tram.look!.enabled);
    }

    [Fact]
    public void An_ai_car_stops_behind_a_streetcar()
    {
        using var w = TestWorld.Create().Road(RoadFixture.Parse("sss|s.s|s.s|s.s|s.s|sss")).Build();
        Rng.Source = RailFixture.Plenty(0.99, 2000);
        var lane = w.Layout.CellCentre(new MapCell(2, 1)) + new Vector2(0.75f, 0f);
        // A streetcar held by something in front of it, a car coming up behind it.
        var track = w.Track(lane, 0f, 4);
        var tram = w.Streetcar(track, lane);
        w.Block(lane + new Vector2(0, 4f), new Vector2(1f, 0.5f), Layers.Car);
        var car = w.Car(w.Layout.CellCentre(new MapCell(2, 4)) + new Vector2(0.75f, 0f));
        w.Seconds(10f);
        float gap = tram.transform.Position.Y - RailTemplates.StreetcarSize.Y / 2f - (car.At().Y + AiCar.Length / 2f);
        Assert.InRange(gap, 0.05f, 2.5f);
        Assert.True(car.GetComponent<RigidBody>()!.velocity.Length() < 0.2f);
    }
}
