namespace BusCity.Runtime;

/// <summary>A run of pictures played at a fixed rate.</summary>
public sealed class SpriteAnimation
{
    public SpriteAnimation() { }

    public SpriteAnimation(string name, Sprite[] frames, float fps, bool loop = true)
    {
        this.name = name;
        this.frames = frames;
        this.fps = fps;
        this.loop = loop;
    }

    public string name = "";
    public Sprite[] frames = Array.Empty<Sprite>();
    public float fps = 10f;
    public bool loop = true;

    /// <summary>The frame shown <paramref name="elapsed"/> seconds after the start; a finished one-shot holds its last frame.</summary>
    public Sprite? FrameAt(float elapsed)
    {
        int n = frames.Length;
        if (n == 0) return null;
        if (!(fps > 0f) || !(elapsed > 0f)) return frames[0];
        long i = (long)MathF.Floor(elapsed * fps);
        i = loop ? i % n : Math.Min(i, n - 1);
        return frames[i];
    }
}

/// <summary>
/// Picks the picture of the sprite renderer on the same object from one integer parameter
/// (conventionally "State"): its value indexes <see cref="states"/>. Nothing runs per frame;
/// the host asks for the current frame when it draws.
/// </summary>
public sealed class Animator : Component
{
    public SpriteAnimation[] states = Array.Empty<SpriteAnimation>();
    public bool enabled = true;

    private int _value;
    private string _parameter = "State";
    private float _stateStart;

    /// <summary>Sets the parameter; a new value restarts that state's animation from its first frame.</summary>
    public void SetInteger(string name, int value)
    {
        _parameter = name;
        if (value == _value) return;
        _value = value;
        _stateStart = Time.time;
    }

    public int GetInteger(string name) => _value;

    /// <summary>Name last used with <see cref="SetInteger"/> (there is only one parameter).</summary>
    public string parameterName => _parameter;

    public SpriteAnimation? CurrentState => (uint)_value < (uint)states.Length ? states[_value] : null;

    /// <summary>The frame to draw at game time <paramref name="time"/> (normally <see cref="Time.time"/>).</summary>
    public Sprite? CurrentFrame(float time) => CurrentState?.FrameAt(time - _stateStart);

    // An object that comes (back) to life starts its state afresh.
    internal override void OnWentLive() => _stateStart = Time.time;
}
