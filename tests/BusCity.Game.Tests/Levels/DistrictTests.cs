using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.LevelFiles;

/// <summary>A district a bus can drive: no slot between solids that it fits into but cannot turn in, no post in a lane.</summary>
public sealed class DistrictTests
{
    private const string Route = "spawn 1 0 right\nstop A 1 0 right\nstop B 2 0 left\nroute A B\n";

    // A ring round two lots side by side; rows of water above and below them in the closed variant.
    private const string Open = "grid\nssss\nsbbs\nssss\nend\n";
    private const string Closed = "grid\nssssss\ns.ww.s\ns.bb.s\ns.ww.s\nssssss\nend\n";
    private const string Stacked = "grid\nssss\nsbbs\nsbbs\nssss\nend\n";

    [Theory]
    [InlineData(Open, "building 1 1 2 right\nbuilding 2 1 1 left", "slot 1.44 wide")] // fronts with 0.94 and 0.5 to spare
    [InlineData(Open, "building 1 1 8\nbuilding 2 1 8", null)]                          // a 0.5 seam takes no bus
    [InlineData(Open, "building 1 1 3 right\nbuilding 2 1 8", null)]                    // 2.06: room for the widest bus
    [InlineData(Closed, "building 2 2 2 right\nbuilding 3 2 1 left", null)]             // water closes both ends
    [InlineData(Stacked, "building 1 1 4 down\nbuilding 1 2 1 up\nbuilding 2 2 8", "slot 1.25 wide")] // a double building's front
    [InlineData(Stacked, "building 1 1 4 down\nbuilding 1 2 3 up\nbuilding 2 2 3 up", null)]         // shops' fronts are wide enough
    public void A_slot_between_buildings_that_swallows_a_bus_is_refused(string grid, string buildings, string? problem)
    {
        var file = LevelFile.Parse(grid + buildings + "\n" + Route, "district.txt");
        var found = LevelValidator.Validate(file);
        if (problem == null) Assert.Empty(found);
        else Assert.Contains(found, p => p.Contains(problem) && p.Contains("line"));
    }

    [Fact]
    public void The_trap_lies_between_the_narrowest_bus_and_the_widest_with_room_to_spare()
    {
        Assert.Equal(Catalogue.BusCatalogue.All.Min(b => b.Size.X), LevelValidator.SeamWidth);
        Assert.Equal(Catalogue.BusCatalogue.All.Max(b => b.Size.X) + LevelValidator.GapMargin, LevelValidator.TrapWidth);
        Assert.True(LevelValidator.SeamWidth < LevelValidator.TrapWidth);
    }

    private const string Ring = "grid\nsssss\ns...s\ns...s\ns...s\nsssss\nend\nspawn 2 0 right\nstop A 2 0 right\nstop B 2 4 left\nroute A B\n";

    [Theory]
    [InlineData("2 0.3125", false)]   // on the pavement, 2.5 off the centre line
    [InlineData("2 0.2125", false)]   // 1.7 off: the post's edge clears the lanes (1.5)
    [InlineData("2 0.2", true)]       // 1.6 off: its centre is out of the lanes, its edge in them
    [InlineData("2 0", true)]
    [InlineData("0.235 0.235", true)] // on the turn's curve, off both straight strips through the tile
    [InlineData("0.4 0.4", false)]    // the turn's inner corner
    public void A_sign_post_whose_box_reaches_into_a_lane_is_refused(string at, bool refused)
    {
        var file = LevelFile.Parse(Ring + "sign " + at + "\n", "signs.txt");
        var found = LevelValidator.Validate(file);
        Assert.Equal(refused, found.Any(p => p.Contains("reaches into the lanes")));
    }

    [Fact]
    public void A_traffic_light_pole_moved_into_the_lanes_is_reported()
    {
        var file = Levels.Load("Level_1");
        using var w = TestWorld.Create().Scene("validate", live: false).Road(file).Build();
        Assert.Empty(LevelValidator.Validate(w.Layout));
        var heads = new List<SignalController>();
        w.Layout.Root.GetComponentsInChildren(heads, includeInactive: true);
        var head = heads[0].Owner;
        Assert.True(file.TryGetCell(head.Transform.Position.XY(), out _));
        // Onto the approach's own kerb lane: 1.1 back from the stop line, on the centre line's right.
        head.Transform.Position -= new Vector3(head.Transform.Right * 1.5f, 0);
        Assert.Contains(LevelValidator.Validate(w.Layout), p => p.StartsWith(head.Name) && p.Contains("reaches into the lanes"));
    }
}
