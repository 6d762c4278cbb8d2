using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Rules;

/// <summary>
/// The rules' fixture on a <see cref="TestWorld"/> with the real bus, HUD and counted sounds: a wall ahead of the
/// bus, and the ways to drive into it. Frames are 0.02 s: one physics step each.
/// </summary>
internal static class RulesFixture
{
    public const float WallFace = 20f;

    /// <summary>The body's hardness reserve the level starts with.</summary>
    public static TestWorldBuilder Body(this TestWorldBuilder b, int hardness) =>
        b.With(_ => CommonVariables.bodyHardnessReserve = hardness);

    /// <summary>A wall across the way at <see cref="WallFace"/>, one frame for the level's start, and short
    /// stand-ins for the bus's clips so the sound device can count their plays.</summary>
    public static TestWorldBuilder WallAhead(this TestWorldBuilder b) => b.With(w =>
    {
        var wall = w.Staged("Wall", new Vector2(0, WallFace + 0.5f));
        wall.AddComponent<BoxCollider>().size = new Vector2(8, 1);
        wall.SetActive(true);
        w.Frames();

        // The synthesised clips are not made in tests.
        w.Keys.crashSound!.clip = new AudioClip("crash", new short[8000], 8000);
        w.Keys.whistleSound!.clip = new AudioClip("whistle", new short[8000], 8000);
    });

    extension(TestWorld w)
    {
        public PlayerKeys Keys => w.Bus.GetComponent<PlayerKeys>()!;
        public CarController Cc => w.Bus.GetComponent<CarController>()!;
        public RigidBody Rb => w.Bus.GetComponent<RigidBody>()!;
    }

    /// <summary>Drives into the wall at exactly <paramref name="speed"/> (the speed the bus had as the step began),
    /// then puts the bus back where it started, clear of the wall.</summary>
    public static void Crash(this TestWorld w, float speed)
    {
        float halfLength = w.Bus.GetComponent<BoxCollider>()!.size.Y / 2f;
        w.Place(new Vector2(0, WallFace - halfLength - 0.004f), 0f);
        w.Rb.velocity = new Vector2(0, speed);
        w.Frames();
        if (Time.timeScale > 0f) w.BackOff();
    }

    public static void BackOff(this TestWorld w)
    {
        w.Place(Vector2.Zero, 0f);
        w.Rb.velocity = Vector2.Zero;
        w.Frames();
    }

    public static void Place(this TestWorld w, Vector2 at, float rotation)
    {
        w.Bus.Transform.Position = new Vector3(at, 0f);
        w.Bus.Transform.Rotation = rotation;
        w.Rb.angularVelocity = 0f;
    }

    public static Label WindowText(this TestWorld w, string path) => w.Keys.spawnedWindow!.FindChild(path)!.GetComponent<Label>()!;
}
