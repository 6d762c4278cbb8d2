using System.Numerics;

namespace BusCity.Runtime;

public sealed class EngineOptions
{
    /// <summary>Where the save data lives; null keeps the store in memory only.</summary>
    public string? PreferencesFile { get; init; }
    public int? Seed { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
}

/// <summary>
/// One running game: owns the process-wide runtime state and runs frames in the fixed order
/// input → physics steps → update → sequences → late update → loading → draw → end of frame → removals.
/// Hosts (desktop window, headless) call <see cref="Frame"/> with the elapsed real time.
/// </summary>
public sealed class Engine : IDisposable
{
    public const int MaxStepsPerFrame = 8;
    public const float MaxFrameDelta = 0.25f;

    private double _accumulator;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Current?.Dispose();
        Time.Reset();
        Input.ResetAll();
        SceneManager.ResetAll();
        Application.QuitRequested = false;
        Screen.SetSize(options.ScreenWidth, options.ScreenHeight);
        Prefs.Store = options.PreferencesFile != null ? new PreferencesStore(options.PreferencesFile) : PreferencesStore.InMemory();
        Seed = options.Seed ?? Environment.TickCount;
        Rng.Source = new SeededRandom(Seed);
        Current = this;
    }

    // The engine that runs on this thread: statics the game uses forward to it, so engines on other
    // threads (parallel tests) never see each other's state.
    [ThreadStatic] private static Engine? _current;
    public static Engine? Current { get => _current; private set => _current = value; }

    private readonly Dictionary<Type, object> _state = new();

    /// <summary>The seed this engine was started with (the options' one, or one taken from the clock); the game's generators start from it.</summary>
    public int Seed { get; }

    /// <summary>Work posted from any thread, run at the start of the next frame on this engine's thread.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>Per-engine state of a subsystem or of the game, made on first use.</summary>
    public T State<T>() where T : class, new()
    {
        if (_state.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        _state[typeof(T)] = made;
        return made;
    }

    /// <summary>When set, exceptions from game code are rethrown (tests); otherwise logged and the frame goes on.</summary>
    public static bool RethrowExceptions { get; set; }

    /// <summary>The host draws here, between late update and end of frame.</summary>
    public Action? Draw { get; set; }

    public bool QuitRequested => Application.QuitRequested;
    public long FrameIndex { get; private set; }

    public void Frame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        if (realDelta > MaxFrameDelta) realDelta = MaxFrameDelta;
        Time.UnscaledDelta = realDelta;
        Time.Delta = realDelta * Time.timeScale;
        Time.TimeExact += Time.Delta;
        Time.RealExact += realDelta;
        Time.frameCount++;
        FrameIndex++;
        MainThread.Drain(); // what other threads and the game's services posted runs here, on this thread

        var scene = SceneManager.ActiveOrNull;
        Input.BeginFrame(scene);
        if (scene != null)
        {
            PointerDispatch.Dispatch(scene);
            RunFrame(scene);
        }
        else
        {
            SceneManager.TickLoading();
            Draw?.Invoke();
        }
        SceneManager.FinishSwitch();
        Prefs.Store.SaveIfDirty();
    }

    private void RunFrame(Scene scene)
    {
        var life = scene.Lifecycle;
        var reg = scene.Registry;
        life.RunPendingStarts();

        _accumulator += Time.Delta;
        int steps = 0;
        while (_accumulator >= Time.FixedStep - 1e-6 && steps < MaxStepsPerFrame)
        {
            Time.InFixedStep = true;
            Time.FixedTimeExact += Time.FixedStep;
            life.RunPendingStarts();
            Iterate(reg.FixedUpdaters, static b => b.FixedUpdate());
            scene.PhysicsIfCreated?.Step(Time.FixedStep);
            Time.InFixedStep = false;
            _accumulator -= Time.FixedStep;
            steps++;
        }
        if (steps == MaxStepsPerFrame && _accumulator > Time.FixedStep) _accumulator = 0; // fell behind: drop time, not frames
        Time.InFixedStep = false;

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
        Log.Info($"error{where}: {e}");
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

    public void Dispose()
    {
        if (Current != this) return;
        try { Prefs.Store.SaveIfDirty(); } catch (Exception e) { Log.Info($"could not save preferences: {e.Message}"); }
        SceneManager.ResetAll();
        Current = null;
    }
}

public sealed class BehaviourException : Exception
{
    public BehaviourException(Behaviour? b, Exception inner)
        : base($"{inner.GetType().Name} in {b?.GetType().Name} on \"{(b != null && b.HasOwner ? b.Owner.Name : "?")}\": {inner.Message}", inner) { }
}

/// <summary>The process-wide preferences store the game reads and writes.</summary>
public static class Prefs
{
    public static PreferencesStore Store { get; set; } = PreferencesStore.InMemory();
    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    internal static void SaveIfDirty(this PreferencesStore s)
    {
        if (s.IsDirty) s.Save();
    }
}

/// <summary>Sends pointer down/up/up-as-button to behaviours on the object under each touch.</summary>
internal static class PointerDispatch
{
    private static readonly Dictionary<int, SceneObject> Pressed = new();
    private static readonly List<Behaviour> Scratch = new();

    public static void Dispatch(Scene scene)
    {
        var ts = Input.touches;
        for (int i = 0; i < ts.Length; i++)
        {
            var t = ts[i];
            if (t.phase == TouchPhase.Began)
            {
                var hit = ScreenPoints.HitTest(scene, t.position);
                if (hit == null) continue;
                Pressed[t.fingerId] = hit;
                Send(hit, 0);
            }
            else if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                if (!Pressed.Remove(t.fingerId, out var obj)) continue;
                if (obj.IsRemoved) continue;
                Send(obj, 1);
                if (t.phase == TouchPhase.Ended && ScreenPoints.HitTest(scene, t.position) == obj) Send(obj, 2);
            }
        }
        if (Pressed.Count > 0 && ts.Length == 0) Pressed.Clear();
    }

    private static void Send(SceneObject obj, int kind)
    {
        Scratch.Clear();
        obj.GetComponents(Scratch);
        foreach (var b in Scratch)
        {
            if (!b.isActiveAndEnabled) continue;
            switch (kind)
            {
                case 0: Engine.Guard(b, static x => x.OnPointerDown()); break;
                case 1: Engine.Guard(b, static x => x.OnPointerUp()); break;
                default: Engine.Guard(b, static x => x.OnPointerUpAsButton()); break;
            }
        }
        Scratch.Clear();
    }

    internal static void Reset() => Pressed.Clear();

}
