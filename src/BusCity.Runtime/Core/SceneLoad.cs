namespace BusCity.Runtime;

/// <summary>An asynchronous scene load: progress runs 0 to 0.9 while building, 1 when switched.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name, Scene scene, IEnumerator<float> build)
    {
        sceneName = name;
        Scene = scene;
        Build = build;
    }

    public string sceneName { get; }
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>While false the finished scene waits at 0.9 and is not switched to.</summary>
    public bool allowSceneActivation { get; set; } = true;
    internal Scene Scene { get; }
    internal IEnumerator<float> Build { get; }
    internal bool Built;
}
