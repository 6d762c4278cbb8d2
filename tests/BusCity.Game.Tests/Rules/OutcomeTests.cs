/*
 * Ends levels by Win and GameOver and checks the window, the saved balance and the engine sound
 * that follow. The HUD gathers fares, fines and repairs during play; Win splits them into price
 * lines and adds the takings to the "Coins" preference. Either ending stops time, so anything
 * checked after it with Frames runs on a halted clock unless the test starts it again.
 */
using BusCity.Runtime;

namespace BusCity.Game.Tests.Rules;

public class OutcomeTests
{
    [Fact]
    public void A_clean_win_shows_plain_zeros_for_repairs_and_fines()
    {
        using var level = TestWorld.Create().CountSounds().Body(50).Hud().Bus().WallAhead().Build();
        level.Hud.ChangeCoins(15);

        level.Keys.Win();

        // Repairs and fines are shown as negative amounts, so the case of none must read "0"
        // without a sign.
        Assert.Equal("0", level.WindowText("Window/Price_2").text);
        Assert.Equal("0", level.WindowText("Window/Price_3").text);
        Assert.Equal("15", level.WindowText("Window/Price_4").text);
    }

    [Fact]
    public void A_won_level_shows_fares_repairs_fines_and_takings_and_banks_the_takings()
    {
        using var level = TestWorld.Create().CountSounds().Body(50).Hud().Bus().WallAhead().Build();
        Prefs.SetInt("Coins", 500);
        // Three fares of 40, one red light, ten points of body (five knocks at speed 1).
        for (int i = 0; i < 3; i++) level.Hud.ChangeCoins(40);
        level.Hud.ChangeSignals();
        // Each knock takes 2 points, or 6 coins, even while the crash sound is still held back.
        // The sum is 120 - 50 - 5 × 6 = 40.
        for (int i = 0; i < 5; i++) level.Crash(1f);
        Assert.Equal(40, level.Hud.coins);

        level.Keys.Win();

        Assert.Equal("120", level.WindowText("Window/Price_1").text);
        Assert.Equal("-30", level.WindowText("Window/Price_2").text);
        Assert.Equal("-50", level.WindowText("Window/Price_3").text);
        Assert.Equal("40", level.WindowText("Window/Price_4").text);
        Assert.Equal(540, Prefs.GetInt("Coins"));
        // The fields hold costs as positive numbers, unlike the window, and total is the 120 of
        // fares before anything is taken off.
        Assert.Equal((40, 1, 30, 50, 0, 120), (level.Keys.coins, level.Keys.signals, level.Keys.repairPrice,
            level.Keys.signalsPrice, level.Keys.pedHitPrice, level.Keys.total));
        Assert.True(level.Keys.win);
        Assert.Equal(0f, Time.timeScale);
        Assert.Null(level.Scene.Find("Controls"));

        // Winning again banks nothing more and opens no second window.
        level.Keys.Win();
        Assert.Equal(540, Prefs.GetInt("Coins"));
        Assert.Equal(1, level.Count("WinWindow(Clone)"));
    }

    /// <summary>
    /// Fares of 30 less a pedestrian fine of 100 and 4 points of body at 3 coins make -82, so 300
    /// falls to 218; the loss is not cut off at zero.
    /// </summary>
    [Fact]
    public void A_level_whose_fines_and_repairs_exceed_its_fares_lowers_the_balance()
    {
        using var level = TestWorld.Create().CountSounds().Body(50).Hud().Bus().WallAhead().Build();
        Prefs.SetInt("Coins", 300);
        level.Hud.ChangeCoins(30);
        level.Hud.ChangePedFine();
        level.Crash(2f);

        level.Keys.Win();

        Assert.Equal("30", level.WindowText("Window/Price_1").text);
        Assert.Equal("-12", level.WindowText("Window/Price_2").text);
        Assert.Equal("-100", level.WindowText("Window/Price_3").text);
        Assert.Equal("-82", level.WindowText("Window/Price_4").text);
        Assert.Equal(218, Prefs.GetInt("Coins"));
    }

    /// <summary>
    /// Mode 0 is the broken engine and 1 the pedestrian; 2 and 5 stand for other values, which get
    /// a general text. The language is compared as written, so a small letter or a trailing space
    /// falls back to English, as does an unset preference.
    /// </summary>
    [Theory]
    [InlineData(null, 0, PlayerKeys.EngineBrokenEn)]
    [InlineData("English", 0, PlayerKeys.EngineBrokenEn)]
    [InlineData("russian", 0, PlayerKeys.EngineBrokenEn)]
    [InlineData("Russian ", 1, PlayerKeys.PedestrianHitEn)]
    [InlineData("Russian", 0, PlayerKeys.EngineBrokenRu)]
    [InlineData("Russian", 1, PlayerKeys.PedestrianHitRu)]
    [InlineData(null, 1, PlayerKeys.PedestrianHitEn)]
    [InlineData(null, 2, "Level failed")]
    [InlineData("Russian", 5, "Уровень не пройден")]
    public void Game_over_explains_itself_in_russian_only_for_exactly_russian(string? language, int mode, string text)
    {
        using var level = TestWorld.Create().CountSounds().Body(50).Hud().Bus().WallAhead().Build();
        if (language != null) Prefs.SetString("Language", language);
        level.Keys.GameOver(mode);

        Assert.Equal(text, level.WindowText("Window/Label").text);
        Assert.True(level.Keys.gameOver);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void The_level_ends_once_and_the_engine_fade_waits_for_time_to_run_again()
    {
        using var level = TestWorld.Create().CountSounds().Body(50).Hud().Bus().WallAhead().Build();
        var engine = level.Cc.engineSound!;
        Assert.Same(level.Bus.GetComponent<AudioSource>(), engine);
        engine.volume = 0.5f;

        level.Keys.GameOver(0);
        // The second call must change nothing: one window, still with the first reason.
        level.Keys.GameOver(1);
        Assert.Equal(1, level.Count("GameOverWindow(Clone)"));
        Assert.Equal(PlayerKeys.EngineBrokenEn, level.WindowText("Window/Label").text);

        // One step of the 0.4 s fade, then it stands with the clock.
        Assert.Equal(0.475f, engine.volume, 4);
        level.Frames(30);
        Assert.Equal(0.475f, engine.volume, 4);
        Time.timeScale = 1f;
        level.Frames(5);
        // Five frames on top of the first step make 6 × 0.02 = 0.12 s of the fade, which gives
        // 0.35.
        Assert.Equal(0.5f * (1f - 0.12f / 0.4f), engine.volume, 4);
    }

    [Fact]
    public void On_the_articulated_bus_the_engine_that_fades_is_the_rear_sections()
    {
        using var level = TestWorld.Create().CountSounds().Body(50).Hud().Bus(7).WallAhead().Build();
        // The front section carries no sound of its own, so a fade that looked on the bus itself
        // would find nothing.
        Assert.Null(level.Bus.GetComponent<AudioSource>());
        var rear = level.Scene.Find("Bendy2_Bus(Clone)")!.GetComponent<AudioSource>()!;
        Assert.Same(rear, level.Cc.engineSound);
        rear.volume = 0.5f;
        level.Keys.Win();
        Assert.Equal(0.475f, rear.volume, 4);
    }

    [Fact]
    public void A_decided_level_ends_a_limited_run()
    {
        using var level = TestWorld.Create().CountSounds().Body(50).Hud().Bus().WallAhead().Build();
        // The player is set by hand before the question is asked, so that it concerns this bus.
        CommonVariables.player = level.Bus;
        Assert.False(GameContent.RunIsDecided());
        level.Keys.GameOver(0);
        Assert.True(GameContent.RunIsDecided());
    }
}
