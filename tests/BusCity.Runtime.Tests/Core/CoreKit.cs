using System.Collections;

namespace BusCity.Runtime.Tests.Core;

/// <summary>
/// A running engine with one scene (live unless asked otherwise). Game-code exceptions fail the test
/// unless a test switches <see cref="Engine.RethrowExceptions"/> off to check the logging path.
/// </summary>
internal sealed class Live : IDisposable
{
    public Live(bool activate = true)
    {
        Engine.RethrowExceptions = true;
        Engine = new Engine(new EngineOptions { Seed = 1 });
        Trace.Clear();
        Scene = new Scene("t");
        if (activate) SceneManager.SetActive(Scene);
    }

    public Engine Engine { get; }
    public Scene Scene { get; }

    public SceneObject Object(string name, SceneObject? parent = null) => Scene.CreateObject(name, parent);

    public T Add<T>(string name, SceneObject? parent = null) where T : Component, new() =>
        Object(name, parent).AddComponent<T>();

    public void Frame(float delta = 1f / 120f) => Engine.Frame(delta);

    public void Frames(int n, float delta = 1f / 120f)
    {
        for (int i = 0; i < n; i++) Engine.Frame(delta);
    }

    public void Dispose()
    {
        Engine.Dispose();
        Engine.RethrowExceptions = false;
        AudioSource.Backend = null;
        Trace.Clear();
    }
}

/// <summary>What behaviours did, in order. One record per thread: tests run side by side, each on its own.</summary>
internal static class Trace
{
    [ThreadStatic] private static List<(object Who, string What)>? _entries;
    private static List<(object Who, string What)> Entries => _entries ??= new();

    public static void Add(object who, string what) => Entries.Add((who, what));
    public static void Clear() => Entries.Clear();

    /// <summary>"label.What" lines, optionally without the per-frame moments.</summary>
    public static string[] Lines(bool withUpdates = true) => Entries
        .Where(e => withUpdates || !IsPerFrame(e.What))
        .Select(e => $"{LabelOf(e.Who)}.{e.What}")
        .ToArray();

    /// <summary>What one instance did.</summary>
    public static string[] Of(object who, bool withUpdates = true) => Entries
        .Where(e => ReferenceEquals(e.Who, who) && (withUpdates || !IsPerFrame(e.What)))
        .Select(e => e.What)
        .ToArray();

    public static int Count(object who, string what) => Entries.Count(e => ReferenceEquals(e.Who, who) && e.What == what);

    private static bool IsPerFrame(string what) => what is "Update" or "FixedUpdate" or "LateUpdate";

    private static string LabelOf(object who) => who switch
    {
        Probe p => p.HasOwner ? p.Owner.Name : "?",
        string s => s,
        _ => who.GetType().Name,
    };
}

/// <summary>Records every lifecycle moment it gets.</summary>
internal class Probe : Behaviour
{
    protected void Note(string what) => Trace.Add(this, what);

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>A behaviour that only hosts sequences and actions run from its moments.</summary>
internal sealed class Host : Behaviour
{
    public Action<Host>? OnStart, OnUpdate, OnLateUpdate, OnFixed;

    protected internal override void Start() => OnStart?.Invoke(this);
    protected internal override void Update() => OnUpdate?.Invoke(this);
    protected internal override void LateUpdate() => OnLateUpdate?.Invoke(this);
    protected internal override void FixedUpdate() => OnFixed?.Invoke(this);
}

/// <summary>Collects log lines while alive.</summary>
internal sealed class CapturedLog : IDisposable
{
    private readonly Action<string>? _previous = Log.Sink;
    private readonly List<string> _lines = new();

    public CapturedLog() => Log.Sink = l => { lock (_lines) _lines.Add(l); };

    public string[] Lines { get { lock (_lines) return _lines.ToArray(); } }

    public void Dispose() => Log.Sink = _previous;
}
