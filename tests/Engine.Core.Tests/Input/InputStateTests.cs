/*
 * Feeds device state into `InputState` and reads it back through the static `GameInput`. Setters
 * are called between frames, and `Step` then turns the differences from the frame before into
 * phases, movements and down or up events. Each test therefore sets, steps and reads in that
 * order.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Core.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void Touches_report_their_movement_since_the_last_frame_in_the_order_they_began()
    {
        using var t = new TestHost();
        var input = InputState.Of(t.Host);

        input.SetTouch(7, new Vector2(10, 10));
        t.Step();
        Assert.Equal(new TouchPoint(7, new(10, 10), Vector2.Zero, TouchPhase.Began), GameInput.GetTouch(0));

        // Finger 3 has the lower id and is set first here, yet finger 7 stays at index 0 because
        // it began a frame earlier.
        input.SetTouch(3, new Vector2(50, 50));
        input.SetTouch(7, new Vector2(15, 8));
        t.Step();
        Assert.Equal(2, GameInput.TouchCount);
        // The movement is (15, 8) - (10, 10) = (5, -2).
        Assert.Equal(new TouchPoint(7, new(15, 8), new(5, -2), TouchPhase.Moved), GameInput.GetTouch(0));
        Assert.Equal(TouchPhase.Began, GameInput.GetTouch(1).Phase);

        // Nothing is set before this step: a touch that gets no news stays down and turns
        // stationary.
        t.Step();
        Assert.Equal(TouchPhase.Stationary, GameInput.GetTouch(0).Phase);
        Assert.Equal(Vector2.Zero, GameInput.GetTouch(0).Delta);

        // When the first finger lifts, the other becomes the first touch.
        input.ReleaseTouch(7);
        t.Step();
        Assert.Equal(3, Assert.Single(input.Touches).Id);
        Assert.Throws<ArgumentOutOfRangeException>(() => GameInput.GetTouch(1));
    }

    [Fact]
    public void The_left_mouse_button_acts_as_the_first_touch_when_asked_to()
    {
        using var t = new TestHost();
        var input = InputState.Of(t.Host);
        input.MouseActsAsTouch = true;

        // Moving the mouse with no button held must not make a touch.
        input.SetMousePosition(new Vector2(100, 200));
        t.Step();
        Assert.Equal(0, GameInput.TouchCount);

        input.SetMouseButton(0, true);
        t.Step();
        input.SetMousePosition(new Vector2(110, 190));
        t.Step();
        // The mouse touch has id 0 and moves by (110, 190) - (100, 200) = (10, -10). The button is
        // in its second frame, so it is held but no longer newly down.
        Assert.Equal(new TouchPoint(0, new(110, 190), new(10, -10), TouchPhase.Moved), GameInput.GetTouch(0));
        Assert.True(GameInput.GetMouseButton(0));
        Assert.False(GameInput.GetMouseButtonDown(0));

        input.SetMouseButton(0, false);
        t.Step();
        // The touch is already gone in the frame that reports the button as released.
        Assert.Equal(0, GameInput.TouchCount);
        Assert.True(GameInput.GetMouseButtonUp(0));
    }

    [Fact]
    public void Keys_are_held_down_pressed_and_released_per_frame()
    {
        using var t = new TestHost();
        var input = InputState.Of(t.Host);
        var seen = new List<string>();

        // The key is set once and stays held over three frames, but counts as pressed down in the
        // first alone. The last entry pairs the held state with the release instead.
        input.SetKey(Key.Escape, true);
        for (int frame = 0; frame < 3; frame++)
        {
            t.Step();
            seen.Add($"{GameInput.GetKey(Key.Escape)}/{GameInput.GetKeyDown(Key.Escape)}");
        }
        input.SetKey(Key.Escape, false);
        t.Step();
        seen.Add($"{GameInput.GetKey(Key.Escape)}/{GameInput.GetKeyUp(Key.Escape)}");

        Assert.Equal(["True/True", "True/False", "True/False", "False/True"], seen);
    }
}
