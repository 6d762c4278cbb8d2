namespace BusCity.Runtime;

/// <summary>The host's sound device. The runtime works without one (silent).</summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice; returns a handle or null when it could not play.</summary>
    object? Play(AudioClip clip, float volume, float pitch, bool loop);
    void Update(object voice, float volume, float pitch);
    void Stop(object voice);
    void Pause(object voice);
    void Resume(object voice);
    bool IsPlaying(object voice);
}
