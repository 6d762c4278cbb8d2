using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Scenes;

/// <summary>Builds a playable level scene from its level file: the city, the camera, the interface and the bus.</summary>
public static class LevelScenes
{
    /// <summary>The scene name of map index N, and of its file "Level_N.txt".</summary>
    public const string ScenePrefix = "Level_";

    public static string SceneOf(int map) => ScenePrefix + map.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The maps of the level map: "Level_0", "Level_1", … in the order of their number, one for each file in
    /// <see cref="Levels.Directory"/> up to the first number without a file (a file after such a gap is left
    /// off, with a log line). Read again whenever a file of the list is written.
    /// </summary>
    public static IReadOnlyList<MapEntry> Maps
    {
        get
        {
            string folder = Levels.Directory;
            var files = new List<FileInfo>();
            var versions = new System.Text.StringBuilder();
            for (int i = 0; ; i++)
            {
                var info = new FileInfo(Path.Combine(folder, SceneOf(i) + ".txt"));
                if (!info.Exists) break;
                files.Add(info);
                versions.Append(info.LastWriteTimeUtc.Ticks).Append(':').Append(info.Length).Append(';');
            }
            var state = GameState.Here;
            string key = versions.ToString();
            if (state.maps is { } seen && seen.Folder == folder && seen.Versions == key) return seen.Maps;
            var maps = files.Select((info, i) => Read(i, info.FullName)).ToList();
            ReportGap(folder, maps.Count);
            state.maps = (folder, key, maps);
            return maps;
        }
    }

    /// <summary>The map of a scene name, or null when it is no map (the menu, a test scene, a file past a gap).</summary>
    public static MapEntry? Find(string? scene)
    {
        if (scene == null || !scene.StartsWith(ScenePrefix, StringComparison.Ordinal)) return null;
        foreach (var map in Maps) if (map.Scene == scene) return map;
        return null;
    }

    private static MapEntry Read(int index, string path)
    {
        try
        {
            return new MapEntry(index, SceneOf(index), path, LevelFile.Load(path), null);
        }
        catch (Exception e) when (e is LevelFormatException or IOException)
        {
            return new MapEntry(index, SceneOf(index), path, null, e.Message);
        }
    }

    /// <summary>The map index a file name stands for ("Level_3" → 3), or -1.</summary>
    public static int IndexOf(string name) =>
        name.StartsWith(ScenePrefix, StringComparison.Ordinal) && name.Length > ScenePrefix.Length && name.Length <= ScenePrefix.Length + 4
        && name.AsSpan(ScenePrefix.Length).IndexOfAnyExceptInRange('0', '9') < 0
        && (name.Length == ScenePrefix.Length + 1 || name[ScenePrefix.Length] != '0')
            ? int.Parse(name.AsSpan(ScenePrefix.Length), System.Globalization.CultureInfo.InvariantCulture)
            : -1;

    private static void ReportGap(string folder, int count)
    {
        if (!Directory.Exists(folder)) return;
        var after = Directory.GetFiles(folder, ScenePrefix + "*.txt").Select(Path.GetFileNameWithoutExtension).OfType<string>()
            .Where(n => IndexOf(n) > count).Order(StringComparer.Ordinal).ToList();
        if (after.Count > 0)
            Log.Once("maps-gap:" + folder + count, $"levels: {SceneOf(count)}.txt is missing, so the level map ends before it; left off: {string.Join(", ", after)}");
    }

    /// <summary>Whether the cars far from the bus stand still on the level being played (its <c>idle</c> flag, set as it is built).</summary>
    public static bool IdleTraffic { get => GameState.Here.idleTraffic; set => GameState.Here.idleTraffic = value; }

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

    public static bool IsBuilt(string scene) => Find(scene) != null;

    /// <summary>The fare of a map's scene; 0 for anything else.</summary>
    public static int FareOf(string scene) => Find(scene)?.Fare ?? 0;

    /// <summary>
    /// Why a level cannot be played ("Level_1.txt, line 12: …" for a format error, "Level_1.txt: …" for a
    /// validator's finding), or null when it can or is no level with a file. Read once per version of the file.
    /// </summary>
    public static string? Problem(string scene)
    {
        if (Find(scene) is not { } map) return null;
        string path = map.Path;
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
            var problems = LevelValidator.ValidateMap(file);
            return problems.Count == 0 ? null : $"{file.FileName}: {problems[0]}";
        }
        catch (LevelFormatException e)
        {
            return e.Message;
        }
    }

    public static void RegisterAll()
    {
        foreach (var map in Maps)
        {
            string path = map.Path;
            SceneManager.Register(map.Scene, s => Build(s, path));
        }
    }

    public static IEnumerable<float> Build(Scene scene, string path)
    {
        CommonVariables.ForgetLevelObjects();
        var file = LevelFile.Load(path);
        IdleTraffic = file.IdleTraffic;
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

        bool guide = file.Tutorial;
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
