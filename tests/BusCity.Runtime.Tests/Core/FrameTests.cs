/*
 * Pins down the order of phases within a frame and how frame time turns into fixed steps. Each
 * test drives a Live engine by hand with chosen deltas, and Host callbacks or the shared Trace
 * record what ran. The expected counts rest on a fixed step of 0.02 s, with unused time carried
 * over to the next frame.
 */
using System.Collections;
using System.Numerics;

namespace BusCity.Runtime.Tests.Core;

public class FrameTests
{
    [Fact]
    public void One_frame_runs_input_fixed_update_sequences_late_draw_end_of_frame_then_removals()
    {
        using var live = new Live();
        var bus = live.Object("Bus");
        bus.AddComponent<Probe>();
        var host = bus.AddComponent<Host>();
        host.OnStart = h =>
        {
            h.StartSequence(Forever(null, "seq"));
            h.StartSequence(Forever(Wait.EndOfFrame, "eof"));
        };
        host.OnFixed = _ => Trace.Add("input", $"touches={Input.touchCount}");
        // Two warm-up frames run Start and bring both sequences to their waits. They add up to
        // about 0.0167 s, just short of a fixed step.
        live.Frame(1f / 120f);
        live.Frame(1f / 120f);
        Trace.Clear();

        live.Engine.Draw = () => Trace.Add("host", "draw");
        Input.PointerDown(0, new Vector2(10f, 10f));
        // Asked for before the frame, yet the bus still goes through every phase and is taken down
        // last.
        Behaviour.Remove(bus);
        live.Frame(0.02f); // the accumulator now holds one fixed step

        Assert.Equal(new[]
        {
            "Bus.FixedUpdate", "input.touches=1",
            "Bus.Update", "seq.resumed", "Bus.LateUpdate",
            "host.draw", "eof.resumed",
            "Bus.OnDisable", "Bus.OnDestroy",
        }, Trace.Lines());
    }

    /// <summary>
    /// Records only after a wait is over, so the first run up to the yield leaves no trace.
    /// </summary>
    private static IEnumerator Forever(object? wait, string label)
    {
        while (true)
        {
            yield return wait;
            Trace.Add(label, "resumed");
        }
    }

    /// <summary>
    /// Each number in perFrame is the steps expected in one frame. With 0.05 s, the first frame
    /// runs 2 steps and keeps 0.01, and the next has 0.06 and runs 3.
    /// </summary>
    [Theory]
    [InlineData(1f / 120f, 1f, "0,0,1,0,1,0,0,1,0,1,0,1")] // a step every 2.4 frames
    [InlineData(1f / 60f, 0.5f, "0,0,1,0,1,0,0,1,0,1,0,1")]
    [InlineData(0.05f, 1f, "2,3,2,3")]                     // 0.01 carried over each time
    [InlineData(0.02f, 1f, "1,1,1,1")]
    [InlineData(0.01f, 2f, "1,1,1,1")]
    [InlineData(0.05f, 0f, "0,0,0,0")]
    public void Fixed_steps_follow_accumulated_scaled_time(float delta, float timeScale, string perFrame)
    {
        using var live = new Live();
        int steps = 0;
        live.Add<Host>("Counter").OnFixed = _ => steps++;
        live.Frame(0f); // Start runs; no time passes
        Time.timeScale = timeScale;

        var seen = new List<int>();
        foreach (var _ in perFrame.Split(','))
        {
            int before = steps;
            live.Frame(delta);
            seen.Add(steps - before);
        }
        Assert.Equal(perFrame, string.Join(",", seen));
    }

    [Fact]
    public void Ten_seconds_of_120_hz_frames_make_500_steps()
    {
        using var live = new Live();
        int steps = 0;
        live.Add<Host>("Counter").OnFixed = _ => steps++;
        live.Frames(1200, 1f / 120f);
        Assert.Equal(500, steps);
    }

    [Fact]
    public void Time_scale_shapes_the_deltas_each_phase_sees()
    {
        using var live = new Live();
        int steps = 0;
        var fixedDeltas = new List<float>();
        var updateDeltas = new List<(float scaled, float unscaled)>();
        var host = live.Add<Host>("Clock");
        host.OnFixed = _ => { steps++; fixedDeltas.Add(Time.deltaTime); };
        host.OnUpdate = _ => updateDeltas.Add((Time.deltaTime, Time.unscaledDeltaTime));
        live.Frame(0f);

        Time.timeScale = 0.5f;
        // 0.05 s at half scale is 0.025 s: one step, with 0.005 s left over. The fixed phase sees
        // 0.02 as its delta, while Update sees 0.025.
        live.Frame(0.05f);
        Assert.Equal(new[] { 0.02f }, fixedDeltas);
        Assert.Equal((0.025f, 0.05f), updateDeltas[^1]);
        Assert.Equal(0.025f, Time.time, 1e-6f);

        // Paused: no steps, and no burst of steps once time runs again.
        Time.timeScale = 0f;
        float pausedAt = Time.time;
        live.Frames(50, 0.05f);
        Assert.Equal(1, steps);
        Assert.Equal(pausedAt, Time.time);
        Assert.Equal((0f, 0.05f), updateDeltas[^1]);
        Time.timeScale = 1f;
        // The 0.005 s kept through the pause plus 0.02 s makes exactly one more step.
        live.Frame(0.02f);
        Assert.Equal(2, steps);

        // A long stall runs a bounded number of steps and drops the rest.
        live.Frame(1f);
        Assert.Equal(2 + Engine.MaxStepsPerFrame, steps);
        // One step here shows the stall's surplus was dropped; a kept backlog would run several.
        live.Frame(0.02f);
        Assert.Equal(3 + Engine.MaxStepsPerFrame, steps);
    }
}
