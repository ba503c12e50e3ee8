/*
 * Checks which values a motion writes and when: start and end values, easing, repeats, zero
 * durations and time scaling. The tests collect what the setter receives while the host is stepped
 * in quarter-second frames, then compare the whole list, so a missing, extra or late write fails
 * as well as a wrong value. Durations are mostly multiples of the frame, which lets the expected
 * numbers be worked out by hand. Many tests step further than the motion needs, to show that
 * nothing is written after completion.
 */
using Engine.Core;
using Engine.Testing;

namespace Engine.Tweening.Tests;

public class MotionTimingTests
{
    [Fact]
    public void Float_long_and_double_motions_start_from_the_getter_at_their_first_step_and_end_exactly()
    {
        using var t = Frames.QuarterSeconds();
        float f = 0f;
        long l = 0;
        double d = 0;
        var floats = new List<float>();
        var longs = new List<long>();
        var doubles = new List<double>();
        // The setter stores the value and records it in one expression. The start is read as 2,
        // not 0, so a quarter of the way is 2 + 8 * 0.25 = 4.
        Motions.Animate(() => f, v => floats.Add(f = v), 10f, 1f).WithEasing(Easing.Linear);
        // The trailing 7 is there to catch a loss of precision: a float has 24 significant bits
        // and could not hold a number of this size to the unit.
        Motions.Animate(() => l, v => longs.Add(l = v), 1_000_000_000_007L, 1f).WithEasing(Easing.Linear);
        Motions.Animate(() => d, v => doubles.Add(d = v), 0.3, 1f).WithEasing(Easing.Linear);
        // Values change before the first step: that is where the motions start from.
        f = 2f;
        l = 7;
        d = 0.1;

        t.Step(6);

        Assert.Equal([4f, 6f, 8f, 10f], floats);
        Assert.Equal([250_000_000_007L, 500_000_000_007L, 750_000_000_007L, 1_000_000_000_007L], longs);
        Assert.Equal(4, doubles.Count);
        // A quarter of the way from 0.1 to 0.3, compared to 12 decimal places because neither
        // number is exact in binary.
        Assert.Equal(0.15, doubles[0], 12);
        Assert.Equal(0.3, doubles[^1]); // the end value itself, not a sum that misses it
    }

    [Fact]
    public void The_default_easing_is_out_quad_and_between_runs_from_its_given_start()
    {
        using var t = Frames.QuarterSeconds();
        var values = new List<float>();
        var motion = Motions.Between(0f, 16f, values.Add, 1f);
        Assert.Equal(Easing.QuadOut, motion.Easing);

        t.Step(4);

        // Quad-out is 1 - (1 - t)², which gives 7/16, 12/16, 15/16 and 1 at the four quarters; the
        // range of 16 turns them into whole numbers.
        Assert.Equal([7f, 12f, 15f, 16f], values);
        Assert.Equal(MotionState.Completed, motion.State);
    }

    [Fact]
    public void Steps_call_back_after_every_write_and_completion_comes_once_after_the_last()
    {
        using var t = Frames.QuarterSeconds();
        var journal = new List<string>();
        Motions.Between(0f, 1f, v => journal.Add($"set {v}"), 0.5f)
            .WithEasing(Easing.Linear)
            .EachStep(() => journal.Add("step"))
            .WhenDone(() => journal.Add("done"));

        // The motion is over after two of the four steps; the other two must add neither a write
        // nor a second "done".
        t.Step(4);

        Assert.Equal(["set 0.5", "step", "set 1", "step", "done"], journal);
    }

    [Theory]
    // A step landing on a cycle's end shows the next cycle's start; only the last cycle shows its end.
    [InlineData(LoopMode.Restart, new[] { 0.5f, 0f, 0.5f, 0f, 0.5f, 1f })]
    [InlineData(LoopMode.Reverse, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f })]
    public void Repeats_run_the_given_number_of_cycles_and_complete_once(LoopMode mode, float[] expected)
    {
        using var t = Frames.QuarterSeconds();
        var values = new List<float>();
        int done = 0;
        // Three cycles of two frames make six writes. With Restart the step at 0.5 s writes 0, the
        // start of cycle two; with Reverse it writes 1, where the way back begins. The last four
        // of the ten steps write nothing.
        Motions.Between(0f, 1f, values.Add, 0.5f).WithEasing(Easing.Linear).Repeat(3, mode).WhenDone(() => done++);

        t.Step(10);

        Assert.Equal(expected, values);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_back_and_forth_motion_with_an_even_cycle_count_ends_at_its_start_and_mirrors_its_easing()
    {
        using var t = Frames.QuarterSeconds();
        var values = new List<float>();
        Motions.Between(0f, 1f, values.Add, 1f).WithEasing(Easing.QuadIn).Repeat(2, LoopMode.Reverse);

        t.Step(9);

        // Backwards, the curve is played in reverse time: quad-in at 3/4, 1/2, 1/4, then the start.
        Assert.Equal([1 / 16f, 1 / 4f, 9 / 16f, 1f, 9 / 16f, 1 / 4f, 1 / 16f, 0f], values);
    }

    [Fact]
    public void An_endless_motion_never_completes_and_time_past_a_cycle_end_carries_into_the_next()
    {
        using var t = Frames.QuarterSeconds();
        var values = new List<float>();
        bool done = false;
        // A frame is a third of the 0.75 s cycle. The third step lands on the cycle's end and
        // writes 0, and the seventh is one frame into cycle three. A count of -1 means no end.
        var motion = Motions.Between(0f, 1f, values.Add, 0.75f).WithEasing(Easing.Linear).Repeat(-1).WhenDone(() => done = true);

        t.Step(7);

        // Thirds have no exact float form, hence the comparison with a tolerance.
        Assert.Equal([1 / 3f, 2 / 3f, 0f, 1 / 3f, 2 / 3f, 0f, 1 / 3f], values, new Near(1e-6f));
        Assert.True(motion.IsActive);
        Assert.False(done);
    }

    [Fact]
    public void A_zero_duration_finishes_on_its_first_step_with_the_end_value()
    {
        using var t = Frames.QuarterSeconds();
        var values = new List<float>();
        int done = 0;
        Motions.Between(3f, 9f, values.Add, 0f).Repeat(4, LoopMode.Reverse).WhenDone(() => done++);
        var endless = new List<float>();
        // Without a last cycle there is nothing to complete, so the motion stays alive and writes
        // its end value once per step.
        Motions.Between(3f, 9f, endless.Add, 0f).Repeat(-1);

        t.Step(3);

        Assert.Equal([3f], values); // four cycles, back and forth: the last one ends at the start
        Assert.Equal(1, done);
        Assert.Equal([9f, 9f, 9f], endless);
    }

    [Fact]
    public void Scaled_motions_follow_the_time_scale_and_real_time_motions_do_not()
    {
        using var t = Frames.QuarterSeconds();
        var scaled = new List<float>();
        var real = new List<float>();
        Motions.Between(0f, 1f, scaled.Add, 1f).WithEasing(Easing.Linear);
        var realMotion = Motions.Between(0f, 1f, real.Add, 1f).WithEasing(Easing.Linear).OnRealTime();
        Assert.True(realMotion.UsesRealTime);

        // At scale 0 the scaled motion is still stepped and writes its start value twice. At scale
        // 2 a frame is worth 0.5 s to it, so two frames finish it, while the real-time motion
        // gains 0.25 s in all four.
        GameTime.TimeScale = 0f;
        t.Step(2);
        GameTime.TimeScale = 2f;
        t.Step(2);

        Assert.Equal([0f, 0f, 0.5f, 1f], scaled);
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], real);
    }

    [Fact]
    public void Repeat_refuses_counts_that_mean_nothing()
    {
        using var t = Frames.QuarterSeconds();
        var motion = Motions.Between(0f, 1f, _ => { }, 1f);

        // -1 is the one negative count with a meaning, endless repetition, so the refused values
        // are tried on both sides of it.
        Assert.Throws<ArgumentOutOfRangeException>(() => motion.Repeat(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => motion.Repeat(-2));
    }

    private sealed class Near(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within the tolerance must share a hash code, and no rounding of a single value
        /// can guarantee that, so the code is constant.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
