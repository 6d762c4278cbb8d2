/*
 * Plays Level_1 to its end and out again through real input: the pedals wear the body out against
 * a wall, then a pointer presses a button in the result window. The first test restarts the level
 * with and without an advertisement and checks that the new scene begins with fresh state. The
 * second leaves for the menu. Both run frames until a condition holds, with a limit, because
 * loading takes an unfixed number of them.
 */
using System.Numerics;
using BusCity.Game.Tests.Ads;
using BusCity.Runtime;
using BusCity.Game.Ads;

namespace BusCity.Game.Tests.Rules;

/// <summary>Level_1 from its level file, driven through the pedals until the body gives out, then restarted.</summary>
public class Level1EndTests
{
    [Theory]
    [InlineData(1f)] // no advertisement requested
    [InlineData(0f)] // one requested, loaded while driving and shown on the press
    public void Crashing_until_the_body_breaks_ends_the_level_and_restart_loads_it_afresh(float adDraw)
    {
        using var w = TestWorld.Create().Seed(3).FrameTime(TestWorld.WindowFrame)
            .BeforeEnter(_ =>
            {
                // A fixed load time and a fill rate of 1 make a requested advertisement certain to
                // arrive, so the case does not hang on chance.
                AdNetwork.Current.MinLoadSeconds = AdNetwork.Current.MaxLoadSeconds = 1f;
                AdNetwork.Current.FillRate = 1f;
            })
            .Level("Level_1").Build();
        w.Frames(2);
        var level = SceneManager.Active;

        // The level has drawn its own chance as it started; the case decides instead.
        var gate = Camera.main!.Owner.GetComponent<InterstitialG>()!;
        // A draw at or below the chance asks for an advertisement, so 0 does.
        bool wanted = adDraw <= InterstitialG.AdChance;
        var y = Camera.main.Owner.GetComponent<InterstitialY>()!;
        y.adUnitId = AdFixture.TestUnit; // the game's own build names no unit
        // If the level's own draw already chose an advertisement, no second one is requested. The
        // unit has to be named before this call.
        if (wanted && !gate.switchToY) y.LoadYAd();
        gate.switchToY = wanted;

        var bus = CommonVariables.player!;
        var keys = bus.GetComponent<PlayerKeys>()!;
        int full = CommonVariables.bodyHardness;
        Assert.True(full > 0);

        // A wall across the road a few lengths ahead of the bus.
        var wall = level.CreateObject("TestWall");
        // Seven units along the bus's own forward axis and turned with it, so the wall stands
        // square across the way whichever way the level starts the bus.
        wall.Transform.Position = bus.Transform.Position + new Vector3(bus.Transform.Up * 7f, 0);
        wall.Transform.Rotation = bus.Transform.Rotation;
        wall.AddComponent<BoxCollider>().size = new Vector2(12, 1);

        // Into the wall, back off, and again, until the body is worn out.
        int lastBody = full, backing = 0, crashes = 0;
        // Runs before each frame and acts as the driver. A drop in the body since the last look
        // means a hit, which starts 120 frames of reversing; after those the count goes below zero
        // and the bus drives forward until the next hit.
        w.Host.BeforeFrame = _ =>
        {
            if (CommonVariables.bodyHardness < lastBody)
            {
                lastBody = CommonVariables.bodyHardness;
                crashes++;
                backing = 120;
            }
            bool back = backing-- > 0;
            Input.SetVirtualKey(Key.Up, !back);
            Input.SetVirtualKey(Key.Down, back);
        };
        // The limit is 14,400 frames; if the body outlasts it, the message tells how far the wear
        // had got.
        Assert.True(w.TryRunUntil(() => keys.gameOver, 120 * 120), $"body {CommonVariables.bodyHardness} after {crashes} crashes");
        // The hook and both keys outlive the loop, so they are cleared here; otherwise the pedals
        // would stay pressed through the restart.
        w.Host.BeforeFrame = null;
        Input.SetVirtualKey(Key.Up, false);
        Input.SetVirtualKey(Key.Down, false);

        // One hit must not be enough, or the backing off would go untested. The last hit may be
        // missing from the count, since the hook notices it a frame later.
        Assert.True(crashes >= 2);
        Assert.Equal(0, CommonVariables.bodyHardness);
        Assert.Equal(0f, Time.timeScale);
        var window = level.Find("GameOverWindow(Clone)")!;
        Assert.Equal(PlayerKeys.EngineBrokenEn, window.FindChild("Window/Label")!.GetComponent<Label>()!.text);
        Assert.True(GameContent.RunIsDecided());
        // Time is stopped now, yet the advertisement must be ready before the button is pressed.
        w.Frames(30);
        if (gate.switchToY) Assert.NotNull(Camera.main.Owner.GetComponent<InterstitialY>()!.interstitial);

        // A finger on the restart button.
        var restart = window.FindChild("Window/Buttons/Restart_Button")!.GetComponent<RectTransform>()!.GetScreenCentre();
        // The press goes to whatever lies topmost at that point, so this makes sure nothing covers
        // the button.
        Assert.Same(window.FindChild("Window/Buttons/Restart_Button"), TouchRay.HitObject(restart));
        // Down and up use the same pointer id with a frame between them, so that the interface
        // sees a press and then a release.
        Input.PointerDown(5, restart);
        w.Frames(1);
        Input.PointerUp(5);
        w.Frames(1);
        Assert.True(window.FindChild("Window/WaitText")!.ActiveSelf);
        if (gate.switchToY) Assert.NotNull(AdNetwork.Current.Showing);

        // The scenes are compared by instance because the restarted one is called Level_1 too.
        Assert.True(w.TryRunUntil(() => SceneManager.Active != level, 120 * 20), "the level did not load again");
        w.Frames(2);

        var fresh = SceneManager.Active;
        Assert.Equal("Level_1", fresh.Name);
        Assert.NotSame(bus, CommonVariables.player);
        var newKeys = CommonVariables.player!.GetComponent<PlayerKeys>()!;
        Assert.False(newKeys.gameOver);
        // The body is static and was left at 0, so the reload has to fill it again; the stop count
        // and the time scale are checked for the same reason.
        Assert.Equal(full, CommonVariables.bodyHardness);
        Assert.Equal(full, newKeys.fullHardness);
        Assert.Equal(0, CommonVariables.pasNumber);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(full.ToString(), CommonVariables.hud!.damageText!.text);
        Assert.Null(fresh.Find("GameOverWindow(Clone)"));
        Assert.NotNull(fresh.Find("Controls"));
        Assert.False(GameContent.RunIsDecided());
        if (gate.switchToY) Assert.NotNull(fresh.Find("AdNotice")); // still counting down over the new level
    }
    [Fact]
    public void The_menu_button_goes_back_to_the_menu_opened_on_the_level_map()
    {
        using var w = TestWorld.Create().Seed(4).FrameTime(TestWorld.WindowFrame)
            .BeforeEnter(_ => Prefs.SetString("Language", "English"))
            .Level("Level_1").Build();
        w.Frames(2);
        // Turned off so that no advertisement comes between the press and the menu.
        Camera.main!.Owner.GetComponent<InterstitialG>()!.switchToY = false;
        // Ends the level directly, since this test needs the result window and not the crashes.
        CommonVariables.player!.GetComponent<PlayerKeys>()!.GameOver(0);
        w.Frames(1);

        var menu = SceneManager.Active.Find("Menu_Button")!.GetComponent<RectTransform>()!.GetScreenCentre();
        Input.PointerDown(5, menu);
        w.Frames(1);
        Input.PointerUp(5);
        w.Frames(1);
        // Time already runs again before the menu has loaded, so the stop does not carry over into
        // it.
        Assert.Equal(1f, Time.timeScale);
        Assert.True(w.TryRunUntil(() => SceneManager.Active.Name == "Main_Menu", 120 * 20), "the menu did not load");
        w.Frames(2);

        Assert.NotNull(SceneManager.Active.Find("LevelMap"));
        Assert.Null(SceneManager.Active.Find("MainMenu"));
        Assert.False(CommonVariables.levelLoaded);
    }
}
