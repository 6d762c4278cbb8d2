using System.Collections;
using System.Globalization;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The loading screen's loader: loads <see cref="sceneName"/> in the background, filling the bar as it goes.</summary>
public sealed class SceneLoader : Behaviour
{
    /// <summary>Written by whoever clones the loading screen, before its first frame.</summary>
    public string sceneName = "";
    public Image? loadingImage;
    public Label? loadingText;

    protected override void Start() => StartSequence(LoadingScene());

    private IEnumerator LoadingScene()
    {
        var load = SceneManager.LoadAsync(sceneName);
        while (!load.isDone)
        {
            // The reported progress stops at 0.9 until the new scene is switched in.
            float progress = load.progress / 0.9f;
            if (loadingImage != null) loadingImage.fillAmount = progress;
            if (loadingText != null) loadingText.text = string.Format(CultureInfo.InvariantCulture, "{0:0}%", progress * 100f);
            yield return null;
        }
    }
}
