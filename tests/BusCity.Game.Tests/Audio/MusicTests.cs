/*
 * Checks which clip RandomMusic starts by replacing the random source with a fixed draw and
 * counting the sounds the world records. Each test stages the object inactive, adds its parts,
 * then activates it and runs one frame.
 */
using BusCity.Game.Tests.Driving;
using BusCity.Game.Tests.UI;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Audio;

[Collection("Game")]
public class MusicTests
{
    private static AudioClip Clip(string name) => new(name, new short[16000], 8000);

    [Theory]
    [InlineData(1, 0.99, "only")]
    [InlineData(3, 0.0, "music_0")]
    [InlineData(3, 0.5, "music_1")]
    [InlineData(3, 0.99, "music_2")]
    public void A_track_is_picked_uniformly_at_the_start_and_played_on_its_own_source(int clips, double draw, string expected)
    {
        using var w = TestWorld.Create().CountSounds().Build();
        // The draw must be in place before activation, when the track is picked. With three clips,
        // 0.5 gives 0.5 * 3 = 1.5, so music_1, and 0.99 gives 2.97, so music_2.
        Rng.Source = new ScriptedRandom(draw);
        var o = w.Staged("Music");
        var source = o.AddComponent<AudioSource>();
        var music = o.AddComponent<RandomMusic>();
        for (int i = 0; i < clips; i++) music.music.Add(Clip(clips == 1 ? "only" : "music_" + i));
        o.SetActive(true);
        w.Frames();

        Assert.Equal(expected, source.clip!.Name);
        Assert.Equal(new[] { expected }, w.Sounds);
    }

    [Fact]
    public void No_tracks_play_nothing()
    {
        using var w = TestWorld.Create().CountSounds().Build();
        var o = w.Staged("Music");
        o.AddComponent<AudioSource>();
        o.AddComponent<RandomMusic>();
        o.SetActive(true);
        w.Frames();
        Assert.Empty(w.Sounds);
    }
}
