using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The start button of a map card: hands the map's scene and fare to the garage's Start button.</summary>
public sealed class SendDataToGarage : Behaviour
{
    /// <summary>The garage's Start button (a <see cref="ButtonLoader"/>).</summary>
    public SceneObject? startButton;
    public string sceneName = "";
    /// <summary>The map's fare per boarding passenger.</summary>
    public int price;

    public void UpAsButton()
    {
        var loader = startButton?.GetComponent<ButtonLoader>();
        if (loader != null) loader.price = price;
        CommonVariables.sceneName = sceneName;
        CommonVariables.startEnabled = true;
        startButton?.SetActive(true);
    }
}
