using System.Collections;
using BusCity.Game.Tests.Driving;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Audio;

/// <summary>Runs fades on a plain behaviour, the way callers run them on their own.</summary>
internal sealed class Host : Behaviour
{
    public Sequence Run(IEnumerator fade) => StartSequence(fade);
}

[Collection("Game")]
public class FadeTests
{
    private static (TestWorld w, Host host, AudioSource source) Rig(float volume)
    {
        var w = TestWorld.Create().Build();
        var o = w.Staged("Speaker");
        var source = o.AddComponent<AudioSource>();
        source.volume = volume;
        var host = o.AddComponent<Host>();
        o.SetActive(true);
        w.Frames();
        return (w, host, source);
    }

    [Fact]
    public void A_fade_over_seconds_steps_linearly_at_fifty_frames_a_second_and_lands_on_the_target()
    {
        var (w, host, source) = Rig(1f);
        using var _ = w;
        var fade = host.Run(FadeAudioSource.StartFade(source, 0.4f, 0f));
        Assert.Equal(0.95f, source.volume, 5); // the first step runs at once

        for (int frame = 1; frame <= 19; frame++)
        {
            w.Frames();
            Assert.Equal(1f - 0.05f * (frame + 1), source.volume, 4);
        }
        // Summed frame times may fall a hair short of 0.4 s: one more frame at most, and exactly the target.
        w.Frames(2);
        Assert.Equal(0f, source.volume);
        Assert.True(fade.Finished);
    }

    [Fact]
    public void A_fade_over_seconds_stands_still_while_the_clock_does_and_goes_on_after()
    {
        var (w, host, source) = Rig(0.8f);
        using var _ = w;
        Time.timeScale = 0f;
        w.Frames();
        var fade = host.Run(FadeAudioSource.StartFade(source, 0.4f, 0.2f));
        w.Frames(100);
        Assert.Equal(0.8f, source.volume);
        Assert.False(fade.Finished);

        Time.timeScale = 1f;
        w.Frames(10);
        Assert.Equal(0.8f - 0.6f * (0.2f / 0.4f), source.volume, 4);
        w.Frames(11);
        Assert.Equal(0.2f, source.volume);
        Assert.True(fade.Finished);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_fade_of_no_length_leaves_the_volume_alone(float duration)
    {
        var (w, host, source) = Rig(0.7f);
        using var _ = w;
        var fade = host.Run(FadeAudioSource.StartFade(source, duration, 0f));
        Assert.True(fade.Finished);
        Assert.Equal(0.7f, source.volume);
    }

    [Fact]
    public void A_fade_over_frames_runs_while_paused_and_reaches_the_target_in_its_150th_frame()
    {
        var (w, host, source) = Rig(1f);
        using var _ = w;
        Time.timeScale = 0f;
        w.Frames();
        // Started in the frame's sequence pass, as a window's start-up does.
        Sequence? fade = null;
        var starter = host.Run(StartNextFrame(() => fade = host.Run(FadeAudioSource.StartFadeInPause(source, 150, 0.2f))));
        w.Frames(); // frame 1 of the fade
        Assert.Equal(1f - 0.8f / 150f, source.volume, 5);
        w.Frames(148); // frame 149
        Assert.Equal(1f - 0.8f * 149f / 150f, source.volume, 4);
        Assert.NotEqual(0.2f, source.volume);
        w.Frames(); // frame 150
        Assert.Equal(0.2f, source.volume);
        w.Frames();
        Assert.True(fade!.Finished);
    }

    private static IEnumerator StartNextFrame(Action start)
    {
        yield return null;
        start();
    }

    [Fact]
    public void The_window_fade_keeps_looking_for_the_bus_and_turns_its_engine_down_once_it_exists()
    {
        using var w = TestWorld.Create().Build();
        Time.timeScale = 0f;
        var window = w.Staged("Window");
        window.AddComponent<FadeAudioAtStart>();
        window.SetActive(true);
        w.Frames(20);

        var bus = w.Staged("Bus");
        bus.Tag = "Player";
        var engine = bus.AddComponent<AudioSource>();
        engine.volume = 0.6f;
        var cc = bus.AddComponent<CarController>();
        cc.engineSound = engine;
        cc.volume = 0.6f; // the drive model sets its engine to this as it starts
        bus.SetActive(true);
        Assert.Equal(0.6f, engine.volume);
        w.Frames(1); // the next look finds it and takes the fade's first step
        Assert.Equal(0.6f - 0.4f / 150f, engine.volume, 5);
        w.Frames(148);
        Assert.NotEqual(0.2f, engine.volume);
        w.Frames(1);
        Assert.Equal(0.2f, engine.volume);

        // Shown again later: it fades again from wherever the engine is.
        engine.volume = 0.5f;
        window.SetActive(false);
        window.SetActive(true);
        w.Frames(150);
        Assert.Equal(0.2f, engine.volume);
    }
}
