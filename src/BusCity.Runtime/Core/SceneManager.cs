using System.Diagnostics;

namespace BusCity.Runtime;

/// <summary>Scenes by name. Builders create the scene's objects, yielding progress so a load never blocks a frame long.
/// The registry, the active scene and the load in progress belong to this thread's engine.</summary>
public static class SceneManager
{
    private static SceneState S => Engine.Ambient.Scenes;
    private static Dictionary<string, Func<Scene, IEnumerable<float>>> Builders => S.Builders;
    private static SceneLoad? _loading { get => S.Loading; set => S.Loading = value; }
    private static Scene? _active { get => S.Active; set => S.Active = value; }

    /// <summary>Builder steps run per frame while a scene loads. Counting steps rather than time means a
    /// seeded run enters its scene on the same frame on any machine and under any load.</summary>
    public static int BuildStepsPerFrame { get => S.BuildStepsPerFrame; set => S.BuildStepsPerFrame = value; }

    /// <summary>When set, a wall-clock budget per frame replaces the step count: the desktop window takes
    /// more frames on a slow machine rather than stalling one. Null (the default) slices by steps.</summary>
    public static double? BuildBudgetMs { get => S.BuildBudgetMs; set => S.BuildBudgetMs = value; }

    public static Scene Active => _active ?? throw new InvalidOperationException("No scene is loaded");
    public static Scene? ActiveOrNull => _active;
    public static bool IsLoading => _loading != null;
    /// <summary>The scene being built, as far as it has got (a host looks ahead at its pictures), or null.</summary>
    public static Scene? LoadingScene => _loading?.Scene;

    public static void Register(string name, Func<Scene, IEnumerable<float>> build) => Builders[name] = build;

    public static void Register(string name, Action<Scene> build) =>
        Builders[name] = s => { build(s); return Array.Empty<float>(); };

    public static bool Exists(string name) => Builders.ContainsKey(name);
    public static IEnumerable<string> Names => Builders.Keys;

    /// <summary>Starts building a scene; the switch happens at the end of the frame in which building finishes.</summary>
    public static SceneLoad LoadAsync(string name)
    {
        if (!Builders.TryGetValue(name, out var build))
            throw new ArgumentException($"unknown scene \"{name}\"", nameof(name));
        var scene = new Scene(name);
        var op = new SceneLoad(name, scene, Deferred(build, scene));
        _loading = op;
        return op;
    }

    // The builder runs only from the first build step on, so one that throws straight away fails inside
    // the load (logged, old scene kept) instead of in the caller of LoadAsync.
    private static IEnumerator<float> Deferred(Func<Scene, IEnumerable<float>> build, Scene scene)
    {
        foreach (var p in build(scene)) yield return p;
    }

    /// <summary>Builds the scene at once and switches at the end of this frame.</summary>
    public static SceneLoad Load(string name)
    {
        var op = LoadAsync(name);
        while (op.Build.MoveNext()) { }
        op.Built = true;
        op.progress = 0.9f;
        return op;
    }

    /// <summary>Builds and switches immediately (start-up, tests).</summary>
    public static Scene LoadNow(string name)
    {
        var op = Load(name);
        FinishSwitch();
        return op.Scene;
    }

    /// <summary>Builds a scene with an ad-hoc builder and makes it active now (tests).</summary>
    public static Scene SetActive(Scene scene)
    {
        _loading = null;
        Switch(scene);
        return scene;
    }

    internal static void TickLoading()
    {
        var op = _loading;
        if (op == null || op.Built) return;
        double? budget = BuildBudgetMs;
        long started = Stopwatch.GetTimestamp();
        for (int step = 0; step == 0 || (budget != null ? Stopwatch.GetElapsedTime(started).TotalMilliseconds < budget : step < BuildStepsPerFrame); step++)
        {
            bool more;
            try { more = op.Build.MoveNext(); }
            catch (Exception e)
            {
                Log.Info($"scene \"{op.sceneName}\" failed to build: {e.Message}");
                _loading = null;
                Engine.ReportBuildFailure(e);
                return;
            }
            if (!more) { op.Built = true; op.progress = 0.9f; return; }
            op.progress = Math.Clamp(op.Build.Current, 0f, 1f) * 0.9f;
        }
    }

    internal static void FinishSwitch()
    {
        var op = _loading;
        if (op == null || !op.Built || !op.allowSceneActivation) return;
        _loading = null;
        Switch(op.Scene);
        op.progress = 1f;
        op.isDone = true;
    }

    private static void Switch(Scene next)
    {
        var old = _active;
        _active = next;
        old?.TearDown();
        next.GoLive();
    }

    internal static void ResetAll()
    {
        _active?.TearDown();
        _active = null;
        _loading = null;
        BuildStepsPerFrame = 1;
        BuildBudgetMs = null;
    }

    internal static void ClearRegistry() => Builders.Clear();
}

/// <summary>One engine's scenes: the builders by name, the active scene and the load in progress.</summary>
internal sealed class SceneState
{
    public Dictionary<string, Func<Scene, IEnumerable<float>>> Builders = new();
    public SceneLoad? Loading;
    public Scene? Active;
    // A new engine slices by steps until its host asks for a time budget.
    public int BuildStepsPerFrame = 1;
    public double? BuildBudgetMs;

    public void TakeOverRegistry(SceneState from) =>
        Builders = new Dictionary<string, Func<Scene, IEnumerable<float>>>(from.Builders);
}
