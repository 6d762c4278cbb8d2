using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// Sets the time scale: as a button when clicked (0 pauses, 1 resumes), or once at start when
/// <see cref="buttonOrStart"/> is set (a scene start or the first showing of a window).
/// </summary>
public sealed class TimeController : Behaviour
{
    public float timeScale = 1;
    public bool buttonOrStart;

    public void UpAsButton()
    {
        if (!buttonOrStart) Apply();
    }

    protected override void Start()
    {
        if (buttonOrStart) Apply();
    }

    // A negative or broken scene value would be refused by the clock; treat it as a pause.
    private void Apply() => Time.timeScale = timeScale > 0f ? timeScale : 0f;
}
