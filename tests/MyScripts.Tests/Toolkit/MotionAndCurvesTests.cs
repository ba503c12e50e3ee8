/*
 * Checks UtilsExtend's curve geometry, its timed motions and its delayed coroutine. The geometry
 * tests compare returned points with hand-computed ones. The motion tests start a motion on a
 * node, label, scroll view or bar, step the host's clock, and compare values partway and at the
 * end. They share a host with quarter-second frames, so expected values depend on both the step
 * count and the easing in force. Tests that need a known midpoint either set linear easing or
 * allow for the default curve.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Testing;
using Engine.Tweening;
using Engine.Ui;

namespace MyScripts.Tests.Toolkit;

public sealed class MotionAndCurvesTests
{
    /// <summary>
    /// With 0.25 s a frame, a one-second motion is halfway after two steps and done after four.
    /// Changing the interval would shift the midway values expected below.
    /// </summary>
    private static TestHost Host()
    {
        var t = new TestHost();
        t.Host.FrameInterval = TimeSpan.FromSeconds(0.25);
        return t;
    }

    /// <summary>
    /// Angles run counterclockwise from the positive x axis and are expected in 0 to 360, so
    /// straight down is 270 rather than -90. The length of the direction does not matter.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 90f)]
    [InlineData(-1f, 0f, 180f)]
    [InlineData(1f, 1f, 45f)]
    [InlineData(0f, -2f, 270f)]
    public void AngleByVector_turns_about_z_to_the_direction(float x, float y, float degrees)
    {
        // A start away from the origin makes sure that the difference of the two points is used,
        // not the end point itself.
        var from = new Vector2(3f, 4f);
        var q = UtilsExtend.AngleByVector(from, from + new Vector2(x, y));

        var euler = Rotation.ToEuler(q);
        Assert.Equal(0f, euler.X, 3);
        Assert.Equal(0f, euler.Y, 3);
        Assert.Equal(degrees, euler.Z, 3);
    }

    /// <summary>
    /// The height added to the line is 4 * height * t * (1 - t). At t = 0.5 and height 5 that is 5;
    /// at t = 1.5 it is 4 * 5 * 1.5 * -0.5 = -15, while x stays at 10.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f, 5f)]
    [InlineData(1.5f, 10f, -15f)] // the straight part stops at the end, the arc goes on
    [InlineData(-0.5f, 0f, -15f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 10f, 0f)]
    public void Parabola_rises_to_its_height_midway_and_only_the_arc_term_goes_past_the_ends(float t, float x, float y)
    {
        Assert.Equal(new Vector3(x, y, 0f), UtilsExtend.Parabola(Vector3.Zero, new Vector3(10f, 0f, 0f), 5f, t));
        Assert.Equal(new Vector2(x, y), UtilsExtend.Parabola(Vector2.Zero, new Vector2(10f, 0f), 5f, t));
    }

    [Fact]
    public void Parabola_follows_a_sloped_line_in_all_three_axes()
    {
        // A quarter of the way the line is at (1, 12.5, 3), and the arc adds 4 * 2 * 0.25 * 0.75 =
        // 1.5 to y only.
        var p = UtilsExtend.Parabola(new Vector3(0f, 10f, 2f), new Vector3(4f, 20f, 6f), 2f, 0.25f);

        Assert.Equal(new Vector3(1f, 12.5f + 1.5f, 3f), p);
    }

    [Fact]
    public void EightRound_lists_the_neighbours_in_its_order_and_wraps_on_overflow()
    {
        // The order is part of the contract, as callers may index into the result; the second
        // argument scales both offsets.
        Assert.Equal(
            [new(0, -1), new(0, 1), new(1, -1), new(1, 0), new(1, 1), new(-1, 1), new(-1, -1), new(-1, 0)],
            UtilsExtend.EightRound(new Int2(0, 0), 1));
        Assert.Equal(
            [new(2f, 1f), new(2f, 5f), new(4f, 1f), new(4f, 3f), new(4f, 5f), new(0f, 5f), new(0f, 1f), new(0f, 3f)],
            UtilsExtend.EightRound(new Vector2(2f, 3f), 2));
        // Index 3 is the neighbour at (+1, 0), where int.MaxValue + 1 wraps to int.MinValue
        // instead of throwing.
        Assert.Equal(new Int2(int.MinValue, 0), UtilsExtend.EightRound(new Int2(int.MaxValue, 0), 1)[3]);
    }

    [Fact]
    public void DrawCurve_returns_count_points_ending_on_the_end_around_a_random_middle_of_sums()
    {
        using var t = Host();
        var start = new Vector3(1f, 2f, 3f);
        var end = new Vector3(5f, 6f, 7f);
        // The middle point is random, so its range is sampled over several curves.
        for (int i = 0; i < 20; i++)
        {
            // With a count of 2 the points lie at one half and at the end; the start itself is not
            // returned.
            var points = UtilsExtend.DrawCurve(start, end, 2);

            Assert.Equal(2, points.Length);
            Assert.Equal(end, points[1]);
            // Midway the quadratic point is start/4 + middle/2 + end/4: recover the middle.
            var middle = (points[0] - start / 4f - end / 4f) * 2f;
            // The control point uses sums, not averages: x is 1 + 5 = 6 and z is 3 + 7 = 10. Its y
            // is the sum 8 times a random factor from 0.1 to 0.5, so 0.8 to 4, with a small margin
            // for float rounding.
            Assert.Equal(start.X + end.X, middle.X, 4);
            Assert.Equal(start.Z + end.Z, middle.Z, 4);
            Assert.InRange(middle.Y / (start.Y + end.Y), 0.1f - 1e-5f, 0.5f + 1e-5f);
        }
        Assert.Equal(4, UtilsExtend.DrawCurve(start, end, 4).Length);
        Assert.Equal(end, UtilsExtend.DrawCurve(start, end, 4)[^1]);
    }

    /// <summary>
    /// A seeded sequence would shift for later users if the draw were skipped for an empty result.
    /// The two calls, with counts 0 and -3, must use up as many values as the two plain draws
    /// below.
    /// </summary>
    [Fact]
    public void DrawCurve_takes_one_random_draw_even_for_no_points()
    {
        using var t = Host();
        SharedRandom.Seed(5);
        Assert.Empty(UtilsExtend.DrawCurve(Vector3.Zero, Vector3.One, 0));
        Assert.Empty(UtilsExtend.DrawCurve(Vector3.Zero, Vector3.One, -3));
        float afterTwoCalls = SharedRandom.Value;

        SharedRandom.Seed(5);
        _ = SharedRandom.Value;
        _ = SharedRandom.Value;

        Assert.Equal(SharedRandom.Value, afterTwoCalls);
    }

    [Fact]
    public void DoParabola_flies_the_node_over_a_100_unit_arc_in_world_space_and_lands_on_the_end()
    {
        using var t = Host();
        var parent = new SceneObject("parent").Node;
        parent.LocalPosition = new Vector3(100f, 0f, 0f);
        var node = new SceneObject("coin").Node;
        // Keeping the local position puts the node at world x = 100, so the flight starts there
        // and a mix-up of local and world space would show in the results.
        node.SetParent(parent, keepWorldPosition: false);
        var end = new Vector3(110.3f, 7.7f, 0f);

        var motion = UtilsExtend.DoParabola(node, end, 1f);
        t.Step(2);
        var midway = node.Position;
        t.Step(2);

        Assert.Equal(Easing.Linear, motion.Easing);
        // Midway x is (100 + 110.3) / 2. The y is half of the end's 7.7 plus the full height of
        // 100.
        Assert.Equal(105.15f, midway.X, 3);
        Assert.Equal(100f + 7.7f / 2f, midway.Y, 3);
        Assert.Equal(end, node.Position);
    }

    /// <summary>
    /// The start is read from the label: grouped digits are understood, and text that is no number
    /// counts as 0. From 1,200 to 1,500, three quarters of 300 gives 1,425; from -40 to 0 it gives
    /// -10.
    /// </summary>
    [Theory]
    [InlineData("1,200", 1500L, "1,425", "1,500")]
    [InlineData("abc", 1000L, "750", "1,000")]
    [InlineData("-40", 0L, "-10", "0")]
    public void NumTo_counts_whole_numbers_in_digit_groups_from_the_label(string shown, long end, string midway, string last)
    {
        using var t = Host();
        var label = new SceneObject("label").AddComponent<UiLabel>();
        label.Text = shown;

        var motion = UtilsExtend.NumTo(label, end, 1f);
        t.Step(2);
        Assert.Equal(midway, label.Text); // the default easing is three quarters of the way at half time
        t.Step(2);

        Assert.Equal(last, label.Text);
        Assert.Equal(MotionState.Completed, motion.State);
    }

    [Fact]
    public void NumTo_of_floats_and_doubles_shows_short_number_text_and_does_nothing_at_the_end_value()
    {
        using var t = Host();
        var floats = new SceneObject("floats").AddComponent<UiLabel>();
        floats.Text = "1,000.5";
        var doubles = new SceneObject("doubles").AddComponent<UiLabel>();
        doubles.Text = "0.1";
        var already = new SceneObject("already").AddComponent<UiLabel>();
        already.Text = "2.5";

        UtilsExtend.NumTo(floats, 2000.25f, 1f);
        UtilsExtend.NumTo(doubles, 0.3, 1f);
        // The label already shows the end value, so no count starts and the text set next
        // survives.
        UtilsExtend.NumTo(already, 2.5f, 1f);
        already.Text = "left alone"; // a running count would overwrite this
        t.Step();
        // At a quarter of the time the default easing has covered 1 - 0.75 * 0.75 = 0.4375, and
        // 1000.5 + 999.75 * 0.4375 = 1437.890625.
        Assert.Equal("1437.891", floats.Text); // 1437.890625 to 7 significant digits
        t.Step(3);

        Assert.Equal("2000.25", floats.Text);
        Assert.Equal("0.3", doubles.Text);
        Assert.Equal("left alone", already.Text);
    }

    /// <summary>
    /// These overloads throw from the call itself, whereas the whole-number one starts from 0 for
    /// the same text.
    /// </summary>
    [Fact]
    public void NumTo_of_floats_and_doubles_refuses_a_label_that_is_not_a_number()
    {
        using var t = Host();
        var label = new SceneObject("label").AddComponent<UiLabel>();
        label.Text = "abc";

        Assert.Throws<FormatException>(() => UtilsExtend.NumTo(label, 1f, 1f));
        Assert.Throws<FormatException>(() => UtilsExtend.NumTo(label, 1.0, 1f));
    }

    [Fact]
    public void WaitForSeconds_is_a_timer_that_stopping_its_form_cancels()
    {
        using var t = Host();
        var form = new SceneObject("form").AddComponent<UiGroup>();
        int fired = 0;
        // The wait is three frames long. Each timer adds a different amount, so the total reveals
        // which of them fired.
        UtilsExtend.WaitForSeconds(form, 0.75f).WhenDone(() => fired++);
        var cancelled = UtilsExtend.WaitForSeconds(form, 0.75f).WhenDone(() => fired += 10);
        t.Step(2);
        Assert.Equal(0, fired);
        cancelled.Stop();

        t.Step();
        Assert.Equal(1, fired);
        UtilsExtend.WaitForSeconds(form, 0.5f).WhenDone(() => fired += 100);
        // Stopping the motions of the form also drops its timer, so the 100 is not added even
        // after its time has passed.
        Motions.StopAll(form);
        t.Step(4);

        Assert.Equal(1, fired);
    }

    [Fact]
    public void ScrollToX_scrolls_across_and_ScrollToY_only_returns_a_view_near_its_bottom_to_the_bottom()
    {
        using var t = Host();
        var view = TestScrollView.Make();
        view.NormalizedPosition = new Vector2(0f, 0.5f);
        UtilsExtend.ScrollToX(view, 1f, 0.5f).WithEasing(Easing.Linear);
        // At mid-height this does nothing at all: the sideways scroll goes on, as the next step
        // shows.
        UtilsExtend.ScrollToY(view, 1f, 0.25f); // at 0.5: nothing
        t.Step();
        Assert.Equal(new Vector2(0.5f, 0.5f), view.NormalizedPosition);

        view.VerticalNormalizedPosition = 0.1f;
        UtilsExtend.ScrollToY(view, 1f, 0.25f); // stops the sideways scroll, ignores its end and time
        // Half a second has passed, twice the time asked for, and the view is still on its way. It
        // arrives at 0, not at the requested 1, by the end of the second.
        t.Step(2);
        Assert.Equal(0.5f, view.HorizontalNormalizedPosition);
        Assert.InRange(view.VerticalNormalizedPosition, 0.001f, 0.1f);
        t.Step(2);

        Assert.Equal(new Vector2(0.5f, 0f), view.NormalizedPosition);
    }

    /// <summary>
    /// The image type picks the branch. A filled handle has its FillAmount moved while the bar is
    /// set to full size at once; otherwise the bar's own Size moves. Both go from 0.2 to 0.6, so
    /// 0.4 is the linear midpoint.
    /// </summary>
    [Fact]
    public void SizeTo_grows_a_filled_handle_at_full_bar_size_or_else_the_bar_itself()
    {
        using var t = Host();
        var (filledBar, filledImage) = Bar(UiImageType.Filled);
        filledImage.FillAmount = 0.2f;
        var (plainBar, _) = Bar(UiImageType.Simple);
        plainBar.Size = 0.2f;

        var fill = UtilsExtend.SizeTo(filledBar, 0.6f, 1f).WithEasing(Easing.Linear);
        UtilsExtend.SizeTo(plainBar, 0.6f, 1f).WithEasing(Easing.Linear);
        Assert.Equal(1f, filledBar.Size);
        t.Step(2);

        Assert.Equal(0.4f, filledImage.FillAmount, 5);
        Assert.Equal(0.4f, plainBar.Size, 5);
        // The motion belongs to the bar even though it changes the image, so code looking motions
        // up by target has to use the bar.
        Assert.Same(filledBar, fill.Target);
    }

    [Fact]
    public void SizeTo_on_a_bar_without_a_handle_image_says_what_to_set()
    {
        using var t = Host();
        var bar = new SceneObject("bar").AddComponent<UiScrollBar>();

        var e = Assert.Throws<InvalidOperationException>(() => UtilsExtend.SizeTo(bar, 1f, 1f));
        Assert.Contains("target graphic", e.Message);
    }

    [Fact]
    public void Invoker_calls_its_action_after_the_wait_and_then_waits_on_what_the_action_returns()
    {
        using var t = Host();
        var journal = new List<string>();
        bool released = false;

        // With no wait the action runs inside Run, before any step. The coroutine then stays alive
        // until the returned WaitUntil is satisfied.
        var now = t.Run(UtilsExtend.Invoker(() => { journal.Add("at once"); return new WaitUntil(() => released); }, 0f));
        Assert.Equal(["at once"], journal);
        var later = t.Run(UtilsExtend.Invoker<WaitInstruction>(() => { journal.Add("after half a second"); return null; }, 0.5f));
        var nothing = t.Run(UtilsExtend.Invoker<WaitInstruction>(null, 0f));
        t.Step();
        Assert.False(nothing.IsRunning);
        Assert.Equal(["at once"], journal);
        // Three frames, 0.75 s in total, are past the half-second wait. The action returns null,
        // so nothing further holds this coroutine.
        t.Step(2);
        Assert.Equal(["at once", "after half a second"], journal);
        t.Step();
        Assert.False(later.IsRunning);
        Assert.True(now.IsRunning);

        released = true;
        t.Step();
        Assert.False(now.IsRunning);
    }

    /// <summary>
    /// SizeTo needs the bar's target graphic, so the handle image is set as that here, and its type
    /// decides which branch a test takes.
    /// </summary>
    private static (UiScrollBar, UiImage) Bar(UiImageType handleType)
    {
        var handle = new SceneObject("handle");
        var image = handle.AddComponent<UiImage>();
        image.Type = handleType;
        var bar = new SceneObject("bar").AddComponent<UiScrollBar>();
        bar.TargetGraphic = image;
        bar.HandleRect = handle.AddComponent<UiRect>();
        return (bar, image);
    }
}
