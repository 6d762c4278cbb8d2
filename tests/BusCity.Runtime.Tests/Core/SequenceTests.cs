/*
 * Pins down how sequences, the iterators a Behaviour starts with StartSequence, are run by the
 * frame loop. What an iterator yields decides when it resumes: null in the next frame after
 * Update, Wait.Seconds once enough scaled time has passed, Wait.EndOfFrame after drawing, and
 * another sequence when that one has finished. Further tests cover what ends a sequence: its
 * owner's deactivation or removal, StopSequence, or an exception. Small iterators such as Steps
 * and Loop supply the waits and leave their marks in Trace or in counters.
 */
using System.Collections;

namespace BusCity.Runtime.Tests.Core;

public class SequenceTests
{
    /// <summary>
    /// Yields each given wait in turn and notes the frame of every resume. Two nulls make two frame
    /// waits, but a lone null argument would be passed as the array itself and break the loop; with
    /// no arguments it ends without waiting.
    /// </summary>
    private static IEnumerator Steps(string label, params object?[] waits)
    {
        Trace.Add(label, $"begin@{Time.frameCount}");
        foreach (var w in waits)
        {
            yield return w;
            Trace.Add(label, $"resumed@{Time.frameCount}");
        }
        Trace.Add(label, "end");
    }

    [Fact]
    public void Runs_synchronously_up_to_the_first_yield()
    {
        using var live = new Live();
        var host = live.Add<Host>("Bus");
        live.Frame();

        var seq = host.StartSequence(Steps("s", null, null));
        Trace.Add("test", "returned");
        Assert.Equal(new[] { "s.begin@1", "test.returned" }, Trace.Lines());
        Assert.False(seq.Finished);

        // With nothing to wait for, the sequence runs to its end inside StartSequence and comes
        // back already finished.
        var done = host.StartSequence(Steps("t"));
        Assert.True(done.Finished);
    }

    // Wherever a sequence starts, a frame wait hands over to the next frame, right after Update.
    [Theory]
    [InlineData("between frames")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("FixedUpdate")]
    [InlineData("LateUpdate")]
    [InlineData("draw")]
    public void Frame_wait_resumes_in_the_next_frame_after_Update(string startedIn)
    {
        using var live = new Live();
        live.Frames(2, 0.02f);
        var host = live.Add<Host>("Bus"); // its Start runs in frame 3
        bool begun = false;
        void Begin(Host h)
        {
            // The hooks fire in more than one frame, so this lets the sequence begin once only, in
            // frame 3.
            if (begun || Time.frameCount != 3) return;
            begun = true;
            h.StartSequence(Steps("s", null, null));
        }
        switch (startedIn)
        {
            case "between frames": host.StartSequence(Steps("s", null, null)); break;
            case "Start": host.OnStart = Begin; break;
            case "Update": host.OnUpdate = Begin; break;
            case "FixedUpdate": host.OnFixed = Begin; break;
            case "LateUpdate": host.OnLateUpdate = Begin; break;
            case "draw": live.Engine.Draw = () => Begin(host); break;
        }
        // Must follow the switch: the plain assignment in the "Update" case would throw this
        // handler away if it were added earlier.
        host.OnUpdate += _ => Trace.Add("update", $"@{Time.frameCount}");
        live.Frames(3, 0.02f);

        var lines = Trace.Lines();
        int begin = int.Parse(lines.Single(l => l.StartsWith("s.begin@"))["s.begin@".Length..]);
        // Between frames the counter still shows the last frame run, 2, although the host's own
        // first frame will be 3.
        Assert.Equal(startedIn == "between frames" ? 2 : 3, begin);
        // A begin in frame 3 resumes in 4 and 5, which is why three frames are run. A begin at 2
        // resumes in 3 and 4.
        Assert.Equal(new[] { $"s.resumed@{begin + 1}", $"s.resumed@{begin + 2}", "s.end" },
            lines.Where(l => l.StartsWith("s.") && !l.StartsWith("s.begin")));
        Assert.True(Array.IndexOf(lines, $"update.@{begin + 1}") < Array.IndexOf(lines, $"s.resumed@{begin + 1}"));
    }

    [Fact]
    public void Seconds_wait_counts_scaled_time_and_stands_still_at_zero_scale()
    {
        using var live = new Live();
        var host = live.Add<Host>("Bus");
        int frames = 0;
        host.StartSequence(CountFrames(() => frames++));
        var timed = host.StartSequence(Steps("timer", Wait.Seconds(0.1f)));

        // Five frames of 0.01 use up 0.05 of the 0.1 seconds.
        live.Frames(5, 0.01f);
        Time.timeScale = 0f;
        live.Frames(100, 0.01f);
        Assert.False(timed.Finished);
        // Frame waits ignore the time scale: 5 + 100 frames are counted although the timer stood
        // still for 100 of them.
        Assert.Equal(105, frames);

        Time.timeScale = 0.5f;
        live.Frames(9, 0.01f);     // 0.045 of the remaining 0.05
        Assert.False(timed.Finished);
        // At half scale each frame adds 0.005. One more would reach 0.05 only on paper, where
        // float rounding could tip it either way, so two are run, for 0.055.
        live.Frames(2, 0.01f);
        Assert.True(timed.Finished);
        Assert.Equal(116, frames);
    }

    /// <summary>
    /// Ticks after the yield, so the start itself isn't counted and the total equals the number of
    /// resumes. It never ends by itself.
    /// </summary>
    private static IEnumerator CountFrames(Action tick)
    {
        while (true) { yield return null; tick(); }
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_draw_in_the_same_frame()
    {
        using var live = new Live();
        var host = live.Add<Host>("Bus");
        bool armed = true;
        host.OnUpdate = h =>
        {
            if (!armed) return;
            // Disarmed before the start, so later updates don't start further sequences.
            armed = false;
            h.StartSequence(Steps("s", Wait.EndOfFrame, Wait.EndOfFrame));
        };
        live.Engine.Draw = () => Trace.Add("draw", $"@{Time.frameCount}");
        live.Frames(3);

        Assert.Equal(new[] { "s.begin@1", "draw.@1", "s.resumed@1", "draw.@2", "s.resumed@2", "s.end", "draw.@3" }, Trace.Lines());
    }

    [Fact]
    public void Yielding_a_sequence_waits_until_it_finishes()
    {
        using var live = new Live();
        var host = live.Add<Host>("Bus");
        live.Frame(0.01f);

        IEnumerator Outer()
        {
            Trace.Add("outer", "begin");
            // The inner sequence starts, and runs to its own first wait, before the outer one
            // yields it, so inner.begin comes straight after outer.begin.
            yield return host.StartSequence(Steps("inner", Wait.Seconds(0.05f), null));
            Trace.Add("outer", $"end@{Time.frameCount}");
        }
        var outer = host.StartSequence(Outer());
        live.Frames(5, 0.01f);
        // Five frames can cover the 0.05 seconds at best; the inner frame wait is still to come,
        // so the outer one can't have ended.
        Assert.False(outer.Finished);
        // Three more frames leave room for float rounding in the timer, the inner frame wait and
        // the outer resume.
        live.Frames(3, 0.01f);
        Assert.True(outer.Finished);

        var lines = Trace.Lines();
        Assert.Equal("outer.begin", lines[0]);
        Assert.Equal("inner.begin@1", lines[1]);
        Assert.True(Array.IndexOf(lines, "inner.end") < Array.FindIndex(lines, l => l.StartsWith("outer.end")));
    }

    // Deactivating or removing the object ends its sequences (running their cleanup);
    // switching the behaviour off does not.
    [Theory]
    [InlineData("disable behaviour", true)]
    [InlineData("deactivate object", false)]
    [InlineData("deactivate parent", false)]
    [InlineData("remove object", false)]
    [InlineData("remove parent", false)]
    [InlineData("remove behaviour", false)]
    public void Sequences_end_with_their_object_not_with_their_behaviour(string action, bool keepsRunning)
    {
        using var live = new Live();
        var depot = live.Object("Depot");
        var bus = live.Object("Bus", depot);
        var host = bus.AddComponent<Host>();
        live.Frame();
        int ticks = 0, seconds = 0;
        bool cleaned = false;
        // One loop waits by frame and the other by time, since both kinds of wait must end with
        // the object. Only the first reports its cleanup.
        var frameSeq = host.StartSequence(Loop(null, () => ticks++, () => cleaned = true));
        var timeSeq = host.StartSequence(Loop(0.01f, () => seconds++, null));
        live.Frames(2, 0.01f);
        Assert.Equal(2, ticks);

        switch (action)
        {
            case "disable behaviour": host.enabled = false; break;
            case "deactivate object": bus.SetActive(false); break;
            case "deactivate parent": depot.SetActive(false); break;
            case "remove object": Behaviour.Remove(bus); break;
            case "remove parent": Behaviour.Remove(depot); break;
            case "remove behaviour": Behaviour.Remove(host); break;
        }
        live.Frames(3, 0.01f);
        // Switches everything back on to show that ended sequences don't pick up again where they
        // stopped.
        if (action.StartsWith("deactivate")) { bus.SetActive(true); depot.SetActive(true); live.Frames(2, 0.01f); }

        if (keepsRunning)
        {
            // Two frames before the action and three after it, with none lost.
            Assert.Equal(5, ticks);
            // A wait of 0.01 in frames of 0.01 can slip by a frame through rounding, so the count
            // is only bounded from below.
            Assert.True(seconds >= 4);
            Assert.False(frameSeq.Finished);
            Assert.False(cleaned);
        }
        else
        {
            Assert.True(frameSeq.Finished);
            Assert.True(timeSeq.Finished);
            Assert.True(cleaned);
            // Removal waits for the end of the frame, so one more tick may land in that frame.
            Assert.InRange(ticks, 2, 3);
        }
    }

    private static IEnumerator Loop(float? seconds, Action tick, Action? cleanup)
    {
        // The finally block of a waiting iterator runs only when the iterator is disposed, so the
        // cleanup call shows that the engine disposes the sequences it ends and doesn't just drop
        // them.
        try
        {
            while (true)
            {
                yield return seconds is { } s ? Wait.Seconds(s) : null;
                tick();
            }
        }
        finally { cleanup?.Invoke(); }
    }

    /// <summary>
    /// Starts a sequence from the teardown hook named in from, and keeps it in started so that the
    /// test can inspect it after the removal.
    /// </summary>
    private sealed class Farewell : Behaviour
    {
        public string from = "";
        public int ticks;
        public Sequence? started;

        protected internal override void OnDisable() { if (from == "OnDisable") Begin(); }
        protected internal override void OnDestroy() { if (from == "OnDestroy") Begin(); }

        private void Begin() => started = StartSequence(CountFrames(() => ticks++));
    }

    // Cleanup code that starts a last sequence must not leave it running on a removed object.
    [Theory]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void Sequence_started_while_being_removed_does_not_outlive_the_object(string from)
    {
        using var live = new Live();
        var farewell = live.Add<Farewell>("Bus");
        farewell.from = from;
        // Lets the object live through a whole frame, so the removal below tears down one that was
        // already running.
        live.Frame();

        Behaviour.Remove(farewell.Owner);
        live.Frames(3);

        Assert.True(farewell.Owner.IsRemoved);
        // The late sequence was accepted and ran to its first yield, but was ended with the object
        // before it could resume, hence no ticks. Once the removal is complete, a new start is
        // refused outright.
        Assert.True(farewell.started!.Finished);
        Assert.Equal(0, farewell.ticks);
        Assert.Throws<InvalidOperationException>(() => farewell.StartSequence(CountFrames(() => { })));
    }

    [Fact]
    public void Stopped_sequence_stays_stopped_and_inactive_objects_refuse_new_ones()
    {
        using var live = new Live();
        var host = live.Add<Host>("Bus");
        int ticks = 0;
        var seq = host.StartSequence(CountFrames(() => ticks++));
        live.Frames(2);
        host.StopSequence(seq);
        live.Frames(2);
        // The two frames after the stop add nothing to the two before it.
        Assert.Equal(2, ticks);
        Assert.True(seq.Finished);

        host.Owner.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => host.StartSequence(CountFrames(() => { })));
        // Made with new, so it is in no scene, and no frame loop would ever resume its sequences.
        var template = new SceneObject("Template").AddComponent<Host>();
        Assert.Throws<InvalidOperationException>(() => template.StartSequence(CountFrames(() => { })));
    }

    [Fact]
    public void Exception_in_a_sequence_is_logged_and_ends_only_that_sequence()
    {
        using var live = new Live();
        Engine.RethrowExceptions = false;
        using var log = new CapturedLog();
        var host = live.Add<Host>("Tram");
        int updates = 0, ticks = 0;
        host.OnUpdate = _ => updates++;
        live.Frame();

        var bad = host.StartSequence(Failing());
        // Started after the failing one, so a failure that broke off the round of resumes would
        // cost it ticks.
        var good = host.StartSequence(CountFrames(() => ticks++));
        live.Frames(4);

        Assert.True(bad.Finished);
        Assert.False(good.Finished);
        Assert.Equal(4, ticks);
        // One frame before the sequences began and four after; the exception doesn't keep the host
        // from updating.
        Assert.Equal(5, updates);
        var line = Assert.Single(log.Lines, l => l.Contains("derailed"));
        // The log names the owning object, so a failure can be traced to its source.
        Assert.Contains("Tram", line);
    }

    /// <summary>
    /// Yields first, so that the exception comes up inside a frame and not in the StartSequence
    /// call.
    /// </summary>
    private static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("derailed");
    }

    [Fact]
    public void Waiting_in_steady_state_allocates_nothing()
    {
        using var live = new Live();
        var hosts = Enumerable.Range(0, 4).Select(i => live.Add<Host>($"Bus{i}")).ToArray();
        live.Frame();
        foreach (var h in hosts)
        {
            h.StartSequence(WaitForever(0.03f));
            h.StartSequence(WaitForever(0.5f));
        }
        // Warm-up: one-off costs such as growing lists and first-time setup fall here, outside the
        // measured stretch.
        live.Frames(300);

        // Counts bytes allocated by this thread only, so work on other threads doesn't disturb the
        // exact zero below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        live.Frames(3000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Goes through timed, frame and end-of-frame waits in turn. A yielded value travels as an
    /// object, so a wait newly created or boxed on each pass would show up in the byte count.
    /// </summary>
    private static IEnumerator WaitForever(float seconds)
    {
        while (true)
        {
            yield return Wait.Seconds(seconds);
            yield return null;
            yield return Wait.EndOfFrame;
        }
    }
}
