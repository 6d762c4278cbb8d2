/*
 * Checks that the key names on the controls appear at the first keyboard driving, hold, fade with
 * game time and don't return in a later scene. One test walks through all of it in order, since
 * the last part relies on the hints having been shown before.
 */
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.UI;

public class KeyHintTests
{
    private static float Alpha(TestWorld w) => w.Scene.Find("Controls")!.FindChild("Gas/KeyHint")!.GetComponent<Label>()!.color.A;

    [Fact]
    public void Key_names_show_on_the_controls_the_first_time_the_keyboard_drives_and_fade_after_a_few_seconds_of_driving()
    {
        using var w = TestWorld.Create().FrameTime(TestWorld.WindowFrame).With(w => LevelUi.Controls(w.Scene)).Build();
        w.Frames(2);
        Assert.Equal(0f, Alpha(w));

        Input.SetKey(Key.W, true);
        w.Seconds(1f);
        Assert.Equal(1f, Alpha(w));
        Time.timeScale = 0f; // paused: the hints wait
        w.Seconds(10f);
        Assert.Equal(1f, Alpha(w));
        Time.timeScale = 1f;
        // One second of the showing time is already used, so this ends halfway through the fade,
        // at an alpha near 0.5.
        w.Seconds(KeyHints.ShowSeconds - 1f + KeyHints.FadeSeconds / 2f);
        Assert.InRange(Alpha(w), 0.3f, 0.7f);
        w.Seconds(KeyHints.FadeSeconds);
        Assert.Equal(0f, Alpha(w));
        Input.SetKey(Key.W, false);

        // Once is enough for the rest of the run: the next level's controls stay plain.
        var next = SceneManager.SetActive(new Scene("next"));
        LevelUi.Controls(next);
        w.Frames(2);
        Input.SetKey(Key.Up, true);
        w.Seconds(1f);
        // Looked up in the new scene directly, because Alpha reads the world's own scene.
        Assert.Equal(0f, next.Find("Controls")!.FindChild("Gas/KeyHint")!.GetComponent<Label>()!.color.A);
        Input.SetKey(Key.Up, false);
    }
}
