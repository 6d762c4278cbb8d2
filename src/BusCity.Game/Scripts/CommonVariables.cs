using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Level state shared by the behaviours of one level and handed over by the menus.
/// It belongs to the engine (one per game) and survives scene changes.</summary>
public static class CommonVariables
{
    public static int pasNumber { get => GameState.Here.pasNumber; set => GameState.Here.pasNumber = value; }
    public static int price { get => GameState.Here.price; set => GameState.Here.price = value; }
    public static int engine { get => GameState.Here.engine; set => GameState.Here.engine = value; }
    public static int brakes { get => GameState.Here.brakes; set => GameState.Here.brakes = value; }
    public static int bodyHardness { get => GameState.Here.bodyHardness; set => GameState.Here.bodyHardness = value; }
    public static int bodyHardnessReserve { get => GameState.Here.bodyHardnessReserve; set => GameState.Here.bodyHardnessReserve = value; }
    public static int numberOfSeats { get => GameState.Here.numberOfSeats; set => GameState.Here.numberOfSeats = value; }
    public static bool levelLoaded { get => GameState.Here.levelLoaded; set => GameState.Here.levelLoaded = value; }
    public static string? sceneName { get => GameState.Here.sceneName; set => GameState.Here.sceneName = value; }
    public static bool startEnabled { get => GameState.Here.startEnabled; set => GameState.Here.startEnabled = value; }
    // References into a level read as none once that level's objects are gone: a restarted level builds
    // while the old one still runs, and the old one's pedestrians must not hand the new one their bus.
    public static SceneObject? player { get => Live(GameState.Here.player); set => GameState.Here.player = value; }
    public static CarController? carController { get => Live(GameState.Here.carController); set => GameState.Here.carController = value; }
    public static BusController? busController { get => Live(GameState.Here.busController); set => GameState.Here.busController = value; }
    public static HUDController? hud { get => Live(GameState.Here.hud); set => GameState.Here.hud = value; }

    private static SceneObject? Live(SceneObject? o) => o is { IsRemoved: false } ? o : null;
    private static T? Live<T>(T? c) where T : Component => c is { IsRemoved: false } ? c : null;

    /// <summary>
    /// Drops the references to the last level's objects. A new scene's build calls it: kept, they held the
    /// whole torn-down level (thousands of objects and its physics world) alive until something replaced them.
    /// </summary>
    public static void ForgetLevelObjects()
    {
        var s = GameState.Here;
        s.player = null;
        s.carController = null;
        s.busController = null;
        s.hud = null;
        s.idleTraffic = false;
    }

    /// <summary>Back to start values (tests only: the game never resets this record).</summary>
    public static void ResetForTests()
    {
        pasNumber = price = engine = brakes = bodyHardness = bodyHardnessReserve = numberOfSeats = 0;
        levelLoaded = false;
        sceneName = null;
        startEnabled = true;
        player = null;
        carController = null;
        busController = null;
        hud = null;
        PlayerKeys.gas = 0;
        PlayerKeys.turn = 0;
        SignalPhase.phase = 0;
        SignalPhase.enable = false;
        LampFlickering.isOn = false;
    }
}
