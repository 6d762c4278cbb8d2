/*
 * Checks when a level asks for an advertisement and what the game-over buttons do with and without
 * one. Each test builds a level through AdFixture.AdGate, which scripts the chance draw and fixes
 * loading at two seconds, then presses a button and looks at the loaders that appear. The
 * fixture's loader is disabled, so the scene does not change and its sceneName shows where the
 * game would go. The rule behind most tests is one loader per press, whatever the advertisement
 * does. The network, time scale and level state are reached through statics, so a test sets them
 * only after its level is built.
 */
using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;
using BusCity.Game.Ads;

namespace BusCity.Game.Tests.Ads;

public class AdGateTests
{
    /// <summary>
    /// The limit is inclusive: 0.4 asks and 0.41 does not. Level_0 gets 0.0, which would ask on
    /// another level, so its refusal cannot come from the draw.
    /// </summary>
    [Theory]
    [InlineData("Level_0", 0.0, false)]
    [InlineData("Level_3", 0.4, true)]
    [InlineData("Level_3", 0.41, false)]
    [InlineData("Level_1", 0.0, true)]
    public void Each_level_but_the_guided_one_asks_for_an_advertisement_four_times_in_ten(string scene, double draw, bool requested)
    {
        using var level = TestWorld.Create().Scene(scene).AdGate(draw).Build();
        Assert.Equal(requested, level.Gate.switchToY);
        Assert.Equal(requested ? 1 : 0, AdNetwork.Current.RequestCount);
        Assert.Equal(scene == "Level_0" ? 1 : 0, level.Draws.Remaining); // the guided level does not even draw
        if (!requested) return;
        Assert.NotNull(level.Y.interstitialAdLoader);
        Assert.True(AdNetwork.Current.AgeRestrictedUser);
        Assert.Equal(AdFixture.TestUnit, AdNetwork.Current.LastRequest!.AdUnitId);
    }

    [Fact]
    public void A_build_without_an_ad_unit_asks_for_nothing_and_the_buttons_go_on_at_once()
    {
        // The game's own build names no unit: a player's desktop shows no advertising.
        Assert.Equal("", InterstitialY.AdUnitId);
        Assert.Equal("", new InterstitialY().adUnitId);
        Assert.Equal("", BuildSettings.Get(typeof(InterstitialY).Assembly, "NoSuchSetting"));

        // A draw of 0.0 makes Level_3 ask in other tests, so here only the unit can be what holds
        // the request back.
        using var level = TestWorld.Create().Scene("Level_3").AdGate(draw: 0.0, unit: "").Build();
        Assert.False(level.Gate.switchToY);
        Assert.Equal(0, AdNetwork.Current.RequestCount);
        Assert.Equal(0, level.Draws.Remaining); // the chance is drawn all the same: seeded runs do not depend on the build
        Time.timeScale = 0f;
        level.Press("Restart_Button");
        Assert.Equal("Level_3", Assert.Single(level.Loaders()).sceneName);
    }

    [Theory]
    [InlineData("Level_0", "Restart_Button", "Level_0")]
    [InlineData("Level_3", "Menu_Button", "Main_Menu")]
    public void Without_a_requested_advertisement_both_buttons_go_on_at_once(string scene, string button, string next)
    {
        using var level = TestWorld.Create().Scene(scene).AdGate(draw: 0.9).Build();
        // Time is stopped first so that the check for 1 below proves the press starts it again.
        Time.timeScale = 0f;
        level.Press(button);

        var loader = Assert.Single(level.Loaders());
        Assert.Equal(next, loader.sceneName);
        Assert.Equal(5f, loader.GetComponent<Canvas>()!.planeDistance);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(CommonVariables.levelLoaded);
        // The gate remembers the name of the pressed button, and that name decides which scene
        // comes next.
        Assert.Equal(button, level.Gate.keyName);
    }

    [Fact]
    public void A_press_before_the_advertisement_has_loaded_goes_on_at_once_and_the_late_one_is_never_shown()
    {
        // Building the level runs just one frame, far short of the two seconds a load takes, so
        // the press comes before the answer.
        using var level = TestWorld.Create().Scene("Level_3").AdGate(draw: 0.0).Build();
        Assert.True(level.Gate.switchToY);
        level.Press("Restart_Button");
        Assert.Equal("Level_3", Assert.Single(level.Loaders()).sceneName);

        level.Seconds(3f); // the answer arrives
        Assert.NotNull(level.Y.interstitial);
        Assert.Null(AdNetwork.Current.Showing);
        Assert.Null(level.Scene.Find("AdNotice"));
        // The late answer must not start a second load either.
        Assert.Single(level.Loaders());
    }

    [Theory]
    [InlineData("Restart_Button", "Level_3")]
    [InlineData("Menu_Button", "Main_Menu")]
    public void A_press_after_it_has_loaded_shows_it_and_loads_the_next_scene_behind_it_once(string button, string next)
    {
        using var level = TestWorld.Create().Scene("Level_3").AdGate(draw: 0.0).Build();
        // Three seconds is past the fixed load time of two, so the advertisement is ready.
        level.Seconds(3f);
        var ad = level.Y.interstitial!;
        Time.timeScale = 0f;

        level.Press(button);
        Assert.Same(ad, AdNetwork.Current.Showing);
        Assert.NotNull(level.Scene.Find("AdNotice"));
        level.Frames(1); // shown: the next scene starts loading behind it
        Assert.Equal(next, Assert.Single(level.Loaders()).sceneName);
        // The gate's side lets go of the advertisement once it is shown; the notice on screen is
        // closed later by the network's own countdown.
        Assert.True(ad.IsDestroyed);
        Assert.Null(level.Y.interstitial);

        level.Seconds(AdNetwork.Current.NoticeSeconds + 1f); // it closes by itself
        Assert.Null(AdNetwork.Current.Showing);
        // Closing the notice is one more event that could continue the game, and it must not add a
        // second loader.
        Assert.Single(level.Loaders());
    }

    [Fact]
    public void Continue_loads_once_per_press_however_many_of_the_advertisements_events_reach_it()
    {
        using var level = TestWorld.Create().Scene("Level_3").AdGate(draw: 0.0).Build();
        level.Seconds(3f);
        // A failure while driving finds no button pressed yet: nothing happens.
        level.Y.HandleAdFailedToLoad(null, new AdFailureEventArgs("test"));
        Assert.Empty(level.Loaders());

        // Sets by hand what a press would set, so that ShowAd and the handlers can be called
        // directly.
        level.Gate.keyName = "Menu_Button";
        level.Gate.ShowAd();
        // These events would not all follow a single showing. Sending each one checks that the
        // first to continue uses up the press and the rest find nothing to do.
        level.Y.HandleAdShown(null, EventArgs.Empty);
        level.Y.HandleAdClicked(null, EventArgs.Empty);
        level.Y.HandleAdDismissed(null, EventArgs.Empty);
        level.Y.HandleAdFailedToShow(null, new AdFailureEventArgs("test"));
        // Lets the events of the real showing arrive as well before the loaders are counted.
        level.Frames(2);
        Assert.Single(level.Loaders());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_silences_the_level_hides_the_buttons_and_asks_the_player_to_wait(bool articulated)
    {
        // With 0.9 no advertisement is requested, so the effects come from the press alone. On the
        // articulated bus the engine sound sits on a separate object, while the crash sound stays
        // under the main one.
        using var level = TestWorld.Create().Scene("Level_3").AdGate(draw: 0.9, articulated: articulated).Build();
        var wait = level.Window.FindChild("Window/WaitText")!;
        Assert.False(wait.ActiveSelf);

        level.Press("Menu_Button");

        Assert.True(level.CameraSound.mute);
        Assert.True(level.EngineSound.mute);
        Assert.True(level.CrashSound.mute);
        Assert.False(level.Window.FindChild("Window/Buttons")!.ActiveSelf);
        Assert.True(wait.ActiveSelf);
    }
}
