namespace BusCity.Runtime;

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
