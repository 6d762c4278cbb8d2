/*
 * Plays one main clip, plus overlapping one-shots, through the thread's audio backend. Play stops
 * the old voice, notes when the clip would end, then asks the backend for a new voice. The volume,
 * pitch and mute setters and AudioMixer.SetVolume reach that voice through Push, while one-shots
 * keep the levels they started with. Going live may start the clip; going dead stops it and the
 * one-shots.
 */
namespace BusCity.Runtime;

/// <summary>A sound emitter on a scene object: clip, volume, pitch, mute, loop.</summary>
public sealed class AudioSource : Component
{
    /// <summary>The sound device of this thread's engine (kept by a new engine on the same thread).</summary>
    public static IAudioBackend? Backend
    {
        get => Engine.Ambient.Hooks.Audio;
        set => Engine.Ambient.Hooks.Audio = value;
    }

    public AudioClip? clip;
    /// <summary>Music follows the player's music volume, everything else the sound volume.</summary>
    public AudioGroup group;
    public bool loop;
    public bool playOnAwake;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;
    private bool _enabled = true;

    private object? _voice;
    private bool _paused;
    // Without a device the source still tracks play time, so game logic that waits for a sound works.
    private double _silentEndsAt = double.NegativeInfinity;
    private List<object> _oneShots = new();

    public float volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); Push(); }
    }

    public float pitch
    {
        get => _pitch;
        set { _pitch = Math.Clamp(value, -3f, 3f); Push(); }
    }

    public bool mute
    {
        get => _mute;
        set { _mute = value; Push(); }
    }

    public bool enabled
    {
        get => _enabled;
        // Disabling stops the main clip, and enabling again does not restart it.
        set { if (_enabled == value) return; _enabled = value; if (!value) Stop(); }
    }

    public bool isPlaying
    {
        get
        {
            if (_paused) return false;
            if (_voice != null && Backend != null) return Backend.IsPlaying(_voice);
            // With no voice the clock decides: a loop counts as playing until Stop resets the end
            // time.
            return loop ? _silentEndsAt == double.PositiveInfinity : Time.RealExact < _silentEndsAt;
        }
    }

    public void Play()
    {
        // Runs before the checks, so a Play that is then refused still silences the old clip.
        Stop();
        if (clip == null || !_enabled || !HasOwner || !Owner.IsLiveInScene) return;
        _paused = false;
        // Pitch scales the time: a 2 s clip at pitch -0.5 lasts 4 s. The 0.01 floor avoids
        // dividing by zero at pitch 0.
        _silentEndsAt = loop ? double.PositiveInfinity : Time.RealExact + clip.Length / Math.Max(0.01f, MathF.Abs(_pitch));
        _voice = Backend?.Play(clip, EffectiveVolume, _pitch, loop);
    }

    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (!_enabled || !HasOwner || !Owner.IsLiveInScene || Backend == null) return;
        // The clamp comes before the mixer: volume 0.4 scaled by 3 gives 1, then a player setting
        // of 0.5 gives 0.5.
        var v = Backend.Play(oneShot, _mute ? 0f : Math.Clamp(_volume * volumeScale, 0f, 1f) * AudioMixer.Volume(group), _pitch, false);
        if (v == null) return;
        // Drops finished voices, walking backwards so that RemoveAt never shifts an unchecked
        // entry.
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (!Backend.IsPlaying(_oneShots[i])) _oneShots.RemoveAt(i);
        _oneShots.Add(v);
    }

    public void Stop()
    {
        if (_voice != null) Backend?.Stop(_voice);
        _voice = null;
        _paused = false;
        _silentEndsAt = double.NegativeInfinity;
    }

    public void Pause()
    {
        if (_voice != null) Backend?.Pause(_voice);
        _paused = true;
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        if (_voice != null) Backend?.Resume(_voice);
    }

    private float EffectiveVolume => _mute ? 0f : _volume * AudioMixer.Volume(group);

    /// <summary>Hands the device the volume again (the player's setting changed).</summary>
    internal void Refresh() => Push();

    private void Push()
    {
        if (_voice != null) Backend?.Update(_voice, EffectiveVolume, _pitch);
    }

    internal override void OnWentLive()
    {
        if (playOnAwake) Play();
    }

    internal override void OnWentDead()
    {
        Stop();
        foreach (var v in _oneShots) Backend?.Stop(v);
        _oneShots.Clear();
    }

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        _voice = null;
        _paused = false;
        _silentEndsAt = double.NegativeInfinity;
    }

    /// <summary>
    /// The clone needs its own list, or its going dead would stop the original's one-shots.
    /// </summary>
    internal override void AfterClone(Component original) => _oneShots = new List<object>();
}
