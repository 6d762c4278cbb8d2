using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Scenes;

/// <summary>Builds a playable level scene from its level file: the city, the camera, the interface and the bus.</summary>
public static class LevelScenes
{
    /// <summary>Level scenes of the game with the fare each one pays per boarding passenger.</summary>
    public static readonly IReadOnlyList<(string Scene, int Fare)> All = new[]
    {
        ("Level_0", 3), ("Level_1", 5), ("Level_2", 6), ("Level_3", 8), ("Level_4", 10), ("Level_5", 12), ("Level_6", 15),
    };

    /// <summary>Vertical field of view of the level camera: wide, so a portrait screen shows a junction
    /// ahead in time to brake for it (the bus's camera height, <see cref="BusTemplates.CameraHeight"/>,
    /// keeps the pedestrians large enough to read).</summary>
    public const float FieldOfView = 90f;

    /// <summary>Under the engine and the effects: the music is a backdrop to driving.</summary>
    public const float MusicVolume = 0.3f;

    private static List<AudioClip> MusicClips()
    {
        var clips = new List<AudioClip>();
        for (int i = 0; i < 3; i++)
            if (Resources.Load<AudioClip>("music_" + i) is { } clip) clips.Add(clip);
        return clips;
    }

    public static string FileOf(string scene) => Path.Combine(Levels.Directory, scene + ".txt");

    public static bool IsBuilt(string scene) => File.Exists(FileOf(scene));

    public static int FareOf(string scene)
    {
        foreach (var (s, fare) in All) if (s == scene) return fare;
        return 0;
    }

    /// <summary>
    /// Why a level cannot be played ("Level_1.txt, line 12: …" for a format error, "Level_1.txt: …" for a
    /// validator's finding), or null when it can or is no level with a file. Read once per version of the file.
    /// </summary>
    public static string? Problem(string scene)
    {
        if (!All.Any(a => a.Scene == scene)) return null;
        string path = FileOf(scene);
        var info = new FileInfo(path);
        if (!info.Exists) return null;
        var checks = GameState.Here.levelChecks;
        if (checks.TryGetValue(path, out var seen) && seen.Written == info.LastWriteTimeUtc && seen.Length == info.Length) return seen.Problem;
        string? problem = Check(path);
        checks[path] = (info.LastWriteTimeUtc, info.Length, problem);
        return problem;
    }

    /// <summary>Reads and validates a level file: null when it is sound, else the first reason it is not.</summary>
    public static string? Check(string path)
    {
        try
        {
            var file = LevelFile.Load(path);
            var problems = LevelValidator.Validate(file);
            return problems.Count == 0 ? null : $"{file.FileName}: {problems[0]}";
        }
        catch (LevelFormatException e)
        {
            return e.Message;
        }
    }

    public static void RegisterAll()
    {
        foreach (var (scene, _) in All)
            if (IsBuilt(scene)) SceneManager.Register(scene, s => Build(s, FileOf(scene)));
    }

    public static IEnumerable<float> Build(Scene scene, string path)
    {
        CommonVariables.ForgetLevelObjects();
        var file = LevelFile.Load(path);
        RunStats.Reset();
        yield return 0.1f;

        scene.Settings.FieldOfView = FieldOfView;
        scene.Settings.Background = Color.FromHex("#7bbf5a");
        // The camera comes first: the bus and the interface look it up as they are created.
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.LocalPosition = new Vector3(0, 0, -13);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = FieldOfView;
        camera.backgroundColor = scene.Settings.Background;
        // The level's menu buttons (pause, result windows), and the lettered buildings in the player's language.
        cam.AddComponent<TouchUI>();
        cam.AddComponent<TextureChanger>();
        var library = cam.AddComponent<TrafficLibrary>();
        library.cars = CarTemplates.CreateAll();
        library.pedestrians = PedestrianTemplates.CreateAll().ToList();
        // The camera carries the level's music, so leaving the level fades and mutes it with the camera.
        var music = cam.AddComponent<AudioSource>();
        music.group = AudioGroup.Music;
        music.loop = true;
        music.volume = MusicVolume;
        cam.AddComponent<RandomMusic>().music = MusicClips();
        // The advertising gate decides as the level starts whether to request an advertisement.
        cam.AddComponent<InterstitialY>();
        cam.AddComponent<InterstitialG>().loaderTemplate = LoadingScreen.Create();
        yield return 0.2f;

        var layout = LevelBuilder.Build(scene, file);
        layout.Root.AddComponent<LevelMap>().layout = layout;
        yield return 0.7f;

        bool guide = scene.Name == GuideFeature.GuideScene;
        var hud = LevelUi.Hud(scene);
        var controls = LevelUi.Controls(scene);
        HudTemplates.PauseMenu(scene);
        LevelUi.Diagnostics(scene);
        if (guide)
        {
            // The lesson switches the pedals and the display on at its own stages and counts fines quietly.
            hud.guideLevel = true;
            hud.Owner.GetComponent<Canvas>()!.enabled = false;
            controls.GetComponent<Canvas>()!.enabled = false;
            GuideWindows.Build(scene);
            var fail = scene.Instantiate(ResultWindows.GuideFail());
            fail.Name = ResultWindows.GuideFailName;
        }
        yield return 0.8f;

        // The arrow to the next stop; the tutorial shows its picture only at its own stage.
        var arrow = HudTemplates.Arrow(scene, imageEnabled: !guide);
        var scenario = scene.CreateObject("Scenario");
        var route = scenario.AddComponent<ScenarioReusable>();
        route.stops = StopsFeature.RouteOf(layout);
        route.arrowScript = arrow;
        route.guide = guide;
        var spawner = scenario.AddComponent<PlayerSpawner>();
        spawner.spawner = layout.Spawn;
        spawner.buses = BusTemplates.CreateAll();
        spawner.bendy2 = BusTemplates.CreateBendyRear();
        spawner.guideLevel = guide;
        // The hook belongs to the engine running this build.
        if (guide) PlayerSpawner.AttachGuide = static bus => bus.AddComponent<GuideScenario>();
        if (Autopilot.Requested) scene.CreateObject("Autopilot").AddComponent<Autopilot>();
        yield return 1f;
    }
}
