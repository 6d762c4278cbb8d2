/*
 * Checks scenery that changes state by itself or when hit, each test in its own TestWorld. Signs
 * are knocked down by a driven bus and by an AI car, and AssertDown then checks the same wreck
 * state for both. A traffic light is broken by a direct call and compared with an intact one,
 * while water tiles and a timed removal are followed over frames. SignalPhase.phase,
 * Time.timeScale and Rng.Source are static, so the tests set them themselves before relying on
 * them.
 */
using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Game.Tests.LevelFiles;
using BusCity.Game.Tests.Traffic;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Rail;

/// <summary>Breakable signs, traffic-light posts, flowing water and objects removed after a delay.</summary>
public sealed class SceneryTests
{
    /// <summary>
    /// A sign is down when its flag, collider, draw order and sprite have all changed; the disabled
    /// collider is what lets vehicles roll over it. The sprite is compared by reference, so
    /// GetSprite has to return the same object for the same name.
    /// </summary>
    private static void AssertDown(SceneObject sign)
    {
        var sr = sign.GetComponent<SpriteRenderer>()!;
        Assert.True(sign.GetComponent<SignBroke>()!.broken);
        Assert.False(sign.GetComponent<BoxCollider>()!.enabled);
        Assert.Equal(SignBroke.WreckOrder, sr.sortingOrder);
        Assert.Same(Resources.GetSprite("City/sign_fallen"), sr.sprite);
    }

    [Fact]
    public void The_bus_knocks_a_sign_down_and_drives_over_the_wreck()
    {
        using var w = TestWorld.Create().Build();
        UnlockBuses.EnsureSaveData();
        LevelEntry.HandOver(5);
        w.Zone("Grass", new Vector2(0, 60), new Vector2(200, 200), tag: "Grass");
        // Twelve pieces 8 long, centred from y = -6 to 82, cover -10 to 86 without a gap, so the
        // bus at 0 and the sign at 12 are both on the road.
        for (int i = 0; i < 12; i++)
            w.Zone("Road_" + i, new Vector2(0, -6 + 8 * i), new Vector2(4, 8), tag: "RoadStraightWide", layer: Layers.Road);
        LevelUi.Hud(w.Scene);
        var sign = w.Scene.Instantiate(SignTemplates.SignPost(), new Vector3(0, 12, 0), 0f);
        var bus = w.SpawnBus(Vector2.Zero, 0f).spawned!;
        // The key stays down for the rest of the test, so the bus keeps driving after the hit.
        Input.SetVirtualKey(Key.Up, true);
        w.RunUntil(() => sign.GetComponent<SignBroke>()!.broken, "the bus never hit the sign", maxFrames: 1500);
        AssertDown(sign);
        w.Seconds(3f);
        // The sign stood at y = 12, so 14 puts the bus's centre two units beyond it.
        Assert.True(bus.Transform.Position.Y > 14f, $"the wreck held the bus at {bus.Transform.Position}");
    }

    [Fact]
    public void An_ai_car_knocks_a_sign_down()
    {
        using var w = TestWorld.Create().Road(RoadFixture.Parse("sss|s.s|s.s|s.s|s.s|sss")).Build();
        Rng.Source = RailFixture.Plenty(0.99, 4000);
        // An offset of 0.75 to the right of the cell's centre is the lane of a car heading up; the
        // car below starts with the same offset, two cells further down, so the sign is straight
        // ahead of it.
        var lane = w.Layout.CellCentre(new MapCell(2, 2)) + new Vector2(0.75f, 0f);
        var sign = w.Scene.Instantiate(SignTemplates.SignPost(), new Vector3(lane, 0f), 0f);
        w.Car(w.Layout.CellCentre(new MapCell(2, 4)) + new Vector2(0.75f, 0f));
        w.RunUntil(() => sign.GetComponent<SignBroke>()!.broken, "the car never hit the sign", maxFrames: 1500);
        AssertDown(sign);
    }

    [Fact]
    public void A_knocked_down_traffic_light_freezes_while_the_others_follow_the_phase()
    {
        using var w = TestWorld.Create().Scene("rail").Build();
        Rng.Source = RailFixture.Plenty(0.7);
        // With startInStart off, the test sets the phase by hand.
        var clock = w.Scene.CreateObject("Main Camera").AddComponent(new SignalPhase { startInStart = false });
        var down = w.Scene.Instantiate(TrafficLightTemplates.TrafficLightHead());
        var up = w.Scene.Instantiate(TrafficLightTemplates.TrafficLightHead());
        SignalPhase.phase = 1;
        w.Frames(2);
        Assert.Equal(SignBroke.Tag, down.Tag);
        down.GetComponent<SignBroke>()!.Broke();
        Assert.False(down.GetComponent<SignalController>()!.enabled);
        Assert.All(down.Children, c => Assert.False(c.ActiveSelf));
        Assert.True(down.GetComponent<SpriteRenderer>()!.flipX);   // a draw of 0.7 mirrors the wreck
        SignalPhase.phase = 4;
        w.Frames(2);
        // Both heads come from the same template in the same pose, so the intact one turning green
        // shows that phase 4 would have lit the broken one too, had its controller still been
        // running.
        Assert.True(up.GetComponent<SignalController>()!.green!.ActiveSelf);
        Assert.All(down.Children, c => Assert.False(c.ActiveSelf));
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0f, 1f)]    // still water
    [InlineData(1f, 0f)]    // the game paused
    public void Water_tiles_slide_and_wrap_without_a_gap(float speed, float timeScale)
    {
        using var w = TestWorld.Create().Scene("rail").Build();
        var parent = w.Scene.CreateObject("River");
        var a = w.Scene.CreateObject("A", parent);
        var b = w.Scene.CreateObject("B", parent);
        // A jump is two tiles long. With A at x and B at x + tile, A jumps to x + 2 * tile, one
        // tile beyond B, so the gap keeps its size and only the order swaps.
        const float tile = WaterFlow.Jump / 2f;
        a.Transform.LocalPosition = new Vector3(-100f, 0, 0);
        b.Transform.LocalPosition = new Vector3(-100f + tile, 0, 0);
        var flow = parent.AddComponent<WaterFlow>();
        flow.waterTiles = new[] { a, b };
        // Fast enough for a wrap to happen within the 400 frames below.
        flow.speed = speed * 50f;
        Time.timeScale = timeScale;
        float before = a.Transform.LocalPosition.X;
        bool wrapped = false;
        for (int i = 0; i < 400; i++)
        {
            w.Frames();
            float xa = a.Transform.LocalPosition.X, xb = b.Transform.LocalPosition.X;
            Assert.True(xa >= WaterFlow.WrapAt && xb >= WaterFlow.WrapAt);
            // The two tiles always lie end to end, one way round or the other.
            float gap = MathF.Abs(xa - xb);
            Assert.True(MathF.Abs(gap - tile) < 0.01f, $"gap {gap} at frame {i}");
            // The tiles slide towards smaller x, so a position more than 1 above the start can
            // only come from a jump.
            wrapped |= xa > before + 1f;
        }
        Time.timeScale = 1f;
        // A wrap is required when both speed and time scale are above zero and forbidden
        // otherwise; in the still cases the tile must also not have moved.
        Assert.Equal(speed > 0 && timeScale > 0, wrapped);
        if (!wrapped) Assert.Equal(before, a.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Delete_in_time_removes_its_object_after_the_delay()
    {
        using var w = TestWorld.Create().Scene("rail").Build();
        var o = w.Scene.CreateObject("Label");
        // No delay is set here, so this pins the component's default: the object is still there
        // after 2 s and gone two frames later.
        o.AddComponent<DeleteInTime>();
        w.Seconds(2f);
        Assert.False(o.IsRemoved);
        w.Frames(2);
        Assert.True(o.IsRemoved);
    }
}
