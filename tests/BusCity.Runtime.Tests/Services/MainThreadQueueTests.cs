/*
 * Checks the engine's MainThread queue: Post only stores an action, from whichever thread, and
 * Engine.Frame runs what was stored before it began. Note builds actions that record their name
 * and the thread they ran on, and the tests compare those records after one or more frames. xUnit
 * creates the class anew for each test, so every test starts with its own engine and empty
 * records.
 */
namespace BusCity.Runtime.Tests.Services;

[Collection(GlobalStateCollection.Name)]
public class MainThreadQueueTests : IDisposable
{
    private readonly Engine _engine;
    private readonly List<string> _ran = new();
    /// <summary>
    /// Thread ids of the actions that ran; one entry after many actions means they all shared a
    /// thread.
    /// </summary>
    private readonly HashSet<int> _threads = new();

    public MainThreadQueueTests()
    {
        // A static flag, so it is set for each test; with false, an exception in an action is
        // logged instead of leaving Frame.
        Engine.RethrowExceptions = false;
        _engine = new Engine(new EngineOptions { Seed = 1 });
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The recording happens when the action runs, not when it is posted. Neither collection is
    /// locked, which is fine only while the actions run on one thread.
    /// </summary>
    private Action Note(string what) => () =>
    {
        _ran.Add(what);
        _threads.Add(Environment.CurrentManagedThreadId);
    };

    [Fact]
    public void Posts_from_other_threads_run_in_the_next_frame_on_the_engines_thread_each_in_its_order()
    {
        const int Threads = 4, Each = 200;
        using var start = new Barrier(Threads);
        var posters = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < Each; i++) _engine.MainThread.Post(Note($"{t}:{i}"));
        })).ToArray();
        foreach (var p in posters) p.Start();
        foreach (var p in posters) p.Join();

        Assert.Empty(_ran); // nothing runs inside Post
        Assert.Equal(Threads * Each, _engine.MainThread.Count);
        _engine.Frame(0.02f);

        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, _threads);
        Assert.Equal(Threads * Each, _ran.Count);
        for (int t = 0; t < Threads; t++)
        {
            // Only the order within each posting thread is checked; how the four sequences
            // interleave is left open.
            var mine = _ran.Where(r => r.StartsWith($"{t}:", StringComparison.Ordinal)).ToArray();
            Assert.Equal(Enumerable.Range(0, Each).Select(i => $"{t}:{i}"), mine);
        }
        Assert.Equal(0, _engine.MainThread.Count);
    }

    [Fact]
    public void What_runs_posts_for_the_frame_after_and_each_action_runs_once()
    {
        _engine.MainThread.Post(() =>
        {
            _ran.Add("a");
            // Posted while the queue is being run, so it must wait for the next frame: the first
            // gives a and b, the second adds c.
            _engine.MainThread.Post(Note("c"));
        });
        _engine.MainThread.Post(Note("b"));

        _engine.Frame(0.02f);
        Assert.Equal(new[] { "a", "b" }, _ran);
        _engine.Frame(0.02f);
        Assert.Equal(new[] { "a", "b", "c" }, _ran);
        _engine.Frame(0.02f);
        Assert.Equal(3, _ran.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_action_that_throws_is_reported_and_the_ones_after_it_still_run(bool rethrow)
    {
        using var log = new LogCapture();
        Engine.RethrowExceptions = rethrow;
        _engine.MainThread.Post(Note("before"));
        _engine.MainThread.Post(() => throw new InvalidOperationException("boom"));
        _engine.MainThread.Post(Note("after"));

        if (rethrow)
        {
            // With rethrowing on, the exception leaves Frame at once, before the third action has
            // run.
            var e = Assert.Throws<BehaviourException>(() => _engine.Frame(0.02f));
            Assert.Contains("boom", e.Message);
            Assert.Equal(new[] { "before" }, _ran);
            // Switched off before the next frame, which also leaves the static flag as the
            // constructor sets it.
            Engine.RethrowExceptions = false;
            _engine.Frame(0.02f); // not lost: the rest goes out next frame
        }
        else
        {
            _engine.Frame(0.02f);
            Assert.Contains(log.Lines, l => l.Contains("boom", StringComparison.Ordinal));
        }
        Assert.Equal(new[] { "before", "after" }, _ran);
    }
}
