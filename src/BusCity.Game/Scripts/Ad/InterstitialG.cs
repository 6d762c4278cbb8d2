using System.Globalization;
using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// The advertising gate on the level's camera: decides at the start of the level whether an advertisement is
/// requested, and after a result-window button continues to the next scene through the loading screen.
/// </summary>
public sealed class InterstitialG : Behaviour
{
    public const float AdChance = 0.4f;

    /// <summary>"Restart_Button" or "Menu_Button": which result-window button asked to continue.</summary>
    public string keyName = "";
    public SceneObject? loaderTemplate;
    /// <summary>An advertisement was requested for this level.</summary>
    public bool switchToY;

    // Shown, clicked and dismissed can all reach Continue for one press; only the first loads a scene.
    private bool continued;

    protected override void Start() => RequestInterstitial();

    private void RequestInterstitial()
    {
        Log.Info("Loading the interstitial ad.");
        string scene = SceneManager.Active.Name;
        if (Scenes.LevelScenes.Find(scene) is { NoAds: true })
        {
            Log.Info(scene + " Ads disabled");
            return;
        }
        float r = Rng.Value();
        Log.Info("Chance " + r.ToString(CultureInfo.InvariantCulture));
        if (r > AdChance) return;
        // A build without an ad unit (every desktop build unless one is named) shows no advertising:
        // the chance is still drawn, so a seeded run is the same with or without one.
        if (GetComponent<InterstitialY>() is { adUnitId: "" })
        {
            Log.Info("No ad unit in this build: advertising is off");
            return;
        }
        switchToY = true;
        GetComponent<InterstitialY>()?.LoadYAd();
        Log.Info("Loading other Ad");
    }

    public void ShowAd()
    {
        continued = false;
        var y = switchToY ? GetComponent<InterstitialY>() : null;
        if (y != null) y.ShowInterstitial();
        else Continue();
    }

    public void Continue()
    {
        if (continued) return;
        switch (keyName)
        {
            case "Restart_Button":
                continued = true;
                LoadScene(CommonVariables.sceneName ?? "");
                break;
            case "Menu_Button":
                continued = true;
                LoadScene("Main_Menu");
                break;
        }
    }

    private void LoadScene(string sceneName)
    {
        var sound = GetComponent<AudioSource>();
        if (sound != null) StartSequence(FadeAudioSource.StartFade(sound, 0.3f, 0f));

        SceneObject? loader = loaderTemplate != null ? Clone(loaderTemplate, Vector3.Zero, 0f) : null;
        var canvas = loader?.GetComponent<Canvas>();
        if (canvas != null) canvas.planeDistance = 5;

        CommonVariables.carController = null;
        CommonVariables.busController = null;
        CommonVariables.levelLoaded = true;

        var sl = loader?.GetComponent<SceneLoader>();
        if (sl != null) sl.sceneName = sceneName == "" ? CommonVariables.sceneName ?? "" : sceneName;
        Time.timeScale = 1f;
    }
}
