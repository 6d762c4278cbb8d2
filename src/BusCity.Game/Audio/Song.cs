using System.Runtime.CompilerServices;
using static BusCity.Game.Audio.Dsp;

namespace BusCity.Game.Audio;

/// <summary>Renders one note from the start of <paramref name="output"/>; returns how many samples it wrote.</summary>
internal delegate int Voice(float[] output, int gate, float hz, float velocity);

/// <summary>Renders one drum hit from the start of <paramref name="output"/>; returns how many samples it wrote.</summary>
internal delegate int Hit(float[] output, float velocity);

/// <summary>A chord in a chart: where it falls and what it holds.</summary>
internal readonly record struct ChordSlot(double Beat, double Beats, int Root, int[] Intervals)
{
    /// <summary>Chord tones placed in one octave from <paramref name="low"/>: close voicings that move smoothly.</summary>
    public int[] Voicing(int low, bool dropRootOnExtended = false)
    {
        var tones = new List<int>();
        foreach (var iv in Intervals)
        {
            if (dropRootOnExtended && iv == 0 && Intervals.Length >= 5) continue;
            tones.Add(low + Mod12(Root + iv - low));
        }
        tones.Sort();
        return [.. tones];
    }

    public int Bass(int low) => low + Mod12(Root - low);

    private static int Mod12(int x) => ((x % 12) + 12) % 12;
}

/// <summary>One loop's timeline: beats to samples, and the note patterns that fill its buses.</summary>
internal sealed class Song
{
    private readonly double _samplesPerBeat;
    // Tunes repeat notes and hits constantly: render each distinct one once and mix copies.
    // String keys keep to dictionary code the runtime already has compiled: this all runs at start.
    private readonly Dictionary<string, float[]> _rendered = [];
    private readonly Dictionary<Delegate, int> _soundIds = [];
    private readonly float[] _scratch = new float[Samples(8f)];

    public Song(double bpm, int bars)
    {
        Bars = bars;
        _samplesPerBeat = SampleRate * 60.0 / bpm;
        Length = (int)Math.Round(bars * 4 * _samplesPerBeat);
    }

    public int Bars { get; }
    public int Length { get; }
    public double SecondsPerBeat => _samplesPerBeat / SampleRate;

    public float[] Bus() => new float[Length];

    public int At(double beat)
    {
        var s = (int)Math.Round(beat * _samplesPerBeat) % Length;
        return s < 0 ? s + Length : s;
    }

    public int Span(double beats) => Math.Max(1, (int)Math.Round(beats * _samplesPerBeat));

    public void Note(float[] bus, Voice voice, double beat, double beats, int midi, float velocity)
    {
        MixIn(bus, Rendered(voice, Span(beats), MidiToHz(midi), velocity), At(beat));
    }

    /// <summary>A chord struck at once, or strummed upward with <paramref name="strumBeats"/> between notes.</summary>
    public void Chord(float[] bus, Voice voice, double beat, double beats, int[] notes, float velocity,
        double strumBeats = 0)
    {
        var key = $"{Key(voice, Span(beats), 0f, velocity)}|{BitConverter.DoubleToInt64Bits(strumBeats)}|{string.Join(',', notes)}";
        if (!_rendered.TryGetValue(key, out var sound))
        {
            var parts = new float[notes.Length][];
            var offsets = new int[notes.Length];
            var length = 0;
            for (var k = 0; k < notes.Length; k++)
            {
                parts[k] = Rendered(voice, Span(beats), MidiToHz(notes[k]), velocity);
                offsets[k] = (int)Math.Round(k * strumBeats * _samplesPerBeat);
                length = Math.Max(length, offsets[k] + parts[k].Length);
            }
            sound = new float[length];
            for (var k = 0; k < notes.Length; k++) MixIn(sound, parts[k], offsets[k]);
            _rendered[key] = sound;
        }
        MixIn(bus, sound, At(beat));
    }

    private float[] Rendered(Voice voice, int gate, float hz, float velocity)
    {
        var key = Key(voice, gate, hz, velocity);
        if (!_rendered.TryGetValue(key, out var sound))
            _rendered[key] = sound = _scratch[..voice(_scratch, gate, hz, velocity)];
        return sound;
    }

    private string Key(Delegate sound, int gate, float hz, float velocity)
    {
        if (!_soundIds.TryGetValue(sound, out var id)) _soundIds[sound] = id = _soundIds.Count;
        return $"{id}|{gate}|{BitConverter.SingleToInt32Bits(hz)}|{BitConverter.SingleToInt32Bits(velocity)}";
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MixIn(float[] bus, float[] sound, int start)
    {
        // In runs up to the loop end, then on from the loop start.
        var idx = start;
        for (var done = 0; done < sound.Length; idx = 0)
        {
            var run = Math.Min(sound.Length - done, bus.Length - idx);
            AddScaled(bus.AsSpan(idx, run), sound.AsSpan(done, run), 1f);
            done += run;
        }
    }

    /// <summary>
    /// Plays a melody written one token per step: a note name starts a note, "-" holds it,
    /// "." rests. Notes off the beat are played a little softer.
    /// </summary>
    public void Melody(float[] bus, Voice voice, string steps, double stepBeats, float velocity, int transpose = 0)
    {
        var tokens = steps.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < tokens.Length; i++)
        {
            if (tokens[i] is "-" or ".") continue;
            var len = 1;
            while (i + len < tokens.Length && tokens[i + len] == "-") len++;
            var onBeat = Math.Abs(i * stepBeats % 1.0) < 1e-9;
            Note(bus, voice, i * stepBeats, len * stepBeats * 0.92, NoteNumber(tokens[i]) + transpose,
                velocity * (onBeat ? 1f : 0.86f));
        }
    }

    /// <summary>
    /// Drum lane of 16 steps per bar: 'X' accent, 'x' normal, 'g' ghost, anything else silent.
    /// Odd sixteenths are pushed late by <paramref name="swing"/> of a step.
    /// </summary>
    public void Drums(float[] bus, string bar, int barIndex, double swing, Hit hit, SynthRandom? humanize = null)
    {
        for (var s = 0; s < bar.Length; s++)
        {
            var vel = bar[s] switch { 'X' => 1f, 'x' => 0.75f, 'g' => 0.35f, _ => 0f };
            if (vel == 0f) continue;
            var beat = barIndex * 4 + (s + (s % 2 == 1 ? swing : 0)) * 0.25;
            if (humanize is not null)
            {
                beat += humanize.Signed() * 0.008 / SecondsPerBeat;
                // Twenty loudness steps are plenty, and they keep hits shareable.
                vel = MathF.Round(vel * (1f + 0.08f * humanize.Signed()) * 20f) / 20f;
            }
            var key = Key(hit, 0, 0f, vel);
            if (!_rendered.TryGetValue(key, out var sound))
                _rendered[key] = sound = _scratch[..hit(_scratch, vel)];
            MixIn(bus, sound, At(beat));
        }
    }

    /// <summary>Bars of chord symbols ("Dm7 G7" splits a bar in halves) laid out in beats.</summary>
    public static ChordSlot[] Chart(params string[] bars)
    {
        var names = Array.ConvertAll(bars, bar => bar.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var slots = new ChordSlot[names.Sum(n => n.Length)];
        var next = 0;
        for (var b = 0; b < bars.Length; b++)
        {
            var each = 4.0 / names[b].Length;
            for (var c = 0; c < names[b].Length; c++)
            {
                var (root, intervals) = ParseChord(names[b][c]);
                slots[next++] = new ChordSlot(b * 4 + c * each, each, root, intervals);
            }
        }
        return slots;
    }

    public static int NoteNumber(string name)
    {
        var (pc, used) = PitchClass(name);
        var octave = int.Parse(name.AsSpan(used), System.Globalization.CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + pc;
    }

    private static (int Root, int[] Intervals) ParseChord(string symbol)
    {
        var (pc, used) = PitchClass(symbol);
        int[] intervals = symbol[used..] switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "m7" => [0, 3, 7, 10],
            "6" => [0, 4, 7, 9],
            "9" => [0, 4, 7, 10, 14],
            "maj9" => [0, 4, 7, 11, 14],
            "m9" => [0, 3, 7, 10, 14],
            var q => throw new ArgumentException($"Unknown chord quality '{q}' in '{symbol}'."),
        };
        return (pc, intervals);
    }

    private static (int PitchClass, int Used) PitchClass(string name)
    {
        int pc = name[0] switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new ArgumentException($"Bad note name '{name}'."),
        };
        if (name.Length > 1 && name[1] == '#') return (pc + 1, 2);
        if (name.Length > 1 && name[1] == 'b') return (pc - 1, 2);
        return (pc, 1);
    }
}
