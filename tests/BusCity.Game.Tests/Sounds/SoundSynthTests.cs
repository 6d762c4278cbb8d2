/*
 * Checks the clips that SoundSynth generates in code: their names, length, loudness, clean ends
 * and repeatability. Table lists each clip once with its allowed length and whether it loops, and
 * it drives both the per-clip tests and the check of the full set. Most tests read the shared
 * Clips cache, while the repeatability test synthesises a second set to compare with it. Levels
 * are measured on the 16-bit samples as fractions of FullScale.
 */
using BusCity.Game.Audio;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Sounds;

public class SoundSynthTests
{
    /// <summary>
    /// The largest positive 16-bit sample; dividing by it turns sample values into levels between 0
    /// and 1.
    /// </summary>
    private const double FullScale = 32767;

    // Synthesis takes a few hundred milliseconds: make the set once for every case.
    private static readonly Lazy<Dictionary<string, AudioClip>> Clips =
        new(() => SoundSynth.All().ToDictionary(c => c.Name));

    /// <summary>
    /// This is also the expected list of names, so a clip added to SoundSynth without a row here
    /// fails the first test.
    /// </summary>
    public static TheoryData<string, double, double, bool> Table => new()
    {
        { "engine", 0.9, 1.1, true },
        { "crash", 0.5, 0.7, false },
        { "whistle", 0.6, 0.8, false },
        { "horn", 0.4, 0.6, false },
        { "coin", 0.2, 0.3, false },
        { "click", 0.03, 0.07, false },
        { "door", 0.5, 0.7, false },
        { "music_0", 24, 40, true },
        { "music_1", 24, 40, true },
        { "music_2", 24, 40, true },
    };

    [Fact]
    public void All_holds_every_clip_once_at_the_game_rate()
    {
        var clips = SoundSynth.All();
        // Both sides are sorted, so the order is free, but a missing, extra or repeated name still
        // fails.
        Assert.Equal(Table.Select(row => (string)row[0]).Order(), clips.Select(c => c.Name).Order());
        Assert.All(clips, c => Assert.Equal(22050, c.SampleRate));
    }

    [Fact]
    public void Same_build_makes_the_same_samples()
    {
        // Samples are compared exactly, so noise from an unseeded random source would fail here.
        foreach (var again in SoundSynth.All())
            Assert.True(again.Samples.AsSpan().SequenceEqual(Clips.Value[again.Name].Samples), again.Name);
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Clip_is_normalised_without_clipping_or_offset(string name, double minSeconds, double maxSeconds, bool loops)
    {
        _ = loops;
        var clip = Clips.Value[name];
        Assert.InRange(clip.Length, minSeconds, maxSeconds);

        var s = clip.Samples;
        // A sample at the very end of the 16-bit range suggests a peak that was cut off.
        Assert.DoesNotContain(s, v => v is short.MaxValue or short.MinValue or -short.MaxValue);
        // Widened to int first, because Math.Abs on a short throws for -32768.
        var peak = s.Max(v => Math.Abs((int)v)) / FullScale;
        Assert.InRange(peak, 0.8, 0.9);
        // The mean shows a constant offset; 0.005 of full scale is about 164 sample steps.
        Assert.InRange(Math.Abs(s.Average(v => (double)v)) / FullScale, 0, 0.005);
        Assert.True(Rms(s) / FullScale > 0.05, $"{name} is nearly silent");
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Clip_ends_do_not_click(string name, double minSeconds, double maxSeconds, bool loops)
    {
        _ = (minSeconds, maxSeconds);
        var s = Clips.Value[name].Samples;
        if (loops)
        {
            // Played back to back, the jump from the last sample to the first must look like any other step...
            double steps = 0;
            // The differences are computed as int, so two samples far apart cannot overflow a
            // short.
            for (var i = 1; i < s.Length; i++) steps += Math.Abs(s[i] - s[i - 1]);
            var typical = steps / (s.Length - 1);
            Assert.InRange(Math.Abs(s[0] - s[^1]), 0, 4 * typical);
            // ...and the loop must not be faded at either end, which would dip on every repeat.
            var edge = 22050 / 20;
            var rms = Rms(s);
            // The edge is 22050 / 20 = 1102 samples, about 50 ms. Its level is compared with that
            // of the whole clip, so quiet and loud loops are held to the same rule.
            Assert.True(Rms(s[..edge]) > 0.2 * rms, $"{name} fades in");
            Assert.True(Rms(s[^edge..]) > 0.2 * rms, $"{name} fades out");
        }
        else
        {
            // A one-shot starts from silence and returns to it, so each end must lie within 1% of
            // full scale, about 327 steps.
            Assert.InRange(Math.Abs((int)s[0]), 0, 0.01 * FullScale);
            Assert.InRange(Math.Abs((int)s[^1]), 0, 0.01 * FullScale);
        }
    }

    /// <summary>
    /// Different sample counts are enough to prove that no two tunes are the same clip.
    /// </summary>
    [Fact]
    public void The_three_tunes_are_different_loops()
    {
        var lengths = Enumerable.Range(0, SoundSynth.MusicCount).Select(i => Clips.Value[$"music_{i}"].Samples.Length);
        Assert.Equal(SoundSynth.MusicCount, lengths.Distinct().Count());
    }

    /// <summary>
    /// Valid indexes run from 0 to 2, so these are the nearest ones on either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Unknown_music_index_is_refused(int index) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Music(index));

    /// <summary>
    /// Root mean square, a measure of loudness. The sum is a double because a squared sample can
    /// reach about a billion and a few of them would overflow an int. An empty span would give NaN.
    /// </summary>
    private static double Rms(ReadOnlySpan<short> s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return Math.Sqrt(sum / s.Length);
    }
}
