using System.Numerics;

namespace BusCity.Runtime;

/// <summary>
/// One running game: owns the runtime's state (time, input, scenes, preferences, random source, log,
/// screen, quit and rethrow flags, pointer presses) and runs frames in the fixed order
/// input → physics steps → update → sequences → late update → loading → draw → end of frame → removals.
/// Hosts (desktop window, headless) call <see cref="Frame"/> with the elapsed real time. The static
/// names the game uses (<see cref="Time"/>, <see cref="Input"/>, <see cref="SceneManager"/>, …) forward to
/// the engine of the calling thread, so engines on two threads never see each other's state.
/// </summary>
public sealed class Engine : IDisposable
{
    public const int MaxStepsPerFrame = 8;
    public const float MaxFrameDelta = 0.25f;

    private double _accumulator;
    private bool _disposed;

    // The runtime's parts, typed fields so the hot statics (Time.deltaTime, Input) cost one thread-local read.
    internal readonly Clock Clock = new();
    internal readonly InputState Input = new();
    internal readonly SceneState Scenes = new();
    internal readonly ScreenState Screen = new();
    internal readonly HostHooks Hooks = new();
    internal readonly LogState Log = new();
    internal readonly PointerDispatch Pointers = new();
    internal PreferencesStore Prefs;
    internal IRandomSource Random;
    internal bool QuitFlag;
    internal bool Rethrow;

    /// <summary>
    /// Starts a game on this thread. The engine this thread ran before is disposed; its set-up (scene
    /// builders, host hooks, audio device, rethrow flag) carries over, as start-up code
    /// registers scenes before the engine exists. Engines on other threads are not touched.
    /// </summary>
    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        var before = _current ?? _standIn;
        _current?.Dispose();
        if (before != null) TakeOverSetUp(before);
        Screen.SetSize(options.ScreenWidth, options.ScreenHeight, null);
        Prefs = options.PreferencesFile != null ? PreferencesStore.OpenExclusive(options.PreferencesFile) : PreferencesStore.InMemory();
        Seed = options.Seed ?? Environment.TickCount;
        Random = new SeededRandom(Seed);
        _current = this;
    }

    // The stand-in of a thread that has no engine yet: holds what start-up code sets before the engine exists.
    private Engine(bool standIn)
    {
        _ = standIn;
        Prefs = PreferencesStore.InMemory();
        Random = new SeededRandom(unchecked((int)System.Diagnostics.Stopwatch.GetTimestamp() ^ Environment.ProcessId));
    }

    private void TakeOverSetUp(Engine from)
    {
        Scenes.TakeOverRegistry(from.Scenes);
        Hooks.CopyFrom(from.Hooks);
        Rethrow = from.Rethrow;
    }

    // The engine that runs on this thread: statics the game uses forward to it, so engines on other
    // threads (parallel tests) never see each other's state.
    [ThreadStatic] private static Engine? _current;
    [ThreadStatic] private static Engine? _standIn;

    /// <summary>The engine running on this thread (the one whose frame is running, else the last one made here).</summary>
    public static Engine? Current => _current;

    /// <summary>The seed this engine was started with (the options' one, or one taken from the clock); the game's generators start from it.</summary>
    public int Seed { get; }

    /// <summary>Work posted from any thread, run at the start of the next frame on this engine's thread.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>The engine the static facades act on: the current one, else this thread's stand-in.</summary>
    public static Engine Ambient => _current ?? (_standIn ??= new Engine(standIn: true));

    private static int _slotCount;
    private static class Slot<T> { public static readonly int Index = Interlocked.Increment(ref _slotCount) - 1; }
    private object?[] _state = new object?[4];

    /// <summary>Per-engine state of a subsystem or of the game, made on first use. An array slot per
    /// type, no dictionary: the game reads its level state through this every physics step.</summary>
    public T State<T>() where T : class, new()
    {
        int i = Slot<T>.Index;
        var slots = _state;
        if ((uint)i < (uint)slots.Length && slots[i] is T s) return s;
        return MakeState<T>(i);
    }

    private T MakeState<T>(int i) where T : class, new()
    {
        if (i >= _state.Length) Array.Resize(ref _state, Math.Max(i + 1, _state.Length * 2));
        var made = new T();
        _state[i] = made;
        return made;
    }

    /// <summary>When set, exceptions from game code are rethrown (tests); otherwise logged and the frame goes on.
    /// Belongs to this thread's engine; a new engine keeps the value its predecessor had.</summary>
    public static bool RethrowExceptions
    {
        get => Ambient.Rethrow;
        set => Ambient.Rethrow = value;
    }

    /// <summary>The host draws here, between late update and end of frame.</summary>
    public Action? Draw { get; set; }

    public bool QuitRequested => QuitFlag;
    public long FrameIndex { get; private set; }

    public void Frame(float realDelta)
    {
        // The frame's engine is the thread's engine while it runs, whichever engine ran here last.
        var outer = _current;
        _current = this;
        try { RunOneFrame(realDelta); }
        finally { _current = outer ?? this; }
    }

    private void RunOneFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        if (realDelta > MaxFrameDelta) realDelta = MaxFrameDelta;
        var clock = Clock;
        clock.UnscaledDelta = realDelta;
        clock.Delta = realDelta * clock.TimeScale;
        clock.TimeExact += clock.Delta;
        clock.RealExact += realDelta;
        clock.FrameCount++;
        FrameIndex++;
        MainThread.Drain(); // what other threads and the game's services posted runs here, on this thread

        var scene = SceneManager.ActiveOrNull;
        Input.BeginFrame(scene);
        if (scene != null)
        {
            Pointers.Dispatch(scene, Input.Touches);
            RunFrame(scene);
        }
        else
        {
            SceneManager.TickLoading();
            Draw?.Invoke();
        }
        SceneManager.FinishSwitch();
        Prefs.SaveIfDirty();
    }

    private void RunFrame(Scene scene)
    {
        var life = scene.Lifecycle;
        var reg = scene.Registry;
        var clock = Clock;
        life.RunPendingStarts();

        _accumulator += clock.Delta;
        int steps = 0;
        while (_accumulator >= Time.FixedStep - 1e-6 && steps < MaxStepsPerFrame)
        {
            clock.InFixedStep = true;
            clock.FixedTimeExact += Time.FixedStep;
            life.RunPendingStarts();
            Iterate(reg.FixedUpdaters, static b => b.FixedUpdate());
            scene.PhysicsIfCreated?.Step(Time.FixedStep);
            clock.InFixedStep = false;
            _accumulator -= Time.FixedStep;
            steps++;
        }
        if (steps == MaxStepsPerFrame && _accumulator > Time.FixedStep) _accumulator = 0; // fell behind: drop time, not frames
        clock.InFixedStep = false;

        life.RunPendingStarts();
        Iterate(reg.Updaters, static b => b.Update());
        scene.Sequences.ResumeFrame();
        Iterate(reg.LateUpdaters, static b => b.LateUpdate());
        SceneManager.TickLoading();
        Draw?.Invoke();
        scene.Sequences.ResumeEndOfFrame();
        scene.TickDelayedRemovals();
        scene.ProcessRemovals();
    }

    private static void Iterate(LiveList<Behaviour> list, Action<Behaviour> call)
    {
        list.BeginIteration();
        try
        {
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var b = list[i];
                if (b == null || !b.Started || !b.isActiveAndEnabled) continue;
                Guard(b, call);
            }
        }
        finally { list.EndIteration(); }
    }

    /// <summary>Runs one callback of game code; an exception is logged with the object's name, not fatal.</summary>
    internal static void Guard<T>(T b, Action<T> call) where T : Behaviour
    {
        try { call(b); }
        catch (Exception e) { Report(e, b); }
    }

    internal static void Report(Exception e, Behaviour? b)
    {
        if (RethrowExceptions) throw new BehaviourException(b, e);
        string where = b == null ? "" : $" in {b.GetType().Name} on \"{(b.HasOwner ? b.Owner.Name : "?")}\"";
        BusCity.Runtime.Log.Info($"error{where}: {e}");
    }

    internal static void ReportBuildFailure(Exception e)
    {
        if (RethrowExceptions) throw new InvalidOperationException("scene build failed", e);
    }

    /// <summary>Runs frames of a fixed length (headless hosts and tests).</summary>
    public void RunFrames(int count, float delta = 1f / 120f)
    {
        for (int i = 0; i < count && !QuitRequested; i++) Frame(delta);
    }

    /// <summary>Saves changed preferences and tears the scene down. Only this engine's state is touched,
    /// whichever thread disposes it.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var outer = _current;
        _current = this; // teardown callbacks (OnDisable, OnDestroy) see this engine
        try
        {
            try { Prefs.SaveNow(); } catch (Exception e) { BusCity.Runtime.Log.Info($"could not save preferences: {e.Message}"); }
            SceneManager.ResetAll();
            Prefs.Dispose();
        }
        finally { _current = outer == this ? null : outer; }
    }
}

/// <summary>Sends pointer down/up/up-as-button to behaviours on the object under each touch. One per engine.</summary>
internal sealed class PointerDispatch
{
    private readonly Dictionary<int, SceneObject> _pressed = new();
    private readonly List<Behaviour> _scratch = new();

    public void Dispatch(Scene scene, ReadOnlySpan<Touch> ts)
    {
        for (int i = 0; i < ts.Length; i++)
        {
            var t = ts[i];
            if (t.phase == TouchPhase.Began)
            {
                var hit = ScreenPoints.HitTest(scene, t.position);
                if (hit == null) continue;
                _pressed[t.fingerId] = hit;
                Send(hit, 0);
            }
            else if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                if (!_pressed.Remove(t.fingerId, out var obj)) continue;
                if (obj.IsRemoved) continue;
                Send(obj, 1);
                if (t.phase == TouchPhase.Ended && ScreenPoints.HitTest(scene, t.position) == obj) Send(obj, 2);
            }
        }
        if (_pressed.Count > 0 && ts.Length == 0) _pressed.Clear();
    }

    private void Send(SceneObject obj, int kind)
    {
        var scratch = _scratch;
        scratch.Clear();
        obj.GetComponents(scratch);
        foreach (var b in scratch)
        {
            if (!b.isActiveAndEnabled) continue;
            switch (kind)
            {
                case 0: Engine.Guard(b, static x => x.OnPointerDown()); break;
                case 1: Engine.Guard(b, static x => x.OnPointerUp()); break;
                default: Engine.Guard(b, static x => x.OnPointerUpAsButton()); break;
            }
        }
        scratch.Clear();
    }

    internal void Reset() => _pressed.Clear();
}
