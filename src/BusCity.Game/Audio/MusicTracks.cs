/*
 * Builds three looping tunes, each returned as one buffer of mixed samples. Each method follows
 * the same path: create a Song for tempo and length, parse a chord chart, write chords or
 * arpeggios, bass, melody and drums into separate buses, treat some buses with loop effects, then
 * mix and low-pass the result. The buses have the song's length, so they line up sample for
 * sample, and effects must come after the notes they treat. Each call makes its own Song with its
 * own cache of rendered sounds, so the tunes share no state.
 */
using static BusCity.Game.Audio.Dsp;

namespace BusCity.Game.Audio;

/// <summary>
/// The three background loops. Every note, echo and room tail wraps around the loop end, and
/// each tune's last bar leads back into its first, so they repeat without a seam.
/// </summary>
internal static class MusicTracks
{
    /// <summary>Relaxed city groove: F major, 100 bpm, electric piano comping, walking-ish bass.</summary>
    public static float[] CityGroove()
    {
        var song = new Song(100, 16);
        // Two-chord entries split their bar, so the 16 bars give 18 slots, and the half-bar slots
        // get shorter patterns below.
        var chart = Song.Chart(
            "Fmaj7", "Dm7", "Gm7", "C7", "Fmaj7", "Dm7", "Gm7", "C7",
            "Bbmaj7", "Am7", "Gm7", "C7", "Bbmaj7", "A7", "Dm7 G7", "Gm7 C7");
        // Eight half-beat tokens per bar, 128 in all, fill the 16 bars. Extra spaces are ignored
        // and only set the bars apart; a token added or lost shifts everything after it.
        const string melody =
            ". A4 C5 A4 E5 - C5 -   D5 - C5 A4 - F4 A4 -   Bb4 - D5 - F5 - D5 -   E5 - D5 C5 - Bb4 G4 - " +
            ". A4 C5 A4 E5 - C5 -   F5 - E5 D5 - A4 C5 -   D5 - C5 Bb4 - G4 Bb4 D5   C5 - - - . G4 A4 Bb4 " +
            "D5 - F5 - A5 - G5 F5   E5 - - C5 - A4 - -   Bb4 - D5 - G5 - F5 D5   E5 - - - G5 - E5 - " +
            "F5 - D5 - A4 - Bb4 D5   C#5 - E5 - G5 - - E5   F5 - - D5 B4 - D5 -   Bb4 - A4 G4 E4 - G4 -";

        var keys = song.Bus();
        var bass = song.Bus();
        var lead = song.Bus();
        var drums = song.Bus();

        for (var c = 0; c < chart.Length; c++)
        {
            var slot = chart[c];
            var next = chart[(c + 1) % chart.Length];
            var voicing = slot.Voicing(53);
            (double At, double Len, float Vel)[] comp = slot.Beats >= 4
                ? [(0, 1.3, 0.8f), (1.5, 0.4, 0.55f), (2.5, 1.3, 0.7f)]
                : [(0, 0.9, 0.8f), (1.5, 0.4, 0.55f)];
            foreach (var (at, len, vel) in comp)
                song.Chord(keys, Instruments.ElectricPiano, slot.Beat + at, len, voicing, vel);

            var root = slot.Bass(36);
            // Leads into the next root from a semitone below: F (41) before D (38) ends on 37.
            // Where the root repeats, as in G7 to Gm7, the fifth is played instead. The modulo on
            // next makes the last chord lead into the first.
            var approach = next.Bass(36) == root ? root + 7 : next.Bass(36) - 1;
            (double At, double Len, int Midi)[] line = slot.Beats >= 4
                ? [(0, 0.9, root), (1.5, 0.4, root), (2, 0.9, root + 7), (3, 0.45, root + 12), (3.5, 0.45, approach)]
                : [(0, 0.9, root), (1, 0.4, root + 7), (1.5, 0.45, approach)];
            foreach (var (at, len, midi) in line)
                song.Note(bass, Instruments.PluckBass, slot.Beat + at, len, midi, at == 0 ? 1f : 0.8f);
        }

        song.Melody(lead, Instruments.SoftLead, melody, 0.5, 1f);

        for (var bar = 0; bar < song.Bars; bar++)
        {
            var fill = bar % 8 == 7;
            song.Drums(drums, "X.......X.x.....", bar, 0, (o, v) => Instruments.Kick(o, v, 0.18f));
            song.Drums(drums, fill ? "....X.......X.gX" : "....X.......X...", bar, 0,
                (o, v) => Instruments.Snare(o, v, 0.09f));
            song.Drums(drums, "x.x.X.x.x.x.X.x.", bar, 0, (o, v) => Instruments.HiHat(o, v, 0.025f));
            // Song caches hits by delegate and velocity, so this longer hat needs its own lambda;
            // a decay varied inside one lambda would replay the first rendering.
            song.Drums(drums, "...............x", bar, 0, (o, v) => Instruments.HiHat(o, v, 0.12f));
        }

        LoopEcho(lead, (float)(0.75 * song.SecondsPerBeat), 0.3f, 0.28f, 0.5f);
        var room = LoopReverb(0.72f, 0.4f, (keys, 1f));

        var mix = MixInto((keys, 0.2f), (room, 0.12f), (bass, 0.5f), (lead, 0.36f), (drums, 0.55f));
        Biquad.LowPass(7500f, 0.7f).RunLoop(mix);
        return mix;
    }

    /// <summary>Bright console-style pop: D major, 140 bpm, pulse lead, sixteenth arpeggios, octave bass.</summary>
    public static float[] BrightChip()
    {
        var song = new Song(140, 16);
        var chart = Song.Chart(
            "D", "A", "Bm", "G", "D", "A", "Bm", "G",
            "G", "A", "F#m", "Bm", "G", "Em", "A", "A7");
        const string melody =
            "A5 - F#5 A5 - B5 A5 F#5   E5 - C#5 E5 - F#5 E5 C#5   D5 - F#5 B5 - A5 F#5 D5   B4 - D5 G5 - F#5 E5 D5 " +
            "A5 - F#5 A5 - B5 A5 F#5   E5 - C#5 E5 - A5 - C#6   D6 - C#6 B5 - A5 F#5 -   G5 - F#5 E5 - D5 - - " +
            "B5 - - A5 G5 - D5 -   C#6 - - B5 A5 - E5 -   A5 - C#6 - A5 - F#5 A5   B5 - - - D6 - B5 - " +
            "D6 - B5 - G5 - B5 D6   E6 - D6 B5 - G5 E5 -   C#6 - - A5 - B5 C#6 -   E6 - C#6 - A5 - G5 E5";

        var arp = song.Bus();
        var bass = song.Bus();
        var lead = song.Bus();
        var drums = song.Bus();

        int[] arpOrder = [0, 1, 2, 3, 2, 1, 0, 1];
        int[] octaves = [0, 12, 0, 12, 0, 12, 7, 12];
        foreach (var slot in chart)
        {
            var v = slot.Voicing(50);
            // The three lowest voices plus the bottom one an octave up: D gives 50, 54, 57, 62.
            // The chord needs at least three tones; a fourth, as in A7, is left out.
            int[] tones = [v[0], v[1], v[2], v[0] + 12];
            // The counts assume a four-beat chord: 16 quarter-beat steps here, 8 half-beat steps
            // in the bass. A split bar in this chart would overlap the next chord.
            for (var s = 0; s < 16; s++)
                song.Note(arp, Instruments.PulseArp, slot.Beat + s * 0.25, 0.2, tones[arpOrder[s % 8]],
                    s % 4 == 0 ? 1f : 0.75f);
            var root = slot.Bass(38);
            for (var e = 0; e < 8; e++)
                song.Note(bass, Instruments.TriangleBass, slot.Beat + e * 0.5, 0.42, root + octaves[e], 1f);
        }

        song.Melody(lead, Instruments.PulseLead, melody, 0.5, 1f, transpose: -12);

        for (var bar = 0; bar < song.Bars; bar++)
        {
            var fill = bar % 8 == 7;
            song.Drums(drums, "X.....X.X.......", bar, 0, (o, v) => Instruments.ChipKick(o, v));
            song.Drums(drums, fill ? "....X...X.x.XxXx" : "....X.......X...", bar, 0,
                (o, v) => Instruments.ChipNoise(o, 0.7f * v, 3, 0.07f));
            song.Drums(drums, "x.x.x.x.x.x.x.x.", bar, 0, (o, v) => Instruments.ChipNoise(o, 0.22f * v, 1, 0.018f));
        }

        LoopEcho(lead, (float)(0.75 * song.SecondsPerBeat), 0.25f, 0.22f, 0.6f);

        var mix = MixInto((arp, 0.1f), (bass, 0.42f), (lead, 0.3f), (drums, 0.5f));
        Biquad.LowPass(6500f, 0.7f).RunLoop(mix);
        return mix;
    }

    /// <summary>Mellow lo-fi: C major, 80 bpm, swung drums, dusty electric piano and a kalimba line.</summary>
    public static float[] MellowLoFi()
    {
        var song = new Song(80, 12);
        var chart = Song.Chart(
            "Fmaj7", "Em7", "Dm9", "Cmaj7", "Fmaj7", "Em7", "Dm9", "Cmaj7",
            "Am9", "Dm9", "Fmaj7", "G9");
        const string melody =
            ". . A4 C5 E5 - - -   D5 - - B4 - - G4 -   F5 - E5 - - - C5 -   E5 - - - . . . . " +
            ". . A4 C5 E5 - G5 -   D5 - - B4 - - G4 A4   C5 - - - A4 - C5 D5   E5 - - - G4 - - - " +
            "A5 - - G5 E5 - - -   F5 - E5 - D5 - C5 -   A4 - C5 - E5 - - -   D5 - - B4 - - . .";

        var keys = song.Bus();
        var bass = song.Bus();
        var lead = song.Bus();
        var drums = song.Bus();

        // Converts 12 ms to beats, 0.016 at 80 bpm, so the strum keeps its speed if the tempo
        // changes.
        var strum = 0.012 / song.SecondsPerBeat;
        foreach (var slot in chart)
        {
            // Five-tone chords drop the root, which the bass supplies, so each chord here has four
            // voices: Dm9 becomes 57, 60, 64, 65.
            var voicing = slot.Voicing(55, dropRootOnExtended: true);
            song.Chord(keys, Instruments.ElectricPiano, slot.Beat, 2.2, voicing, 0.75f, strum);
            song.Chord(keys, Instruments.ElectricPiano, slot.Beat + 2.5, 1.3, voicing, 0.55f, strum);

            var root = slot.Bass(36);
            song.Note(bass, Instruments.SubBass, slot.Beat, 1.5, root, 1f);
            song.Note(bass, Instruments.SubBass, slot.Beat + 2.5, 0.4, root, 0.7f);
            song.Note(bass, Instruments.SubBass, slot.Beat + 3, 0.9, root + 7, 0.8f);
        }

        song.Melody(lead, Instruments.Kalimba, melody, 0.5, 1f);

        // One generator runs through the drum lanes in call order, with two draws per sounding
        // step, so editing a pattern or reordering the Drums calls changes the feel of the hits
        // that follow. The fixed seed keeps the render repeatable.
        var feel = new SynthRandom(0x10F1u);
        for (var bar = 0; bar < song.Bars; bar++)
        {
            // Swing 0.3 delays odd sixteenths by 0.075 beat, about 56 ms. The random offset can
            // pull the first hit ahead of beat 0; Song.At then wraps it to the loop's end.
            song.Drums(drums, "X......X..X.....", bar, 0.3, (o, v) => Instruments.Kick(o, v, 0.22f), feel);
            song.Drums(drums, bar % 4 == 3 ? "....X.......X..g" : "....X.......X...", bar, 0.3,
                (o, v) => Instruments.Snare(o, v, 0.14f), feel);
            song.Drums(drums, "x.gxx.x.x.gxx.xg", bar, 0.3, (o, v) => Instruments.HiHat(o, v, 0.035f, 4500f), feel);
        }

        // Wobble and low-pass come before the reverb so that the room carries the treated keys;
        // likewise the lead is echoed before it feeds the room.
        LoopWobble(keys, 0.5f, 0.0012f);
        Biquad.LowPass(2400f, 0.7f).RunLoop(keys);
        LoopEcho(lead, (float)(0.75 * song.SecondsPerBeat), 0.35f, 0.3f, 0.45f);
        var room = LoopReverb(0.78f, 0.5f, (keys, 1f), (lead, 0.8f));

        var mix = MixInto((keys, 0.24f), (room, 0.16f), (bass, 0.55f), (lead, 0.42f), (drums, 0.45f));
        Biquad.LowPass(6000f, 0.7f).RunLoop(mix);
        return mix;
    }
}
