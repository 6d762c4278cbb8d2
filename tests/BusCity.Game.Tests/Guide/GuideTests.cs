/*
 * Plays the driving lesson by moving the bus into zones, knocking a cone or pressing window
 * buttons, then stepping frames and reading the result. The first error hides the controls at
 * once, and the fail window follows after GuideScenario.FailDelay. Stage, current window, signal
 * phase and time scale are static state that the lesson and its windows share, so each run builds
 * its own world.
 */
using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Guide;

public class GuideTests
{
    private static TestWorld Lesson() => TestWorld.Create().Lesson().Build();

    /// <summary>
    /// A strip 0.04 wide, far from the bus's resting place, so the bus touches it only when a test
    /// moves it there.
    /// </summary>
    private static SceneObject Line(TestWorld w) => w.Zone("Line", new Vector2(40, 0), new Vector2(0.04f, 8), tag: GuideFeature.LineTag);

    private static void KnockCone(TestWorld w)
    {
        var cone = w.Staged("Cone", new Vector2(-40, 40));
        cone.Tag = GuideFeature.ConeTag;
        cone.AddComponent<BoxCollider>().size = new Vector2(1, 1);
        // Staged objects start inactive, which lets the tag and the collider size be in place
        // before the cone joins the scene.
        cone.SetActive(true);
        // The bus is put right on top of the cone, so the overlap makes the contact without any
        // driving.
        w.Bus.Transform.Position = new Vector3(-40, 40, 0);
        w.Frames(2);
        w.Leave();
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(5, false)]
    [InlineData(6, true)] // yellow for the main direction: the ordinary rules let it pass, the lesson does not
    [InlineData(7, true)]
    public void Entering_the_small_junction_is_an_error_unless_the_main_direction_has_green(int phase, bool error)
    {
        using var w = Lesson();
        var cross = w.Zone("Cross", new Vector2(-40, 0), new Vector2(7, 7), tag: "RoadIntersectionSmall", layer: Layers.Road);
        cross.AddComponent<IntersectionVariables>().withSignal = true;
        // The lesson's signal clock does not start by itself, so the phase set here still holds
        // when the bus enters.
        SignalPhase.phase = phase;

        w.Enter(cross);

        Assert.Equal(error, w.Guide.Failed);
        Assert.Equal(!error, w.ControlsCanvas.enabled); // the pedals go at once
        Assert.False(w.FailShown);
        // The wait runs just past the delay. In the green cases it also proves that no window
        // turns up late.
        w.Seconds(GuideScenario.FailDelay + 0.1f);
        Assert.Equal(error, w.FailShown);
        if (error) Assert.Equal(GuideScenario.SignalEn, w.FailText);
    }

    [Fact]
    public void A_knocked_cone_ends_the_lesson_and_a_second_error_shows_nothing_new()
    {
        using (var w = Lesson())
        {
            KnockCone(w);
            w.Seconds(1f);
            Assert.True(w.FailShown);
            Assert.Equal(GuideScenario.ConeEn, w.FailText);
            Assert.False(w.ControlsCanvas.enabled);
        }

        using (var w = Lesson())
        {
            w.Enter(Line(w));
            w.Leave();
            // The cone falls a few frames after the line was touched, and the reason must still be
            // the line.
            KnockCone(w);
            w.Seconds(2f);
            Assert.Equal(GuideScenario.LineEn, w.FailText);
            Assert.Equal(GuideScenario.LineEn, w.Guide.FailReason);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_stop_window_shows_eight_seconds_after_entering_unless_an_error_comes_first(bool error)
    {
        using var w = Lesson();
        var window = w.Staged("Next window");
        GuideScenario.currentWindow = window;
        var line = Line(w);
        w.Enter(w.Zone(GuideFeature.GuideStop, new Vector2(40, 40), new Vector2(4, 6)));

        // 3 s and 5.5 s add up to 8.5 s, just past the eight-second mark, with the error falling
        // well before it.
        w.Seconds(3f);
        if (error) w.Enter(line);
        w.Seconds(5.5f);

        Assert.Equal(!error, window.ActiveSelf);
        // The stop window pauses the game when it opens; after an error it stays closed and time
        // runs on.
        Assert.Equal(error ? 1f : 0f, Time.timeScale);
    }

    [Theory]
    [InlineData(null, GuideScenario.LineEn)]
    [InlineData("English", GuideScenario.LineEn)]
    [InlineData("German", GuideScenario.LineEn)]
    [InlineData("russian", GuideScenario.LineEn)]
    [InlineData("Russian", GuideScenario.LineRu)]
    public void The_fail_text_is_russian_only_when_the_language_is_exactly_russian(string? language, string text)
    {
        using var w = Lesson();
        // The comparison respects case, so "russian" falls back to English, as does an unset
        // language.
        if (language != null) Prefs.SetString(SaveKeys.Language, language);
        w.Enter(Line(w));
        w.Seconds(1f);
        Assert.Equal(text, w.FailText);
    }

    [Fact]
    public void The_instructors_windows_count_the_stages_that_switch_the_level_on()
    {
        using var w = Lesson();
        // Controls and HUD are switched off by hand, so finding them on later shows that the
        // windows' buttons did it.
        w.ControlsCanvas.enabled = false;
        w.Hud.Owner.GetComponent<Canvas>()!.enabled = false;
        var windows = GuideWindows.Build(w.Scene);
        var arrow = w.Scene.Find("ArrowNavigator")!.GetComponent<Image>()!;
        w.Frames(1);
        Assert.Equal(1, GuideScenario.stage);

        void Press(int window, string button) => w.Tap(windows[window].FindChild(button)!);

        Press(0, GuideWindows.NextName);
        Assert.Equal((2, true, false), (GuideScenario.stage, w.ControlsCanvas.enabled, windows[0].ActiveSelf));
        Assert.True(windows[1].ActiveSelf);
        Press(1, GuideWindows.NextName);
        Assert.Equal((3, true), (GuideScenario.stage, w.Hud.Owner.GetComponent<Canvas>()!.enabled));

        // OK closes the window, starts the lights from the top of their cycle and arms the next window.
        Time.timeScale = 0f;
        Press(2, GuideWindows.OkName);
        Assert.Equal((4, 1f, 1), (GuideScenario.stage, Time.timeScale, SignalPhase.phase));
        Assert.False(windows[2].ActiveSelf);
        Assert.Same(windows[3], GuideScenario.currentWindow);
        Assert.False(windows[3].ActiveSelf);

        var trigger1 = w.Zone("Trigger_1", new Vector2(40, 0), new Vector2(8, 1));
        // Entering the zone opens the window armed by the previous OK and stops time until its own
        // OK is pressed.
        w.Enter(trigger1);
        Assert.Equal((0f, true), (Time.timeScale, windows[3].ActiveSelf));
        Press(3, GuideWindows.OkName);
        Assert.Equal(5, GuideScenario.stage);
        w.Leave();
        // The second entry must leave time running, since a window opening again would set the
        // scale back to 0.
        w.Enter(trigger1); // once only
        Assert.Equal(1f, Time.timeScale);

        w.Enter(w.Zone("Trigger_3", new Vector2(-40, 0), new Vector2(8, 1)));
        Assert.True(windows[4].ActiveSelf);
        // The arrow is hidden while this window is open and returns with its OK.
        Assert.False(arrow.enabled);
        Press(4, GuideWindows.OkName);
        Assert.Equal(6, GuideScenario.stage);
        Assert.True(arrow.enabled);

        // The wall closes the road behind the bus each time it passes the second zone.
        w.Enter(w.Zone("Trigger_2", new Vector2(0, 40), new Vector2(8, 1)));
        // The fixture creates the wall with its collider disabled, so it must have been enabled by
        // the lesson.
        Assert.True(w.Scene.Find(GuideFeature.WallName)!.GetComponent<BoxCollider>()!.enabled);
    }
}
