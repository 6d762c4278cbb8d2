/*
 * Checks the signal clock, the blinking flags and the lamp heads by stepping a test world at 120
 * frames a second. The clock writes the static SignalPhase.phase and SignalPhase.enable, and heads
 * read them, so a test can either run a real clock or set these values by hand. Random draws are
 * scripted before the clock's first frame, because that is when it picks its opening phase. Record
 * turns a reading into timed changes, AssertStartsAt compares those times to within a frame, and
 * Picture reduces a head's six lamps to a short string.
 */
using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Roads;

/// <summary>
/// Phase, flag, time and random source are static. Tests in one xUnit collection do not run in
/// parallel with each other, which keeps them from overwriting one another's values.
/// </summary>
[Collection("Game")]
public sealed class SignalTests : IDisposable
{
    private const float Dt = 1f / 120;
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own world, which Dispose
    /// then closes.
    /// </summary>
    private readonly TestWorld _w = TestWorld.Create().FrameTime(Dt).Scene("signals").Build();

    public void Dispose() => _w.Dispose();

    // ---- helpers ----

    private SignalPhase Clock(bool startInStart = true)
    {
        var o = _w.Scene.CreateObject("Main Camera");
        // startInStart is set before the component is attached, so it already holds when the clock
        // starts on the first frame.
        var sp = new SignalPhase { startInStart = startInStart };
        o.AddComponent(sp);
        return sp;
    }

    private SignalController Head(bool side = false) =>
        _w.Scene.Instantiate(TrafficLightTemplates.TrafficLightHead(side)).GetComponent<SignalController>()!;

    /// <summary>Main lamps then side lamps, red-yellow-green, a letter where lit.</summary>
    private static string Picture(SignalController h) =>
        L(h.red, 'R') + L(h.yellow, 'Y') + L(h.green, 'G') + "|" + L(h.redSide, 'R') + L(h.yellowSide, 'Y') + L(h.greenSide, 'G');

    /// <summary>
    /// Reads the lamp's own switch, not whether its parents are active. A lamp that was never wired
    /// throws here instead of passing as dark.
    /// </summary>
    private static string L(SceneObject? lamp, char c) => lamp!.ActiveSelf ? c.ToString() : "-";

    private static void LightAll(SignalController h)
    {
        foreach (var lamp in new[] { h.red, h.yellow, h.green, h.redSide, h.yellowSide, h.greenSide }) lamp!.SetActive(true);
    }

    private void Frame() => _w.Frames();

    private void RunSeconds(float seconds)
    {
        // Rounding keeps a float quotient just under a whole number from losing a frame: 0.25 s is
        // 30 frames.
        for (int i = 0, n = (int)MathF.Round(seconds / Dt); i < n; i++) Frame();
    }

    /// <summary>Game time of each value change of a reading, over a span of frames.</summary>
    private List<(double time, T value)> Record<T>(Func<T> read, float seconds)
    {
        var seen = new List<(double, T)>();
        // The value before the first frame is only the baseline and is not reported, so the list
        // holds later changes alone. Sampling is once per frame.
        T last = read();
        for (int i = 0, n = (int)MathF.Round(seconds / Dt); i < n; i++)
        {
            Frame();
            var now = read();
            if (!EqualityComparer<T>.Default.Equals(now, last)) seen.Add((Time.time, now));
            last = now;
        }
        return seen;
    }

    private static void AssertStartsAt(double expected, double actual, string what)
    {
        // A wait ends on the first frame at or after its time.
        Assert.True(actual >= expected - 1e-4 && actual < expected + Dt + 1e-4,
            $"{what} started at {actual:F4} s, expected {expected:F4} s");
    }

    // ---- the clock ----

    [Fact]
    public void Cycle_runs_the_seven_phases_with_their_durations_and_repeats_every_25_seconds()
    {
        // The script gives the draw itself; the clock steps on from it, so 6 opens on phase 7.
        Rng.Source = new ScriptedRandom().EnqueueInt(6);
        Clock();
        Frame();
        double t0 = Time.time;
        Assert.Equal(7, SignalPhase.phase); // start draw 6 moves on at once

        var changes = Record(() => SignalPhase.phase, 51.5f);

        int[] order = { 1, 2, 3, 4, 5, 6, 7 };
        float[] lasts = { 8, 3, 1, 8, 3, 1, 1 };
        // Expected times are summed from t0, not from the previous observed change. A clock that
        // slipped a frame at each step would therefore leave the one-frame window after a few
        // phases. The fifteenth change is due at 1 + 2 * 25 = 51 s, just inside the 51.5 s
        // recorded.
        double at = t0 + 1; // phase 7 at the start holds for its clearance second
        for (int i = 0; i < changes.Count; i++)
        {
            Assert.Equal(order[i % 7], changes[i].value);
            AssertStartsAt(at, changes[i].time, $"change #{i} to phase {changes[i].value}");
            at += lasts[i % 7];
        }
        Assert.Equal(15, changes.Count); // two full cycles and the start of a third
    }

    [Theory]
    [InlineData(0, 1, 8f)]  // the tutorial sets 0 and starts the cycle: phase 1 at once
    [InlineData(7, 1, 8f)]
    [InlineData(12, 1, 8f)] // anything past the end wraps to the start
    [InlineData(3, 4, 8f)]
    [InlineData(1, 2, 3f)]
    [InlineData(5, 6, 1f)]
    public void Started_cycle_steps_at_once_and_holds_the_new_phase(int old, int first, float holds)
    {
        var sp = Clock(startInStart: false);
        Frame();
        SignalPhase.phase = old;
        double t0 = Time.time;
        // The sequence runs up to its first wait inside this call, which is why the new phase can
        // be asserted without a frame in between.
        sp.StartSequence(sp.PhaseChanging());
        Assert.Equal(first, SignalPhase.phase);

        // Half a second more than the hold is shorter than any phase, so exactly one change must
        // fall in the span.
        var changes = Record(() => SignalPhase.phase, holds + 0.5f);
        Assert.Single(changes);
        AssertStartsAt(t0 + holds, changes[0].time, $"phase after {first}");
    }

    [Theory]
    [InlineData(0.0, 2, 3f)]  // lowest draw 1
    [InlineData(0.5, 5, 3f)]
    [InlineData(1.0, 7, 1f)]  // highest draw 6: the level opens on the all-stop step
    public void Level_starts_on_a_random_draw_from_1_to_6_plus_one_for_its_full_duration(double draw, int startPhase, float holds)
    {
        // One value only is scripted: the draw runs from 1 to 6, so 0.5 gives 4 and opens phase 5.
        // Nothing remaining afterwards shows that the start used it.
        var script = new ScriptedRandom(draw);
        Rng.Source = script;
        Clock();
        Frame();
        double t0 = Time.time;
        Assert.Equal(startPhase, SignalPhase.phase);
        Assert.Equal(0, script.Remaining);

        var changes = Record(() => SignalPhase.phase, holds + 0.5f);
        Assert.Single(changes);
        AssertStartsAt(t0 + holds, changes[0].time, "second phase");
    }

    [Fact]
    public void Clock_that_does_not_start_itself_leaves_phase_and_flag_alone()
    {
        SignalPhase.phase = 3;
        Rng.Source = new ScriptedRandom(); // any draw would throw
        Clock(startInStart: false);
        // Ten seconds outlast phase 3, which a running clock would leave after one.
        RunSeconds(10f);
        Assert.Equal(3, SignalPhase.phase);
        Assert.False(SignalPhase.enable);
    }

    [Theory]
    [InlineData("flash", 0.5f)]
    [InlineData("indicator", 0.4f)]
    public void Blink_flags_invert_at_once_and_then_every_period(string which, float period)
    {
        Func<bool> read;
        if (which == "flash")
        {
            // The clock needs a draw to start, though its phase does not matter here; the flag
            // blinks independently of it.
            Rng.Source = new ScriptedRandom(0.0);
            Clock();
            read = () => SignalPhase.enable;
        }
        else
        {
            _w.Scene.CreateObject("Blinker").AddComponent<LampFlickering>();
            read = () => LampFlickering.isOn;
        }
        Frame();
        double t0 = Time.time;
        Assert.True(read());

        var changes = Record(read, 3f);
        // A period of 0.5 s gives 6 toggles in 3 s, the last on the final frame; 0.4 s gives 7.5,
        // so 7.
        int expected = (int)MathF.Floor(3f / period);
        Assert.Equal(expected, changes.Count);
        for (int i = 0; i < changes.Count; i++)
        {
            // The flag is already true after the first frame, so the first recorded toggle goes to
            // false and the values alternate from there.
            Assert.Equal(i % 2 == 1, changes[i].value);
            AssertStartsAt(t0 + (i + 1) * period, changes[i].time, $"toggle #{i + 1}");
        }
    }

    [Fact]
    public void Time_scale_0_freezes_phase_flag_and_heads_and_the_cycle_resumes_where_it_stood()
    {
        Rng.Source = new ScriptedRandom().EnqueueInt(5); // phase 6, one second of main yellow
        Clock();
        var head = Head();
        Frame();
        double t0 = Time.time;
        RunSeconds(0.25f);
        string picture = Picture(head);
        bool flag = SignalPhase.enable;
        Assert.Equal("-Y-|RY-", picture);

        Time.timeScale = 0f;
        // Frames still run at time scale 0, 3600 of them here, but add no game time. Anything
        // counting frames or real time would move on.
        RunSeconds(30f);
        Assert.Equal(6, SignalPhase.phase);
        Assert.Equal(flag, SignalPhase.enable);
        Assert.Equal(picture, Picture(head));

        Time.timeScale = 1f;
        // One second from t0 + 0.25 reaches t0 + 1.25: past the change to phase 7, but before
        // phase 1 at t0 + 2.
        var changes = Record(() => SignalPhase.phase, 1f);
        Assert.Equal(7, Assert.Single(changes).value);
        // Game time stood still through the pause, so the yellow second ends 0.75 s after resuming.
        AssertStartsAt(t0 + 1, changes[0].time, "phase 7");
    }

    // ---- the heads ----

    [Theory]
    [InlineData(1, "R--|--G")]
    [InlineData(2, "R--|--G")]
    [InlineData(3, "RY-|-Y-")]
    [InlineData(4, "--G|R--")]
    [InlineData(5, "--G|R--")]
    [InlineData(6, "-Y-|RY-")]
    public void Head_draws_every_lamp_of_the_phase_picture(int phase, string picture)
    {
        var head = Head();
        LightAll(head); // every lamp must be set, dark ones too
        SignalPhase.phase = phase;
        Frame();
        Assert.Equal(picture, Picture(head));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(-1)]
    public void Head_keeps_the_yellow_picture_through_clearance_and_unknown_phases(int phase)
    {
        var head = Head();
        // A new head has all lamps dark, so phase 6 is drawn first to give it a picture that can
        // be kept.
        SignalPhase.phase = 6;
        Frame();
        SignalPhase.phase = phase;
        SignalPhase.enable = true; // no flashing either
        RunSeconds(1f);
        Assert.Equal("-Y-|RY-", Picture(head));
    }

    /// <summary>
    /// Phase 0 draws no picture of its own: the one from phase 1 stays on entry, and the yellows
    /// first light when the flag has gone to true and back to false. Phases 2 and 5 draw a steady
    /// picture at once and then flash only their green.
    /// </summary>
    [Theory]
    [InlineData(0, "R--|--G", "RY-|-YG", "R--|--G")] // both yellows together, the rest untouched
    [InlineData(2, "R--|--G", "R--|--G", "R--|---")]
    [InlineData(5, "--G|R--", "--G|R--", "---|R--")]
    public void Flashing_lamp_is_lit_exactly_while_the_shared_flag_is_false(int phase, string entry, string lit, string dark)
    {
        var head = Head();
        SignalPhase.phase = 1;
        Frame(); // a previous picture for phase 0 to leave alone
        SignalPhase.phase = phase;
        Frame();
        Assert.Equal(entry, Picture(head));

        for (int cycle = 0; cycle < 2; cycle++)
        {
            // Each flag value is held for two frames: the first shows the lamp following the
            // change, the second that it stays that way.
            SignalPhase.enable = true;
            Frame();
            Assert.Equal(dark, Picture(head));
            Frame();
            Assert.Equal(dark, Picture(head));
            SignalPhase.enable = false;
            Frame();
            Assert.Equal(lit, Picture(head));
            Frame();
            Assert.Equal(lit, Picture(head));
        }
    }

    [Fact]
    public void Head_entering_flashing_green_behind_the_shared_flag_switches_the_lamp_that_frame()
    {
        var head = Head();
        SignalPhase.phase = 1;
        Frame();
        // The head must compare its lamp with the flag's present value on entering phase 2.
        // Reacting only to the next toggle would leave the green lit for up to half a period.
        SignalPhase.enable = true; // toggled while no lamp was flashing
        Frame();
        SignalPhase.phase = 2;
        Frame();
        Assert.Equal("R--|---", Picture(head));
    }

    [Fact]
    public void Head_redraws_only_when_the_phase_changes_and_not_at_all_when_disabled()
    {
        var head = Head();
        SignalPhase.phase = 1;
        Frame();
        head.red!.SetActive(false); // stands for anything else touching a lamp
        // The red lamp stays off because the phase has not changed; drawing in each frame would
        // light it again.
        RunSeconds(0.5f);
        Assert.Equal("---|--G", Picture(head));

        SignalPhase.phase = 2; // new phase, same steady picture: drawn again
        Frame();
        Assert.Equal("R--|--G", Picture(head));

        head.enabled = false; // a knocked-down post
        SignalPhase.phase = 4;
        RunSeconds(0.5f);
        Assert.Equal("R--|--G", Picture(head));
        head.enabled = true;
        // Once enabled again, the head notices in a single frame that the phase moved to 4
        // meanwhile, and draws it.
        Frame();
        Assert.Equal("--G|R--", Picture(head));
    }

    [Fact]
    public void Level_opening_on_clearance_keeps_dark_heads_until_phase_1()
    {
        Rng.Source = new ScriptedRandom().EnqueueInt(6);
        Clock();
        var head = Head();
        Frame();
        double t0 = Time.time;
        // The dark picture is Record's baseline, so the single change is phase 1 lighting the
        // lamps when the clearance second is over.
        var pictures = Record(() => Picture(head), 2f);
        Assert.Equal("R--|--G", Assert.Single(pictures).value);
        AssertStartsAt(t0 + 1, pictures[0].time, "first picture");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Head_template_has_two_housings_wired_to_its_own_dark_lamps(bool side)
    {
        var template = TrafficLightTemplates.TrafficLightHead(side);
        var clone = _w.Scene.Instantiate(template);
        var head = clone.GetComponent<SignalController>()!;
        var main = clone.FindChild("Main")!;
        var sideHousing = clone.FindChild("Side")!;

        Assert.Equal("City/traffic_light_main", main.GetComponent<SpriteRenderer>()!.sprite!.name);
        Assert.Equal("City/traffic_light_side", sideHousing.GetComponent<SpriteRenderer>()!.sprite!.name);
        // Each row ties a lamp field to the housing it must hang under, its sprite and its height
        // there: red on top, yellow in the middle, green below.
        var lamps = new (SceneObject? lamp, SceneObject housing, string art, float y)[]
        {
            (head.red, main, "City/lamp_red", 0.625f), (head.yellow, main, "City/lamp_yellow", 0f), (head.green, main, "City/lamp_green", -0.625f),
            (head.redSide, sideHousing, "City/lamp_red", 0.625f), (head.yellowSide, sideHousing, "City/lamp_yellow", 0f), (head.greenSide, sideHousing, "City/lamp_green", -0.625f),
        };
        foreach (var (lamp, housing, art, y) in lamps)
        {
            Assert.Same(housing, lamp!.Parent); // the clone's own lamps, not the template's
            Assert.False(lamp.ActiveSelf);
            Assert.Equal(new Vector3(0, y, 0), lamp.Transform.LocalPosition);
            var sr = lamp.GetComponent<SpriteRenderer>()!;
            Assert.Equal(art, sr.sprite!.name);
            Assert.False(sr.sprite.isPlaceholder);
            // Lamps must sort above their housing, or its sprite would cover them.
            Assert.True(sr.sortingOrder > housing.GetComponent<SpriteRenderer>()!.sortingOrder);
        }
        Assert.True(main.GetComponent<SpriteRenderer>()!.sortingOrder >= 40); // above cars

        // The housing for the head's own approach stands upright at the post; the other lies beside it.
        var (upright, across) = side ? (sideHousing, main) : (main, sideHousing);
        // The side argument decides which housing is upright. At 270 degrees the other lies
        // lengthwise along x, so with housings of 0.75 by 2 the centres need 0.375 + 1 = 1.375
        // between them.
        Assert.Equal(Vector3.Zero, upright.Transform.LocalPosition);
        Assert.Equal(0f, upright.Transform.LocalRotation);
        Assert.Equal(270f, across.Transform.LocalRotation);
        Assert.True(across.Transform.LocalPosition.X >= 1.375f); // clear of the upright housing
    }

    [Fact]
    public void Signal_clock_template_starts_the_cycle_by_itself()
    {
        // The lowest draw is 1, so the clock opens on phase 2; the flag is true because its first
        // inversion happens at once.
        Rng.Source = new ScriptedRandom(0.0);
        var clock = _w.Scene.Instantiate(TrafficLightTemplates.SignalClock());
        Assert.True(clock.GetComponent<SignalPhase>()!.startInStart);
        Frame();
        Assert.Equal(2, SignalPhase.phase);
        Assert.True(SignalPhase.enable);
    }
}
