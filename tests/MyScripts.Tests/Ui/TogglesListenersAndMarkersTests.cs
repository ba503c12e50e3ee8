/*
 * Checks small UI helpers: components that follow a toggle, listeners for activity and visibility,
 * a bar stretched between two points, and an image that takes touches without drawing. Each test
 * builds its own scene or host and disposes it at the end, so they share no state. The toggle
 * tests start from the Toggle helper, and the rest set a value or move an object and compare the
 * result, in some cases after stepping a frame.
 */
using System.Numerics;
using Engine.Core;
using Engine.Testing;
using Engine.Ui;

namespace MyScripts.Tests.Ui;

public sealed class TogglesListenersAndMarkersTests
{
    private static UiToggle Toggle(UiScene ui, bool isOn)
    {
        var toggle = ui.Add<UiImage>("toggle", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<UiToggle>();
        // Sets the starting state without telling listeners, so later reactions come from the
        // test's own changes.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Toggle_change_shows_its_object_from_the_first_frame_and_follows_the_toggle(bool startsOn)
    {
        using var ui = new UiScene();
        var toggle = Toggle(ui, startsOn);
        var shown = new SceneObject("page");
        // Starts opposite to the toggle, so the check after the first frame fails unless the
        // component brings the object into line.
        shown.SetActive(!startsOn);
        toggle.SceneObject.AddComponent<ToggleChange_BottomUI>().Object = shown;

        ui.Host.Step();
        Assert.Equal(startsOn, shown.ActiveSelf);

        ui.Tap(ui.Screen(0, 0));
        Assert.Equal(!startsOn, shown.ActiveSelf);
    }

    [Fact]
    public void Toggle_colour_and_text_changes_follow_the_toggle_without_an_initial_sync()
    {
        using var ui = new UiScene();
        var toggle = Toggle(ui, true);
        var red = new Color(1, 0, 0, 1);
        var grey = new Color(0.5f, 0.5f, 0.5f, 1);
        var icon = ui.Add<UiImage>("icon", new Vector2(300, 0), new Vector2(10, 10));
        var label = ui.Add<UiLabel>("label", new Vector2(300, 100), new Vector2(10, 10));
        var colours = toggle.SceneObject.AddComponent<ToggleColorChange>();
        colours.on = red;
        colours.off = grey;
        // The null entry stands for an empty slot in the list; it must be skipped and not stop the
        // change.
        colours.gs = [icon, null!];
        var text = toggle.SceneObject.AddComponent<ToggleTextChange>();
        text.on = red;
        text.off = grey;
        text.text = label;
        ui.Host.Step();
        // Unlike ToggleChange_BottomUI, these components do nothing until the toggle changes, so
        // both graphics keep white although the toggle is on.
        Assert.Equal((Color.White, Color.White), (icon.Color, label.Color));

        toggle.IsOn = false;
        Assert.Equal((grey, grey), (icon.Color, label.Color));
        toggle.IsOn = true;
        Assert.Equal((red, red), (icon.Color, label.Color));
        // Notify applies the colour by itself: the toggle stays on while the icon turns grey.
        colours.Notify(false);
        Assert.Equal(grey, icon.Color);
    }

    [Fact]
    public void Listen_active_event_keeps_one_listener_with_the_last_callback()
    {
        using var test = new TestHost();
        var obj = new SceneObject("panel");
        var heard = new List<string>();

        // The object and its node lead to the same listener, so the second call replaces the first
        // callback and does not add another component.
        _SceneObjectActiveListener.ListenActiveEvent(obj, active => heard.Add($"first {active}"));
        _SceneObjectActiveListener.ListenActiveEvent(obj.Node, active => heard.Add($"second {active}"));
        obj.SetActive(false);
        obj.SetActive(true);

        Assert.Single(obj.GetComponents<SceneObjectActiveListener>());
        Assert.Equal(["second False", "second True"], heard);
    }

    [Fact]
    public void Listen_visable_reports_the_renderer_coming_into_and_out_of_view()
    {
        using var test = new TestHost(ui: true);
        var camera = new SceneObject("camera") { Tag = Tags.MainCamera }.AddComponent<ViewCamera>();
        camera.Node.Position = new Vector3(0, 0, -10);
        var obj = new SceneObject("coin");
        obj.AddComponent<SpriteDisplay>().Sprite = new Sprite("coin", Texture.Solid("coin", 10, 10, Color.White));
        var listener = obj.AddComponent<ListenVisable>();
        var heard = new List<string>();
        listener.onVisable = () => heard.Add("visible");
        listener.onInvisable = () => heard.Add("invisible");

        test.Step();
        obj.Node.Position = new Vector3(50, 0, 0);
        // Two frames after the move, but "invisible" is expected once: the callbacks report
        // changes and do not repeat while the state lasts.
        test.Step();
        test.Step();

        Assert.Equal(["visible", "invisible"], heard);
    }

    /// <summary>
    /// One unit between the points is 100 of width. From (0, 0) to (3, 4) the length is 5, so the
    /// width is 500, the centre (1.5, 2) and the angle atan2(4, 3) = 53.13 degrees. Equal points
    /// give width 0 and no turn.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 3f, 4f, 500f, 1.5f, 2f, 53.1301f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 1f, 1f, 0f)]
    [InlineData(2f, 0f, -1f, 0f, 300f, 0.5f, 0f, 180f)]
    public void Root_mark_stretches_a_bar_between_its_points_and_keeps_its_child_upright(float sx, float sy, float ex, float ey, float width, float px, float py, float angle)
    {
        using var ui = new UiScene();
        var rect = ui.Add<UiRect>("bar", Vector2.Zero, new Vector2(10, 24));
        var child = ui.Add<UiRect>("label", Vector2.Zero, new Vector2(5, 5), rect.Node);
        var mark = rect.SceneObject.AddComponent<RootMark>();

        mark.SetStartPoint(new Vector2(sx, sy));
        mark.SetEndPoint(new Vector2(ex, ey));
        // Setting the points only stores them; the bar moves when FlashPosition is called.
        Assert.Equal(Vector3.Zero, rect.Node.LocalPosition);
        mark.FlashPosition();

        Assert.Equal(width, rect.Size.X, 3);
        Assert.Equal(24f, rect.Size.Y);
        Assert.Equal(px, rect.Node.LocalPosition.X, 4);
        Assert.Equal(py, rect.Node.LocalPosition.Y, 4);
        Assert.Equal(0f, rect.Node.LocalPosition.Z);
        var turned = Vector3.Transform(Vector3.UnitX, rect.Node.LocalRotation);
        // A half turn can come out as -180 or 180, so angles below -1 are raised by 360. The
        // margin of 1 keeps a tiny negative rounding error near 0 from becoming almost 360.
        Assert.Equal(angle, MathF.Atan2(turned.Y, turned.X) * 180f / MathF.PI is var a && a < -1f ? a + 360f : a, 2);
        // The child's rotation must undo the bar's, which makes their product the identity. Its W
        // may be 1 or -1, as both signs describe the same rotation, hence the absolute value.
        Assert.Equal(Quaternion.Identity.W, MathF.Abs(Quaternion.Multiply(rect.Node.LocalRotation, child.Node.LocalRotation).W), 4);
    }

    [Fact]
    public void Root_mark_with_stretched_anchors_keeps_its_height_and_takes_its_length_as_its_width()
    {
        using var ui = new UiScene();
        var parent = ui.Add<UiRect>("track", Vector2.Zero, new Vector2(200, 100));
        // Once the anchors are stretched, a size delta of zero means the full 200 by 100 of the
        // parent, so the width can no longer be written straight into the size delta.
        var rect = ui.Add<UiRect>("bar", Vector2.Zero, Vector2.Zero, parent.Node);
        (rect.AnchorMin, rect.AnchorMax) = (Vector2.Zero, Vector2.One);
        ui.Add<UiRect>("label", Vector2.Zero, new Vector2(5, 5), rect.Node);
        var mark = rect.SceneObject.AddComponent<RootMark>();
        // The start point is left unset and counts as (0, 0), so the length is again 5.
        mark.SetEndPoint(new Vector2(3, 4));

        mark.FlashPosition();

        // The width is 500 in all, not 500 on top of the parent's 200, and the height stays that
        // of the parent.
        Assert.Equal(new Vector2(500, 100), rect.Size);
    }

    [Fact]
    public void No_overdraw_image_takes_hits_but_draws_nothing()
    {
        using var ui = new UiScene();
        ui.Add<NoOverdrawImage>("touch area", Vector2.Zero, new Vector2(200, 200));
        ui.Host.Step();
        var drawn = new DrawList();

        new FrameDrawing(ui.Host).Build(drawn);

        // Hit testing and drawing are checked on the same frame: the image has to block the point
        // at its centre while adding nothing to the draw list.
        Assert.True(UtilsExtend.IsPointOverUI(ui.Screen(0, 0)));
        Assert.Equal(0, drawn.Count);
    }
}
