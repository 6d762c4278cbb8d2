using System.Collections;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Turns the bus's engine down to a murmur whenever a window carrying this is shown.</summary>
public sealed class FadeAudioAtStart : Behaviour
{
    protected override void OnEnable() => StartSequence(FadeWhenBusExists());

    private IEnumerator FadeWhenBusExists()
    {
        while (true)
        {
            var bus = SceneObject.FindWithTag("Player");
            if (bus != null)
            {
                var engine = bus.GetComponent<CarController>()?.engineSound;
                if (engine != null) StartSequence(FadeAudioSource.StartFadeInPause(engine, 150, 0.2f));
                yield break;
            }
            yield return null;
        }
    }
}
