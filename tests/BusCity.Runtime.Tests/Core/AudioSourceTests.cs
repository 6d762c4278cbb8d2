/*
 * Checks how audio sources and the mixer drive a sound device, and how a source behaves when there
 * is none. The fake device logs each request as a line of text and hands out numbered voices, so a
 * test compares the exact calls, in order, with what it expects. Most tests start an engine with
 * Live, set AudioSource.Backend to a fake before anything plays, act on sources, then read the
 * log. Live clears the backend when disposed, so a fake does not outlive its test. The tests that
 * set no backend rely on game frames to run a clip down.
 */
using static System.FormattableString;

namespace BusCity.Runtime.Tests.Core;

/// <summary>A sound device that writes down what it was asked to do.</summary>
internal sealed class FakeAudio : IAudioBackend
{
    /// <summary>
    /// Raised before use, so the first voice is "v1". Numbers are not reused after a stop, which
    /// lets the log tell a restarted sound from the old one.
    /// </summary>
    private int _next;
    public readonly List<string> Calls = new();
    public readonly HashSet<object> Playing = new();

    public object? Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var voice = $"v{++_next}";
        // Invariant formatting keeps the decimal point whatever the machine's culture; with a
        // decimal comma the expected strings would not match.
        Calls.Add(Invariant($"play {clip.Name} {voice} vol={volume} pitch={pitch} loop={loop}"));
        Playing.Add(voice);
        return voice;
    }

    public void Update(object voice, float volume, float pitch) => Calls.Add(Invariant($"update {voice} vol={volume} pitch={pitch}"));
    public void Stop(object voice) { Calls.Add($"stop {voice}"); Playing.Remove(voice); }
    public void Pause(object voice) => Calls.Add($"pause {voice}");
    public void Resume(object voice) => Calls.Add($"resume {voice}");
    /// <summary>
    /// A voice counts as playing from Play until Stop. No clip runs out by itself on this device,
    /// so tests about clip length do without it.
    /// </summary>
    public bool IsPlaying(object voice) => Playing.Contains(voice);
}

public class AudioSourceTests
{
    /// <summary>
    /// At 1000 samples a second the sample count is the length in milliseconds: 0.5 s gives 500
    /// samples. The samples are all zero, since only the length matters.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new short[(int)(seconds * 1000)], 1000);

    [Fact]
    public void Without_a_device_a_source_still_plays_for_the_clip_length()
    {
        using var live = new Live();
        var horn = live.Add<AudioSource>("Bus");
        horn.clip = Clip("horn", 0.5f);

        Assert.False(horn.isPlaying);
        horn.Play();
        Assert.True(horn.isPlaying);
        // Four frames of 0.1 s make 0.4 s of a 0.5 s clip, and two more make 0.6 s. Both checks
        // stay clear of the exact end, where float rounding could decide the result.
        live.Frames(4, 0.1f);
        Assert.True(horn.isPlaying);
        live.Frames(2, 0.1f);
        Assert.False(horn.isPlaying);

        // The 0.5 s clip now lasts 0.25 s, so it still plays after 0.2 s and is over after 0.3 s.
        horn.pitch = 2f; // twice as fast, half as long
        horn.Play();
        live.Frames(2, 0.1f);
        Assert.True(horn.isPlaying);
        live.Frames(1, 0.1f);
        Assert.False(horn.isPlaying);

        horn.loop = true;
        horn.Play();
        // Two seconds is eight times the 0.25 s the clip lasts at this pitch, so only looping can
        // keep it playing.
        live.Frames(20, 0.1f);
        Assert.True(horn.isPlaying);
        horn.Stop();
        Assert.False(horn.isPlaying);
    }

    [Fact]
    public void Sound_keeps_its_length_while_game_time_stands_still()
    {
        using var live = new Live();
        var chime = live.Add<AudioSource>("Door");
        chime.clip = Clip("chime", 0.3f);
        Time.timeScale = 0f; // a result window over the paused game
        chime.Play();
        // 0.4 s of frames pass over a 0.3 s clip. If the source counted scaled time it would stand
        // still here and still be playing.
        live.Frames(4, 0.1f);
        Assert.False(chime.isPlaying);
    }

    /// <summary>
    /// Each case takes away one condition for sound and leaves the others in place. The empty log
    /// shows that the device is not even asked, which is more than isPlaying being false.
    /// </summary>
    [Theory]
    [InlineData("inactive object")]
    [InlineData("template")]
    [InlineData("disabled source")]
    [InlineData("no clip")]
    public void Play_does_nothing_where_no_sound_can_come_from(string where)
    {
        using var live = new Live();
        var fake = new FakeAudio();
        AudioSource.Backend = fake;
        // The template is built with new and put in no scene, while the other cases get a source
        // in the live scene.
        var src = where == "template" ? new SceneObject("Template").AddComponent<AudioSource>() : live.Add<AudioSource>("Bus");
        if (where != "no clip") src.clip = Clip("bell", 1f);
        if (where == "inactive object") src.Owner.SetActive(false);
        if (where == "disabled source") src.enabled = false;

        src.Play();
        Assert.False(src.isPlaying);
        Assert.Empty(fake.Calls);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(7f, 1f)]
    public void Volume_is_clamped_to_0_to_1(float set, float expected)
    {
        var src = new SceneObject("Bus").AddComponent<AudioSource>();
        src.volume = set;
        Assert.Equal(expected, src.volume);
    }

    [Theory]
    [InlineData(10f, 3f)]
    [InlineData(-10f, -3f)]
    [InlineData(1.5f, 1.5f)]
    public void Pitch_is_clamped_to_plus_minus_3(float set, float expected)
    {
        var src = new SceneObject("Bus").AddComponent<AudioSource>();
        src.pitch = set;
        Assert.Equal(expected, src.pitch);
    }

    [Fact]
    public void Device_hears_play_changes_and_stop()
    {
        using var live = new Live();
        var fake = new FakeAudio();
        AudioSource.Backend = fake;
        var engine = live.Add<AudioSource>("Bus");
        engine.clip = Clip("engine", 2f);
        engine.loop = true;
        engine.volume = 0.5f;
        engine.pitch = 1.25f;

        engine.Play();
        Assert.True(engine.isPlaying);
        engine.volume = 0.75f;
        // Muting sends volume 0 but leaves the source's own volume alone, so unmuting brings back
        // 0.75. The pitch set in between still reaches the device, with the volume held at 0.
        engine.mute = true;
        engine.pitch = 0.5f;
        engine.mute = false;
        engine.Play(); // restarts: the old voice stops first
        engine.Stop();
        Assert.False(engine.isPlaying);
        // The log must end at "stop v2": with no voice running, a changed volume sends no update.
        engine.volume = 0.1f; // nothing playing: nothing to update

        Assert.Equal(new[]
        {
            "play engine v1 vol=0.5 pitch=1.25 loop=True",
            "update v1 vol=0.75 pitch=1.25",
            "update v1 vol=0 pitch=1.25",
            "update v1 vol=0 pitch=0.5",
            "update v1 vol=0.75 pitch=0.5",
            "stop v1",
            "play engine v2 vol=0.75 pitch=0.5 loop=True",
            "stop v2",
        }, fake.Calls);
    }

    [Fact]
    public void Muted_source_starts_silent()
    {
        using var live = new Live();
        var fake = new FakeAudio();
        AudioSource.Backend = fake;
        var src = live.Add<AudioSource>("Bus");
        src.clip = Clip("bell", 1f);
        // Muted before Play, so the very first call must carry volume 0. Starting at full volume
        // and correcting it with an update would let a moment of sound through.
        src.mute = true;
        src.Play();
        Assert.Equal("play bell v1 vol=0 pitch=1 loop=False", Assert.Single(fake.Calls));
    }

    [Theory]
    [InlineData("deactivate object")]
    [InlineData("deactivate parent")]
    [InlineData("remove object")]
    [InlineData("disable source")]
    [InlineData("switch scene")]
    public void Sound_stops_when_its_object_leaves_the_world(string how)
    {
        using var live = new Live();
        var fake = new FakeAudio();
        AudioSource.Backend = fake;
        var bus = live.Object("Bus");
        // The source sits on a child of the bus, so deactivating or removing the parent has to
        // reach down to it.
        var src = live.Add<AudioSource>("Radio", bus);
        src.clip = Clip("tune", 5f);
        src.loop = true;
        src.Play();
        live.Frame();

        switch (how)
        {
            case "deactivate object": src.Owner.SetActive(false); break;
            case "deactivate parent": bus.SetActive(false); break;
            case "remove object": Behaviour.Remove(bus); break;
            case "disable source": src.enabled = false; break;
            case "switch scene": SceneManager.SetActive(new Scene("next")); break;
        }
        // The result is read after one more frame, so the cases pass whether the stop comes at
        // once or during that frame. The log must hold exactly one stop and no restart.
        live.Frame();

        Assert.Equal(new[] { "play tune v1 vol=1 pitch=1 loop=True", "stop v1" }, fake.Calls);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_when_the_object_goes_live_each_time()
    {
        using var live = new Live();
        var fake = new FakeAudio();
        AudioSource.Backend = fake;
        var template = new SceneObject("Siren");
        var src = template.AddComponent<AudioSource>();
        src.clip = Clip("siren", 1f);
        src.playOnAwake = true;
        Assert.Empty(fake.Calls); // templates stay silent

        // Play on awake starts inside Instantiate: the clone is already playing with no frame run.
        var clone = live.Scene.Instantiate(template);
        var cs = clone.GetComponent<AudioSource>()!;
        Assert.True(cs.isPlaying);
        // Switching off stops v1 and switching on starts a new voice, v2, so the sound begins
        // again instead of resuming.
        clone.SetActive(false);
        clone.SetActive(true);

        Assert.Equal(new[]
        {
            "play siren v1 vol=1 pitch=1 loop=False", "stop v1", "play siren v2 vol=1 pitch=1 loop=False",
        }, fake.Calls);
        Assert.False(src.isPlaying);
    }
}

/// <summary>
/// Checks that the volume sent to the device is the source's own volume times that of its group,
/// for voices already running as well as new ones.
/// </summary>
public class AudioMixerTests
{
    private static AudioClip Clip(string name) => new(name, new short[1000], 1000);

    [Fact]
    public void The_players_volume_of_a_group_scales_its_sources_at_once_and_leaves_the_other_group_alone()
    {
        using var live = new Live();
        var fake = new FakeAudio();
        AudioSource.Backend = fake;
        var music = live.Add<AudioSource>("Camera");
        music.group = AudioGroup.Music;
        music.clip = Clip("tune");
        music.volume = 0.5f;
        // The horn sets no group, and the later Sound setting scales it, so Sound is the group a
        // source starts in.
        var horn = live.Add<AudioSource>("Bus");
        horn.clip = Clip("horn");
        music.Play();
        horn.Play();
        // Drops the two play lines but not the voice count: music keeps v1, the horn v2, and the
        // next voice is v3.
        fake.Calls.Clear();

        AudioMixer.SetVolume(AudioGroup.Music, 0f);
        Assert.Equal(new[] { "update v1 vol=0 pitch=1" }, fake.Calls);
        // 0.8 times the group's 0 is still 0, yet an update is sent. The source keeps its own
        // volume, apart from the group's.
        music.volume = 0.8f; // a fade goes on under the setting
        Assert.Equal("update v1 vol=0 pitch=1", fake.Calls[^1]);
        // The one-shot gets a voice of its own, v3, at full volume, since only the Music group was
        // turned down.
        horn.PlayOneShot(Clip("bell"));
        Assert.Equal("play bell v3 vol=1 pitch=1 loop=False", fake.Calls[^1]);

        AudioMixer.SetVolume(AudioGroup.Sound, 0.25f);
        // The horn's volume of 1 times 0.25 gives 0.25. Only the last log line is compared, so
        // calls made before it do not matter here.
        horn.Play();
        Assert.Equal("play horn v4 vol=0.25 pitch=1 loop=False", fake.Calls[^1]);
        AudioMixer.SetVolume(AudioGroup.Music, float.NaN);
        Assert.Equal(0f, AudioMixer.Volume(AudioGroup.Music));
    }
}
