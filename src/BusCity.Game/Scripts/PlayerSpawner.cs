using System.Numerics;
using BusCity.Game.Catalogue;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Clones the selected bus at the level's spawn point and wires it to the scene.</summary>
public sealed class PlayerSpawner : Behaviour
{
    public SceneObject? spawner;
    public SceneObject?[] buses = new SceneObject?[BusCatalogue.Count];
    public SceneObject? bendy2;
    public bool guideLevel;

    /// <summary>The bus cloned by this spawner (for the level's other set-up code).</summary>
    public SceneObject? spawned;

    /// <summary>Attaches the tutorial to the bus on the guided level (set by the tutorial's code).</summary>
    public static Action<SceneObject>? AttachGuide { get => GameState.Here.attachGuide; set => GameState.Here.attachGuide = value; }

    protected override void Awake()
    {
        if (!Prefs.HasKey(SaveKeys.SelectedBus)) Prefs.SetInt(SaveKeys.SelectedBus, 0);
        SpawnBus(SaveData.SelectedBus());
    }

    public void SpawnBus(int index)
    {
        // A stored index outside the catalogue would find no template: drive bus 0 instead.
        if (index < 0 || index >= buses.Length || buses[index] == null) index = 0;
        var template = buses[index];
        if (template == null || spawner == null) return;

        var at = spawner.Transform;
        var bus = Clone(template, at.Position, at.Rotation);
        spawned = bus;
        var cc = bus.GetComponent<CarController>();

        if (BusCatalogue.Get(index).Articulated && bendy2 != null)
        {
            var back = at.Position - new Vector3(at.Up * BusTemplates.RearSpacing, 0);
            var rear = Clone(bendy2, back, at.Rotation);
            if (cc != null)
            {
                cc.stopLights = rear.FindChild("Stop_Lights");
                cc.engineSound = rear.GetComponent<AudioSource>();
            }
            var hinge = rear.GetComponent<HingeJoint>();
            if (hinge != null) hinge.connectedBody = bus.GetComponent<RigidBody>();
        }
        else if (cc != null) cc.engineSound = bus.GetComponent<AudioSource>();

        var keys = bus.GetComponent<PlayerKeys>();
        if (keys != null) keys.control = SceneObject.Find("Controls");

        var bc = bus.GetComponent<BusController>();
        var scenarioObject = SceneObject.Find("Scenario");
        if (bc != null) bc.scenario = scenarioObject?.GetComponent<ScenarioReusable>();
        var own = GetComponent<ScenarioReusable>();
        if (own != null) own.bc = bc;

        if (guideLevel) AttachGuide?.Invoke(bus);
    }
}
