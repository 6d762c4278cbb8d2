using System.Collections;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The blink of vehicle turn indicators. One per level: two would both invert the flag.</summary>
public sealed class LampFlickering : Behaviour
{
    public static bool isOn { get => GameState.Here.indicatorOn; set => GameState.Here.indicatorOn = value; }

    protected override void Start() => StartSequence(Blink());

    private static IEnumerator Blink()
    {
        while (true)
        {
            isOn = !isOn;
            yield return Wait.Seconds(0.4f);
        }
    }
}
