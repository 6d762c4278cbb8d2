/*
 * Exercises loading a scene in slices. A builder is registered under a name, LoadAsync returns an
 * operation, and each engine frame pulls steps from the builder until it ends; then the old scene
 * is torn down and the new one goes live. The fraction a builder yields is reported times 0.9, and
 * 1 is reached only with the switch. The tests read the operation, SceneManager and the Trace of
 * probes in both scenes to fix the order of these events.
 */
using System.Diagnostics;

namespace BusCity.Runtime.Tests.Core;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because
/// SceneManager and Trace are static and shared.
/// </summary>
[Collection("Runtime")]
public class SceneLoadingTests
{
    private static int _serial;
    /// <summary>
    /// The counter gives each call its own number, so two tests, or two rows of a theory, never
    /// register the same name.
    /// </summary>
    private static string Unique(string name) => $"{name}-{Interlocked.Increment(ref _serial)}";

    /// <summary>
    /// Spins instead of sleeping, because a sleep can overshoot by the timer's granularity, which
    /// may be longer than the few milliseconds wanted. With 0 it returns almost at once.
    /// </summary>
    private static void Spin(double ms)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalMilliseconds < ms) { }
    }

    /// <summary>Five steps, each adding a probed object and reporting a fifth more (one step per frame by default).</summary>
    private static IEnumerable<float> CityBuilder(Scene s) => SlowCity(s, 0);

    /// <summary>
    /// A lazy iterator: nothing runs until the loader asks for a step. After the fifth yield (1.0)
    /// one more request is needed to find that it has ended, so a one-step-per-frame load takes six
    /// frames, not five.
    /// </summary>
    private static IEnumerable<float> SlowCity(Scene s, double msPerStep)
    {
        for (int i = 1; i <= 5; i++)
        {
            Spin(msPerStep);
            s.CreateObject($"Block{i}").AddComponent<Probe>();
            yield return i / 5f;
        }
    }

    /// <summary>Steps per frame decide the slicing however long a step takes; only a time budget (the desktop
    /// window's choice) lets the clock decide, and then a step longer than the budget still advances one a frame.</summary>
    [Theory]
    [InlineData(1, null, 0.0, new[] { 0.18f, 0.36f, 0.54f, 0.72f, 0.9f, 0.9f })]
    [InlineData(1, null, 8.0, new[] { 0.18f, 0.36f, 0.54f, 0.72f, 0.9f, 0.9f })]
    [InlineData(2, null, 8.0, new[] { 0.36f, 0.72f, 0.9f })]
    [InlineData(3, null, 0.0, new[] { 0.54f, 0.9f })]
    [InlineData(4, 2.0, 4.0, new[] { 0.18f, 0.36f, 0.54f, 0.72f, 0.9f, 0.9f })]
    public void Building_is_sliced_by_steps_unless_a_time_budget_is_set(int steps, double? budgetMs, double msPerStep, float[] progressPerFrame)
    {
        using var live = new Live();
        SceneManager.BuildStepsPerFrame = steps;
        // In the last row 4 steps are allowed, but one 4 ms step already outlasts the 2 ms budget,
        // so each frame takes a single step and the list matches that of one step per frame.
        SceneManager.BuildBudgetMs = budgetMs;
        string name = Unique("Sliced");
        SceneManager.Register(name, s => SlowCity(s, msPerStep));
        // With 2 steps per frame, frame 1 ends at 0.4 and shows 0.36, frame 2 ends at 0.8 and
        // shows 0.72, and frame 3 takes the fifth step and finds the end.
        var op = SceneManager.LoadAsync(name);
        var progress = new List<float>();
        // The frame in which the builder ends is the last one building; it switches at its end.
        while (!op.isDone && progress.Count < 10)
        {
            live.Frame();
            // Progress is already 1 in the finishing frame, so 0.9 is written in its place to
            // stand for the last building frame. Rounding hides the float error of the 0.9 factor.
            progress.Add(op.isDone ? 0.9f : MathF.Round(op.progress, 4));
        }
        Assert.Equal(progressPerFrame, progress);
    }

    [Fact]
    public void A_new_engine_slices_by_one_step_again()
    {
        // The first engine must be disposed before the second is made. The settings are static, so
        // without a reset the 4 and 6.0 would carry over into the next engine.
        using (new Live())
        {
            SceneManager.BuildStepsPerFrame = 4;
            SceneManager.BuildBudgetMs = 6.0;
        }
        using var live = new Live();
        Assert.Equal(1, SceneManager.BuildStepsPerFrame);
        Assert.Null(SceneManager.BuildBudgetMs);
    }

    [Fact]
    public void Progress_climbs_to_0_9_over_frames_and_the_switch_comes_at_the_end_of_the_last_build_frame()
    {
        using var live = new Live();
        var oldProbe = live.Add<Probe>("OldDepot");
        live.Frame();
        string name = Unique("City");
        SceneManager.Register(name, CityBuilder);

        var op = SceneManager.LoadAsync(name);
        // Checked before any frame runs: the load already counts as under way, but no progress has
        // been reported.
        Assert.Equal(0f, op.progress);
        Assert.True(SceneManager.IsLoading);
        var progress = new List<float>();
        Scene? activeInDraw = null;
        // Captures the active scene at draw time, to show that the frame which switches still
        // draws the old scene.
        live.Engine.Draw = () => activeInDraw = SceneManager.Active;
        for (int i = 0; i < 5; i++)
        {
            live.Frame();
            progress.Add(op.progress);
            Assert.False(op.isDone);
            Assert.Same(live.Scene, SceneManager.Active);
        }
        Assert.Equal(new[] { 0.18f, 0.36f, 0.54f, 0.72f, 0.9f }, progress.Select(p => MathF.Round(p, 4)));

        // Cleared so that the lists below hold only what happens in the switching frame. The
        // blocks were created frames ago, so an Awake seen after this proves that they woke at the
        // switch.
        Trace.Clear();
        live.Frame(); // the builder returns: the switch comes at the end of this frame
        Assert.Same(live.Scene, activeInDraw);
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.False(SceneManager.IsLoading);
        var next = SceneManager.Active;
        Assert.Equal(name, next.Name);
        Assert.True(live.Scene.IsTornDown);
        Assert.True(next.IsLive);

        // The old scene gets its full update in the switching frame before it is torn down.
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy" }, Trace.Of(oldProbe));
        var blocks = next.Roots.Select(r => r.GetComponent<Probe>()!).ToArray();
        Assert.Equal(5, blocks.Length);
        // New objects are awake and enabled at the switch, but Start waits for their first own
        // frame, checked below.
        foreach (var b in blocks) Assert.Equal(new[] { "Awake", "OnEnable" }, Trace.Of(b));
        Assert.True(oldProbe.Owner.IsRemoved);
        Assert.Null(SceneObject.Find("OldDepot"));
        Assert.NotNull(SceneObject.Find("Block3"));

        live.Frame();
        foreach (var b in blocks)
        {
            Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, Trace.Of(b, withUpdates: false));
            Assert.Equal(1, Trace.Count(b, "Update"));
        }
    }

    [Fact]
    public void Nothing_wakes_while_the_scene_is_being_built()
    {
        using var live = new Live();
        string name = Unique("Quiet");
        Probe? built = null;
        // A lambda that returns nothing is registered as a plain action, so the whole scene is
        // built in one go instead of in steps.
        SceneManager.Register(name, s => { built = s.CreateObject("Stop").AddComponent<Probe>(); });
        var op = SceneManager.LoadAsync(name);
        // Without this hold the short build would finish and switch within the three frames, and
        // the probe would wake.
        op.allowSceneActivation = false;
        live.Frames(3);
        Assert.NotNull(built);
        Assert.Empty(Trace.Of(built!));
        Assert.Null(SceneObject.Find("Stop"));
    }

    [Fact]
    public void Holding_activation_keeps_the_finished_load_at_0_9()
    {
        using var live = new Live();
        var oldProbe = live.Add<Probe>("OldDepot");
        string name = Unique("Held");
        SceneManager.Register(name, CityBuilder);
        var op = SceneManager.LoadAsync(name);
        op.allowSceneActivation = false;

        // Six frames would complete this load; the others show that it waits at 0.9 while the old
        // scene keeps updating.
        live.Frames(20);
        Assert.Equal(0.9f, op.progress, 1e-6f);
        Assert.False(op.isDone);
        Assert.Same(live.Scene, SceneManager.Active);
        Assert.Equal(20, Trace.Count(oldProbe, "Update"));

        op.allowSceneActivation = true;
        // One frame is enough once released. The old probe gets its 21st Update first and its
        // OnDestroy at the end of that same frame.
        live.Frame();
        Assert.True(op.isDone);
        Assert.Equal(name, SceneManager.Active.Name);
        Assert.Equal(21, Trace.Count(oldProbe, "Update"));
        Assert.Equal(1, Trace.Count(oldProbe, "OnDestroy"));
    }

    /// <summary>
    /// Fails on the second step, when an object already exists in the half-built scene.
    /// </summary>
    private static IEnumerable<float> ThrowsMidway(Scene s)
    {
        s.CreateObject("Half").AddComponent<Probe>();
        yield return 0.5f;
        throw new InvalidOperationException("bridge out");
    }

    [Theory]
    [InlineData("stepwise")]
    [InlineData("action")]
    [InlineData("eager")]
    public void Builder_that_throws_is_logged_and_the_old_scene_stays(string kind)
    {
        using var live = new Live();
        // With rethrowing off, the engine logs the exception instead of letting it escape from
        // live.Frame and end the test.
        Engine.RethrowExceptions = false;
        using var log = new CapturedLog();
        var oldProbe = live.Add<Probe>("OldDepot");
        string name = Unique("Broken");
        // The declared types pick the Register overload, since a lambda that only throws would fit
        // both. The eager one fails when it is called, before there is anything to step through.
        Action<Scene> action = _ => throw new InvalidOperationException("bridge out");
        Func<Scene, IEnumerable<float>> eager = _ => throw new InvalidOperationException("bridge out");
        switch (kind)
        {
            case "stepwise": SceneManager.Register(name, ThrowsMidway); break;
            case "action": SceneManager.Register(name, action); break;
            default: SceneManager.Register(name, eager); break;
        }

        var op = SceneManager.LoadAsync(name);
        live.Frames(5);

        // A failed load leaves isDone false for good; IsLoading turning false is the sign that it
        // is over.
        Assert.False(op.isDone);
        Assert.False(SceneManager.IsLoading);
        Assert.Same(live.Scene, SceneManager.Active);
        Assert.True(live.Scene.IsLive);
        Assert.Equal(5, Trace.Count(oldProbe, "Update"));
        Assert.Equal(0, Trace.Count(oldProbe, "OnDisable"));
        Assert.Contains(log.Lines, l => l.Contains(name) && l.Contains("bridge out"));
    }

    [Fact]
    public void First_scene_loads_with_no_scene_active()
    {
        using var live = new Live(activate: false);
        string name = Unique("Title");
        SceneManager.Register(name, CityBuilder);
        int draws = 0;
        live.Engine.Draw = () => draws++;
        var op = SceneManager.LoadAsync(name);

        // The limit of 20 keeps a load that never finishes from hanging the test.
        for (int i = 0; i < 20 && !op.isDone; i++) live.Frame();

        Assert.True(op.isDone);
        Assert.Equal(6, draws); // five steps and the closing one
        Assert.Equal(name, SceneManager.Active.Name);
        live.Frame();
        // One frame after the switch each root has started exactly once, as it would after a
        // change from another scene.
        Assert.All(SceneManager.Active.Roots, r => Assert.Equal(1, Trace.Count(r.GetComponent<Probe>()!, "Start")));
    }

    [Fact]
    public void Unknown_scene_name_is_refused()
    {
        using var live = new Live();
        // The name is checked in the call itself, before the manager enters its loading state.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadAsync(Unique("Nowhere")));
        Assert.False(SceneManager.IsLoading);
    }
}
