using BusCity.Runtime;
using BusCity.Game.Scenes;

namespace BusCity.Game;

/// <summary>
/// The game's records of one engine: level state handed over by the menus, pedal input, the signal
/// clock, the indicator blink, run figures and development switches. The static names the behaviours
/// use (<see cref="CommonVariables"/>, <see cref="PlayerKeys.gas"/>, <see cref="SignalPhase.phase"/>, …)
/// read and write the record of the engine running on their thread; it lives as long as that engine,
/// across scene changes.
/// </summary>
internal sealed class GameState
{
    /// <summary>The record of this thread's engine (one array slot read, no lookup by name).</summary>
    public static GameState Here => Engine.Ambient.State<GameState>();

    // CommonVariables
    public int pasNumber;
    public int price;
    public int engine;
    public int brakes;
    public int bodyHardness;
    public int bodyHardnessReserve;
    public int numberOfSeats;
    public bool levelLoaded;
    public string? sceneName;
    public bool startEnabled = true;
    public SceneObject? player;
    public CarController? carController;
    public BusController? busController;
    public HUDController? hud;

    // PlayerKeys
    public int gas;
    public int turn;

    // SignalPhase, LampFlickering
    public int signalPhase;
    public bool signalFlash;
    public bool indicatorOn;

    // RunStats
    public int boarded;
    public int alighted;
    public int stopsServed;

    // Development and test hooks
    public bool autopilotRequested;
    public bool autopilotTrace = Environment.GetEnvironmentVariable("BUSCITY_AUTOPILOT_TRACE") == "1";
    public string? levelsFolder;
    /// <summary>The level map's list as last read: the files' versions it was read from, and the maps.</summary>
    public (string Folder, string Versions, IReadOnlyList<MapEntry> Maps)? maps;
    /// <summary>The level being built or played keeps far cars still (its file's <c>idle</c> flag).</summary>
    public bool idleTraffic;
    /// <summary>Level files checked by <see cref="LevelScenes.Problem"/>: path → (time written, length, problem).</summary>
    public readonly Dictionary<string, (DateTime Written, long Length, string? Problem)> levelChecks = new();
    public Action<SceneObject>? attachGuide;
}
