using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// One traffic-light head: draws its six lamps from the shared phase. Main lamps serve "Up" and
/// "Down", side lamps "Left" and "Right"; a lamp is lit while its object is active.
/// </summary>
public sealed class SignalController : Behaviour
{
    public SceneObject? red;
    public SceneObject? yellow;
    public SceneObject? green;
    public SceneObject? redSide;
    public SceneObject? yellowSide;
    public SceneObject? greenSide;

    // The phase whose picture was drawn last: steady pictures are set once, not every frame.
    private int phase;
    // This head's copy of the shared flash flag; a difference means the flag has just toggled.
    private bool enable;

    protected override void Update()
    {
        int now = SignalPhase.phase;
        switch (now)
        {
            case 1:
                Draw(now, r: true, gs: true);
                break;
            case 2:
                Draw(now, r: true, gs: true);
                Flash(greenSide, null);
                break;
            case 3:
                Draw(now, r: true, y: true, ys: true);
                break;
            case 4:
                Draw(now, g: true, rs: true);
                break;
            case 5:
                Draw(now, g: true, rs: true);
                Flash(green, null);
                break;
            case 6:
                Draw(now, y: true, rs: true, ys: true);
                break;
            case 0:
                // No cycle yet: both yellows blink together, nothing else is touched.
                Flash(yellow, yellowSide);
                break;
            // 7 (clearance) keeps the phase-6 picture; anything else is not ours to draw.
        }
    }

    private void Draw(int now, bool r = false, bool y = false, bool g = false,
        bool rs = false, bool ys = false, bool gs = false)
    {
        if (phase == now) return;
        Set(red, r);
        Set(yellow, y);
        Set(green, g);
        Set(redSide, rs);
        Set(yellowSide, ys);
        Set(greenSide, gs);
        phase = now;
    }

    /// <summary>On a toggle of the shared flag the lamp takes the head's old copy, so it is lit
    /// exactly while the shared flag is false.</summary>
    private void Flash(SceneObject? lamp, SceneObject? second)
    {
        if (enable == SignalPhase.enable) return;
        Set(lamp, enable);
        Set(second, enable);
        enable = SignalPhase.enable;
    }

    private static void Set(SceneObject? lamp, bool lit) => lamp?.SetActive(lit);
}
