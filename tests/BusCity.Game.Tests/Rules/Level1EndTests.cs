using System.Numerics;
using BusCity.Game.Ads;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Rules;

/// <summary>Level_1 from its level file, driven through the pedals until the body gives out, then restarted.</summary>
[Collection("Game")]
public class Level1EndTests
{
    [Theory]
    [InlineData(1f)] // no advertisement requested
    [InlineData(0f)] // one requested, loaded while driving and shown on the press
    public void Crashing_until_the_body_breaks_ends_the_level_and_restart_loads_it_afresh(float adDraw)
    {
        CommonVariables.ResetForTests();
        Engine.RethrowExceptions = true;
        using var engine = new Engine(new EngineOptions { Seed = 3 });
        try
        {
            GameContent.Register();
            GameContent.EnterFirstScene("Level_1");
            var host = new HeadlessHost(engine);
            var ads = AdNetwork.Of(engine);
            ads.MinLoadSeconds = ads.MaxLoadSeconds = 1f;
            ads.FillRate = 1f;
            Assert.True(host.RunUntil(() => SceneManager.Active.Name == "Level_1", 120 * 20), "Level_1 did not load");
            host.Run(2);
            var level = SceneManager.Active;

            // The level has drawn its own chance as it started; the case decides instead.
            var gate = Camera.main!.Owner.GetComponent<InterstitialG>()!;
            bool wanted = adDraw <= InterstitialG.AdChance;
            if (wanted && !gate.switchToY) Camera.main.Owner.GetComponent<InterstitialY>()!.LoadYAd();
            gate.switchToY = wanted;

            var bus = CommonVariables.player!;
            var keys = bus.GetComponent<PlayerKeys>()!;
            int full = CommonVariables.bodyHardness;
            Assert.True(full > 0);

            // A wall across the road a few lengths ahead of the bus.
            var wall = level.CreateObject("TestWall");
            wall.Transform.Position = bus.Transform.Position + new Vector3(bus.Transform.Up * 7f, 0);
            wall.Transform.Rotation = bus.Transform.Rotation;
            wall.AddComponent<BoxCollider>().size = new Vector2(12, 1);

            // Into the wall, back off, and again, until the body is worn out.
            int lastBody = full, backing = 0, crashes = 0;
            host.BeforeFrame = _ =>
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
            Assert.True(host.RunUntil(() => keys.gameOver, 120 * 120), $"body {CommonVariables.bodyHardness} after {crashes} crashes");
            host.BeforeFrame = null;
            Input.SetVirtualKey(Key.Up, false);
            Input.SetVirtualKey(Key.Down, false);

            Assert.True(crashes >= 2);
            Assert.Equal(0, CommonVariables.bodyHardness);
            Assert.Equal(0f, Time.timeScale);
            var window = level.Find("GameOverWindow(Clone)")!;
            Assert.Equal(PlayerKeys.EngineBrokenEn, window.FindChild("Window/Label")!.GetComponent<Label>()!.text);
            Assert.True(GameContent.RunIsDecided());
            host.Run(30);
            if (gate.switchToY) Assert.NotNull(Camera.main.Owner.GetComponent<InterstitialY>()!.interstitial);

            // A finger on the restart button.
            var restart = window.FindChild("Window/Buttons/Restart_Button")!.GetComponent<RectTransform>()!.GetScreenCentre();
            Assert.Same(window.FindChild("Window/Buttons/Restart_Button"), TouchRay.HitObject(restart));
            Input.PointerDown(5, restart);
            host.Run(1);
            Input.PointerUp(5);
            host.Run(1);
            Assert.True(window.FindChild("Window/WaitText")!.ActiveSelf);
            if (gate.switchToY) Assert.NotNull(ads.Showing);

            Assert.True(host.RunUntil(() => SceneManager.Active != level, 120 * 20), "the level did not load again");
            host.Run(2);

            var fresh = SceneManager.Active;
            Assert.Equal("Level_1", fresh.Name);
            Assert.NotSame(bus, CommonVariables.player);
            var newKeys = CommonVariables.player!.GetComponent<PlayerKeys>()!;
            Assert.False(newKeys.gameOver);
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
        finally
        {
            Input.SetVirtualKey(Key.Up, false);
            Input.SetVirtualKey(Key.Down, false);
            Engine.RethrowExceptions = false;
            Time.timeScale = 1f;
            CommonVariables.ResetForTests();
        }
    }
    [Fact]
    public void The_menu_button_goes_back_to_the_menu_opened_on_the_level_map()
    {
        CommonVariables.ResetForTests();
        Engine.RethrowExceptions = true;
        using var engine = new Engine(new EngineOptions { Seed = 4 });
        try
        {
            GameContent.Register();
            Prefs.SetString("Language", "English");
            GameContent.EnterFirstScene("Level_1");
            var host = new HeadlessHost(engine);
            Assert.True(host.RunUntil(() => SceneManager.Active.Name == "Level_1", 120 * 20), "Level_1 did not load");
            host.Run(2);
            Camera.main!.Owner.GetComponent<InterstitialG>()!.switchToY = false;
            CommonVariables.player!.GetComponent<PlayerKeys>()!.GameOver(0);
            host.Run(1);

            var menu = SceneManager.Active.Find("Menu_Button")!.GetComponent<RectTransform>()!.GetScreenCentre();
            Input.PointerDown(5, menu);
            host.Run(1);
            Input.PointerUp(5);
            host.Run(1);
            Assert.Equal(1f, Time.timeScale);
            Assert.True(host.RunUntil(() => SceneManager.Active.Name == "Main_Menu", 120 * 20), "the menu did not load");
            host.Run(2);

            Assert.NotNull(SceneManager.Active.Find("LevelMap"));
            Assert.Null(SceneManager.Active.Find("MainMenu"));
            Assert.False(CommonVariables.levelLoaded);
        }
        finally
        {
            Engine.RethrowExceptions = false;
            Time.timeScale = 1f;
            CommonVariables.ResetForTests();
        }
    }
}
