/*
 * Checks the shortcut methods that start a motion straight from a node or a scroll view: scale
 * punches, one-axis moves and scrolling. Each test sets a known starting value, starts the
 * shortcut and steps the host, then compares the property itself, since the shortcut supplies its
 * own getter, setter and target. The punch tests run until the motion is no longer active, with a
 * limit of 100 on the stepping; the others use quarter-second frames to get exact values.
 */
using System.Numerics;
using Engine.Core;
using Engine.Testing;

namespace Engine.Tweening.Tests;

public class MotionShortcutTests
{
    [Fact]
    public void A_scale_punch_swings_both_ways_within_the_punch_and_settles_on_the_scale_it_started_from()
    {
        using var t = new TestHost();
        var node = new SceneObject("button").Node;
        node.LocalScale = new Vector3(2f, 2f, 1f);
        var scales = new List<float>();
        // EachStep runs after the write, so each recorded scale is the one just set.
        var punch = node.ScalePunch(new Vector3(0.2f, 0.2f, 0f), 0.5f, swings: 5, elasticity: 1f)
            .WithEasing(Easing.Linear)
            .EachStep(() => scales.Add(node.LocalScale.X));

        t.Host.StepUntil(() => !punch.IsActive, 100);

        Assert.Equal(node, punch.Target);
        Assert.Contains(scales, s => s > 2.1f);
        Assert.Contains(scales, s => s < 1.9f);
        // The punch of 0.2 around the scale 2 allows 1.8 to 2.2; the small margin is for float
        // rounding. The final scale below is compared without a margin.
        Assert.All(scales, s => Assert.InRange(s, 1.8f - 1e-5f, 2.2f + 1e-5f));
        Assert.Equal(new Vector3(2f, 2f, 1f), node.LocalScale);
    }

    [Fact]
    public void A_scale_punch_without_elasticity_never_goes_below_its_start()
    {
        using var t = new TestHost();
        var node = new SceneObject("button").Node;
        var punch = node.ScalePunch(new Vector3(0.1f), 0.3f, swings: 10, elasticity: 0f);
        // Begins at the largest float, so the final check fails if the callback never runs. It
        // demands exactly 1: a dip gives less, and a punch that does not come back to its start
        // gives more.
        float lowest = float.MaxValue;
        punch.EachStep(() => lowest = MathF.Min(lowest, node.LocalScale.Y));

        t.Host.StepUntil(() => !punch.IsActive, 100);

        Assert.Equal(1f, lowest);
    }

    [Fact]
    public void A_one_axis_local_move_changes_only_that_coordinate()
    {
        using var t = Frames.QuarterSeconds();
        var node = new SceneObject("drifter").Node;
        node.LocalPosition = new Vector3(1f, 2f, 3f);
        // Half of the one-second cycle is the midpoint of the sine curve, so y is 2 + 10 * 0.5 = 7
        // after two steps and 12 after four.
        var move = node.MoveLocal(Axis.Y, 12f, 1f).WithEasing(Easing.SineInOut).Repeat(-1, LoopMode.Reverse);
        t.Step(2);
        Assert.Equal(new Vector3(1f, 7f, 3f), node.LocalPosition);
        node.LocalPosition = node.LocalPosition with { X = 5f }; // someone else moves x meanwhile

        t.Step(2);

        // X keeps the 5 set from outside: the move writes y into the current position and does not
        // restore the vector it started from.
        Assert.Equal(new Vector3(5f, 12f, 3f), node.LocalPosition);
        Assert.True(move.IsActive);
    }

    [Fact]
    public void Scroll_shortcuts_move_the_normalized_positions_and_are_bound_to_the_view()
    {
        using var t = Frames.QuarterSeconds();
        var view = TestScrollView.Make();
        view.NormalizedPosition = new Vector2(0f, 1f);
        var across = view.ScrollHorizontal(1f, 0.5f).WithEasing(Easing.Linear);
        var down = view.ScrollVertical(0f, 1f).WithEasing(Easing.Linear);
        t.Step();
        // After 0.25 s the half-second scroll is halfway from 0 to 1, and the one-second scroll a
        // quarter of the way from 1 to 0.
        Assert.Equal(new Vector2(0.5f, 0.75f), view.NormalizedPosition);

        // The test never calls BindTo; finding two motions here shows that the shortcuts bound
        // them to the view.
        Assert.Equal(2, Motions.StopAll(view));
        t.Step(4);

        Assert.Equal(new Vector2(0.5f, 0.75f), view.NormalizedPosition);
        Assert.Equal(MotionState.Stopped, across.State);
        Assert.Equal(MotionState.Stopped, down.State);
    }
}
