/*
 * Stands in for the sound device and lists the name of each clip played, in order. Creating it
 * installs it as the static backend until Dispose restores the earlier one, so overlapping
 * instances must be disposed in reverse order.
 */
using BusCity.Runtime;

namespace BusCity.Game.Tests.World;

/// <summary>Counts the clips started on the sound device.</summary>
internal sealed class CountingAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this still sees the earlier backend.
    /// </summary>
    private readonly IAudioBackend? _previous = AudioSource.Backend;
    public readonly List<string> Played = new();

    public CountingAudio() => AudioSource.Backend = this;

    public object? Play(AudioClip clip, float volume, float pitch, bool loop) { Played.Add(clip.Name); return new object(); }
    public void Update(object voice, float volume, float pitch) { }
    public void Stop(object voice) { }
    public void Pause(object voice) { }
    public void Resume(object voice) { }
    public bool IsPlaying(object voice) => false;
    public void Dispose() => AudioSource.Backend = _previous;
}
