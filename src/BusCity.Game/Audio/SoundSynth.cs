using System.Runtime.CompilerServices;
using BusCity.Runtime;

namespace BusCity.Game.Audio;

/// <summary>
/// Every sound in the game, synthesised at start into mono 16-bit clips. Deterministic: all
/// randomness comes from fixed seeds, so every call makes the same samples.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = Dsp.SampleRate;
    public const int MusicCount = 3;

    // Headroom under full scale so the mixer can sum a few clips before it clips.
    private const float Peak = 0.89f;

    /// <summary>Diesel idle, one second, loops seamlessly; meant to be pitched 0.3–2.5 by speed.</summary>
    public static AudioClip EngineLoop() => Loop("engine", SoundEffects.Engine());

    public static AudioClip Crash() => OneShot("crash", SoundEffects.Crash(), 0.001f, 0.04f);

    public static AudioClip Whistle() => OneShot("whistle", SoundEffects.Whistle(), 0.004f, 0.02f);

    public static AudioClip Horn() => OneShot("horn", SoundEffects.Horn(), 0.003f, 0.02f);

    public static AudioClip Coin() => OneShot("coin", SoundEffects.Coin(), 0.001f, 0.03f);

    public static AudioClip Click() => OneShot("click", SoundEffects.Click(), 0.0005f, 0.01f);

    public static AudioClip Door() => OneShot("door", SoundEffects.Door(), 0.002f, 0.04f);

    /// <summary>Background loop "music_0".."music_2": city groove, bright chip pop, mellow lo-fi.</summary>
    public static AudioClip Music(int index) => index switch
    {
        0 => Loop("music_0", MusicTracks.CityGroove()),
        1 => Loop("music_1", MusicTracks.BrightChip()),
        2 => Loop("music_2", MusicTracks.MellowLoFi()),
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, $"Music index must be 0..{MusicCount - 1}."),
    };

    public static IReadOnlyList<AudioClip> All()
    {
        var clips = new List<AudioClip> { EngineLoop(), Crash(), Whistle(), Horn(), Coin(), Click(), Door() };
        for (var i = 0; i < MusicCount; i++) clips.Add(Music(i));
        return clips;
    }

    private static AudioClip Loop(string name, float[] buf)
    {
        // Subtracting a constant keeps the loop's ends meeting exactly.
        Dsp.RemoveMean(buf);
        return ToClip(name, buf);
    }

    private static AudioClip OneShot(string name, float[] buf, float fadeIn, float fadeOut)
    {
        Biquad.HighPass(20f, 0.7f).Run(buf);
        Dsp.Fade(buf, fadeIn, fadeOut);
        return ToClip(name, buf);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip ToClip(string name, float[] buf)
    {
        var peak = 0f;
        foreach (var v in buf) peak = MathF.Max(peak, MathF.Abs(v));
        var gain = peak > 0f ? Peak * short.MaxValue / peak : 0f;
        var samples = new short[buf.Length];
        for (var i = 0; i < buf.Length; i++)
            samples[i] = (short)Math.Clamp(MathF.Round(buf[i] * gain), -short.MaxValue + 1, short.MaxValue - 1);
        return new AudioClip(name, samples, SampleRate);
    }
}
