/*
 * Runs a real bus into a wall and checks what each knock takes from the body and the coins, and
 * what it shows and sounds. Crash puts the nose just short of the wall, sets the velocity and runs
 * one frame, then backs the bus off with a second frame unless the level has stopped time. The
 * body's hardness is static state in CommonVariables, so each test sets it through Body before the
 * bus is built.
 */
using BusCity.Runtime;

namespace BusCity.Game.Tests.Rules;

public class CollisionRulesTests
{
    /// <summary>
    /// Damage is twice the speed with the fraction dropped: 3.7 gives 7.4, so 7 points, and 7 × 3 =
    /// 21 coins, which is also the number that flies up.
    /// </summary>
    [Theory]
    [InlineData(3.7f, -7, "-21")]
    [InlineData(1.2f, -2, "-6")]
    [InlineData(0.5f, -1, "-3")]
    public void A_crash_wears_the_body_by_twice_the_speed_and_costs_three_coins_a_point(float speed, int dam, string label)
    {
        using var level = TestWorld.Create().CountSounds().Body(50).Hud().Bus().WallAhead().Build();
        level.Crash(speed);

        Assert.Equal(50 + dam, CommonVariables.bodyHardness);
        Assert.Equal((50 + dam).ToString(), level.Hud.damageText!.text);
        Assert.Equal(dam * 3, level.Hud.coins);
        var flying = level.Scene.Roots.Single(o => o.Name == "FlyingDamage(Clone)");
        Assert.True(flying.GetComponent<FlyText>()!.simpleMode);
        Assert.Equal(label, flying.Children[0].GetComponent<WorldText>()!.text);
        Assert.Equal(1, level.Plays("crash"));
        // The volume follows the unrounded speed, not the damage: 3.7 / 5 = 0.74.
        Assert.Equal(speed / 5f, level.Keys.crashSound!.volume, 4);
        Assert.False(level.Keys.gameOver);
    }

    /// <summary>
    /// At 0.49 the doubled speed is 0.98, which drops to 0 points; rounding to the nearest would
    /// have charged one.
    /// </summary>
    [Fact]
    public void A_knock_below_half_a_unit_a_second_costs_nothing_and_shows_nothing_but_still_sounds_and_checks_the_body()
    {
        using var level = TestWorld.Create().CountSounds().Body(50).Hud().Bus().WallAhead().Build();
        level.Crash(0.49f);
        Assert.Equal(50, CommonVariables.bodyHardness);
        Assert.Equal(0, level.Hud.coins);
        Assert.Equal(0, level.Count("FlyingDamage(Clone)"));
        Assert.Equal(1, level.Plays("crash"));

        // The check runs even for a free knock: a body already at 0 ends the level on it.
        level.Frames(160); // past the crash sound's pause
        // Taking the whole body through the HUD does not end the level by itself; the next knock
        // has to find it at 0.
        level.Hud.ChangeDamage(-50);
        level.Crash(0.49f);
        Assert.True(level.Keys.gameOver);
        Assert.Equal(2, level.Plays("crash"));
    }

    /// <summary>
    /// 3.5 × 2 takes exactly the 7 points there are, so this pins the limit at zero rather than
    /// below it.
    /// </summary>
    [Fact]
    public void A_crash_that_brings_the_body_to_exactly_zero_breaks_the_engine()
    {
        using var level = TestWorld.Create().CountSounds().Body(7).Hud().Bus().WallAhead().Build();
        level.Crash(3.5f);

        Assert.Equal(0, CommonVariables.bodyHardness);
        Assert.True(level.Keys.gameOver);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1, level.Count("GameOverWindow(Clone)"));
        Assert.Equal(PlayerKeys.EngineBrokenEn, level.WindowText("Window/Label").text);
        Assert.False(level.Scene.Find("Controls") != null);
    }

    [Fact]
    public void Two_crashes_within_three_seconds_both_cost_but_only_the_first_sounds()
    {
        using var level = TestWorld.Create().CountSounds().Body(50).Hud().Bus().WallAhead().Build();
        level.Crash(2f);
        level.Frames(50); // one second
        level.Crash(3f);

        Assert.Equal(50 - 4 - 6, CommonVariables.bodyHardness);
        Assert.Equal(-30, level.Hud.coins);
        Assert.Equal(2, level.Count("FlyingDamage(Clone)"));
        Assert.Equal(1, level.Plays("crash"));
        Assert.False(level.Keys.crashPermission);

        // Each Crash adds two frames of its own, so by now 2 + 50 + 2 + 100 = 154 frames, or 3.08
        // s, have passed since the first knock.
        level.Frames(100); // three seconds after the first
        Assert.True(level.Keys.crashPermission);
        level.Crash(1f);
        Assert.Equal(2, level.Plays("crash"));
    }

    [Fact]
    public void A_cone_costs_nothing_and_makes_no_sound()
    {
        using var level = TestWorld.Create().CountSounds().Body(50).Hud().Bus().WallAhead().Build();
        // The tag is read at the moment of the knock, so retagging the finished wall is enough to
        // make it a cone.
        level.Scene.Find("Wall")!.Tag = "Cone";
        level.Crash(3f);
        Assert.Equal(50, CommonVariables.bodyHardness);
        Assert.Equal(0, level.Hud.coins);
        Assert.Equal(0, level.Plays("crash"));
        Assert.Equal(0, level.Count("FlyingDamage(Clone)"));
    }
}
