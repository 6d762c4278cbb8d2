using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Level state shared by the behaviours of one level and handed over by the menus.
/// Process-wide: it survives scene changes.</summary>
public static class CommonVariables
{
    public static int pasNumber;
    public static int price;
    public static int engine;
    public static int brakes;
    public static int bodyHardness;
    public static int bodyHardnessReserve;
    public static int numberOfSeats;
    public static bool levelLoaded;
    public static string? sceneName;
    public static bool startEnabled = true;
    public static SceneObject? player;
    public static CarController? carController;
    public static BusController? busController;
    public static HUDController? hud;

    /// <summary>Back to process-start values (tests only: the game never resets this record).</summary>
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
