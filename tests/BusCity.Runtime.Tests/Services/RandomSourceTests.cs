/*
 * Checks the number sources behind IRandomSource: SeededRandom, which repeats its sequence for a
 * given seed, and ScriptedRandom, which plays back queued draws so a test can dictate outcomes.
 * Both treat the two bounds of Range as inclusive. The statistical tests use fixed seeds, so their
 * tolerances give the same verdict on each run. The last class covers the static Rng, which draws
 * from a replaceable Source and therefore has to be restored after use.
 */
namespace BusCity.Runtime.Tests.Services;

public class RandomSourceTests
{
    [Theory]
    [InlineData(2, 7)]
    [InlineData(-3, 3)]
    [InlineData(0, 1)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    public void Range_reaches_both_ends_evenly_and_nothing_outside(int min, int max)
    {
        var rng = new SeededRandom(20261222);
        // Both ends count: 2 to 7 gives 6 slots, so about 10,000 draws each, with 9,000 to 11,000
        // accepted. The rows at the int limits catch a max + 1 that overflows.
        int count = max - min + 1;
        var hits = new int[count];
        const int draws = 60_000;
        for (int i = 0; i < draws; i++)
        {
            int v = rng.Range(min, max);
            Assert.InRange(v, min, max);
            hits[v - min]++;
        }

        double expected = (double)draws / count;
        foreach (var h in hits)
            Assert.InRange(h, expected * 0.9, expected * 1.1);
    }

    [Fact]
    public void Range_over_every_int_works_and_spans_both_signs()
    {
        var rng = new SeededRandom(3);
        int negative = 0, positive = 0;
        for (int i = 0; i < 10_000; i++)
        {
            // This span holds 2^32 values, one more than a uint can express, so a width computed
            // in 32 bits would wrap to zero.
            int v = rng.Range(int.MinValue, int.MaxValue);
            if (v < 0) negative++; else positive++;
        }
        Assert.InRange(negative, 4_500, 5_500);
        Assert.InRange(positive, 4_500, 5_500);
    }

    [Fact]
    public void Range_with_equal_bounds_returns_that_value_and_reversed_bounds_throw()
    {
        IRandomSource[] sources = { new SeededRandom(1), new ScriptedRandom(0.3, 0.9) };
        foreach (var rng in sources)
        {
            Assert.Equal(5, rng.Range(5, 5));
            // Assert.Throws matches the exact type, so a derived ArgumentOutOfRangeException would
            // fail here.
            Assert.Throws<ArgumentException>(() => rng.Range(7, 2));
        }
    }

    [Fact]
    public void Value_stays_in_the_unit_interval_and_covers_it()
    {
        var rng = new SeededRandom(99);
        // Starting the extremes at the wrong ends lets the first draw replace them.
        float lo = 1, hi = 0;
        double sum = 0;
        var tenths = new int[10];
        const int draws = 50_000;
        for (int i = 0; i < draws; i++)
        {
            float v = rng.Value();
            Assert.InRange(v, 0f, 1f);
            lo = Math.Min(lo, v);
            hi = Math.Max(hi, v);
            sum += v;
            // A value of exactly 1 is allowed and would give index 10, so it is folded into the
            // last slot.
            tenths[Math.Min(9, (int)(v * 10))]++;
        }
        Assert.True(lo < 0.001f && hi > 0.999f, $"draws spanned only [{lo}, {hi}]");
        Assert.InRange(sum / draws, 0.49, 0.51);
        foreach (var t in tenths) Assert.InRange(t, draws / 10 * 0.9, draws / 10 * 1.1);
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_other_seeds_differ()
    {
        static string Run(int seed)
        {
            var r = new SeededRandom(seed);
            // Alternating the two calls shows that they advance one shared sequence; "R" keeps
            // each float's text exact.
            return string.Join(",", Enumerable.Range(0, 50).Select(i => i % 2 == 0 ? r.Range(-1000, 1000).ToString() : r.Value().ToString("R")));
        }

        Assert.Equal(Run(42), Run(42));
        Assert.NotEqual(Run(42), Run(43));
        Assert.NotEqual(Run(0), Run(-1));
    }

    [Fact]
    public void A_seed_gives_the_same_draws_on_every_runtime()
    {
        // Pinned values, checked against a separate splitmix64 written in another language:
        // a change here breaks every recorded run that was replayed from a seed.
        var r = new SeededRandom(12345);
        // ToArray forces the six Range draws now. Left lazy, they would run after Value and take
        // different numbers from the sequence.
        var ints = Enumerable.Range(0, 6).Select(_ => r.Range(0, 999)).ToArray();
        var value = r.Value();

        Assert.Equal(PinnedInts, ints);
        Assert.Equal(PinnedValue, value);
    }

    private static readonly int[] PinnedInts = { 133, 204, 119, 176, 506, 337 };
    /// <summary>
    /// Numerator and divisor are both exact as floats and the divisor is a power of two, so the
    /// equality check needs no tolerance.
    /// </summary>
    private const float PinnedValue = 2057762f / (1 << 24);

    [Theory]
    [InlineData(0.0, 2, 7, 2)]
    [InlineData(0.16, 2, 7, 2)]
    [InlineData(0.17, 2, 7, 3)]
    [InlineData(0.5, 2, 7, 5)]
    [InlineData(0.99, 2, 7, 7)]
    [InlineData(1.0, 2, 7, 7)]
    [InlineData(0.5, -10, -1, -5)]
    [InlineData(0.5, int.MinValue, int.MaxValue, 0)]
    [InlineData(1.0, int.MinValue, int.MaxValue, int.MaxValue)]
    [InlineData(0.0, int.MinValue, int.MaxValue, int.MinValue)]
    public void A_scripted_value_maps_onto_the_asked_range(double v, int min, int max, int expected)
    {
        // The expected results fit min + floor(v * count), capped at max. Over 2 to 7, 0.16 * 6 =
        // 0.96 stays at 2, 0.17 * 6 = 1.02 gives 3, and 1.0 would reach 8 without the cap.
        Assert.Equal(expected, new ScriptedRandom(v).Range(min, max));
    }

    [Fact]
    public void Scripted_draws_play_back_in_order_for_both_calls()
    {
        var rng = new ScriptedRandom(0.25, 0.75);
        rng.EnqueueInt(4).Enqueue(1.0);

        Assert.Equal(0.25f, rng.Value());
        // The 0.75 is scaled: floor(0.75 * 10) = 7, plus 1 is 8. The queued int 4 that follows is
        // returned as it stands.
        Assert.Equal(8, rng.Range(1, 10));
        Assert.Equal(4, rng.Range(1, 6));
        Assert.Equal(1f, rng.Value());
        Assert.Equal(0, rng.Remaining);
    }

    [Fact]
    public void A_script_run_dry_or_misused_fails_loudly()
    {
        var dry = new ScriptedRandom(0.5);
        dry.Value();
        // Value used up the only draw. The message must name the failing call and its bounds, so
        // the test that ran short can be found.
        var e = Assert.Throws<InvalidOperationException>(() => dry.Range(1, 3));
        Assert.Contains("ran out of draws", e.Message);
        Assert.Contains("Range(1, 3)", e.Message);

        var intForValue = new ScriptedRandom();
        intForValue.EnqueueInt(3);
        Assert.Throws<InvalidOperationException>(() => intForValue.Value());

        var outOfBounds = new ScriptedRandom();
        // A queued int outside the asked range is refused, not clamped to 6.
        outOfBounds.EnqueueInt(9);
        Assert.Throws<InvalidOperationException>(() => outOfBounds.Range(1, 6));

        Assert.Throws<ArgumentOutOfRangeException>(() => new ScriptedRandom(1.5));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ScriptedRandom(-0.1));
        // NaN compares false with everything, so a plain "below 0 or above 1" check would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ScriptedRandom(double.NaN));
    }
}

/// <summary>
/// Rng.Source is static, and xUnit does not run tests of one collection in parallel with each
/// other, so tests that swap it belong in this collection.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public class RngTests
{
    [Fact]
    public void Rng_draws_from_the_installed_source_and_reseeds_reproducibly()
    {
        var previous = Rng.Source;
        try
        {
            Rng.Source = new ScriptedRandom(0.5).EnqueueInt(6);
            Assert.Equal(0.5f, Rng.Value());
            Assert.Equal(6, Rng.Range(1, 6));

            Rng.Seed(777);
            var first = Enumerable.Range(0, 20).Select(_ => Rng.Range(1, 100)).ToArray();
            // Seeding again must restart the sequence, not continue it, for the two lists of 20 to
            // match.
            Rng.Seed(777);
            var again = Enumerable.Range(0, 20).Select(_ => Rng.Range(1, 100)).ToArray();
            Assert.Equal(first, again);
            Assert.IsType<SeededRandom>(Rng.Source);

            Assert.Throws<ArgumentNullException>(() => Rng.Source = null!);
        }
        finally
        {
            // Runs even when an assertion fails, so later tests do not inherit a scripted or
            // seeded source.
            Rng.Source = previous;
        }
    }
}
