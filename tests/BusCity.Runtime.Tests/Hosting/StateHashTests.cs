/*
 * Checks that the hash of a running game's state is repeatable yet notices tiny differences.
 * HashOfStreet builds the same small scene from a fixed seed, runs two frames, applies at most one
 * named change and hashes what is left. The tests compare that value with the hash of an unchanged
 * run, and pin the hash function itself to known FNV-1a results.
 */
using System.Numerics;

namespace BusCity.Runtime.Tests.Hosting;

public class StateHashTests
{
    private sealed class Meter : Behaviour
    {
        public int ticks;
        /// <summary>
        /// Has no public access, so "private field" passes only if the hash reads non-public fields
        /// too.
        /// </summary>
        private float _level;
        public void Fill(float level) => _level = level;
    }

    [Fact]
    public void It_is_fnv_1a_so_a_value_hashes_the_same_in_every_process()
    {
        // With nothing added the value is the FNV-1a 64-bit offset basis.
        Assert.Equal(0xcbf29ce484222325UL, new StateHash().Value);
        Assert.Equal(0xaf63dc4c8601ec8cUL, new StateHash().Add((byte)'a').Value);
        Assert.Equal("af63dc4c8601ec8c", new StateHash().Add((byte)'a').ToString());
        // Strings go in by length and code units, never through string.GetHashCode.
        Assert.Equal(new StateHash().Add("Bus").Value, new StateHash().Add("Bus").Value);
        Assert.NotEqual(new StateHash().Add("").Value, new StateHash().Add((string?)null).Value);
    }

    /// <summary>A depot and a bus with a body, built, stepped and then changed by <paramref name="change"/>.</summary>
    private static ulong HashOfStreet(string change)
    {
        Engine.RethrowExceptions = true;
        using var engine = new Engine(new EngineOptions { Seed = 7 });
        try
        {
            var scene = new Scene("street");
            SceneManager.SetActive(scene);
            var depot = scene.CreateObject("Depot");
            var bus = scene.CreateObject("Bus");
            bus.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
            var rb = bus.AddComponent<RigidBody>();
            rb.gravityScale = 0f;
            bus.AddComponent<BoxCollider>().size = new Vector2(2f, 1f);
            var meter = bus.AddComponent<Meter>();
            var lamp = scene.CreateObject("Lamp", bus);
            engine.Frame(Time.FixedStep);
            rb.velocity = new Vector2(3f, 0.5f);
            engine.Frame(Time.FixedStep);

            // Applied after the last frame, so no later step can blur or undo the change before it
            // is hashed. A name with no case, such as the baseline's, changes nothing.
            switch (change)
            {
                // The next float up: from 3 that is about 3.0000002, so a hash of rounded values
                // would miss it.
                case "velocity by one ulp": rb.velocity = new Vector2(MathF.BitIncrement(rb.velocity.X), rb.velocity.Y); break;
                case "spin": rb.angularVelocity = 1e-3f; break;
                case "public field": meter.ticks = 1; break;
                case "private field": meter.Fill(0.5f); break;
                case "disabled behaviour": meter.enabled = false; break;
                case "child switched off": lamp.SetActive(false); break;
                case "renamed": depot.Name = "Depot "; break;
                // The depot was created before the bus; leaving the roots and coming back alters
                // only its place among them.
                case "roots reordered": depot.SetParent(bus); depot.SetParent(null); break;
                // Touches no object: only the random generator's state moves on.
                case "one more draw": Rng.Value(); break;
            }
            return RunSummary.Hash().Value;
        }
        finally { Engine.RethrowExceptions = false; }
    }

    [Fact]
    public void The_same_steps_give_the_same_hash()
    {
        Assert.Equal(HashOfStreet(""), HashOfStreet(""));
    }

    [Theory]
    [InlineData("velocity by one ulp")]
    [InlineData("spin")]
    [InlineData("public field")]
    [InlineData("private field")]
    [InlineData("disabled behaviour")]
    [InlineData("child switched off")]
    [InlineData("renamed")]
    [InlineData("roots reordered")]
    [InlineData("one more draw")]
    public void Any_difference_in_the_state_changes_the_hash(string change)
    {
        Assert.NotEqual(HashOfStreet(""), HashOfStreet(change));
    }
}
