using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;
using BusCity.Game.Ads;

namespace BusCity.Game.Tests.Ads;

/// <summary>
/// The advertising gate on a <see cref="TestWorld"/> whose scene is named as the level it stands for: the gate on
/// the camera, a bus with its sounds, the game-over window up, and a loading screen whose loader is switched
/// off so the test reads where it would go.
/// </summary>
internal static class AdFixture
{
    private const string BusName = "Bus_1(Clone)";
    /// <summary>The placement the gate's tests ask for: the game's own build names none.</summary>
    public const string TestUnit = "test-interstitial";

    /// <summary><paramref name="draw"/> is the gate's chance draw; ads load in two seconds and always fill.</summary>
    public static TestWorldBuilder AdGate(this TestWorldBuilder b, double draw = 0.1, bool articulated = false, string unit = TestUnit) => b
        .With(w =>
        {
            Rng.Source = new ScriptedRandom(draw);
            AdNetwork.Current.MinLoadSeconds = AdNetwork.Current.MaxLoadSeconds = 2f;
            AdNetwork.Current.FillRate = 1f;
            CommonVariables.sceneName = w.Scene.Name;
        })
        .Camera(-13f, cam =>
        {
            cam.AddComponent<AudioSource>();
            cam.AddComponent<InterstitialY>().adUnitId = unit;
            var gate = cam.AddComponent<InterstitialG>();
            var loader = new SceneObject("Loader");
            loader.AddComponent<Canvas>();
            loader.AddComponent<SceneLoader>().enabled = false;
            gate.loaderTemplate = loader;
        })
        .With(w =>
        {
            var bus = w.Scene.CreateObject(BusName);
            bus.Tag = "Player";
            if (articulated) w.Scene.CreateObject("Bendy2_Bus(Clone)").AddComponent<AudioSource>();
            else bus.AddComponent<AudioSource>();
            w.Scene.CreateObject("Crash_Sound", bus).AddComponent<AudioSource>();
            Behaviour.Clone(ResultWindows.GameOver(), Vector3.Zero, 0f);
            w.Frames(1);
        });

    extension(TestWorld w)
    {
        public ScriptedRandom Draws => (ScriptedRandom)Rng.Source;
        public InterstitialG Gate => w.Camera.GetComponent<InterstitialG>()!;
        public InterstitialY Y => w.Camera.GetComponent<InterstitialY>()!;
        public AudioSource CameraSound => w.Camera.GetComponent<AudioSource>()!;
        public AudioSource EngineSound =>
            (w.Scene.Find("Bendy2_Bus(Clone)") ?? w.Scene.Find(BusName)!).GetComponent<AudioSource>()!;
        public AudioSource CrashSound => w.Scene.Find(BusName)!.FindChild("Crash_Sound")!.GetComponent<AudioSource>()!;
        public SceneObject Window => w.Scene.Find(ResultWindows.GameOverName + "(Clone)")!;
    }

    /// <summary>A finger down and up on the window's button, as a player taps it.</summary>
    public static void Press(this TestWorld w, string button) => w.Tap(w.Window.FindChild("Window/Buttons/" + button)!, finger: 3);

    public static SceneLoader[] Loaders(this TestWorld w) =>
        w.Scene.Roots.Where(o => o.Name == "Loader(Clone)" && !o.IsRemoved).Select(o => o.GetComponent<SceneLoader>()!).ToArray();
}
