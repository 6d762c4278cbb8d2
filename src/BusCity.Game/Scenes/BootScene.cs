using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Scenes;

/// <summary>
/// The start of a run: an empty scene holding only the loading screen, so the first scene is loaded the way
/// every later one is, with the bar filling while it is built.
/// </summary>
public static class BootScene
{
    public const string Name = "Boot";

    public static Scene Enter(string target)
    {
        var scene = new Scene(Name);
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.LocalPosition = new Vector3(0, 0, -13);
        cam.AddComponent<Camera>().backgroundColor = Color.Black;
        var loader = scene.Instantiate(LoadingScreen.Create(), Vector3.Zero, 0f);
        loader.GetComponent<Canvas>()!.planeDistance = 5;
        loader.GetComponent<SceneLoader>()!.sceneName = target;
        return SceneManager.SetActive(scene);
    }
}
