/*
 * Checks when behaviours wake, start, update, switch off and are destroyed, and when removals take
 * effect. Probe components write each moment to the shared Trace, Host components run code inside
 * a frame, and Live owns the engine and scene that the tests step by hand. Awake and OnEnable run
 * at once when an object becomes live, Start waits for the next frame, and a removal is carried
 * out at the end of a frame.
 */
namespace BusCity.Runtime.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Moments_run_from_Awake_to_OnDestroy_in_order()
    {
        using var live = new Live(activate: false);
        var p = live.Add<Probe>("Bus");
        Assert.Empty(Trace.Of(p)); // the scene is not live yet

        SceneManager.SetActive(live.Scene);
        Assert.Equal(new[] { "Awake", "OnEnable" }, Trace.Of(p));

        live.Frame(0.02f); // exactly one fixed step
        live.Frame(0.02f);
        // Only asks for the removal: the probe gets a third full round of updates in the next
        // frame and is destroyed at its end. The frame after that adds nothing.
        live.Scene.Remove(p.Owner);
        Assert.Equal(2, Trace.Count(p, "Update"));
        live.Frame(0.02f);
        live.Frame(0.02f);

        Assert.Equal(new[]
        {
            "Awake", "OnEnable", "Start",
            "FixedUpdate", "Update", "LateUpdate",
            "FixedUpdate", "Update", "LateUpdate",
            "FixedUpdate", "Update", "LateUpdate",
            "OnDisable", "OnDestroy",
        }, Trace.Of(p));
    }

    [Fact]
    public void Start_comes_before_the_first_FixedUpdate_and_Update_whichever_runs_first()
    {
        using var live = new Live();
        var small = live.Add<Probe>("Small");
        live.Frame(1f / 120f); // no fixed step in this frame
        var big = live.Add<Probe>("Big");
        // Together with the earlier 1/120 s this makes about 0.058 s, enough for two fixed steps,
        // so Big must start before its first FixedUpdate while Small starts ahead of Update.
        live.Frame(0.05f);     // fixed steps first

        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, Trace.Of(small).Take(5));
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "FixedUpdate", "Update", "LateUpdate" }, Trace.Of(big));
        Assert.Equal(1, Trace.Count(small, "Start"));
    }

    [Fact]
    public void Disabled_behaviour_wakes_but_neither_starts_nor_updates_until_enabled()
    {
        using var live = new Live();
        var o = live.Object("Bus");
        // enabled is cleared before the component is attached, so attaching it calls Awake but not
        // OnEnable.
        var p = (Probe)o.AddComponent(new Probe { enabled = false });
        live.Frames(3, 0.02f);
        Assert.Equal(new[] { "Awake" }, Trace.Of(p));
        Assert.False(p.isActiveAndEnabled);

        // OnEnable runs inside the setter, whereas Start waits for the next frame.
        p.enabled = true;
        Assert.Equal(new[] { "Awake", "OnEnable" }, Trace.Of(p));
        live.Frame(0.02f);
        p.enabled = false;
        live.Frames(2, 0.02f);
        // Enabling again calls OnEnable but not Start, which runs once in a behaviour's life.
        p.enabled = true;
        live.Frame(0.02f);

        Assert.Equal(new[]
        {
            "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate",
            "OnDisable", "OnEnable", "FixedUpdate", "Update", "LateUpdate",
        }, Trace.Of(p));
    }

    [Fact]
    public void Behaviour_disabled_before_its_first_frame_starts_when_enabled_again()
    {
        using var live = new Live();
        var p = live.Add<Probe>("Bus");
        // Awake and OnEnable have already run when the probe was added, so this calls OnDisable.
        // Start stays pending over the two frames and runs after the next OnEnable.
        p.enabled = false;
        live.Frames(2, 0.02f);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable" }, Trace.Of(p));
        p.enabled = true;
        live.Frame(0.02f);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, Trace.Of(p));
    }

    /// <summary>
    /// An object counts as inactive whether it is switched off itself or sits under a parent that
    /// is, and both must hold back even Awake.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Object_inactive_when_the_scene_starts_wakes_only_when_activated(bool viaParent)
    {
        using var live = new Live(activate: false);
        var parent = live.Object("Depot");
        var o = live.Object("Bus", parent);
        var p = o.AddComponent<Probe>();
        var switchedOff = viaParent ? parent : o;
        switchedOff.SetActive(false);

        SceneManager.SetActive(live.Scene);
        live.Frames(3);
        Assert.Empty(Trace.Of(p));

        switchedOff.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, Trace.Of(p));
        live.Frame();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, Trace.Of(p));
    }

    /// <summary>
    /// Calls follow changes in the effective state, which needs the object, its parent and the
    /// behaviour all to be on. Changing one while another is off calls nothing, so the eleven
    /// switches here give only three OnDisable and OnEnable pairs.
    /// </summary>
    [Fact]
    public void Every_activation_enables_and_every_deactivation_disables()
    {
        using var live = new Live();
        var parent = live.Object("Depot");
        var p = live.Add<Probe>("Bus", parent);
        live.Frame();

        p.Owner.SetActive(false);
        p.Owner.SetActive(false);  // no change, no call
        p.Owner.SetActive(true);
        parent.SetActive(false);
        p.Owner.SetActive(false);  // already out of the hierarchy
        parent.SetActive(true);    // still switched off itself
        p.Owner.SetActive(true);
        p.enabled = false;
        parent.SetActive(false);
        parent.SetActive(true);    // disabled behaviour stays quiet
        p.enabled = true;
        live.Frame();

        Assert.Equal(new[]
        {
            "Awake", "OnEnable", "Start",
            "OnDisable", "OnEnable", "OnDisable", "OnEnable", "OnDisable", "OnEnable",
        }, Trace.Of(p, withUpdates: false));
        Assert.Equal(2, Trace.Count(p, "Update"));
    }

    [Fact]
    public void Behaviour_added_during_a_frame_wakes_at_once_and_starts_before_its_first_update()
    {
        using var live = new Live();
        Probe? added = null;
        var host = live.Add<Host>("Spawner");
        host.OnUpdate = h =>
        {
            // OnUpdate runs every frame, so this keeps the spawner to one probe.
            if (added != null) return;
            added = h.Owner.AddComponent<Probe>();
            Trace.Add("spawner", "added");
        };
        live.Frame();
        // Awake and OnEnable come before "added", so they ran inside AddComponent. The new probe
        // gets no Start, Update or LateUpdate in the frame that created it.
        Assert.Equal(new[] { "Spawner.Awake", "Spawner.OnEnable", "spawner.added" }, Trace.Lines());

        live.Frame();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, Trace.Of(added!));
    }

    [Fact]
    public void Removed_object_finishes_its_frame_and_is_destroyed_once_at_the_end()
    {
        using var live = new Live();
        var bus = live.Object("Bus");
        var host = bus.AddComponent<Host>();
        var probe = bus.AddComponent<Probe>();
        var child = live.Add<Probe>("Door", bus);
        live.Frame();
        Trace.Clear();

        host.OnUpdate = h =>
        {
            Behaviour.Remove(h.Owner);
            Behaviour.Remove(h.Owner); // twice is fine
        };
        bool seenInDraw = false;
        // Draw runs after the updates and before removals, so the bus must still be whole and
        // findable here although its removal was asked for in Update.
        live.Engine.Draw = () => seenInDraw = !bus.IsRemoved && SceneObject.Find("Bus") == bus;
        live.Frame(0.02f);

        Assert.True(seenInDraw);
        Assert.True(bus.IsRemoved);
        Assert.True(child.Owner.IsRemoved);
        Assert.Null(SceneObject.Find("Bus"));
        Assert.Null(SceneObject.Find("Door"));
        Assert.DoesNotContain(bus, live.Scene.Roots);
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, Trace.Of(probe));
        // The child was never removed by name; it goes with its parent and gets the same closing
        // calls.
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, Trace.Of(child));

        // Removing an object that is already gone must change nothing, so the probe keeps its five
        // trace entries.
        live.Scene.Remove(bus);
        live.Frames(3);
        Assert.Equal(1, Trace.Count(probe, "OnDestroy"));
        Assert.Equal(5, Trace.Of(probe).Length);
    }

    [Fact]
    public void Removed_component_leaves_its_object_at_the_end_of_the_frame()
    {
        using var live = new Live();
        var bus = live.Object("Bus");
        var keep = bus.AddComponent<Host>();
        var gone = bus.AddComponent<Probe>();
        live.Frame();

        Behaviour.Remove(gone);
        // The request alone does not detach the component. It gets one more Update in the coming
        // frame, which makes two in all.
        Assert.Same(gone, bus.GetComponent<Probe>());
        live.Frame();

        Assert.Null(bus.GetComponent<Probe>());
        Assert.True(gone.IsRemoved);
        Assert.False(bus.IsRemoved);
        Assert.Same(keep, bus.GetComponent<Host>());
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, Trace.Of(gone, withUpdates: false).TakeLast(2));
        Assert.Equal(2, Trace.Count(gone, "Update"));
        live.Frames(2);
        Assert.Equal(2, Trace.Count(gone, "Update"));
    }

    /// <summary>
    /// OnDisable and OnDestroy pair with OnEnable and Awake, so an object that never woke is
    /// removed without a single call.
    /// </summary>
    [Fact]
    public void Inactive_object_that_never_woke_is_not_destroyed_as_if_it_had()
    {
        using var live = new Live(activate: false);
        var p = live.Add<Probe>("Bus");
        p.Owner.SetActive(false);
        SceneManager.SetActive(live.Scene);
        live.Scene.Remove(p.Owner);
        live.Frame();
        Assert.True(p.Owner.IsRemoved);
        Assert.Empty(Trace.Of(p));
    }

    // Frames of 0.01 s; the object must survive until the scaled delay has passed.
    [Theory]
    [InlineData(1f, 9, 11)]
    [InlineData(0.5f, 19, 21)]
    [InlineData(2f, 4, 6)]
    public void Delayed_removal_counts_scaled_seconds(float timeScale, int aliveAfter, int goneAfter)
    {
        // At scale 1 the 0.1 s delay takes 10 frames, at 0.5 it takes 20 and at 2 it takes 5. The
        // checks sit one frame to either side, so float rounding cannot tip the result.
        using var live = new Live();
        var p = live.Add<Probe>("Bus");
        Time.timeScale = timeScale;
        live.Scene.Remove(p.Owner, 0.1f);

        live.Frames(aliveAfter, 0.01f);
        Assert.False(p.Owner.IsRemoved);
        live.Frames(goneAfter - aliveAfter, 0.01f);
        Assert.True(p.Owner.IsRemoved);
        Assert.Equal(1, Trace.Count(p, "OnDestroy"));
    }

    [Fact]
    public void Delayed_removal_counts_from_the_moment_it_is_asked_for()
    {
        using var live = new Live();
        var p = live.Add<Probe>("Bus");
        var host = live.Add<Host>("Timer");
        live.Frame(0.01f);
        // The callback clears itself, so the removal is asked for once and later frames cannot ask
        // again.
        host.OnUpdate = _ => { Behaviour.Remove(p.Owner, 0.015f); host.OnUpdate = null; };

        live.Frame(0.01f); // asked for in this frame's Update: no time has passed yet
        live.Frame(0.01f); // 0.01 s after
        Assert.False(p.Owner.IsRemoved);
        live.Frame(0.01f); // 0.02 s after
        Assert.True(p.Owner.IsRemoved);
    }

    [Fact]
    public void Delayed_removal_waits_while_time_stands_still()
    {
        using var live = new Live();
        var p = live.Add<Probe>("Bus");
        Behaviour.Remove(p.Owner, 0.05f);
        // Uses up 0.03 s of the 0.05 s delay before the pause.
        live.Frames(3, 0.01f);
        Time.timeScale = 0f;
        live.Frames(200, 0.02f);
        Assert.False(p.Owner.IsRemoved);
        // Update still runs in each paused frame; only game time stands still.
        Assert.Equal(200 + 3, Trace.Count(p, "Update"));

        Time.timeScale = 1f;
        // Brings the elapsed time to 0.04 s, still short of the delay, and the two frames that
        // follow take it to 0.06 s.
        live.Frame(0.01f);
        Assert.False(p.Owner.IsRemoved);
        live.Frames(2, 0.01f);
        Assert.True(p.Owner.IsRemoved);
    }

    [Fact]
    public void Exception_in_game_code_is_logged_and_the_frame_goes_on()
    {
        using var live = new Live();
        // With rethrowing on, the exception would leave live.Frame and fail the test instead of
        // being logged.
        Engine.RethrowExceptions = false;
        using var log = new CapturedLog();
        var bad = live.Add<Host>("Broken");
        bad.OnUpdate = _ => throw new InvalidOperationException("flat tyre");
        var good = live.Add<Probe>("Fine");
        live.Frames(2);

        Assert.Equal(2, Trace.Count(good, "Update"));
        Assert.Equal(2, Trace.Count(good, "LateUpdate"));
        // One line per frame shows that the broken behaviour is not switched off after throwing,
        // and each line names both the error and the object.
        Assert.Equal(2, log.Lines.Count(l => l.Contains("flat tyre") && l.Contains("Broken")));
    }
}
