using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// A button that changes the scene through the loading screen. With a fare of 1 or more it is the garage's
/// Start button: the fare and the selected bus's figures go into the level state in the same press.
/// </summary>
public sealed class ButtonLoader : Behaviour
{
    /// <summary>The scene to load; empty loads the map chosen on the level map.</summary>
    public string sceneName = "";
    public SceneObject? loaderTemplate;
    /// <summary>Puts the clock back to normal speed (buttons of paused windows).</summary>
    public bool setTime;
    /// <summary>The chosen map's fare per boarding passenger; below 1 the press only loads the scene.</summary>
    public int price;

    public void UpAsButton()
    {
        // The previous level's bus is about to disappear.
        CommonVariables.carController = null;
        CommonVariables.busController = null;

        var camSound = Camera.main?.GetComponent<AudioSource>();
        if (camSound != null && Owner.ActiveInHierarchy) StartSequence(FadeAudioSource.StartFade(camSound, 0.3f, 0f));

        if (loaderTemplate == null) return;
        var loader = Clone(loaderTemplate, Vector3.Zero, 0f);
        CommonVariables.levelLoaded = true;
        var canvas = loader.GetComponent<Canvas>();
        if (canvas != null) canvas.planeDistance = 5;
        var sl = loader.GetComponent<SceneLoader>();
        if (sl != null) sl.sceneName = sceneName == "" ? CommonVariables.sceneName ?? "" : sceneName;

        if (setTime) Time.timeScale = 1f;
        if (price < 1) return;
        LevelEntry.HandOver(price);
    }
}
