using System.Collections;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// The one clock of every signalled intersection in a level: the phase (0 before any cycle, then
/// 1..7 round and round) and the shared flash flag. Both are the engine's (static names) so heads, drivers and the
/// tutorial read the same values, and they outlive the scene.
/// </summary>
public sealed class SignalPhase : Behaviour
{
    /// <summary>1 side green, 2 side green flashing, 3 side yellow, 4 main green, 5 main green flashing,
    /// 6 main yellow, 7 all-stop clearance; 0 before any cycle.</summary>
    public static int phase { get => GameState.Here.signalPhase; set => GameState.Here.signalPhase = value; }

    /// <summary>Toggles every half second while a cycle runs; flashing lamps follow it.</summary>
    public static bool enable { get => GameState.Here.signalFlash; set => GameState.Here.signalFlash = value; }

    /// <summary>False where something else (the tutorial) starts the cycle itself.</summary>
    public bool startInStart = true;

    protected override void Start()
    {
        if (!startInStart) return;
        // Start anywhere in the cycle so intersections of a fresh level do not all open the same way.
        phase = Rng.Range(1, 6);
        StartSequence(PhaseChanging());
        StartSequence(SignalFlickering());
    }

    /// <summary>The endless phase cycle; its first step runs as soon as it is started.</summary>
    public IEnumerator PhaseChanging()
    {
        while (true)
        {
            int old = phase;
            if (old >= 7)
            {
                phase = 1;
                yield return Wait.Seconds(8f);
                continue;
            }
            phase = old + 1;
            yield return Wait.Seconds(old switch
            {
                0 or 3 => 8f, // green
                1 or 4 => 3f, // flashing green
                _ => 1f,      // yellow, red-and-yellow, clearance
            });
        }
    }

    /// <summary>The endless flash flag: inverted at once, then every half second.</summary>
    public IEnumerator SignalFlickering()
    {
        while (true)
        {
            enable = !enable;
            yield return Wait.Seconds(0.5f);
        }
    }
}
