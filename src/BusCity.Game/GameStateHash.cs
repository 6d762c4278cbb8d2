using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The game's process-wide records in the run's closing hash (the scene's objects, bodies and
/// behaviours are hashed by the runtime): level state, pedals, the signal clock and the run's figures.</summary>
internal static class GameStateHash
{
    public static void Add(StateHash h)
    {
        h.Add(CommonVariables.pasNumber).Add(CommonVariables.price).Add(CommonVariables.engine).Add(CommonVariables.brakes)
            .Add(CommonVariables.bodyHardness).Add(CommonVariables.bodyHardnessReserve).Add(CommonVariables.numberOfSeats)
            .Add(CommonVariables.levelLoaded).Add(CommonVariables.sceneName).Add(CommonVariables.startEnabled)
            .Add(CommonVariables.player?.Name);
        h.Add(PlayerKeys.gas).Add(PlayerKeys.turn);
        h.Add(SignalPhase.phase).Add(SignalPhase.enable).Add(LampFlickering.isOn);
        h.Add(RunStats.boarded).Add(RunStats.alighted).Add(RunStats.stopsServed);
        if (Engine.Current is { } engine) RunSummary.AddRandom(h, Ads.AdNetwork.Of(engine).Random);
    }
}
