/*
 * Feeds FixedStepClock made-up loop times and checks how many fixed frames each Advance call
 * reports as due, so nothing waits on real time. One table holds steady refresh rates, judged by
 * their totals, the other stalls, judged call by call. A clock carries unspent time between calls,
 * so each test builds its own and the order of its calls matters.
 */
using Orbivane.Platform;

namespace Orbivane.Tests.Window;

public sealed class FixedStepClockTests
{
    /// <summary>
    /// Clocks built without arguments are measured in this unit too, so it has to match the
    /// constructor's default step.
    /// </summary>
    const double Step = 1.0 / 60;

    /// <summary>
    /// Loops of one refresh rate for one second of real time: how many fixed frames run in all, and the
    /// most any one loop may run.
    /// </summary>
    public static TheoryData<string, double, int, int, int, int> SteadyRates => new()
    {
        // name, seconds per loop, loops, expected frames, tolerance, most frames in one loop
        { "144 Hz", 1.0 / 144, 144, 60, 1, 1 },
        { "240 Hz", 1.0 / 240, 240, 60, 1, 1 },
        { "120 Hz", 1.0 / 120, 120, 60, 1, 1 },
        { "75 Hz", 1.0 / 75, 75, 60, 1, 1 },
        { "60 Hz exact", 1.0 / 60, 60, 60, 0, 1 },
        { "59.94 Hz", 1.0 / 59.94, 60, 60, 1, 2 },
        { "30 Hz", 1.0 / 30, 30, 60, 0, 2 },
        { "20 Hz", 1.0 / 20, 20, 60, 0, 3 },
    };

    [Theory]
    [MemberData(nameof(SteadyRates))]
    public void Frames_follow_real_time_whatever_the_refresh_rate(string name, double perLoop, int loops, int expected, int tolerance, int mostPerLoop)
    {
        // The slowest rate, 20 Hz, makes three frames due per loop, so a limit of 4 drops nothing
        // here.
        var clock = new FixedStepClock(Step, maxCatchUp: 4);
        int total = 0, most = 0;
        for (int i = 0; i < loops; i++)
        {
            int due = clock.Advance(perLoop);
            total += due;
            most = Math.Max(most, due);
        }
        Assert.True(Math.Abs(total - expected) <= tolerance, $"{name}: {total} frames in one second, expected {expected} ± {tolerance}");
        Assert.True(most <= mostPerLoop, $"{name}: {most} frames in one loop");
    }

    [Fact]
    public void Thirty_hertz_runs_two_frames_every_loop()
    {
        var clock = new FixedStepClock();
        // Checked loop by loop, as 1 frame and then 3 would give the same total.
        for (int i = 0; i < 30; i++) Assert.Equal(2, clock.Advance(1.0 / 30));
    }

    [Fact]
    public void Sixty_hertz_exact_runs_one_frame_every_loop()
    {
        var clock = new FixedStepClock();
        for (int i = 0; i < 600; i++) Assert.Equal(1, clock.Advance(1.0 / 60));
    }

    /// <summary>
    /// Each row pairs elapsed seconds with the frames due from the call at the same index. Half
    /// steps expose what was kept: after five steps four run and the fifth is dropped, so the first
    /// half gives 0 and the second 1. The whole step after the NaN and negative times shows they
    /// left the clock usable.
    /// </summary>
    public static TheoryData<string, double[], int[]> Stalls => new()
    {
        // A slow frame of half a second: four frames, and the rest of the lag is dropped.
        { "one slow frame of 0.5 s", new[] { 0.5, 0.0, Step }, new[] { 4, 0, 1 } },
        // Exactly the catch-up limit is kept whole.
        { "a stall of four frames", new[] { 4 * Step, Step }, new[] { 4, 1 } },
        { "a stall of five frames", new[] { 5 * Step, Step / 2, Step / 2 }, new[] { 4, 0, 1 } },
        // Four frames due and half of one: the four run and the half waits for the next loop.
        { "four and a half frames", new[] { 4.5 * Step, Step / 2 }, new[] { 4, 1 } },
        { "an endless stall", new[] { double.PositiveInfinity, Step / 2, Step / 2 }, new[] { 4, 0, 1 } },
        { "a window dragged for 3 s", new[] { Step, 3.0, Step, Step }, new[] { 1, 4, 1, 1 } },
        { "time going nowhere", new[] { 0.0, -1.0, double.NaN, double.NegativeInfinity, Step }, new[] { 0, 0, 0, 0, 1 } },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public void After_a_stall_at_most_four_frames_catch_up(string name, double[] advances, int[] expected)
    {
        var clock = new FixedStepClock(Step, maxCatchUp: 4);
        // ToArray makes the calls once, in order; left lazy, the failure message would advance the
        // clock again.
        var got = advances.Select(clock.Advance).ToArray();
        Assert.True(expected.SequenceEqual(got), $"{name}: got [{string.Join(", ", got)}], expected [{string.Join(", ", expected)}]");
    }

    /// <summary>
    /// NaN has its own row because a check for zero or less lets it through.
    /// </summary>
    [Theory]
    [InlineData(0.0, 4, "step", "the step must be positive")]
    [InlineData(-Step, 4, "step", "the step must be positive")]
    [InlineData(double.NaN, 4, "step", "the step must be positive")]
    [InlineData(Step, 0, "maxCatchUp", "at least one frame must be allowed per advance")]
    [InlineData(Step, -1, "maxCatchUp", "at least one frame must be allowed per advance")]
    public void A_clock_needs_a_positive_step_and_at_least_one_frame_per_advance(double step, int maxCatchUp, string refused, string why)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new FixedStepClock(step, maxCatchUp));
        Assert.Equal(refused, e.ParamName);
        // Only the start is compared, as .NET appends the parameter's name to the message.
        Assert.StartsWith(why, e.Message);
    }

    [Fact]
    public void A_frame_is_due_a_millionth_of_a_step_early_and_no_sooner()
    {
        // Each line takes a new clock, so the first one's remainder cannot make the second's frame
        // due.
        Assert.Equal(1, new FixedStepClock().Advance(Step - Step * 1e-6));
        Assert.Equal(0, new FixedStepClock().Advance(Step - Step * 2e-6));
    }

    [Fact]
    public void A_catch_up_of_one_runs_a_single_frame_after_a_stall_and_drops_the_rest()
    {
        var clock = new FixedStepClock(Step, maxCatchUp: 1);
        Assert.Equal(Step, clock.Step);
        Assert.Equal(1, clock.Advance(0.5));
        // Half a second is 30 steps: one ran and 29 were dropped.
        Assert.Equal(0.0, clock.Pending);
        Assert.Equal(1, clock.Advance(Step));
        Assert.Equal(0, clock.Advance(Step / 2));
        // Half a step is pending here; without the reset the next half would complete a frame.
        clock.Reset();
        Assert.Equal(0.0, clock.Pending);
        Assert.Equal(0, clock.Advance(Step / 2));
    }

    [Fact]
    public void Remainders_carry_over_between_loops()
    {
        var clock = new FixedStepClock();
        Assert.Equal(0, clock.Advance(Step * 0.6));
        Assert.Equal(1, clock.Advance(Step * 0.6));
        // Two advances of 0.6 make 1.2 steps: one ran and 0.2 stays, which the 0.8 below fills up
        // to one.
        Assert.Equal(Step * 0.2, clock.Pending, 9);
        Assert.Equal(1, clock.Advance(Step * 0.8));
        Assert.Equal(0.0, clock.Pending, 9);
    }

    [Fact]
    public void A_long_run_at_144_hertz_does_not_drift()
    {
        var clock = new FixedStepClock();
        long total = 0;
        // 86,400 loops of 60/144 of a step make 36,000 frames; an error repeated in each loop
        // would add up.
        for (int i = 0; i < 144 * 600; i++) total += clock.Advance(1.0 / 144); // ten minutes
        Assert.InRange(total, 36_000 - 1, 36_000 + 1);
    }
}
