/*
 * Drives an on-screen joystick with simulated fingers and checks its events, the places of base
 * and knob, and the reported direction and angle. A drag goes through fixed stages: a finger
 * lands, a large enough move begins the drag and brings the base under it, later frames move the
 * knob and report, and the lift ends it. The fixture wires all callbacks into lists, and its touch
 * helper runs a frame with each call, so the order of touches is the order of frames. The last
 * theory checks how an angle is turned into one of eight directions.
 */
using System.Numerics;
using Engine.Core;
using Engine.Testing;
using Engine.Ui;

namespace MyScripts.Tests.Ui;

public sealed class MoveStickTests
{
    /// <summary>A 400x400 area at the screen's centre holding a 200x200 base (radius 100) with a knob.</summary>
    private sealed class Stick : IDisposable
    {
        public readonly UiScene Ui = new();
        public readonly MoveStick Joystick;
        public readonly UiImage Base;
        public readonly UiImage Knob;
        public readonly List<string> Events = [];
        public readonly List<(Vector2 Direction, float Angle)> Reports = [];

        public Stick(bool onCircle = false, bool endFade = true)
        {
            // The area is the base's parent and bounds where a touch may begin a drag: 200 units
            // to each side of the centre.
            var area = Ui.Add<UiRect>("area", Vector2.Zero, new Vector2(400, 400));
            Base = Ui.Add<UiImage>("base", Vector2.Zero, new Vector2(200, 200), area.Node);
            Knob = Ui.Add<UiImage>("knob", Vector2.Zero, new Vector2(50, 50), Base.Node);
            Joystick = Base.SceneObject.AddComponent<MoveStick>();
            Joystick.onCircle = onCircle;
            Joystick.endFade = endFade;
            // The direction and the angle arrive through separate callbacks. The direction is kept
            // here and paired when the angle comes, which relies on dragDirection being called
            // first within a frame.
            Vector2 direction = default;
            Joystick.onBeginDrag = () => Events.Add("begin");
            Joystick.onEndDrag = () => Events.Add("end");
            Joystick.dragDirection = d => direction = d;
            Joystick.onDraging = angle => Reports.Add((direction, angle));
            // Gives the stick one frame before the first touch arrives.
            Ui.Host.Step();
        }

        /// <summary>Puts the finger down at a screen point inside the area, then moves it so that the base stands there.</summary>
        public Vector2 BeginAt(Vector2 screen)
        {
            Ui.Touch(screen);
            // The one-pixel move is what begins the drag, so the base stands at this second point.
            // It is returned because knob offsets are measured from it.
            Ui.Touch(screen + new Vector2(1, 0));
            return screen + new Vector2(1, 0);
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void A_touch_that_never_moves_half_a_pixel_begins_nothing_and_ends_nothing()
    {
        using var stick = new Stick();
        var at = stick.Ui.Screen(50, 50);

        stick.Ui.Touch(at);
        // The move is about 0.42 pixel long (0.3 on both axes), below the half pixel needed, so
        // the lift has no drag to end.
        stick.Ui.Touch(at + new Vector2(0.3f, 0.3f));
        stick.Ui.Lift();

        Assert.Empty(stick.Events);
        Assert.Empty(stick.Reports);
        Assert.Equal(Vector2.Zero, stick.Base.Rect.AnchoredPosition);
    }

    [Fact]
    public void A_drag_puts_the_base_under_the_finger_reports_each_frame_and_recentres_the_knob_at_the_end()
    {
        using var stick = new Stick();
        Assert.Equal(100f, stick.Joystick.GetRadius());

        var at = stick.BeginAt(stick.Ui.Screen(50, -20));
        Assert.Equal(["begin"], stick.Events);
        // The base stands at 51 and not 50 because of the one-pixel move in BeginAt. The frame
        // that begins the drag makes no report.
        Assert.Equal(new Vector2(51, -20), stick.Base.Rect.AnchoredPosition);
        Assert.True(stick.Base.Enabled && stick.Knob.Enabled);
        Assert.Empty(stick.Reports);

        stick.Ui.Touch(at + new Vector2(30, 40));
        // The finger does not move here, yet a second report follows: reports come per frame, not
        // per movement.
        stick.Ui.Touch(at + new Vector2(30, 40));
        Assert.Equal(2, stick.Reports.Count);
        Assert.Equal(new Vector3(30, 40, 0), stick.Knob.Node.LocalPosition);

        stick.Ui.Lift();
        Assert.Equal(["begin", "end"], stick.Events);
        Assert.Equal(Vector3.Zero, stick.Knob.Node.LocalPosition);
        Assert.False(stick.Base.Enabled || stick.Knob.Enabled);
        // The base stays where the drag began.
        Assert.Equal(new Vector2(51, -20), stick.Base.Rect.AnchoredPosition);
    }

    [Theory]
    [InlineData(false, 30, 40, 30, 40, 53.1301f)]
    [InlineData(false, 300, 400, 60, 80, 53.1301f)]
    [InlineData(true, 30, 40, 60, 80, 53.1301f)]
    [InlineData(false, 0, -50, 0, -50, 270f)]
    [InlineData(false, -50, 0, -50, 0, 180f)]
    [InlineData(false, 50, -50, 50, -50, 315f)]
    public void The_knob_stays_inside_the_circle_and_reports_a_unit_direction_and_an_angle(bool onCircle, float dx, float dy, float kx, float ky, float angle)
    {
        using var stick = new Stick(onCircle);
        var at = stick.BeginAt(stick.Ui.Screen(0, 0));

        // The offset (300, 400) is 500 long and is cut to the radius of 100, giving (60, 80). With
        // onCircle the shorter (30, 40) is pushed out to the same point. Angles run
        // counterclockwise from the right, from 0 up to 360, so straight down is 270 and not -90.
        stick.Ui.Touch(at + new Vector2(dx, dy));

        var knob = stick.Knob.Node.LocalPosition;
        Assert.Equal(kx, knob.X, 3);
        Assert.Equal(ky, knob.Y, 3);
        var (direction, reported) = Assert.Single(stick.Reports);
        Assert.Equal(1f, direction.Length(), 5);
        Assert.Equal(Vector2.Normalize(new Vector2(dx, dy)).X, direction.X, 5);
        Assert.Equal(angle, reported, 3);
    }

    [Fact]
    public void A_touch_that_begins_outside_the_area_is_picked_up_when_it_enters_it()
    {
        using var stick = new Stick();
        // 300 and 290 lie beyond the area's edge at 200, so even a ten-pixel move begins nothing
        // there.
        stick.Ui.Touch(stick.Ui.Screen(300, 0));
        stick.Ui.Touch(stick.Ui.Screen(290, 0));
        Assert.Empty(stick.Events);

        stick.Ui.Touch(stick.Ui.Screen(150, 0));
        stick.Ui.Touch(stick.Ui.Screen(140, 0));

        Assert.Equal(["begin"], stick.Events);
    }

    [Fact]
    public void Without_end_fade_the_images_are_left_alone()
    {
        using var stick = new Stick(endFade: false);
        // The images start out different, knob off and base on, so that a change at either the
        // beginning or the end of the drag would show.
        stick.Knob.Enabled = false;

        stick.BeginAt(stick.Ui.Screen(0, 0));
        stick.Ui.Lift();

        Assert.Equal(["begin", "end"], stick.Events);
        Assert.True(stick.Base.Enabled);
        Assert.False(stick.Knob.Enabled);
    }

    [Fact]
    public void Closing_freezes_a_drag_and_reopening_after_the_lift_ends_it()
    {
        using var stick = new Stick();
        var at = stick.BeginAt(stick.Ui.Screen(0, 0));
        // While closed, the stick handles neither the move nor the lift, so the drag stays begun
        // without an end.
        stick.Joystick.SetOpen(false);

        stick.Ui.Touch(at + new Vector2(20, 0));
        stick.Ui.Lift();
        Assert.Empty(stick.Reports);
        Assert.Equal(["begin"], stick.Events);

        stick.Joystick.SetOpen(true);
        // The lift went unseen, so the end event comes with the first frame after reopening, when
        // no finger is found.
        stick.Ui.Host.Step();
        Assert.Equal(["begin", "end"], stick.Events);
    }

    [Fact]
    public void Only_the_first_touch_is_followed_and_the_next_finger_takes_over()
    {
        using var stick = new Stick();
        var at = stick.BeginAt(stick.Ui.Screen(0, 0));
        // Only places the second finger; the frame runs with the next Touch call, which moves the
        // first. The angle of 0 is the first finger's, as the second stands straight above the
        // base.
        stick.Ui.Input.SetTouch(1, at + new Vector2(0, 60));
        stick.Ui.Touch(at + new Vector2(60, 0));
        Assert.Equal(0f, stick.Reports[^1].Angle, 3);

        stick.Ui.Input.ReleaseTouch(0);
        stick.Ui.Host.Step();

        // The drag passes to the remaining finger without a new begin or an end, and is still
        // measured from the same base, so the angle is now 90.
        Assert.Equal(90f, stick.Reports[^1].Angle, 3);
        Assert.Equal(["begin"], stick.Events);
    }

    [Theory]
    [InlineData(0f, 1, 0)]
    [InlineData(22.5f, 1, 0)]
    [InlineData(22.6f, 1, 1)]
    [InlineData(67.5f, 1, 1)]
    [InlineData(90f, 0, 1)]
    [InlineData(112.6f, -1, 1)]
    [InlineData(180f, -1, 0)]
    [InlineData(202.6f, -1, -1)]
    [InlineData(270f, 0, -1)]
    [InlineData(292.6f, 1, -1)]
    [InlineData(337.5f, 1, -1)]
    [InlineData(337.6f, 1, 0)]
    [InlineData(360f, 1, 0)]
    [InlineData(-10f, 1, 0)]
    public void Angle_spliter_cuts_eight_sectors_centred_on_the_axes_and_diagonals(float angle, int x, int y)
    {
        // Each sector is 45 degrees wide, 22.5 to either side of its centre, and a border belongs
        // to the sector below it: 22.5 is still (1, 0), 22.6 is (1, 1). 360 and -10 both fall into
        // the sector to the right.
        Assert.Equal(new Int2(x, y), MoveStickExtend_.AngleSpliter(angle));
    }
}
