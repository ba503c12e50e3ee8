/*
 * Tests scrolling by position and by touch on one shared list built by VerticalList. The viewport
 * shows 200 of 1000 units, so 800 are hidden and the content's anchored Y runs from 0 at the top
 * to 800 at the end. The normalized position runs the other way, from 1 at the top to 0. Touch
 * tests drag the list, lift, then step frames where motion should go on or die out.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Ui.Tests;

public class ScrollViewTests
{
    /// <summary>A 200x200 viewport at the screen's centre with a 200x1000 content hung from its top.</summary>
    internal static UiScrollView VerticalList(UiScene ui, ScrollMovement movement = ScrollMovement.Elastic, bool inertia = true)
    {
        var view = ui.Add<UiScrollView>("view", Vector2.Zero, new(200, 200));
        view.SceneObject.AddComponent<UiImage>();
        view.SceneObject.AddComponent<UiRectMask>();
        var content = ui.Add<UiRect>("content", Vector2.Zero, new(200, 1000), view.Node);
        // Anchors and pivot share the top middle, so the content's anchored Y directly reads how
        // far the list has scrolled.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        // Set after the anchors and pivot because the position is measured between them.
        content.AnchoredPosition = Vector2.Zero;
        view.Content = content;
        view.Horizontal = false;
        view.Movement = movement;
        view.Inertia = inertia;
        ui.Host.Step();
        return view;
    }

    [Fact]
    public void Normalized_positions_map_onto_the_hidden_part_of_the_content()
    {
        using var ui = new UiScene();
        var view = VerticalList(ui);

        Assert.Equal(1f, view.VerticalNormalizedPosition, 4);
        Assert.Equal(0f, view.HorizontalNormalizedPosition);

        view.VerticalNormalizedPosition = 0f;
        Assert.Equal(800f, view.Content!.AnchoredPosition.Y, 3);
        view.NormalizedPosition = new Vector2(0.3f, 0.25f);
        // A normalized 0.25 leaves 0.75 of the 800 hidden units above the view, which is 600. The
        // horizontal part of 0.3 moves nothing.
        Assert.Equal(600f, view.Content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, view.Content.AnchoredPosition.X);
        Assert.Equal(0.25f, view.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void Dragging_reports_each_move_and_stops_reporting_when_still()
    {
        using var ui = new UiScene();
        var view = VerticalList(ui, ScrollMovement.Clamped, inertia: false);
        var reports = new List<Vector2>();
        view.OnValueChanged.AddListener(reports.Add);

        ui.Touch(ui.Screen(0, 0));
        for (int y = 20; y <= 100; y += 20)
            ui.Touch(ui.Screen(0, y));
        ui.Lift();
        int afterDrag = reports.Count;
        // Ten idle frames after the lift must add no report; inertia is off, so nothing moves the
        // content any more.
        ui.Host.Step(10);

        Assert.Equal(100f, view.Content!.AnchoredPosition.Y, 3);
        // There are five moves, and the bound of four leaves room for one that does not report.
        Assert.True(afterDrag >= 4, $"expected a report per moving frame, got {afterDrag}");
        // The drag covers 100 of 800 units, so the position falls from 1 by 0.125.
        Assert.Equal(0.875f, reports[^1].Y, 4);
        Assert.Equal(afterDrag, reports.Count);
        Assert.All(reports.Zip(reports.Skip(1)), pair => Assert.True(pair.Second.Y < pair.First.Y));
    }

    [Fact]
    public void A_clamped_list_stops_at_its_ends()
    {
        using var ui = new UiScene();
        var view = VerticalList(ui, ScrollMovement.Clamped, inertia: false);

        ui.Touch(ui.Screen(0, 0));
        // Pulls down while already at the top, where a clamped list has nowhere to go.
        ui.Touch(ui.Screen(0, -300));
        ui.Lift();
        Assert.Equal(1f, view.VerticalNormalizedPosition, 4);

        ui.Touch(ui.Screen(0, -90));
        // The finger travels 990 units, more than the 800 hidden ones, so the list must stop at
        // its end.
        ui.Touch(ui.Screen(0, 900));
        ui.Lift();
        Assert.Equal(0f, view.VerticalNormalizedPosition, 4);
        Assert.Equal(800f, view.Content!.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_flung_list_glides_on_and_slows_to_a_stop()
    {
        using var ui = new UiScene();
        var view = VerticalList(ui, ScrollMovement.Clamped, inertia: true);

        ui.Touch(ui.Screen(0, -90));
        for (int y = -60; y <= 90; y += 30)
            ui.Touch(ui.Screen(0, y));
        ui.Lift();
        float released = view.Content!.AnchoredPosition.Y;
        ui.Host.Step();
        float speedAfterOneFrame = view.Velocity.Y;
        // Velocity is compared with exactly zero below, so the glide gets 600 frames to end fully.
        ui.Host.Step(600);

        Assert.True(speedAfterOneFrame > 0f);
        Assert.True(view.Content.AnchoredPosition.Y > released + 10f);
        Assert.Equal(Vector2.Zero, view.Velocity);
    }

    [Fact]
    public void An_elastic_list_pulled_past_its_top_springs_back()
    {
        using var ui = new UiScene();
        var view = VerticalList(ui, ScrollMovement.Elastic, inertia: true);

        ui.Touch(ui.Screen(0, 0));
        ui.Touch(ui.Screen(0, -150));
        // Read before the lift, since releasing starts the spring back. The accepted range is
        // short of the finger's 150 units because the pull past the edge is damped.
        float pulled = view.Content!.AnchoredPosition.Y;
        ui.Lift();
        ui.Host.Step(120);

        Assert.InRange(pulled, -149f, -1f);
        Assert.Equal(0f, view.Content.AnchoredPosition.Y, 3);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 4);
    }
}
