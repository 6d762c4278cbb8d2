using System.Collections;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// Volume fades run as timed sequences on the caller's behaviour, so a fade ends with the object that
/// started it. Each fade reads its start volume on its first step, which runs at once.
/// </summary>
public static class FadeAudioSource
{
    /// <summary>Over seconds of scaled time: stands still while the game is paused.</summary>
    public static IEnumerator StartFade(AudioSource audioSource, float duration, float targetVolume)
    {
        float elapsed = 0f;
        float start = audioSource.volume;
        while (elapsed < duration)
        {
            elapsed += Time.deltaTime;
            audioSource.volume = Blend(start, targetVolume, elapsed / duration);
            yield return null;
        }
    }

    /// <summary>Over a number of frames, whatever the time scale (windows shown over a paused level).</summary>
    public static IEnumerator StartFadeInPause(AudioSource audioSource, float durationFrames, float targetVolume)
    {
        int step = 0;
        float start = audioSource.volume;
        while (durationFrames > step)
        {
            step += 1;
            audioSource.volume = Blend(start, targetVolume, step / durationFrames);
            yield return null;
        }
    }

    // The last step lands exactly on the target, not a rounding error away from it.
    private static float Blend(float start, float target, float t) =>
        t >= 1f ? target : start + MathUtil.Clamp01(t) * (target - start);
}
