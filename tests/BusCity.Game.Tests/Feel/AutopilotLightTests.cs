namespace BusCity.Game.Tests.Feel;

/// <summary>The autopilot's reading of the signal clock against the rule that fines a bus, and its
/// choice between stopping and going on at the end of a green.</summary>
public class AutopilotLightTests
{
    // How long each phase lasts (SignalPhase.PhaseChanging): 8 s of green, 3 flashing, 1 of yellow, ...
    private static float Length(int phase) => phase is 1 or 4 ? 8f : phase is 2 or 5 ? 3f : 1f;

    [Fact]
    public void The_driver_thinks_an_approach_open_exactly_when_entering_it_is_not_fined()
    {
        foreach (int permission in new[] { 1, 4 })
            for (int phase = 1; phase <= 7; phase++)
                for (float since = 0f; since < Length(phase); since += 0.25f)
                {
                    float open = Autopilot.OpenFor(permission, phase, since, lesson: false);
                    Assert.Equal(PlayerKeys.MayEnter(permission, phase), open > 0f);
                    // Still open when this phase ends means open in the next one, for what is left.
                    if (open > Length(phase) - since + 0.01f)
                        Assert.True(PlayerKeys.MayEnter(permission, phase % 7 + 1), $"open {open} s in phase {phase} at {since} s for approach {permission}");
                }
    }

    [Fact]
    public void On_the_lesson_the_yellow_counts_as_shut()
    {
        Assert.Equal(0f, Autopilot.OpenFor(1, 3, 0f, lesson: true));
        Assert.Equal(0f, Autopilot.OpenFor(4, 6, 0.5f, lesson: true));
        // On the flashing green only what is left of it is open.
        Assert.Equal(2f, Autopilot.OpenFor(4, 5, 1f, lesson: true), 3);
    }

    public static TheoryData<float, float, float, bool> Approaches() => new()
    {
        // open s, entry ahead, speed, goes on
        { 6f, 10f, 4f, true },    // plenty of green
        { 0f, 10f, 0f, false },   // shut: waits however close it stands
        { 0f, 0.5f, 3f, false },
        { 1f, 10f, 4f, false },   // the yellow with the line far off: stops (3.2 to stop at 5 u/s²)
        { 1f, 1.5f, 4f, true },   // the yellow right at the line at speed: there in time
        { 0.3f, 2f, 4f, true },   // there too late, but 0.4 s to react and 1.6 to brake run past the line: commits
        { 0.3f, 4f, 4f, false },  // too late, and room to stop: stops
        { 3f, 6f, 4f, true },     // gets there 1.5 s before it shuts
        { 1.6f, 6f, 4f, false },  // would get there just as it shuts; it can stop in 3.2
        { 2f, 1f, 0f, true },     // standing at the line, pulls away well in time
        { 0.9f, 3f, 0f, false },  // standing, not in time: stays
    };

    [Theory]
    [MemberData(nameof(Approaches))]
    public void At_the_end_of_a_green_the_bus_stops_when_it_can_and_commits_when_it_cannot(float open, float entry, float speed, bool goes)
    {
        Assert.Equal(goes, Autopilot.GoesOn(open, entry, speed, decel: 5f));
    }
}
