using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Game.Ads;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Ads;

/// <summary>
/// A level scene of the given name with the gate on its camera, a bus with its sounds, the game-over window
/// up, and a loading screen whose loader is switched off so the test reads where it would go.
/// </summary>
internal sealed class AdLevel : IDisposable
{
    public const float Dt = 0.02f;

    public AdLevel(string sceneName = "Level_3", double draw = 0.1, bool articulated = false)
    {
        CommonVariables.ResetForTests();
        Engine.RethrowExceptions = true;
        Engine = new Engine(new EngineOptions { Seed = 1 });
        Rng.Source = Draws = new ScriptedRandom(draw);
        Ads = AdNetwork.Of(Engine);
        Ads.MinLoadSeconds = Ads.MaxLoadSeconds = 2f;
        Ads.FillRate = 1f;
        CommonVariables.sceneName = sceneName;
        Scene = SceneManager.SetActive(new Scene(sceneName));

        var cam = Scene.CreateObject("Main Camera");
        cam.SetActive(false);
        cam.Tag = "MainCamera";
        cam.Transform.LocalPosition = new Vector3(0, 0, -13);
        cam.AddComponent<Camera>();
        CameraSound = cam.AddComponent<AudioSource>();
        Y = cam.AddComponent<InterstitialY>();
        Gate = cam.AddComponent<InterstitialG>();
        var loader = new SceneObject("Loader");
        loader.AddComponent<Canvas>();
        loader.AddComponent<SceneLoader>().enabled = false;
        Gate.loaderTemplate = loader;
        cam.SetActive(true);

        var bus = Scene.CreateObject("Bus_1(Clone)");
        bus.Tag = "Player";
        if (articulated) EngineSound = Scene.CreateObject("Bendy2_Bus(Clone)").AddComponent<AudioSource>();
        else EngineSound = bus.AddComponent<AudioSource>();
        CrashSound = Scene.CreateObject("Crash_Sound", bus).AddComponent<AudioSource>();

        Window = Behaviour.Clone(ResultWindows.GameOver(), Vector3.Zero, 0f);
        Frames(1);
    }

    public Engine Engine { get; }
    public AdNetwork Ads { get; }
    public ScriptedRandom Draws { get; }
    public Scene Scene { get; }
    public InterstitialG Gate { get; }
    public InterstitialY Y { get; }
    public AudioSource CameraSound { get; }
    public AudioSource EngineSound { get; }
    public AudioSource CrashSound { get; }
    public SceneObject Window { get; }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Frame(Dt);
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    /// <summary>A finger down and up on the button, as a player taps it.</summary>
    public void Press(string button)
    {
        var at = Window.FindChild("Window/Buttons/" + button)!.GetComponent<RectTransform>()!.GetScreenCentre();
        Input.PointerDown(3, at);
        Frames(1);
        Input.PointerUp(3);
        Frames(1);
    }

    public SceneLoader[] Loaders() =>
        Scene.Roots.Where(o => o.Name == "Loader(Clone)" && !o.IsRemoved).Select(o => o.GetComponent<SceneLoader>()!).ToArray();

    public void Dispose()
    {
        Engine.Dispose();
        Engine.RethrowExceptions = false;
        Time.timeScale = 1f;
        CommonVariables.ResetForTests();
    }
}

[Collection("Game")]
public class AdGateTests
{
    [Theory]
    [InlineData("Level_0", 0.0, false)]
    [InlineData("Level_3", 0.4, true)]
    [InlineData("Level_3", 0.41, false)]
    [InlineData("Level_1", 0.0, true)]
    public void Each_level_but_the_guided_one_asks_for_an_advertisement_four_times_in_ten(string scene, double draw, bool requested)
    {
        using var level = new AdLevel(scene, draw);
        Assert.Equal(requested, level.Gate.switchToY);
        Assert.Equal(requested ? 1 : 0, level.Ads.RequestCount);
        Assert.Equal(scene == "Level_0" ? 1 : 0, level.Draws.Remaining); // the guided level does not even draw
        if (!requested) return;
        Assert.NotNull(level.Y.interstitialAdLoader);
        Assert.True(level.Ads.AgeRestrictedUser);
        Assert.Equal(BuildSettings.Get(typeof(InterstitialY).Assembly, InterstitialY.AdUnitKey), level.Ads.LastRequest!.AdUnitId);
    }

    [Fact]
    public void The_ad_unit_is_the_one_the_build_was_made_with()
    {
        Assert.NotEqual("", InterstitialY.AdUnitId);
        Assert.Equal(InterstitialY.AdUnitId, BuildSettings.Get(typeof(InterstitialY).Assembly, "InterstitialAdUnitId"));
        Assert.Equal("", BuildSettings.Get(typeof(InterstitialY).Assembly, "NoSuchSetting"));
    }

    [Theory]
    [InlineData("Level_0", "Restart_Button", "Level_0")]
    [InlineData("Level_3", "Menu_Button", "Main_Menu")]
    public void Without_a_requested_advertisement_both_buttons_go_on_at_once(string scene, string button, string next)
    {
        using var level = new AdLevel(scene, draw: 0.9);
        Time.timeScale = 0f;
        level.Press(button);

        var loader = Assert.Single(level.Loaders());
        Assert.Equal(next, loader.sceneName);
        Assert.Equal(5f, loader.GetComponent<Canvas>()!.planeDistance);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(CommonVariables.levelLoaded);
        Assert.Equal(button, level.Gate.keyName);
    }

    [Fact]
    public void A_press_before_the_advertisement_has_loaded_goes_on_at_once_and_the_late_one_is_never_shown()
    {
        using var level = new AdLevel(draw: 0.0);
        Assert.True(level.Gate.switchToY);
        level.Press("Restart_Button");
        Assert.Equal("Level_3", Assert.Single(level.Loaders()).sceneName);

        level.Seconds(3f); // the answer arrives
        Assert.NotNull(level.Y.interstitial);
        Assert.Null(level.Ads.Showing);
        Assert.Null(level.Scene.Find("AdNotice"));
        Assert.Single(level.Loaders());
    }

    [Theory]
    [InlineData("Restart_Button", "Level_3")]
    [InlineData("Menu_Button", "Main_Menu")]
    public void A_press_after_it_has_loaded_shows_it_and_loads_the_next_scene_behind_it_once(string button, string next)
    {
        using var level = new AdLevel(draw: 0.0);
        level.Seconds(3f);
        var ad = level.Y.interstitial!;
        Time.timeScale = 0f;

        level.Press(button);
        Assert.Same(ad, level.Ads.Showing);
        Assert.NotNull(level.Scene.Find("AdNotice"));
        level.Frames(1); // shown: the next scene starts loading behind it
        Assert.Equal(next, Assert.Single(level.Loaders()).sceneName);
        Assert.True(ad.IsDestroyed);
        Assert.Null(level.Y.interstitial);

        level.Seconds(level.Ads.NoticeSeconds + 1f); // it closes by itself
        Assert.Null(level.Ads.Showing);
        Assert.Single(level.Loaders());
    }

    [Fact]
    public void Continue_loads_once_per_press_however_many_of_the_advertisements_events_reach_it()
    {
        using var level = new AdLevel(draw: 0.0);
        level.Seconds(3f);
        // A failure while driving finds no button pressed yet: nothing happens.
        level.Y.HandleAdFailedToLoad(null, new AdFailureEventArgs("test"));
        Assert.Empty(level.Loaders());

        level.Gate.keyName = "Menu_Button";
        level.Gate.ShowAd();
        level.Y.HandleAdShown(null, EventArgs.Empty);
        level.Y.HandleAdClicked(null, EventArgs.Empty);
        level.Y.HandleAdDismissed(null, EventArgs.Empty);
        level.Y.HandleAdFailedToShow(null, new AdFailureEventArgs("test"));
        level.Frames(2);
        Assert.Single(level.Loaders());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_silences_the_level_hides_the_buttons_and_asks_the_player_to_wait(bool articulated)
    {
        using var level = new AdLevel(draw: 0.9, articulated: articulated);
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
