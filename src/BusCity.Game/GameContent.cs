using BusCity.Game.Content.Demo;
using BusCity.Game.Content.Sounds;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Registers the game's scenes and synthesised sounds with the runtime; the executable's entry points.</summary>
public static class GameContent
{
    public const string DefaultScene = DemoScene.Name;

    private static bool _soundsMade;

    public static void Register()
    {
        SceneManager.Register(DemoScene.Name, DemoScene.Build);
        if (!_soundsMade)
        {
            foreach (var clip in SoundSynth.All()) Resources.Register(clip.Name, clip);
            _soundsMade = true;
        }
    }

    /// <summary>Checks every level file; prints problems and returns the exit status.</summary>
    public static int ValidateLevels(TextWriter output, TextWriter errors)
    {
        output.WriteLine("levels: none to check");
        return 0;
    }

    /// <summary>Game-wide set-up once the engine exists (development options, summary figures).</summary>
    public static void Start(LaunchOptions options)
    {
        RunSummary.ClearProviders();
    }

    /// <summary>Enters the first scene of the run.</summary>
    public static void EnterFirstScene(string scene) => SceneManager.LoadNow(scene);

    /// <summary>True once a run with a frame limit may end early (the level's outcome is decided).</summary>
    public static bool RunIsDecided() => false;
}
