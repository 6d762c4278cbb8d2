/*
 * Checks how a bus learns its approach from the piece before an intersection, and what entering
 * that intersection then costs or marks. Junction lays out the two zones, and Drive moves the bus
 * through them with a frame at each stop so that the physics can report entering and leaving. The
 * piece passes the approach and the intersection's record to the bus's PlayerKeys, and the
 * intersection is judged against the static SignalPhase.phase. A test therefore sets the phase
 * after building the level and before driving.
 */
using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Rules;

/// <summary>A piece before an intersection (turned as given) and the intersection it names, far apart so the
/// bus is in one zone at a time; the bus is put into them as a driver would reach them.</summary>
internal sealed class Junction
{
    public readonly SceneObject Pre, Cross;
    public readonly IntersectionVariables Record;
    private readonly TestWorld _level;

    public Junction(TestWorld level, float preRotation, string crossTag = "RoadIntersectionSmall", bool lights = true)
    {
        _level = level;
        // The intersection is made first because the piece below has to point at it.
        Cross = level.Zone("Cross", new Vector2(-40, 0), new Vector2(7, 7), tag: crossTag, layer: Layers.Road);
        Record = Cross.AddComponent<IntersectionVariables>();
        Record.withSignal = lights;
        Pre = level.Zone("Pre", new Vector2(40, 0), new Vector2(4, 8), tag: "RoadPreIntersectionSmall", layer: Layers.Road,
            rotation: preRotation);
        Pre.AddComponent<PreIntersectionVariables>().intersection = Cross;
    }

    /// <summary>Into the piece heading <paramref name="heading"/> degrees, out of the way, then into the intersection.</summary>
    public void Drive(float heading, bool enterCross = true)
    {
        // Each stop needs its own frame: without one the bus would jump over a zone and its entry
        // would go unnoticed. The middle stop at (0, -40) lies outside both zones, so the piece is
        // left before the intersection is entered.
        _level.Place(new Vector2(40, 0), heading);
        _level.Frames();
        _level.Place(new Vector2(0, -40), heading);
        _level.Frames();
        if (!enterCross) return;
        _level.Place(new Vector2(-40, 0), heading);
        _level.Frames();
    }
}

public class IntersectionRulesTests
{
    public static TheoryData<float, int, bool> Phases()
    {
        var data = new TheoryData<float, int, bool>();
        // Eight phases by four headings make 32 cases. An approach is open for its first permitted
        // phase and the two after it, so 0 and 7 are closed to all four.
        for (int phase = 0; phase <= 7; phase++)
        {
            data.Add(0f, phase, phase is 4 or 5 or 6);   // "Up" approach: first permitted phase 4
            data.Add(180f, phase, phase is 4 or 5 or 6); // "Down"
            data.Add(90f, phase, phase is 1 or 2 or 3);  // "Left": first permitted phase 1
            data.Add(270f, phase, phase is 1 or 2 or 3); // "Right"
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Phases))]
    public void Entering_a_signalled_intersection_is_allowed_only_in_the_approachs_three_phases(float rotation, int phase, bool allowed)
    {
        using var level = TestWorld.Create().CountSounds().Body(50).Hud().Bus().WallAhead().Build();
        var j = new Junction(level, rotation);
        // The phase is static and is read on entry, so it must be in place before Drive.
        SignalPhase.phase = phase;
        j.Drive(rotation);

        // The expected name comes from the piece's rotation; the bus drives with the same heading,
        // that is, along the piece's axis.
        string expectedPos = rotation switch { 0f => "Up", 90f => "Left", 180f => "Down", _ => "Right" };
        Assert.Equal(expectedPos, level.Keys.intersectionPos);
        Assert.Equal(expectedPos, j.Record.intersectionPos);
        Assert.Same(j.Record, level.Keys.intersectionVariables);
        Assert.Same(j.Pre, level.Keys.road);
        // An offence counts one signal, takes 50 coins and blows the whistle once; a permitted
        // entry leaves all three at zero.
        Assert.Equal(allowed ? 0 : 1, level.Hud.signals);
        Assert.Equal(allowed ? 0 : -50, level.Hud.coins);
        Assert.Equal(allowed ? 0 : 1, level.Plays("whistle"));
    }

    [Theory]
    [InlineData("RoadIntersectionSmall")]
    [InlineData("RoadIntersectionWide")]
    [InlineData("RoadIntersectionWideToSmall")]
    public void An_intersection_without_lights_is_never_an_offence_but_still_hears_the_approach(string tag)
    {
        using var level = TestWorld.Create().CountSounds().Body(50).Hud().Bus().WallAhead().Build();
        var j = new Junction(level, 0f, tag, lights: false);
        // Phase 0 is closed to every approach, so with lights this drive would be an offence; the
        // missing lights are what spares the bus.
        SignalPhase.phase = 0;
        j.Drive(0f);
        Assert.Equal("Up", j.Record.intersectionPos);
        Assert.Equal(0, level.Hud.signals);
        Assert.Equal(0, level.Plays("whistle"));
    }

    [Fact]
    public void Leaving_along_a_piece_before_an_intersection_changes_neither_the_approach_nor_the_record()
    {
        using var level = TestWorld.Create().CountSounds().Body(50).Hud().Bus().WallAhead().Build();
        var first = new Junction(level, 90f);
        // Phase 2 is within the 1 to 3 open to "Left", so the first drive brings no offence into
        // the rest of the test.
        SignalPhase.phase = 2;
        first.Drive(90f);
        Assert.Equal("Left", level.Keys.intersectionPos);

        // Out of the intersection along a piece turned the other way: the bus faces against its axis.
        var away = level.Zone("PreAway", new Vector2(0, 40), new Vector2(4, 8), tag: "RoadPreIntersectionWide",
            layer: Layers.Road, rotation: 270f);
        // The piece names a different intersection, so a wrongly taken record would show up in the
        // last assertion.
        away.AddComponent<PreIntersectionVariables>().intersection = level.Zone("Other", new Vector2(0, 80), new Vector2(4, 4));
        level.Place(new Vector2(0, 40), 90f);
        level.Frames();

        // The road does change to the new piece; the approach, its first phase and the record stay
        // from the first one because the bus runs against the axis.
        Assert.Same(away, level.Keys.road);
        // Heading 90 against a piece at 270 is half a turn, which may come out as 180 or -180,
        // hence the absolute value.
        Assert.Equal(180f, MathF.Abs(level.Keys.angle), 3);
        Assert.Equal("Left", level.Keys.intersectionPos);
        Assert.Equal(1, level.Keys.phaseWithPermission);
        Assert.Same(first.Record, level.Keys.intersectionVariables);
    }

    [Fact]
    public void Without_a_piece_before_it_an_intersection_takes_no_offence()
    {
        using var level = TestWorld.Create().CountSounds().Body(50).Hud().Bus().WallAhead().Build();
        var j = new Junction(level, 0f);
        // The junction has lights and the phase is closed, so the missing approach is all that can
        // prevent the offence.
        SignalPhase.phase = 0;
        // Straight into the intersection, past the piece, so no record has been handed to the bus.
        level.Place(new Vector2(-40, 0), 0f);
        level.Frames();
        Assert.Null(level.Keys.intersectionVariables);
        Assert.Equal(0, level.Hud.signals);
        Assert.Equal("", j.Record.intersectionPos);
    }

    [Theory]
    [InlineData("RoadIntersectionSmall", true)]
    [InlineData("RoadIntersectionWide", false)]
    [InlineData("RoadIntersectionWideToSmall", false)]
    public void The_bus_holds_a_small_intersection_busy_while_in_it_and_frees_it_on_leaving(string tag, bool marked)
    {
        using var level = TestWorld.Create().CountSounds().Body(50).Hud().Bus().WallAhead().Build();
        var j = new Junction(level, 0f, tag);
        // Phase 5 is open to "Up", which keeps the fine out of a test about the busy mark.
        SignalPhase.phase = 5;
        j.Drive(0f);
        // The mark is checked after the bus has stood inside for some frames, to show that it
        // holds and is not just set on entry.
        level.Frames(3);
        Assert.Equal(marked, j.Record.busy);
        Assert.Equal("Up", j.Record.intersectionPos);

        level.Place(new Vector2(0, -40), 0f);
        level.Frames(2);
        Assert.False(j.Record.busy);
        // Leaving a small intersection also clears the approach in its record; the wide kinds are
        // not marked and keep "Up".
        Assert.Equal(marked ? "" : "Up", j.Record.intersectionPos);
    }
}
