using BusCity.Runtime;
using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Audio;

namespace BusCity.Desktop;

/// <summary>
/// The sound device behind <see cref="AudioSource"/>: one SoundEffect per clip (made on first use and
/// kept on the clip), one SoundEffectInstance per playing voice. When the device cannot be opened
/// the game runs silent and says so once.
/// </summary>
internal sealed class MonoGameAudio : IAudioBackend, IDisposable
{
    private sealed class Voice
    {
        public Voice(SoundEffectInstance instance, bool loop)
        {
            Instance = instance;
            Loop = loop;
        }

        public readonly SoundEffectInstance Instance;
        public readonly bool Loop;
        public bool Disposed;
        public bool HeldByHost;  // paused because the window went to the background
    }

    private readonly List<Voice> _voices = new();
    private readonly List<SoundEffect> _effects = new();
    private readonly ConditionalWeakTable<AudioClip, SoundEffect> _byClip = new();
    private bool _suspended;

    private MonoGameAudio() { }

    /// <summary>Opens the device, or returns null (and logs one line) when there is none.</summary>
    public static MonoGameAudio? TryCreate()
    {
        AlsaMessages.Silence();
        try
        {
            // A short silent clip proves the whole path: device, context, buffer, source.
            using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
            using var instance = probe.CreateInstance();
            instance.Volume = 0f;
            return new MonoGameAudio();
        }
        catch (Exception e)
        {
            Log.Once("audio:none", $"no sound device ({e.GetType().Name}: {e.Message}); the game runs silent");
            return null;
        }
    }

    /// <summary>MonoGame pitch is in octaves, −1..1: requested playback rates go through log2 and are clamped.</summary>
    internal static float MapPitch(float pitch)
    {
        if (float.IsNaN(pitch) || pitch <= 0f) return -1f;
        return Math.Clamp(MathF.Log2(pitch), -1f, 1f);
    }

    internal static float MapVolume(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    internal static byte[] ToBytes(short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            short s = samples[i];
            bytes[2 * i] = (byte)s;
            bytes[2 * i + 1] = (byte)(s >> 8);
        }
        return bytes;
    }

    private SoundEffect? EffectOf(AudioClip clip)
    {
        if (_byClip.TryGetValue(clip, out var known) && !known.IsDisposed) return known;
        if (clip.Samples.Length == 0) return null;
        try
        {
            var effect = new SoundEffect(ToBytes(clip.Samples), clip.SampleRate, AudioChannels.Mono);
            _byClip.AddOrUpdate(clip, effect);
            _effects.Add(effect);
            return effect;
        }
        catch (Exception e)
        {
            Log.Once("audio-clip:" + clip.Name, $"sound \"{clip.Name}\" cannot be played ({e.Message})");
            return null;
        }
    }

    public object? Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var effect = EffectOf(clip);
        if (effect == null) return null;
        try
        {
            var inst = effect.CreateInstance();
            inst.IsLooped = loop;
            inst.Volume = MapVolume(volume);
            inst.Pitch = MapPitch(pitch);
            var voice = new Voice(inst, loop);
            if (_suspended) voice.HeldByHost = true;
            else inst.Play();
            _voices.Add(voice);
            return voice;
        }
        catch (Exception e)
        {
            // Out of voices and the like: this one sound is lost, the game goes on.
            Log.Once("audio-play", $"a sound could not start ({e.GetType().Name}: {e.Message})");
            return null;
        }
    }

    public void Update(object voice, float volume, float pitch)
    {
        if (voice is not Voice v || v.Disposed) return;
        v.Instance.Volume = MapVolume(volume);
        v.Instance.Pitch = MapPitch(pitch);
    }

    public void Stop(object voice)
    {
        if (voice is not Voice v || v.Disposed) return;
        Release(v);
        _voices.Remove(v);
    }

    public void Pause(object voice)
    {
        if (voice is not Voice v || v.Disposed) return;
        v.HeldByHost = false;
        v.Instance.Pause();
    }

    public void Resume(object voice)
    {
        if (voice is not Voice v || v.Disposed) return;
        if (_suspended) { v.HeldByHost = true; return; }
        if (v.Instance.State == SoundState.Paused) v.Instance.Resume();
    }

    public bool IsPlaying(object voice)
    {
        if (voice is not Voice v || v.Disposed) return false;
        return v.HeldByHost || v.Instance.State == SoundState.Playing;
    }

    /// <summary>Once a frame: finished one-shots give their device voice back.</summary>
    public void Tick()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Loop || v.HeldByHost || v.Instance.State != SoundState.Stopped) continue;
            Release(v);
            _voices.RemoveAt(i);
        }
    }

    /// <summary>The window went to the background: hold every playing sound.</summary>
    public void Suspend()
    {
        if (_suspended) return;
        _suspended = true;
        foreach (var v in _voices)
        {
            if (v.Instance.State != SoundState.Playing) continue;
            v.Instance.Pause();
            v.HeldByHost = true;
        }
    }

    public void ResumeAll()
    {
        if (!_suspended) return;
        _suspended = false;
        foreach (var v in _voices)
        {
            if (!v.HeldByHost) continue;
            v.HeldByHost = false;
            if (v.Instance.State == SoundState.Paused) v.Instance.Resume();
            else v.Instance.Play();
        }
    }

    public int VoiceCount => _voices.Count;

    private static void Release(Voice v)
    {
        v.Disposed = true;
        try
        {
            v.Instance.Stop(true);
            v.Instance.Dispose();
        }
        catch (Exception) { /* the device went away; nothing left to stop */ }
    }

    public void Dispose()
    {
        foreach (var v in _voices) Release(v);
        _voices.Clear();
        foreach (var e in _effects) e.Dispose();
        _effects.Clear();
    }
}
