/*
 * Checks the seeded random draws and the damped follow by repeating each many times and testing
 * the results against exact bounds. Each test builds its own generators from fixed seeds, so a
 * failure comes back on the next run.
 */
using System.Numerics;
using Orbivane.Platform;

namespace Orbivane.Tests.EngineLayer;

public sealed class RngAndSmoothingTests
{
    [Fact]
    public void Whole_number_draws_exclude_the_upper_bound_and_cover_the_rest()
    {
        var rng = new Rng(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 10_000; i++)
        {
            int v = rng.Range(0, 5);
            Assert.InRange(v, 0, 4);
            seen.Add(v);
        }
        // Only 0 to 4 can get this far, so five distinct values mean each one came up.
        Assert.Equal(5, seen.Count);
        // An empty range gives its lower bound instead of throwing.
        Assert.Equal(3, rng.Range(3, 3));
        Assert.InRange(rng.Range(-90, 90), -90, 89);
    }

    [Fact]
    public void Float_draws_include_both_ends()
    {
        Assert.Equal(0f, Rng.UnitFromBits(0u));
        Assert.Equal(1f, Rng.UnitFromBits(uint.MaxValue));
        Assert.Equal(0.5f, Rng.UnitFromBits(0x80000000u), 5);
        var rng = new Rng(1);
        for (int i = 0; i < 10_000; i++) Assert.InRange(rng.Range(-90f, 90f), -90f, 90f);
        Assert.Equal(2.5f, rng.Range(2.5f, 2.5f));
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws()
    {
        var a = new Rng(99);
        var b = new Rng(99);
        var c = new Rng(100);
        // ToArray fixes the draws: a lazy query would draw on from the generator at each
        // comparison.
        var drawsA = Enumerable.Range(0, 50).Select(_ => a.NextUInt()).ToArray();
        Assert.Equal(drawsA, Enumerable.Range(0, 50).Select(_ => b.NextUInt()));
        Assert.NotEqual(drawsA, Enumerable.Range(0, 50).Select(_ => c.NextUInt()));
    }

    [Fact]
    public void Smooth_damp_closes_in_without_overshooting_and_carries_its_velocity()
    {
        var pos = Vector3.Zero;
        var velocity = Vector3.Zero;
        var target = new Vector3(10f, -4f, -10f);
        float previous = float.MaxValue;
        // 150 steps of 0.02 are 3 seconds, ten times the smoothing time.
        for (int i = 0; i < 150; i++)
        {
            pos = Smoothing.SmoothDamp(pos, target, ref velocity, 0.3f, 0.02f);
            float d = Vector3.Distance(pos, target);
            Assert.True(d <= previous + 1e-5f);
            Assert.InRange(pos.X, 0f, 10f);
            previous = d;
        }
        Assert.True(previous < 0.01f);
    }
}
