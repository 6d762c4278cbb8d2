/*
 * Checks that state reached through static calls (scenes, time, input, preferences, logging,
 * random numbers) belongs to the engine of the calling thread. RunInLockStep gives each Setup its
 * own thread and hands the body a sync action that waits on a shared barrier, so both threads must
 * call it equally often. A body notes failures in its own Seen, and the test thread asserts on
 * them only after both threads have been joined.
 */
using System.Numerics;

namespace BusCity.Runtime.Tests.Core;

/// <summary>Two engines on two threads, stepped in lock-step so every frame of one falls between frames of the other.</summary>
public class EngineIsolationTests
{
    /// <summary>What one engine is set up with, and what its thread saw of it.</summary>
    private sealed record Setup(string Scene, int Seed, float TimeScale, int Width, Key Key, string PrefValue);

    /// <summary>
    /// Filled by one engine thread and read by the test thread after Join, so the plain fields need
    /// no locking of their own.
    /// </summary>
    private sealed class Seen
    {
        public readonly List<string> Problems = new();
        public readonly List<string> LogLines = new();
        public float Time, RealTime;
        public int Frames;
        public float[] Draws = Array.Empty<float>();
        public Engine? Engine;
    }

    private sealed class Ticker : Behaviour
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    /// <summary>
    /// A type known only to this class, used as the key and content of a per-engine state slot.
    /// </summary>
    private sealed class Counter { public int Value; }

    /// <summary>
    /// Runs the body once per setup, each on a new thread, and returns when all have ended. Setups
    /// and seen are matched by index, so they must be equally long.
    /// </summary>
    private static void RunInLockStep(Setup[] setups, Action<Setup, Seen, Action> body, Seen[] seen)
    {
        using var step = new Barrier(setups.Length);
        var errors = new Exception?[setups.Length];
        var threads = setups.Select((s, i) => new Thread(() =>
        {
            // Each wait ends after 30 seconds at most. A body that throws leaves the barrier, so
            // the other thread can pass its remaining syncs alone instead of waiting for a partner
            // that has gone.
            try { body(s, seen[i], () => step.SignalAndWait(TimeSpan.FromSeconds(30))); }
            catch (Exception e) { errors[i] = e; step.RemoveParticipant(); }
        })).ToArray();
        // Every thread must be started before the first Join, because a lone thread would stop at
        // its first sync waiting for the other.
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        // Exceptions are carried over to the test thread, since one that escapes a raw thread ends
        // the process rather than failing the test.
        foreach (var e in errors) if (e != null) throw new Xunit.Sdk.XunitException("engine thread failed: " + e);
    }

    [Fact]
    public void Two_engines_on_two_threads_each_see_only_their_own_state()
    {
        var setups = new[]
        {
            new Setup("North", 11, 1f, 540, Key.Up, "north"),
            new Setup("South", 22, 0.5f, 720, Key.Down, "south"),
        };
        var seen = new[] { new Seen(), new Seen() };

        RunInLockStep(setups, (s, me, sync) =>
        {
            // Records a failure instead of throwing, so the thread goes on to its later syncs and
            // one run can report several problems.
            void Check(bool ok, string what) { if (!ok) lock (me.Problems) me.Problems.Add($"{s.Scene}: {what}"); }

            // Set before this thread has an engine; the check further down expects the engine made
            // afterwards to have taken the value over.
            Engine.RethrowExceptions = true;
            SceneManager.Register(s.Scene, scene => scene.CreateObject(s.Scene + "-marker").AddComponent<Ticker>());
            sync(); // both have registered before either engine exists
            using var engine = new Engine(new EngineOptions { Seed = s.Seed, ScreenWidth = s.Width, ScreenHeight = 2 * s.Width });
            me.Engine = engine;
            engine.State<Counter>().Value = s.Seed;
            Log.Sink = me.LogLines.Add;
            sync(); // both engines exist: making the second did not dispose the first

            Check(Engine.Current == engine, "the thread's engine is its own");
            Check(Engine.RethrowExceptions, "the rethrow flag carried over from the thread's set-up");
            Check(SceneManager.Exists(s.Scene) && SceneManager.Names.Count() == 1, "only its own scene is registered");
            SceneManager.LoadNow(s.Scene);
            Time.timeScale = s.TimeScale;
            Prefs.SetString("who", s.PrefValue);
            Input.SetKey(s.Key, true);
            Log.Info("hello from " + s.Scene);
            sync();

            // One number is drawn after each frame, and the sync closing each pass keeps the two
            // engines on the same frame number.
            var draws = new List<float>();
            for (int i = 0; i < 50; i++)
            {
                engine.Frame(0.02f);
                draws.Add(Rng.Value());
                Check(SceneManager.Active.Name == s.Scene, "its active scene stays its own");
                Check(Screen.width == s.Width, "its screen size stays its own");
                Check(Input.GetKey(s.Key) && !Input.GetKey(s.Key == Key.Up ? Key.Down : Key.Up), "it sees only its own key");
                Check(Prefs.GetString("who") == s.PrefValue, "its preferences stay its own");
                Check(engine.State<Counter>().Value == s.Seed, "its state slot stays its own");
                sync();
            }
            Check(SceneManager.Active.Find(s.Scene + "-marker")!.GetComponent<Ticker>()!.Updates == 50, "its behaviours ran once a frame");
            me.Time = Time.time;
            me.RealTime = Time.realtimeSinceStartup;
            me.Frames = Time.frameCount;
            me.Draws = draws.ToArray();
            Application.Quit();
            Check(engine.QuitRequested, "its quit flag is set");
            sync(); // one has quit, the other has too only because it asked
            Check(engine.QuitRequested, "its quit flag stays set");
            Log.Sink = null;
        }, seen);

        // The recorded problems come first, as they say which state leaked. Then 50 frames of 0.02
        // s give 1 s of game time for North, 0.5 s for South at half scale, and 1 s of real time
        // for both.
        Assert.Empty(seen.SelectMany(s => s.Problems));
        Assert.Equal(50 * 0.02f, seen[0].Time, 4);
        Assert.Equal(50 * 0.02f * 0.5f, seen[1].Time, 4);
        Assert.All(seen, s => Assert.Equal(50 * 0.02f, s.RealTime, 4));
        Assert.All(seen, s => Assert.Equal(50, s.Frames));
        for (int e = 0; e < 2; e++)
        {
            // Replays each seed on a fresh generator. A draw taken from the other engine's
            // generator would shift or mix the sequence and break the match.
            var expected = new SeededRandom(setups[e].Seed);
            Assert.Equal(seen[e].Draws, seen[e].Draws.Select(_ => expected.Value()).ToArray());
        }
        Assert.Equal(new[] { "hello from North" }, seen[0].LogLines);
        Assert.Equal(new[] { "hello from South" }, seen[1].LogLines);
    }

    /// <summary>
    /// The "Keeps" thread steps a single engine while the "Churns" thread creates, steps and
    /// disposes another in each round. Disposal happens at the end of the inner block, before the
    /// sync, so "Keeps" runs its next frame after it.
    /// </summary>
    [Fact]
    public void Making_an_engine_on_one_thread_leaves_the_engine_of_another_running()
    {
        var seen = new[] { new Seen(), new Seen() };
        var setups = new[]
        {
            new Setup("Keeps", 1, 1f, 540, Key.Up, "a"),
            new Setup("Churns", 2, 1f, 540, Key.Up, "b"),
        };
        RunInLockStep(setups, (s, me, sync) =>
        {
            void Check(bool ok, string what) { if (!ok) lock (me.Problems) me.Problems.Add($"{s.Scene}: {what}"); }
            using var engine = new Engine(new EngineOptions { Seed = s.Seed });
            var scene = SceneManager.SetActive(new Scene(s.Scene));
            var ticker = scene.CreateObject("t").AddComponent<Ticker>();
            // Finger 7 is pressed and not lifted, so its touch must outlast all 20 rounds.
            Input.PointerDown(7, new Vector2(5, 5));
            sync();
            for (int i = 0; i < 20; i++)
            {
                if (s.Scene == "Churns")
                {
                    // A test making and dropping engines of its own, as test fixtures do.
                    using var other = new Engine(new EngineOptions { Seed = i });
                    SceneManager.SetActive(new Scene("throwaway"));
                    other.Frame(0.02f);
                }
                else
                {
                    engine.Frame(0.02f);
                    Check(!scene.IsTornDown && SceneManager.ActiveOrNull == scene, "its scene is still live");
                    Check(Input.touchCount == 1 && Input.GetTouch(0).fingerId == 7, "its finger is still down");
                }
                sync();
            }
            // Only "Keeps" steps its outer engine, so only its ticker is expected to reach 20.
            if (s.Scene == "Keeps") Check(ticker.Updates == 20, "it ran every frame");
        }, seen);
        Assert.Empty(seen.SelectMany(s => s.Problems));
    }
}
