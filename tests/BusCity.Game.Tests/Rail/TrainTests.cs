/*
 * Drives trains along a straight rail line in a small test world and checks spacing, dispatch,
 * horn, obstacles and crossings. Each test scripts or seeds the random source first, because the
 * carriage count is drawn from it, then lays a track, places a train or an emitter on it and steps
 * the world. Lines run along y = 0, so x alone tells how far something has come. A scripted first
 * draw of 0 with constantCarriages off gives a locomotive without carriages, which several tests
 * use to keep the setup small. RailCensus.Here supplies the running counts that positions alone
 * cannot show.
 */
using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Game.Tests.Traffic;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Rail;

/// <summary>Trains: the emitter's one train on the line, carriages keeping their spacing, the horn,
/// the finish and crossings closed from their trigger zones.</summary>
public sealed class TrainTests
{
    // A line heading right (rotation 270) along y = 0 from x = 0.
    private const float Right = 270f;

    /// <summary>
    /// Distance along the line is just x, because each track here runs right along y = 0.
    /// </summary>
    private static float Along(SceneObject o) => o.Transform.Position.X;

    /// <summary>
    /// With constantCarriages on, draw serves only as the expected count; with it off, it is the
    /// scripted count itself. The two gaps differ in the drawn case because the first carriage is
    /// measured from the locomotive's centre and later ones from the carriage ahead.
    /// </summary>
    [Theory]
    [InlineData(true, 8, 5.8f, 5.8f)]
    [InlineData(false, 8, 5.08f, 4.54f)]
    [InlineData(false, 0, 0f, 0f)]
    public void Carriages_start_at_their_spacing_and_keep_it_at_the_locomotives_speed(bool constant, int draw, float first, float between)
    {
        using var w = TestWorld.Create().Scene("rail").Build();
        var s = new ScriptedRandom().EnqueueInt(draw);
        // The count comes first in the queue, followed by one zero for each carriage.
        for (int i = 0; i < draw; i++) s.EnqueueInt(0);
        Rng.Source = constant ? new ScriptedRandom().EnqueueInt(0).EnqueueInt(0).EnqueueInt(0).EnqueueInt(0).EnqueueInt(0).EnqueueInt(0).EnqueueInt(0).EnqueueInt(0) : s;
        var line = w.Track(new Vector2(-60, 0), Right, 120);
        var train = w.Train(line, Vector2.Zero, Right, constant);
        w.Frames(1);
        Assert.Equal(draw, train.currentCarriages.Count);
        if (draw == 0) return;
        // Distance from the locomotive to the last carriage: 5.8 * 8 = 46.4 for the constant
        // train, 5.08 + 4.54 * 7 = 36.86 for the drawn one. It is checked after one frame, before
        // the train has moved noticeably.
        float last = constant ? 5.8f * 8 : 5.08f + 4.54f * 7;
        Assert.Equal(last, Along(train.Owner) - Along(train.currentCarriages[^1]), 3);

        w.Seconds(12f);
        Assert.True(train.speed > 2.9f, $"speed {train.speed}");
        float ahead = Along(train.Owner);
        Assert.True(ahead > 25f, $"only at {ahead}");
        // Walks from front to back, with ahead holding the x of the vehicle in front, so an error
        // shows at the pair where it arises instead of adding up along the train.
        for (int k = 0; k < train.currentCarriages.Count; k++)
        {
            var c = train.currentCarriages[k];
            float gap = ahead - Along(c);
            Assert.Equal(k == 0 ? first : between, gap, 2);
            Assert.InRange(c.Transform.Position.Y, -0.05f, 0.05f);
            ahead = Along(c);
        }
    }

    [Fact]
    public void Emitter_keeps_one_train_on_its_line_and_sends_the_next_after_the_finish()
    {
        // A seed replaces the script here, as several trains are sent and the number of draws is
        // not fixed.
        using var w = TestWorld.Create().Seed(5).Scene("rail").Build();
        // The emitter faces back along the line; its train heads the other way, to the finish at x = 100.
        var line = w.Track(new Vector2(-4, 0), Right, 60);
        var finishAt = 100f;
        var finish = w.Scene.Instantiate(RailTemplates.Finish(new Vector2(finishAt, 0), new Vector2(2, 4)));
        var emitter = w.Scene.Instantiate(RailTemplates.Emitter(Vector2.Zero, Right - 180f, RailTemplates.Locomotive(), line))
            .GetComponent<TrainEmitter>()!;
        int most = 0;
        // 200 s at 50 frames a second. The emitter's counter is compared with the scene in each
        // frame, so a late or missed update fails at once.
        for (int i = 0; i < 200 * 50; i++)
        {
            w.Frames();
            int onLine = w.Scene.Roots.Count(o => !o.IsRemoved && o.GetComponent<TrainAI>() != null);
            most = Math.Max(most, onLine);
            Assert.Equal(onLine, emitter.trainOnLine);
        }
        Assert.Equal(1, most);
        // With no more than one train present at a time, three can only be reached if the finish
        // frees the line and the emitter sends another.
        Assert.True(RailCensus.Here.Trains >= 3, $"{RailCensus.Here.Trains} trains in 200 s");
        // Carriages have to go as well as the locomotive: none may be left more than one unit past
        // the finish.
        Assert.Equal(0, w.Scene.Roots.Count(o => !o.IsRemoved && o.Name.StartsWith("Wagon", StringComparison.Ordinal) && o.Transform.Position.X > finishAt + 1f));
        Assert.False(finish.IsRemoved);
    }

    [Fact]
    public void A_car_on_the_track_stops_the_train_which_sounds_its_horn_only_the_first_time()
    {
        using var w = TestWorld.Create().CountSounds().Scene("rail").Build();
        // Registers a generated horn under the clip name that TrainAI uses; the plays are then
        // counted by name.
        Resources.Register(TrainAI.HornClip, BusCity.Game.Audio.SoundSynth.Horn());
        Rng.Source = new ScriptedRandom().EnqueueInt(0);
        var line = w.Track(new Vector2(-4, 0), Right, 100);
        var train = w.Train(line, Vector2.Zero, Right, constantCarriages: false);
        var car = w.Block(new Vector2(20, 0), new Vector2(2.2f, 1f), Layers.Car);
        w.Seconds(15f);
        Assert.True(train.speed < 0.05f);
        // The locomotive's length is its local Y, so half of it added to x gives the front. The
        // car's near edge is at 20 - 1.1 = 18.9, and the train must halt a little before it.
        Assert.InRange(Along(train.Owner) + RailTemplates.LocomotiveSize.Y / 2f, 16f, 19f);
        Assert.Equal(1, w.Plays("horn"));

        Behaviour.Remove(car);
        w.Seconds(3f);
        // Three seconds let the train move off again; the new block is placed relative to wherever
        // it has got to, so that it has to stop a second time.
        var second = w.Block(new Vector2(Along(train.Owner) + 12f, 0), new Vector2(2.2f, 1f), Layers.Car);
        w.Seconds(10f);
        Assert.True(train.speed < 0.05f);
        Assert.True(train.hornPlayed);
        Assert.Equal(1, w.Plays("horn"));
        Assert.False(second.IsRemoved);
    }

    [Fact]
    public void A_pedestrian_on_the_track_does_not_stop_a_train()
    {
        using var w = TestWorld.Create().Scene("rail").Build();
        Rng.Source = new ScriptedRandom().EnqueueInt(0);
        var line = w.Track(new Vector2(-4, 0), Right, 100);
        var train = w.Train(line, Vector2.Zero, Right, constantCarriages: false);
        // Stands where the car stood in the horn test, but on the pedestrian layer, so the train
        // should run on at close to full speed.
        w.Block(new Vector2(20, 0), new Vector2(0.5f, 0.5f), Layers.Pedestrians);
        w.Seconds(8f);
        Assert.True(train.speed > 2.9f);
    }

    [Fact]
    public void Entering_a_crossing_trigger_closes_its_posts()
    {
        using var w = TestWorld.Create().Scene("rail").Build();
        Rng.Source = new ScriptedRandom().EnqueueInt(0);
        var line = w.Track(new Vector2(-4, 0), Right, 100);
        // The post is wired to the trigger through the array passed to the template; stop.enabled
        // is what shows the crossing as closed.
        var (post, stop) = w.Post(new Vector2(40, 3), new Vector2(40, 6));
        w.Scene.Instantiate(RailTemplates.Trigger("RR_Trigger_Enter_1", new Vector2(20, 0), new Vector2(2, 4), new[] { post.Owner }))
            .Name = "RR_Trigger_Enter_1";
        var train = w.Train(line, Vector2.Zero, Right, constantCarriages: false);
        w.RunUntil(() => stop.enabled, "the train never closed the crossing", maxFrames: 1000);
        // The trigger spans x = 19 to 21. The train's centre may still be short of it, because its
        // front gets there first.
        Assert.InRange(Along(train.Owner), 16f, 21f);
        Assert.Equal(1, RailCensus.Here.Crossings);
    }
}
