using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The level's car and pedestrian templates; publishes the player's bus into the level state.</summary>
public sealed class TrafficLibrary : Behaviour
{
    public List<SceneObject> cars = new();
    public List<SceneObject> pedestrians = new();

    protected override void Start() => CommonVariables.player = SceneObject.FindWithTag("Player");
}
