using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Guide;

/// <summary>
/// The lesson on a <see cref="TestWorld"/>: the real bus with <see cref="GuideScenario"/> attached, the objects
/// the lesson switches (controls, display, arrow, wall, fail window), the signal clock waiting on the camera,
/// and zones far apart so the bus is in one at a time. Frames are 0.02 s: one physics step each.
/// </summary>
internal static class GuideFixture
{
    public static readonly Vector2 Away = new(0, -60);

    public static TestWorldBuilder Lesson(this TestWorldBuilder b) => b
        .Hud()
        .Bus(at: Away)
        .With(w =>
        {
            w.Camera.AddComponent<SignalPhase>().startInStart = false;
            var arrow = HudTemplates.Arrow(w.Scene, imageEnabled: false);
            var wall = w.Staged(GuideFeature.WallName, new Vector2(60, 0));
            wall.AddComponent<BoxCollider>().enabled = false;
            wall.SetActive(true);
            w.Scene.Instantiate(ResultWindows.GuideFail()).Name = ResultWindows.GuideFailName;
            w.Bus.AddComponent<GuideScenario>();
            w.Frames(1);
        });

    extension(TestWorld w)
    {
        public GuideScenario Guide => w.Bus.GetComponent<GuideScenario>()!;
        public Canvas ControlsCanvas => w.Scene.Find("Controls")!.GetComponent<Canvas>()!;
        public SceneObject FailWindow => w.Scene.Find(ResultWindows.GuideFailName)!;
        public string FailText => w.FailWindow.FindChild("Text")!.GetComponent<Label>()!.text;
        public bool FailShown => w.FailWindow.GetComponent<Canvas>()!.enabled;
    }

    /// <summary>Puts the bus into a zone made for it (and out of it again on the next call).</summary>
    public static void Enter(this TestWorld w, SceneObject zone)
    {
        w.Bus.Transform.Position = zone.Transform.Position;
        w.Bus.GetComponent<RigidBody>()!.velocity = Vector2.Zero;
        w.Frames(1);
    }

    public static void Leave(this TestWorld w)
    {
        w.Bus.Transform.Position = new Vector3(Away, 0);
        w.Frames(1);
    }
}
