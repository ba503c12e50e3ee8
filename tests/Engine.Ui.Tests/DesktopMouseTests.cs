/*
 * Feeds mouse positions, buttons and wheel notches into the scene's input and checks the resulting
 * pointer events, button tints and scroll offsets. MouseActsAsTouch is set before any input in
 * each test. Input takes effect when the host steps, so several changes made between two steps
 * reach the dispatcher within one frame.
 */
using System.Numerics;
using Engine.Core;
using Engine.Testing;

namespace Engine.Ui.Tests;

/// <summary>A desktop's mouse, which acts as the first touch while its button is down and hovers and scrolls while it is up.</summary>
public class DesktopMouseTests
{
    [Fact]
    public void The_mouse_hovers_and_its_release_is_placed_where_the_button_came_up()
    {
        using var ui = new UiScene();
        ui.Input.MouseActsAsTouch = true;
        var a = Element(ui, "a", Vector2.Zero);
        var b = Element(ui, "b", new(0, 300));

        Move(ui, ui.Screen(0, 0));
        Move(ui, ui.Screen(0, 300));
        Assert.Equal(["a:Enter", "a:Exit"], a.Journal);
        Assert.Equal(["b:Enter"], b.Journal);

        // Pressed on a, moved to b and let go, all between two frames: no click on a.
        (a.Journal, b.Journal) = ([], []);
        // Gives a its Enter and b its Exit in a frame of their own, before the press.
        Move(ui, ui.Screen(0, 0));
        ui.Input.SetMouseButton(0, true);
        ui.Input.SetMousePosition(ui.Screen(0, 300));
        ui.Input.SetMouseButton(0, false);
        ui.Host.Step(3);
        Assert.Equal(["a:Enter", "a:Down", "a:Exit", "a:Up"], a.Journal);
        Assert.Equal(["b:Exit", "b:Enter"], b.Journal);
    }

    [Fact]
    public void A_button_is_tinted_while_hovered_and_while_held()
    {
        using var ui = new UiScene();
        ui.Input.MouseActsAsTouch = true;
        var image = ui.Add<UiImage>("button", Vector2.Zero, new(200, 100));
        var button = image.SceneObject.AddComponent<UiButton>();
        ui.Host.Step();
        Assert.Equal(Color.White, image.StateTint);

        Move(ui, ui.Screen(0, 0));
        Assert.Equal(button.HoveredTint, image.StateTint);
        ui.Input.SetMouseButton(0, true);
        // Held over several frames, because the mouse still lies over the button and the hovered
        // tint must not replace the pressed one.
        for (int frame = 0; frame < 5; frame++)
        {
            ui.Host.Step();
            Assert.Equal(button.PressedTint, image.StateTint);
        }
        ui.Input.SetMouseButton(0, false);
        ui.Host.Step();
        Assert.Equal(button.HoveredTint, image.StateTint);
        Move(ui, ui.Screen(0, 400));
        Assert.Equal(Color.White, image.StateTint);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_mouse_by_steps_and_stretches_past_the_edge_as_a_drag_does()
    {
        using var ui = new UiScene();
        ui.Input.MouseActsAsTouch = true;
        var view = ScrollViewTests.VerticalList(ui, inertia: false);
        var content = view.Content!;

        // This point is outside the list, so the notches that follow must not move it.
        Move(ui, ui.Screen(0, 400));
        ui.Input.AddScroll(-2);
        ui.Host.Step();
        Assert.Equal(0f, content.AnchoredPosition.Y);

        Move(ui, ui.Screen(0, 0));
        ui.Input.AddScroll(-2);
        ui.Host.Step();
        // Negative notches move the content up: two of them give twice the sensitivity.
        Assert.Equal(2 * view.ScrollSensitivity, content.AnchoredPosition.Y, 3);

        // Five notches back from two: three past the top, shown as a shorter stretch that springs back.
        ui.Input.AddScroll(5);
        ui.Host.Step();
        float stretched = content.AnchoredPosition.Y;
        // Unresisted, three notches past the top would give minus three times the sensitivity. The
        // stretch must fall short of that by at least one unit, yet pass the edge by at least one.
        Assert.InRange(stretched, -3 * view.ScrollSensitivity + 1, -1f);
        ui.Host.Step(120);
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
    }

    private static PointerLog Element(UiScene ui, string name, Vector2 position)
    {
        var log = ui.Add<PointerLog>(name, position, new(200, 100));
        log.SceneObject.AddComponent<UiImage>();
        // Click is recorded too, so its absence from a journal shows that no click was sent.
        log.Kinds = [PointerEventKind.Enter, PointerEventKind.Exit, PointerEventKind.Down, PointerEventKind.Up, PointerEventKind.Click];
        return log;
    }

    /// <summary>
    /// Steps one frame, so hover events for this position are delivered before the next input.
    /// Setting the position directly, as the release test does, leaves that frame out.
    /// </summary>
    private static void Move(UiScene ui, Vector2 screen)
    {
        ui.Input.SetMousePosition(screen);
        ui.Host.Step();
    }
}
