/*
 * Checks the HUD's counters, the labels that float off after fines and boardings, and the pause
 * button. LevelWithHud builds a world with the HUD and runs a frame; tests then call the HUD's
 * Change methods, or clone a label themselves, and step game time with level.Seconds. Passenger,
 * seat and hardness figures and the player's bus live in the static CommonVariables, which the
 * world resets on creation and disposal, so they must be set after the world is built. Label
 * timings are checked shortly before and after each limit, as time moves in frames of 1/120
 * second.
 */
using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.UI;

public class HudTests
{
    private static (TestWorld level, HUDController hud) LevelWithHud(bool guide = false)
    {
        var level = TestWorld.Create().FrameTime(TestWorld.WindowFrame).Camera(-13f, fieldOfView: 60).Hud().Build();
        var hud = level.Hud;
        // The flag is set before the first frame is run here, so the HUD has it from then on.
        hud.guideLevel = guide;
        level.Frames();
        return (level, hud);
    }

    /// <summary>A player bus whose whistle is the second child, as the bus templates have it.</summary>
    private static AudioSource PlayerWithWhistle(TestWorld level)
    {
        var bus = level.Scene.CreateObject("Bus");
        // Created first so that the whistle becomes the second child; swapping these two lines
        // would break the order described above.
        level.Scene.CreateObject("CrashSound", bus).AddComponent<AudioSource>();
        var whistle = level.Scene.CreateObject("WhistleSound", bus).AddComponent<AudioSource>();
        // 800 samples at 8000 a second make a clip of a tenth of a second.
        whistle.clip = new AudioClip("whistle", new short[800], 8000);
        var keys = bus.AddComponent<PlayerKeys>();
        keys.enabled = false; // only its sound is wanted here, not the driving
        keys.whistleSound = whistle;
        CommonVariables.player = bus;
        return whistle;
    }

    [Fact]
    public void Registers_itself_and_shows_passengers_over_seats_and_hardness_clamped_at_zero()
    {
        var (level, hud) = LevelWithHud();
        using var _ = level;
        Assert.Same(hud, CommonVariables.hud);

        CommonVariables.pasNumber = 2;
        CommonVariables.numberOfSeats = 20;
        hud.ChangePas(1);
        Assert.Equal("3/20", hud.pasCountText!.text);
        hud.ChangePas(-3);
        Assert.Equal("0/20", hud.pasCountText.text);

        CommonVariables.bodyHardness = 10;
        hud.ChangeDamage(-3);
        Assert.Equal("7", hud.damageText!.text);
        // 7 - 8 would be -1; the stored hardness is held at zero along with the text, and a later
        // change of 0 leaves it there.
        hud.ChangeDamage(-8);
        Assert.Equal(0, CommonVariables.bodyHardness);
        Assert.Equal("0", hud.damageText.text);
        hud.ChangeDamage(0);
        Assert.Equal("0", hud.damageText.text);
    }

    [Theory]
    [InlineData(0, 0, "0", 77f)]
    [InlineData(9, 1, "10", 48.5f)]
    [InlineData(0, -5, "-5", 77f)]
    [InlineData(100, -110, "-10", 48.5f)]
    [InlineData(0, 123, "123", 19.5f)]
    [InlineData(0, -1234, "-1234", -9.8f)]
    [InlineData(0, 12345, "12345", -38.8f)]
    [InlineData(0, -123456, "-123456", -67.5f)]
    [InlineData(0, 1234567, "1234567", -89f)]
    [InlineData(0, 12345678, "12345678", null)]
    [InlineData(0, -99999999, "-99999999", null)]
    [InlineData(0, int.MinValue, "-2147483648", null)]
    public void Coin_label_moves_left_with_each_digit_and_stays_put_from_eight(int start, int add, string shown, float? x)
    {
        // The position depends on the digits of the new total, without the sign: 100 - 110 = -10
        // has two digits and shares 48.5 with 10. A null x marks totals of eight digits or more,
        // where the label isn't moved. int.MinValue is included because its absolute value doesn't
        // fit in an int.
        var (level, hud) = LevelWithHud();
        using var _ = level;
        // A position that no digit count produces, so a label left alone can be told from one that
        // was moved. Its y of 5 also shows that a move sets y to 0.
        var keep = new Vector2(5, 5);
        hud.coins = start;
        hud.coinsRT!.anchoredPosition = keep;

        hud.ChangeCoins(add);

        Assert.Equal(shown, hud.coinsText!.text);
        Assert.Equal(x is { } px ? new Vector2(px, 0) : keep, hud.coinsRT.anchoredPosition);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Offences_show_their_counter_from_the_first_and_spawn_a_label_unless_guided(bool guide)
    {
        var (level, hud) = LevelWithHud(guide);
        using var _ = level;
        // The label is expected at the camera's x and y but in the plane z = 0, so the camera is
        // moved off the origin to tell the two apart.
        level.Camera.Transform.LocalPosition = new Vector3(4, -2, -13);
        Assert.False(hud.signalsObject!.ActiveSelf);

        hud.ChangeSignals();
        Assert.True(hud.signalsObject.ActiveSelf);
        Assert.Equal("x1", hud.signalsText!.text);
        Assert.Equal(-50, hud.coins);
        Assert.Equal(guide ? 0 : 1, level.Count("RedFineLabel(Clone)"));
        if (!guide)
        {
            // Single also fails the test when one offence spawns two labels.
            var label = level.Scene.Roots.Single(o => o.Name == "RedFineLabel(Clone)");
            Assert.Equal(new Vector3(4, -2, 0), label.Transform.Position);
        }

        hud.ChangeSignals();
        Assert.Equal("x2", hud.signalsText.text);
        Assert.Equal("-100", hud.coinsText!.text);
        Assert.Equal(guide ? 0 : 2, level.Count("RedFineLabel(Clone)"));
        // The two kinds of offence have separate counters, so signals must leave the pedestrian
        // one hidden.
        Assert.False(hud.pedHitsObject!.ActiveSelf);
    }

    [Fact]
    public void Pedestrian_hits_close_together_share_one_label_and_one_whistle()
    {
        // Declared before the world and therefore disposed after it, so the earlier backend
        // returns only once the engine is gone.
        using var audio = new CountingAudio();
        var (level, hud) = LevelWithHud();
        using var _ = level;
        PlayerWithWhistle(level);

        hud.ChangePedFine();
        Assert.True(hud.pedHitsObject!.ActiveSelf);
        Assert.Equal("x1", hud.pedHitText!.text);
        Assert.Equal(-100, hud.coins);
        var first = hud.pedFineLabelSpawned!;
        var fine = first.GetChild(0).GetChild(0).GetComponent<FlyingFine>()!;
        Assert.Same(hud, fine.hud);
        level.Seconds(0.1f);
        Assert.Equal("-100", fine.label!.text);

        level.Seconds(1f);
        // This hit comes 1.1 seconds after the first, while its label still waits, so the fine is
        // added to that label: -100 becomes -200, with no second whistle.
        hud.ChangePedFine();
        level.Seconds(0.1f);
        Assert.Same(first, hud.pedFineLabelSpawned);
        Assert.Equal("-200", fine.label.text);
        Assert.Equal("x2", hud.pedHitText.text);
        Assert.Equal(-200, hud.coins);
        Assert.Single(audio.Played);

        // Three seconds after the last hit the label lets go; the next hit starts afresh.
        level.Seconds(3.0f);
        Assert.Null(hud.pedFineLabelSpawned);
        // By now 3.7 seconds have passed since the last hit, beyond the 3 of waiting and the 0.5
        // of rising.
        level.Seconds(0.6f);
        Assert.True(first.IsRemoved);
        hud.ChangePedFine();
        Assert.NotSame(first, hud.pedFineLabelSpawned);
        level.Seconds(0.1f);
        Assert.Equal("-100", hud.pedFineLabelSpawned!.GetChild(0).GetChild(0).GetComponent<FlyingFine>()!.label!.text);
        Assert.Equal(new[] { "whistle", "whistle" }, audio.Played);
    }

    [Fact]
    public void Pedestrian_hits_on_the_guided_level_count_without_label_or_whistle()
    {
        using var audio = new CountingAudio();
        var (level, hud) = LevelWithHud(guide: true);
        using var _ = level;
        PlayerWithWhistle(level);

        hud.ChangePedFine();
        hud.ChangePedFine();

        Assert.Equal("x2", hud.pedHitText!.text);
        Assert.Equal(-200, hud.coins);
        Assert.Null(hud.pedFineLabelSpawned);
        Assert.Equal(0, level.Count("PedFineLabel(Clone)"));
        Assert.Empty(audio.Played);
    }

    [Fact]
    public void Fine_labels_wait_then_rise_200_units_in_half_a_second_and_remove_their_root()
    {
        var (level, hud) = LevelWithHud();
        using var _ = level;
        hud.ChangeSignals();
        hud.ChangePedFine();
        var red = level.Scene.Roots.Single(o => o.Name == "RedFineLabel(Clone)");
        var ped = hud.pedFineLabelSpawned!;
        // The moving part sits two levels below the spawned root, while removal is checked on the
        // root itself.
        RectTransform Rt(SceneObject root) => root.GetChild(0).GetChild(0).GetComponent<RectTransform>()!;

        level.Seconds(2.9f);
        Assert.Equal(-50f, Rt(red).anchoredPosition.Y);
        Assert.Equal(-50f, Rt(ped).anchoredPosition.Y);

        // Halfway through the rise the label should be at -50 + 200 · 0.25 / 0.5 = 50; the range
        // allows for a few frames either way.
        level.Seconds(0.35f); // 0.25 s into the rise
        Assert.InRange(Rt(red).anchoredPosition.Y, 40f, 60f);
        Assert.InRange(Rt(ped).anchoredPosition.Y, 40f, 60f);
        Assert.Equal(0f, Rt(red).anchoredPosition.X);

        // 3.55 seconds in all, just past the 3.5 at which the rise ends.
        level.Seconds(0.3f);
        Assert.True(red.IsRemoved);
        Assert.True(ped.IsRemoved);
    }

    [Fact]
    public void Boarding_label_adds_up_rides_with_the_bus_and_floats_off_two_seconds_after_the_last_boarding()
    {
        var (level, hud) = LevelWithHud();
        using var _ = level;
        var bus = level.Scene.CreateObject("Bus");
        bus.Transform.LocalPosition = new Vector3(10, 5, 0);
        CommonVariables.player = bus;

        // The first passenger's pedestrian clones the label beside the bus and writes the fare.
        var label = level.Scene.Instantiate(HudTemplates.CoinLabel(), new Vector3(11, 5, 0), 0);
        hud.flyingPrice = label;
        var fly = label.GetComponent<FlyText>()!;
        label.GetChild(0).GetComponent<WorldText>()!.text = "+10";
        // Each wait stays below the two-second limit but together they exceed it, so the label is
        // still held only because UpdateLabel sets the timer back to 0.
        level.Seconds(1.5f);
        fly.UpdateLabel(10);
        Assert.Equal("+20", fly.label!.text);
        Assert.Equal(0f, fly.timer);
        level.Seconds(1.5f);
        fly.UpdateLabel(10);
        Assert.Equal("+30", fly.label.text);

        // It keeps its offset to the moving bus.
        bus.Transform.LocalPosition = new Vector3(20, 8, 0);
        level.Seconds(1.9f);
        Assert.Same(label, hud.flyingPrice);
        // The label began one unit to the right of the bus at (10, 5), so with the bus at (20, 8)
        // it belongs at (21, 8).
        Assert.Equal(new Vector3(21, 8, 0), label.Transform.Position);

        level.Seconds(0.2f);
        Assert.Null(hud.flyingPrice);
        level.Seconds(0.5f); // rising 2 units a second above its place on the bus
        // 2.6 seconds after the last boarding it has risen for 0.6 of them: 8 + 2 · 0.6 = 9.2.
        Assert.InRange(label.Transform.Position.Y, 8.8f, 9.4f);
        Assert.Equal(21f, label.Transform.Position.X, 3);
        Assert.False(label.IsRemoved);
        level.Seconds(1.1f);
        Assert.True(label.IsRemoved);
    }

    [Fact]
    public void Simple_mode_label_drifts_up_two_units_a_second_for_one_and_a_half_seconds()
    {
        var (level, _) = LevelWithHud();
        using var __ = level;
        var bus = level.Scene.CreateObject("Bus");
        CommonVariables.player = bus;
        var label = level.Scene.Instantiate(HudTemplates.DamageLabel(), new Vector3(3, 4, 0), 0);
        label.GetComponent<FlyText>()!.simpleMode = true;

        bus.Transform.LocalPosition = new Vector3(50, 50, 0); // not tied to the bus
        level.Seconds(1f);
        Assert.Equal(3f, label.Transform.Position.X, 3);
        Assert.InRange(label.Transform.Position.Y, 5.9f, 6.1f);
        // 1.45 seconds in all, just short of the limit; the next step takes it to 1.55.
        level.Seconds(0.45f);
        Assert.False(label.IsRemoved);
        level.Seconds(0.1f);
        Assert.True(label.IsRemoved);
    }

    [Theory]
    [InlineData(false, 0f, 1f)]    // pause button: only a click changes the clock
    [InlineData(false, 1f, 1f)]    // resume button
    [InlineData(true, 0f, 0f)]     // start-up hook: sets the clock at once, ignores clicks
    [InlineData(true, 1.5f, 1.5f)]
    public void Time_controller_sets_the_scale_at_start_or_on_click(bool atStart, float scale, float afterStart)
    {
        using var level = TestWorld.Create().FrameTime(TestWorld.WindowFrame).Camera(-13f, fieldOfView: 60).Build();
        var tc = level.Scene.CreateObject("Button").AddComponent<TimeController>();
        tc.buttonOrStart = atStart;
        tc.timeScale = scale;
        level.Frames();
        Assert.Equal(afterStart, Time.timeScale);

        // A scale that no row uses, so a click that is ignored can be told from one that sets the
        // clock.
        Time.timeScale = 0.25f;
        tc.UpAsButton();
        Assert.Equal(atStart ? 0.25f : scale, Time.timeScale);
    }

    [Fact]
    public void Pause_button_click_freezes_the_labels_and_a_second_click_resumes_them()
    {
        var (level, hud) = LevelWithHud();
        using var _ = level;
        var pause = hud.Owner.FindChild("Pause")!;
        Assert.Equal("MenuButton", pause.Tag);
        var img = pause.GetComponent<Image>()!;
        hud.ChangeSignals();
        var red = level.Scene.Roots.Single(o => o.Name == "RedFineLabel(Clone)");
        var rt = red.GetChild(0).GetChild(0).GetComponent<RectTransform>()!;
        // 0.2 seconds into the rise, so the pause catches the label while it moves.
        level.Seconds(3.2f);
        Assert.True(rt.anchoredPosition.Y > -50f);

        level.Tap(pause, finger: 7);
        Assert.Equal(0f, Time.timeScale);
        level.Frames(); // the label shows the step taken in the click's own frame
        float y = rt.anchoredPosition.Y;
        Assert.Equal("UI/play", img.sprite!.name);
        // A button dispatcher handing the same click to the time controller changes nothing.
        pause.GetComponent<TimeController>()!.UpAsButton();
        Assert.Equal(0f, Time.timeScale);
        // Seconds counts host frames, which keep running at time scale 0, so this is 600 frames in
        // which the label must not move.
        level.Seconds(5f);
        Assert.Equal(y, rt.anchoredPosition.Y);
        Assert.False(red.IsRemoved);

        level.Tap(pause, finger: 7);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal("UI/pause", img.sprite!.name);
        // About 0.3 seconds of the rise were left at the pause, so half a second is enough to
        // finish it.
        level.Seconds(0.5f);
        Assert.True(red.IsRemoved);
    }
}
