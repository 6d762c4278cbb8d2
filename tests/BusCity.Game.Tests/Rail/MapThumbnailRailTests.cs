using System.Numerics;
using BusCity.Game.MenuScreens;
using BusCity.Game.Tests.LevelFiles;
using BusCity.Game.Tests.Menu;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Rail;

/// <summary>The level map's picture of a level draws its tram tracks and railways from the level file.</summary>
public sealed class MapThumbnailRailTests
{
    // A tram loop clockwise round the top block; a railway across the bottom block, over the middle street at (4,6).
    private const string Rows = "sssssssss|s...s...s|s...s...s|s...s...s|sssssssss|s...s...s|s...s...s|s...s...s|sssssssss";
    private const float Size = 180f, Cell = Size / 9f;

    private static (Vector2 Min, Vector2 Max) Box(SceneObject o)
    {
        var rt = o.GetComponent<RectTransform>()!;
        return (rt.anchoredPosition, rt.anchoredPosition + rt.sizeDelta);
    }

    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y;

    [Fact]
    public void Tram_tracks_run_in_the_right_hand_lane_corner_to_corner_and_railways_cross_the_roads()
    {
        using var w = TestWorld.Create().MenuCanvas().Build();
        var file = RoadFixture.Parse(Rows, "tram A 1 0 0 8 0 8 4 0 4", "railway 1 6 7 6");
        var holder = MenuKit.Box(w.Canvas, "Thumb", Vector2.Zero, Vector2.Zero, new Vector2(Size, Size), Vector2.Zero);
        MapThumbnail.Draw(holder, file, Size);
        var map = holder.FindChild("Map")!;
        var parts = map.Children;

        // Map units, y up: the loop's roads have their middles on rows 0 and 4, columns 0 and 8.
        var tram = parts.Where(p => p.Name == "Tram").Select(Box).ToList();
        Assert.Equal(4, tram.Count);
        var loopCentre = new Vector2(4.5f * Cell, Size - 2.5f * Cell);
        foreach (var (min, max) in tram)
        {
            var mid = (min + max) / 2;
            bool across = max.X - min.X > max.Y - min.Y;
            // The middle of the road this leg runs along, and the offset from it.
            float road = across ? MathF.Round((mid.Y - Cell / 2) / Cell) * Cell + Cell / 2 : MathF.Round((mid.X - Cell / 2) / Cell) * Cell + Cell / 2;
            float off = (across ? mid.Y : mid.X) - road;
            float inward = (across ? loopCentre.Y : loopCentre.X) - road;
            // Clockwise, the right-hand lane is the inner one; it lies inside the drawn road (half a cell wide).
            Assert.True(off * inward > 0f, $"leg at {mid} lies in the left-hand lane");
            Assert.InRange(MathF.Abs(off), 0.05f * Cell, 0.25f * Cell);
        }
        // Two rails in each leg's groove.
        Assert.Equal(2 * tram.Count, parts.Count(p => p.Name == "TramRail"));
        // Each leg meets the next at its corner.
        for (int i = 0; i < tram.Count; i++) Assert.True(Overlap(tram[i], tram[(i + 1) % tram.Count]), $"legs {i} and {i + 1} leave a gap");

        // The railway's bed spans its cells from the first one's outer edge to the last one's, over the
        // street at column 4, and is drawn after (over) the roads.
        var bed = parts.Single(p => p.Name == "RailBed");
        var (bmin, bmax) = Box(bed);
        Assert.Equal(1 * Cell, bmin.X, 3);
        Assert.Equal(8 * Cell, bmax.X, 3);
        Assert.Equal(Size - 6.5f * Cell, (bmin.Y + bmax.Y) / 2, 3);
        int lastRoad = parts.ToList().FindLastIndex(p => p.Name == "Road");
        Assert.True(parts.ToList().IndexOf(bed) > lastRoad);
        Assert.Equal(2, parts.Count(p => p.Name == "Rail"));

        // A level without rail lines draws none.
        var plain = MenuKit.Box(w.Canvas, "Plain", Vector2.Zero, Vector2.Zero, new Vector2(Size, Size), Vector2.Zero);
        MapThumbnail.Draw(plain, RoadFixture.Parse(Rows), Size);
        Assert.DoesNotContain(plain.FindChild("Map")!.Children, p => p.Name is "Tram" or "TramRail" or "RailBed" or "Rail" or "Sleeper");
    }
}
