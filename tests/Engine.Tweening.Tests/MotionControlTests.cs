/*
 * Checks how motions are stopped, paused, dropped and stepped, driving a test host by hand in
 * frames of a quarter second. Each test creates its host before its motions, because
 * Motions.Between takes no host and the motion runs on the host that is current. Setters and
 * callbacks write to a list, and the test compares that list with the exact sequence expected.
 * With linear easing over one second, the first four frames write 0.25, 0.5, 0.75 and 1, so a
 * skipped, repeated or mistimed step shows as a wrong entry.
 */
using Engine.Core;
using Engine.Testing;
using Engine.Ui;

namespace Engine.Tweening.Tests;

public class MotionControlTests
{
    [Fact]
    public void Stopping_a_target_stops_only_its_active_motions_without_completing_them()
    {
        using var t = Frames.QuarterSeconds();
        var target = new object();
        var journal = new List<string>();
        var a = Motions.Between(0f, 1f, v => journal.Add($"a {v}"), 1f).WithEasing(Easing.Linear).BindTo(target).WhenDone(() => journal.Add("a done"));
        var b = Motions.Between(0f, 1f, v => journal.Add($"b {v}"), 1f).WithEasing(Easing.Linear).BindTo(target).WhenDone(() => journal.Add("b done"));
        var other = Motions.Between(0f, 1f, _ => { }, 0.5f).BindTo(new object()).WhenDone(() => journal.Add("other done"));
        t.Step();
        // Stopped by itself after one frame, so the later StopAll on the shared target has only a
        // left to count.
        b.Stop();
        journal.Clear();

        Assert.Equal(1, Motions.StopAll(target)); // b was stopped already
        // Four frames would carry a from 0.25 past its end, so its missing entries prove the stop.
        // The other motion has a quarter second left and finishes in the first of them.
        t.Step(4);

        Assert.Equal(["other done"], journal);
        Assert.Equal(MotionState.Stopped, a.State);
        Assert.Equal(MotionState.Completed, other.State);
        Assert.Equal(0, Motions.StopAll(target));
    }

    [Fact]
    public void A_paused_motion_holds_its_value_and_time_and_goes_on_from_there_when_resumed()
    {
        using var t = Frames.QuarterSeconds();
        var values = new List<float>();
        var motion = Motions.Between(0f, 1f, values.Add, 1f).WithEasing(Easing.Linear);
        t.Step();
        motion.Pause();
        t.Step(3);
        Assert.True(motion.IsPaused);
        Assert.True(motion.IsActive);
        motion.Resume();
        // One frame before the pause wrote 0.25. Had the three paused frames counted as time, the
        // first write after resuming would be 1 instead of 0.5.
        t.Step(3);

        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], values);
    }

    [Fact]
    public void A_motion_whose_target_is_destroyed_is_dropped_without_another_write_or_its_completion()
    {
        using var t = Frames.QuarterSeconds();
        var objectTarget = new SceneObject("moved");
        var nodeTarget = new SceneObject("node owner").Node;
        // The three targets cover the three ways a target can die: as an object, through the
        // object that owns its node, and as a component alone.
        var componentTarget = new SceneObject("view").AddComponent<UiScrollView>();
        var writes = new List<string>();
        bool completed = false;
        var motions = new[]
        {
            Motions.Between(0f, 1f, _ => writes.Add("object"), 1f).BindTo(objectTarget),
            Motions.Between(0f, 1f, _ => writes.Add("node"), 1f).BindTo(nodeTarget),
            Motions.Between(0f, 1f, _ => writes.Add("component"), 1f).BindTo(componentTarget),
        };
        foreach (var m in motions)
            m.WhenDone(() => completed = true);
        t.Step();
        writes.Clear();

        SceneObject.Destroy(objectTarget);
        SceneObject.Destroy(nodeTarget.SceneObject);
        SceneObject.Destroy(componentTarget); // the component alone; its object lives on
        t.Step(); // the destroys take effect at the end of this frame
        // The motions may still write during the frame in which their targets are destroyed, so
        // only writes after it count.
        writes.Clear();
        // Two frames have used half of each one-second motion; six more are enough for any
        // survivor to finish and set completed.
        t.Step(6);

        Assert.Empty(writes);
        Assert.False(completed);
        Assert.All(motions, m => Assert.Equal(MotionState.Dropped, m.State));
    }

    [Fact]
    public void A_motion_started_during_a_pass_is_first_stepped_in_the_next_pass()
    {
        using var t = Frames.QuarterSeconds();
        var journal = new List<string>();
        // Lasts exactly one frame, so its completion starts the second motion in the middle of the
        // first pass.
        Motions.Between(0f, 1f, _ => { }, 0.25f).WhenDone(() =>
            Motions.Between(0f, 1f, v => journal.Add($"second {v}"), 0.5f).WithEasing(Easing.Linear));
        Motions.Between(0f, 1f, v => journal.Add($"third {v}"), 0.5f).WithEasing(Easing.Linear);

        t.Step();
        Assert.Equal(["third 0.5"], journal);
        t.Step();
        // The second motion wrote nothing in the first pass, and it comes after the third because
        // it was started later.
        Assert.Equal(["third 0.5", "third 1", "second 0.5"], journal);
    }

    [Fact]
    public void Stops_during_a_pass_neither_skip_nor_repeat_another_motion()
    {
        using var t = Frames.QuarterSeconds();
        var steps = new List<string>();
        // Declared ahead of the motions because the callback below captures both, and third is
        // assigned only after that callback is created. The callback runs during a step, when both
        // are set.
        Motion? first = null, third = null;
        first = Motions.Between(0f, 1f, _ => steps.Add("first"), 10f);
        Motions.Between(0f, 1f, _ => steps.Add("second"), 10f).EachStep(() =>
        {
            first!.Stop();
            third!.Stop();
        });
        third = Motions.Between(0f, 1f, _ => steps.Add("third"), 10f);
        Motions.Between(0f, 1f, _ => steps.Add("fourth"), 10f);

        t.Step(2);

        // In the first pass the second motion stops one that has already stepped and one still
        // waiting, so "third" never appears. The fourth still gets exactly one step per pass.
        Assert.Equal(["first", "second", "fourth", "second", "fourth"], steps);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_drops_its_motion_while_the_others_go_on()
    {
        using var t = Frames.QuarterSeconds();
        // Created first, so its exception comes before the healthy motion's step; that motion must
        // still receive 0.25 in the same frame.
        var failing = Motions.Between(0f, 1f, _ => throw new InvalidOperationException("setter broke"), 1f);
        var values = new List<float>();
        Motions.Between(0f, 1f, values.Add, 1f).WithEasing(Easing.Linear);

        t.Step(2);

        Assert.Equal(MotionState.Dropped, failing.State);
        Assert.True(t.Log.Contains("setter broke"));
        Assert.Equal([0.25f, 0.5f], values);
    }

    [Fact]
    public void The_first_motion_of_a_host_may_start_inside_another_systems_frame_phase()
    {
        using var t = Frames.QuarterSeconds();
        var starter = new StartsAMotion();
        t.Host.AddSystem(starter);

        t.Step(3);

        // The motion needs two frames. The third leaves room for its first step to fall either in
        // the frame that started it or in the next.
        Assert.Equal([0.5f, 1f], starter.Values);
    }

    [Fact]
    public void Each_host_steps_only_its_own_motions()
    {
        using var first = Frames.QuarterSeconds();
        var firstValues = new List<float>();
        Motions.Between(0f, 1f, firstValues.Add, 1f).WithEasing(Easing.Linear);
        using (var second = Frames.QuarterSeconds())
        {
            var secondValues = new List<float>();
            Motions.Between(0f, 1f, secondValues.Add, 1f).WithEasing(Easing.Linear);
            second.Step(2);
            Assert.Equal([0.25f, 0.5f], secondValues);
        }

        first.Step();

        // The other host's two frames must leave this motion untouched; if they had advanced it,
        // the first value here would be 0.75.
        Assert.Equal([0.25f], firstValues);
    }

    // Starts one motion from its input phase, the way a click handler would.
    private sealed class StartsAMotion : EngineSystem
    {
        public List<float> Values { get; } = [];

        /// <summary>
        /// Runs every frame, so the flag limits it to a single motion; another would add further
        /// values to the list.
        /// </summary>
        public override void ReadInput()
        {
            if (Values.Count == 0 && !_started)
            {
                _started = true;
                Motions.Between(0f, 1f, Values.Add, 0.5f).WithEasing(Easing.Linear);
            }
        }

        private bool _started;
    }
}
