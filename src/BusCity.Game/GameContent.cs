using BusCity.Game.Scenes;
using BusCity.Game.MenuScreens;
using BusCity.Game.Audio;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Registers the game's scenes and synthesised sounds with the runtime; the executable's entry points.</summary>
public static class GameContent
{
    public const string DefaultScene = MainMenuScene.Name;

    /// <summary>Launch switch: our own driver drives the route.</summary>
    public const string AutopilotSwitch = "--autopilot";
    /// <summary>Launch switch: check every level file and exit.</summary>
    public const string ValidateLevelsSwitch = "--validate-levels";

    // The synthesised clips go to the process's asset registry once, whichever engine asks first.
    private static readonly Lazy<bool> SoundsMade = new(() =>
    {
        foreach (var clip in SoundSynth.All()) Resources.Register(clip.Name, clip);
        return true;
    });

    /// <summary>The runtime's option parser with the game's own switches added.</summary>
    public static LaunchOptionParser LaunchOptions() => new LaunchOptionParser()
        .AddSwitch(AutopilotSwitch, "let our own driver drive the route")
        .AddSwitch(ValidateLevelsSwitch, "check every level file and exit");

    /// <summary>Registers the game's scenes with this thread's engine (or, before one exists, with what
    /// the next engine made on this thread takes over).</summary>
    public static void Register()
    {
        SceneManager.Register(DemoScene.Name, DemoScene.Build);
        MainMenuScene.Register();
        LevelScenes.RegisterAll();
        _ = SoundsMade.Value;
    }

    /// <summary>Checks every level file; prints problems and returns the exit status.</summary>
    public static int ValidateLevels(TextWriter output, TextWriter errors) => LevelValidator.ValidateAll(output, errors);

    /// <summary>Game-wide set-up once the engine exists (development options, summary figures).</summary>
    public static void Start(LaunchOptions options)
    {
        RunSummary.ClearProviders();
        RunSummary.AddProvider(LevelSummary);
        RunSummary.AddProvider(TrafficCensus.Summary);
        RunSummary.AddProvider(RailCensus.Summary);
        RunSummary.AddProvider(WalkerSpawner.Summary);
        RunSummary.AddHashProvider(GameStateHash.Add);
        Autopilot.Requested = options.Has(AutopilotSwitch);
        SoundToggle.ApplySaved();
    }

    private static IEnumerable<KeyValuePair<string, string>> LevelSummary()
    {
        if (CommonVariables.player == null) yield break;
        yield return new("outcome", RunStats.Outcome());
        yield return new("stops", RunStats.N(RunStats.stopsServed) + "/" + RunStats.N(RouteLength()));
        yield return new("boarded", RunStats.N(RunStats.boarded));
        yield return new("alighted", RunStats.N(RunStats.alighted));
        yield return new("coins", RunStats.N(CommonVariables.hud?.coins ?? 0));
        yield return new("body", RunStats.N(CommonVariables.bodyHardness));
    }

    private static int RouteLength() => SceneManager.ActiveOrNull?.FindComponent<ScenarioReusable>()?.stops.Count ?? 0;

    /// <summary>Enters the first scene of the run through the loading screen, as every scene change goes. A level
    /// entered directly gets the level state the garage's Start button would hand over: first-use save data,
    /// the fare and the selected bus's figures.</summary>
    public static void EnterFirstScene(string scene)
    {
        int fare = LevelScenes.FareOf(scene);
        if (fare > 0)
        {
            UnlockBuses.EnsureSaveData();
            UnlockLevels.EnsureSaveData();
            CommonVariables.sceneName = scene;
            CommonVariables.carController = null;
            CommonVariables.busController = null;
            LevelEntry.HandOver(fare);
        }
        BootScene.Enter(scene);
    }

    /// <summary>True once a run with a frame limit may end early (the level's outcome is decided).</summary>
    public static bool RunIsDecided()
    {
        var bus = CommonVariables.player ?? SceneObject.FindWithTag("Player");
        var keys = bus != null && !bus.IsRemoved ? bus.GetComponent<PlayerKeys>() : null;
        return keys != null && (keys.win || keys.gameOver);
    }
}
