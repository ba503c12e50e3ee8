/*
 * Exercises the UtilsExtend pointer helpers inside a UiScene, where mouse, touch and taps are
 * simulated. Each test builds its scene, sets the pointer through ui.Input, ui.Touch or ui.Tap,
 * and steps the host where the input has to reach a frame before the helper is asked. Positions
 * given to ui.Screen are pixel offsets from the screen centre, and with the camera used here 128
 * pixels make one world unit.
 */
using System.Numerics;
using Engine.Core;
using Engine.Testing;
using Engine.Ui;

namespace MyScripts.Tests.Toolkit;

public sealed class PointerQueryTests
{
    private static UiImage Panel(UiScene ui, string name, Vector2 position)
    {
        var panel = ui.Add<UiImage>(name, position, new Vector2(200, 200));
        ui.Host.Step();
        return panel;
    }

    [Fact]
    public void Is_point_over_ui_asks_the_event_system_and_is_false_without_one()
    {
        using var ui = new UiScene();
        Panel(ui, "panel", Vector2.Zero);

        Assert.True(UtilsExtend.IsPointOverUI(ui.Screen(50, 50)));
        // The 200-wide panel centred on 0 spans -100 to 100, so -99 hits and 150 misses. The Z of
        // 7 must not affect the answer.
        Assert.True(UtilsExtend.IsPointOverUI(new Vector3(ui.Screen(-99, 0), 7f)));
        Assert.False(UtilsExtend.IsPointOverUI(ui.Screen(150, 0)));

        // The same point answered true above, so only the disabled dispatcher can turn it false.
        ui.Dispatcher.Enabled = false;
        Assert.False(UtilsExtend.IsPointOverUI(ui.Screen(50, 50)));
    }

    [Fact]
    public void Get_click_obj_is_what_the_press_selected()
    {
        using var ui = new UiScene();
        var button = Panel(ui, "button", Vector2.Zero).SceneObject.AddComponent<UiButton>();
        Assert.Null(UtilsExtend.GetClickObj());

        ui.Tap(ui.Screen(0, 0));

        Assert.Same(button.SceneObject, UtilsExtend.GetClickObj());
    }

    [Fact]
    public void Cur_click_position_prefers_the_first_touch_over_the_mouse()
    {
        using var ui = new UiScene();
        var parent = Panel(ui, "panel", new Vector2(100, 0)).Rect;
        ui.Input.SetMousePosition(ui.Screen(100, 30));
        ui.Host.Step();

        // The result is relative to the parent: pointer (100, 30) minus panel centre (100, 0).
        Assert.Equal(new Vector2(0, 30), UtilsExtend.CurClickPosition(parent, worldCamera: false));

        // The mouse still rests at (100, 30), so (90 - 100, -20) can only come from the touch.
        ui.Touch(ui.Screen(90, -20));
        Assert.Equal(new Vector2(-10, -20), UtilsExtend.CurClickPosition(parent.Node, worldCamera: false));
    }

    [Fact]
    public void Cur_click_position_maps_through_the_main_camera_for_world_canvases()
    {
        using var ui = new UiScene();
        var camera = new SceneObject("camera") { Tag = Tags.MainCamera }.AddComponent<ViewCamera>();
        camera.Node.Position = new Vector3(0, 0, -10);
        var parent = new SceneObject("world parent").Node;
        parent.Position = new Vector3(1, 1, 0);
        // 128 pixels right of centre is world (1, 0), which lies at (0, -1) as seen from the
        // parent at (1, 1).
        ui.Input.SetMousePosition(ui.Screen(128, 0));
        ui.Host.Step();

        var local = UtilsExtend.CurClickPosition(parent, worldCamera: true);

        Assert.Equal(0f, local.X, 4);
        Assert.Equal(-1f, local.Y, 4);
    }

    [Fact]
    public void Obj_cast_ray_position_moves_the_node_onto_a_tagged_collider_under_the_mouse()
    {
        using var ui = new UiScene();
        var camera = new SceneObject("camera") { Tag = Tags.MainCamera }.AddComponent<ViewCamera>();
        camera.Node.Position = new Vector3(0, 0, -10);
        var ground = new SceneObject("ground") { Tag = "Ground" }.AddComponent<BoxHitArea>();
        // A depth of 2 puts the front face at z = -1, where the ray from z = -10 lands. The
        // expected Y of 0.1 is the hit height 0 plus the helper's small lift.
        ground.Size = new Vector3(4, 4, 2);
        var wall = new SceneObject("wall") { Tag = "Wall" }.AddComponent<BoxHitArea>();
        wall.Node.Position = new Vector3(-3, 0, 0);
        var marker = new SceneObject("marker").Node;
        marker.Position = new Vector3(9, 9, 9);

        ui.Input.SetMousePosition(ui.Screen(128, 0));
        ui.Host.Step();
        UtilsExtend.ObjCastRayPosition(marker, "Ground");
        Assert.Equal(1f, marker.Position.X, 4);
        Assert.Equal(0.1f, marker.Position.Y, 4);
        Assert.Equal(-1f, marker.Position.Z, 4);

        // A collider of another tag, or none, leaves the node where it is.
        var before = marker.Position;
        // World x = -3 is the wall's centre and lies outside the ground, which ends at -2.
        ui.Input.SetMousePosition(ui.Screen(-3 * 128, 0));
        ui.Host.Step();
        UtilsExtend.ObjCastRayPosition(marker, "Ground");
        // 600 pixels up is about 4.7 units, above both boxes, so the ray hits nothing.
        ui.Input.SetMousePosition(ui.Screen(0, 600));
        ui.Host.Step();
        UtilsExtend.ObjCastRayPosition(marker, "Ground");
        Assert.Equal(before, marker.Position);
    }
}
