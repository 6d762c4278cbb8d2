using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Feel;

/// <summary>Every stop of every level: the kerb lane before, along and after its bay is clear of
/// anything solid, so the widest bus pulls in and out on the lane's line.</summary>
public class StopApproachTests
{
    /// <summary>The widest bus body and the longest, which must fit wholly before and after the bay.</summary>
    private const float BusWidth = 1.3f;
    private const float BusLength = 4f;

    public static TheoryData<string> LevelNames()
    {
        var data = new TheoryData<string>();
        foreach (var n in Levels.Names) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelNames))]
    public void The_kerb_lane_through_every_stop_is_clear_for_the_widest_bus(string level)
    {
        var file = Levels.Load(level);
        using var w = TestWorld.Create().Scene("stop test").Road(file).Build();
        var stops = w.Scene.FindAllWithTag(BusController.StopTag).ToList();
        Assert.NotEmpty(stops);
        var found = new List<Collider>();
        foreach (var stop in stops)
        {
            var bay = stop.FindChild("BusStopRoadPart")!;
            float half = BusStopTemplates.RoadPartSize.Y / 2f + BusLength;
            for (float y = -half; y <= half; y += 0.25f)
                for (float x = -BusWidth / 2f; x <= BusWidth / 2f; x += BusWidth / 4f)
                {
                    var p = bay.Transform.TransformPoint(new Vector3(x, y, 0f)).XY();
                    // Round a turn or through a junction the bus follows the lane, not this straight line.
                    if (!file.TryGetCell(p, out var cell) || !file.Roads.TryGet(cell, out var road) || road.Shape != RoadShape.Straight) continue;
                    found.Clear();
                    Physics2D.OverlapCircle(p, 0.01f, found);
                    var solid = found.FirstOrDefault(c => !c.isTrigger && c.Owner.Layer is not (Layers.Car or Layers.Pedestrians));
                    Assert.True(solid == null, $"{level}: {solid?.Owner.Name} stands in the lane of {stop.Name} at {p}");
                }
        }
    }
}
