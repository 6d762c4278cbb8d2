using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Gives a canvas that arrives in a template the scene's main camera.</summary>
public sealed class CameraFinder : Behaviour
{
    protected override void Start()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.worldCamera = Camera.main;
    }
}
