/*
 * Steps tweens frame by frame and checks what they write and when their callbacks run. A
 * TweenState joins the driver, Tween.Instance, as soon as it is constructed, so tests only create
 * states and then call Step. In one pass the driver steps its states first and runs the
 * completions of the marked ones afterwards; states created or marked inside callbacks wait for
 * the next pass. Values are recorded through an apply step or read back from nodes, and compared
 * with ratios worked out from the frame length.
 */
using System.Numerics;
using Engine.Core;
using Engine.Testing;
using Engine.Ui;
using MyTween;
using static MyTween.Ease;

namespace MyScripts.Tests.Tween;

public class TweenRunnerTests
{
    /// <summary>
    /// A frame of 0.25 seconds is exact in binary floating point, so sums of frames hit durations
    /// such as 0.5 and 1 exactly and most results can be compared without a tolerance.
    /// </summary>
    private static TestHost Host(double frameSeconds = 0.25)
    {
        var t = new TestHost();
        t.Host.FrameInterval = TimeSpan.FromSeconds(frameSeconds);
        return t;
    }

    // A tween of a plain float that records what its apply step wrote.
    private static TweenState Recorded(List<float> values, float from = 0f, float to = 10f, float duration = 1f, bool realTime = false) =>
        new TweenState(from, to, duration, (float)GameTime.RealTimeSinceStartup, realTime).SetLerp(s =>
            values.Add(EasyUtil.TweenSmooth((float)s.StartState, (float)s.EndState, TweenState.Ratio(s.CurTime, s.TweenTime), s.easeType)));

    [Fact]
    public void A_one_second_tween_stepped_with_longer_frames_ends_past_its_end_and_completes_in_that_frame()
    {
        using var t = Host(0.3);
        var node = new SceneObject("mover").Node;
        var completedAtFrame = 0;
        TweenEx.DoLocalMoveX(node, 10f, 1f, false).OnComplete(() => completedAtFrame = GameTime.FrameCount);
        var xs = new List<float>();

        for (int i = 0; i < 5; i++)
        {
            t.Step();
            xs.Add(node.LocalPosition.X);
        }

        // The ratio is not capped at 1: four frames of 0.3 make 1.2 seconds, which gives 12
        // instead of 10. The fifth frame repeats 12 because the tween has already left the driver.
        Assert.Equal([3f, 6f, 9f, 12f, 12f], xs, new Near(1e-4f));
        Assert.Equal(4, completedAtFrame);
        Assert.Empty(global::MyTween.Tween.Instance.tweenStates!);
    }

    [Fact]
    public void Three_cycles_each_start_from_the_start_state_with_a_start_callback_and_one_completion()
    {
        using var t = Host();
        var values = new List<float>();
        int starts = 0, completions = 0;
        // Each cycle of 0.5 seconds takes two frames, so three cycles end at step 6 and the last
        // two steps must add nothing. A new cycle begins on the very next frame, and only the last
        // one completes the tween.
        Recorded(values, duration: 0.5f).SetLoop(3, LoopType.Once).OnStart(() => starts++).OnComplete(() => completions++);

        t.Step(8);

        Assert.Equal([5f, 10f, 5f, 10f, 5f, 10f], values);
        Assert.Equal(3, starts);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Ping_pong_runs_back_on_the_second_cycle_and_leaves_the_states_as_they_were_made()
    {
        using var t = Host();
        var values = new List<float>();
        // The count covers single legs: 2 means once there and once back.
        var state = Recorded(values, duration: 0.5f).SetLoop(2, LoopType.PingPong);

        t.Step(5);

        Assert.Equal([5f, 10f, 5f, 0f], values);
        // The way back runs from 10 to 0, yet the state must end with its original start and end
        // values, not with the two swapped.
        Assert.Equal((0f, 10f), ((float)state.StartState, (float)state.EndState));
    }

    [Fact]
    public void An_endless_ping_pong_keeps_turning_round()
    {
        using var t = Host();
        var values = new List<float>();
        bool completed = false;
        // A loop count of 0 means no end, so the tween stays with the driver and its completion
        // callback does not run.
        Recorded(values, duration: 0.5f).SetLoop(0, LoopType.PingPong).OnComplete(() => completed = true);

        t.Step(8);

        Assert.Equal([5f, 10f, 5f, 0f, 5f, 10f, 5f, 0f], values);
        Assert.False(completed);
        Assert.Single(global::MyTween.Tween.Instance.tweenStates!);
    }

    [Fact]
    public void A_tween_removed_from_outside_the_pass_is_stepped_once_more_then_completes_and_leaves()
    {
        using var t = Host();
        var values = new List<float>();
        var journal = new List<string>();
        var state = Recorded(values).OnComplete(() => journal.Add("completed"));
        t.Step();

        // Removal only marks the state. The next pass still steps it, from 2.5 to 5, and then runs
        // its completion callback, so a stopped tween cannot be told from a finished one by that
        // callback.
        global::MyTween.Tween.Instance.RemoveTweenState(state);
        t.Step(3);

        Assert.Equal([2.5f, 5f], values);
        Assert.Equal(["completed"], journal);
        global::MyTween.Tween.Instance.RemoveTweenState(state); // no longer running: nothing happens
        t.Step();
        Assert.Equal(["completed"], journal);
    }

    [Fact]
    public void With_a_frozen_time_scale_a_scaled_tween_starts_again_every_frame_and_steps_by_zero()
    {
        using var t = Host();
        var values = new List<float>();
        var deltas = new List<float>();
        int starts = 0;
        var state = Recorded(values).OnStart(() => starts++).OnUpdate(deltas.Add);
        // With a scale of 0 CurTime never leaves 0, and a step that finds it there counts as a
        // start. Start callbacks therefore have to tolerate being called more than once.
        GameTime.TimeScale = 0f;

        t.Step(3);

        Assert.Equal(3, starts);
        Assert.Equal([0f, 0f, 0f], deltas);
        Assert.Equal(0f, state.CurTime);
    }

    [Fact]
    public void A_real_time_tween_counts_from_its_creation_not_its_first_step_and_ignores_the_time_scale()
    {
        using var t = Host();
        var values = new List<float>();
        Recorded(values, realTime: true);
        // Moves the clock 0.5 seconds before the first frame. That time counts for a real-time
        // tween, so the first step is at 0.75 and gives 7.5, and the second reaches 1.
        t.Host.Advance(TimeSpan.FromSeconds(0.5)); // no frame runs meanwhile
        GameTime.TimeScale = 0f;

        t.Step(2);

        Assert.Equal([7.5f, 10f], values);
    }

    [Fact]
    public void Completions_run_after_every_state_has_stepped_in_the_order_the_states_were_marked()
    {
        using var t = Host();
        var journal = new List<string>();
        // States without an apply step are enough here, since only the order of the callbacks
        // matters.
        new TweenState(0f, 1f, 0.25f, 0f, false).OnUpdate(_ => journal.Add("first steps")).OnComplete(() => journal.Add("first completes"));
        var second = new TweenState(0f, 1f, 10f, 0f, false).OnUpdate(_ => journal.Add("second steps")).OnComplete(() => journal.Add("second completes"));
        // Stopped before the pass in which the first one finishes, so it completes first.
        global::MyTween.Tween.Instance.RemoveTweenState(second);

        t.Step();

        // The marks form a queue: second was marked before the pass and first during it, when its
        // 0.25 seconds ran out. Neither completes until both have stepped.
        Assert.Equal(["first steps", "second steps", "second completes", "first completes"], journal);
    }

    [Fact]
    public void Tweens_made_and_marks_set_inside_callbacks_wait_for_the_next_pass()
    {
        using var t = Host();
        var journal = new List<string>();
        TweenState? other = null;
        other = new TweenState(0f, 1f, 10f, 0f, false).OnUpdate(_ => journal.Add("other steps")).OnComplete(() => journal.Add("other completes"));
        // This state finishes in the first pass, so that one pass runs both its start and its
        // completion callback, and each of them creates a new state.
        new TweenState(0f, 1f, 0.25f, 0f, false)
            .OnStart(() => new TweenState(0f, 1f, 10f, 0f, false).OnUpdate(_ => journal.Add("made in start steps")))
            .OnComplete(() =>
            {
                journal.Add("first completes");
                global::MyTween.Tween.Instance.RemoveTweenState(other);
                new TweenState(0f, 1f, 10f, 0f, false).OnUpdate(_ => journal.Add("made in completion steps"));
            });

        t.Step();
        Assert.Equal(["other steps", "first completes"], journal);
        journal.Clear();
        t.Step();

        // The second pass steps the survivor and then the new states in the order they were made.
        // The mark set on other in the first pass takes effect only now, after its extra step.
        Assert.Equal(["other steps", "made in start steps", "made in completion steps", "other completes"], journal);
    }

    [Fact]
    public void A_state_without_an_apply_step_is_a_timer_and_a_zero_duration_finishes_on_its_first_step_at_the_end_value()
    {
        using var t = Host();
        bool timerDone = false;
        // Two frames make up the 0.5 seconds, so the timer is still open after the first step and
        // done after the second.
        new TweenState(0f, 0f, 0.5f, 0f, false).OnComplete(() => timerDone = true);
        var node = new SceneObject("scaled").Node;
        bool scaleDone = false;
        // A zero duration must not divide by zero or leave the node part way along the elastic
        // curve; the first step lands exactly on the end value.
        TweenEx.DoLocalScale(node, new Vector3(2f, 3f, 4f), 0f, false).SetEaseType(EaseType.ElasticOut).OnComplete(() => scaleDone = true);

        t.Step();
        Assert.True(scaleDone);
        Assert.Equal(new Vector3(2f, 3f, 4f), node.LocalScale);
        Assert.False(timerDone);
        t.Step();
        Assert.True(timerDone);
    }

    [Fact]
    public void A_destroyed_target_is_no_longer_written_and_its_tween_still_runs_to_its_completion()
    {
        using var t = Host();
        var mover = new SceneObject("mover");
        var groupObject = new SceneObject("group");
        var group = groupObject.AddComponent<UiGroup>();
        int completions = 0;
        TweenEx.DoLocalMove(mover.Node, new Vector3(8f, 0f, 0f), 1f, false).OnComplete(() => completions++);
        TweenEx.DoAlpha(group, 0f, 1f, false).OnComplete(() => completions++);
        t.Step();
        SceneObject.Destroy(mover);
        SceneObject.Destroy(groupObject);
        t.Step(); // the destroys take effect at the end of this frame
        // Read only after the frame in which the objects go, because the tweens still write during
        // that frame.
        var left = (mover.Node.LocalPosition, group.Alpha);

        // These steps carry the tweens past their one second. Time goes on without a target, so
        // both completions arrive and nothing is logged.
        t.Step(3);

        Assert.Equal(left, (mover.Node.LocalPosition, group.Alpha));
        Assert.Equal(2, completions);
        Assert.Empty(t.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void When_the_driver_object_is_destroyed_its_tweens_go_without_callbacks_and_a_fresh_driver_takes_over()
    {
        using var t = Host();
        bool completed = false;
        var values = new List<float>();
        Recorded(values).OnComplete(() => completed = true);
        t.Step();
        // Has to be kept before the destroy, since Instance hands out a new driver once this one
        // is gone.
        var old = global::MyTween.Tween.Instance;

        SceneObject.Destroy(old.SceneObject);
        // Six more frames would finish the one-second tween if it had moved to the new driver. It
        // stops at 5 with no completion instead.
        t.Step(6);
        var fresh = global::MyTween.Tween.Instance;

        Assert.False(completed);
        Assert.Equal([2.5f, 5f], values); // the frame of the destroy still steps
        Assert.NotSame(old, fresh);
        Assert.Equal("Tween", fresh.Name);
        Assert.Empty(fresh.tweenStates!);
    }

    [Fact]
    public void A_failing_tween_is_logged_and_removed_while_the_others_run_on()
    {
        using var t = Host();
        bool failedCompleted = false;
        // The exception ends only this state: it is logged once, the state is not stepped again,
        // and its completion callback is skipped.
        new TweenState(0f, 1f, 1f, 0f, false).SetLerp(_ => throw new InvalidOperationException("apply broke")).OnComplete(() => failedCompleted = true);
        var values = new List<float>();
        Recorded(values);

        t.Step(5);

        Assert.True(t.Log.Contains("apply broke"));
        Assert.Single(t.Log.Messages(LogLevel.Error));
        Assert.False(failedCompleted);
        // The healthy tween writes its full run, so the failure did not cut the pass short for the
        // states after it.
        Assert.Equal([2.5f, 5f, 7.5f, 10f], values);
    }

    [Fact]
    public void Each_entry_point_eases_its_own_property_from_the_value_read_at_the_call()
    {
        using var t = Host();
        var node = new SceneObject("node").Node;
        node.LocalPosition = new Vector3(1f, 2f, 3f);
        node.LocalScale = new Vector3(1f, 1f, 1f);
        var rectObject = new SceneObject("rect");
        var rect = rectObject.AddComponent<UiRect>();
        var group = new SceneObject("group").AddComponent<UiGroup>();
        var image = new SceneObject("image").AddComponent<UiImage>();
        image.FillAmount = 0f;
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var mover = new SceneObject("mover").Node;
        mover.LocalPosition = new Vector3(1f, 2f, 3f);
        var turner = new SceneObject("turner").Node;
        turner.LocalEulerAngles = new Vector3(0f, 90f, 0f);

        TweenEx.DoLocalScale(node, new Vector3(3f, 5f, 1f), 1f, false);
        TweenEx.DoLocalMoveY(mover, 12f, 1f, false);
        TweenEx.DoAnchorPostion3DMove(rect, new Vector3(10f, 20f, 4f), 1f, false);
        TweenEx.DoAlpha(group, 0f, 1f, false);
        TweenEx.DoFillAmount(image, 1f, 1f, false);
        TweenEx.DoAphach(image, 0f, 1f, false);
        // Taken before the first step, because the expected rotation is worked out from the value
        // the tween started with.
        var start = turner.LocalRotation;
        TweenEx.DoLocalRotateZ(turner, 90f, 1f, false);
        t.Step(2);
        // A change made by other code between steps survives, since the alpha tween takes the
        // current colour and replaces only its alpha.
        image.Color = image.Color with { R = 0.9f }; // the next step keeps the new red
        t.Step();

        // Three frames of 0.25 give a ratio of 0.75, so a scale from 1 to 3 stands at 1 + 2 x 0.75
        // = 2.5. A falling alpha stands at 0.25.
        Assert.Equal(new Vector3(2.5f, 4f, 1f), node.LocalScale);
        Assert.Equal(new Vector3(1f, 9.5f, 3f), mover.LocalPosition);
        Assert.Equal(new Vector3(7.5f, 15f, 3f), rect.AnchoredPosition3D);
        Assert.Equal(0.25f, group.Alpha);
        Assert.Equal(0.75f, image.FillAmount);
        Assert.Equal(new Color(0.9f, 0.4f, 0.6f, 0.25f), image.Color);
        // Turning about Z keeps the other Euler angles, so the target is (0, 90, 90). The path
        // blends the quaternion components linearly and normalises the result; it is not a
        // spherical interpolation.
        var end = Rotation.FromEuler(0f, 90f, 90f);
        var expected = Quaternion.Normalize(start + (end - start) * 0.75f);
        // The dot product of two unit quaternions is close to 1 when they are the same rotation
        // with the same sign, which allows for rounding.
        Assert.True(Quaternion.Dot(expected, turner.LocalRotation) > 0.99999f, $"{turner.LocalRotation} not {expected}");
    }

    [Fact]
    public void Moves_keep_the_duration_they_were_made_with_while_the_other_kinds_follow_a_changed_one()
    {
        using var t = Host();
        var moved = new SceneObject("moved").Node;
        var scaled = new SceneObject("scaled").Node;
        var move = TweenEx.DoLocalMove(moved, new Vector3(4f, 0f, 0f), 1f, false);
        var scale = TweenEx.DoLocalScale(scaled, new Vector3(5f, 5f, 5f), 1f, false);
        // After 0.5 seconds the move still uses its old duration of 1: 4 x 0.5 = 2. The scale
        // follows the new duration of 2: 1 + 4 x 0.25 = 2. Had they behaved the other way round,
        // the results would be 1 and 3.
        move.TweenTime = 2f;
        scale.TweenTime = 2f;

        t.Step(2);

        Assert.Equal(2f, moved.LocalPosition.X);
        Assert.Equal(2f, scaled.LocalScale.X);
    }

    /// <summary>
    /// Compares floats within a tolerance, for frame lengths such as 0.3 that do not add up
    /// exactly.
    /// </summary>
    private sealed class Near(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values that count as equal must share a hash code. Closeness within a tolerance cannot
        /// be hashed, so a constant is the only code that keeps this rule.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
