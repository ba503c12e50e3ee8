/*
 * Checks that a screen point maps to the same UI rectangle whether its canvas is seen through a
 * camera or laid over the screen. One button is tested in both modes, with a frame stepped after
 * each change so the layout follows.
 */
using System.Numerics;
using Engine.Core;
using Engine.Testing;

namespace Engine.Ui.Tests;

public class CameraCanvasTests
{
    [Fact]
    public void Screen_points_reach_a_rectangle_on_a_camera_canvas_and_on_an_overlay()
    {
        using var ui = new UiScene(360, 640);
        var camera = new SceneObject("camera") { Tag = Tags.MainCamera }.AddComponent<ViewCamera>();
        camera.Node.Position = new Vector3(0, 0, -10);
        camera.Orthographic = true;
        // The tilt makes the conversion depend on the camera's rotation, not only on an offset and
        // a scale.
        camera.Node.EulerAngles = new Vector3(0, 0, 30);
        ui.Canvas.RenderMode = CanvasRenderMode.Camera;
        var button = ui.Add<UiImage>("button", new(100, 200), new(200, 100));
        ui.Host.Step();

        var screenCentre = camera.WorldToScreenPoint(button.Node.Position);
        Assert.True(button.Rect.ScreenPointToLocalPoint(new Vector2(screenCentre.X, screenCentre.Y), camera, out var local));
        DrawListTests.Near(Vector3.Zero, new Vector3(local, 0), 0.05f);
        Assert.True(button.Rect.ContainsScreenPoint(new Vector2(screenCentre.X, screenCentre.Y), camera));
        Assert.Equal(["button"], Hits(ui, new Vector2(screenCentre.X, screenCentre.Y)));

        ui.Canvas.RenderMode = CanvasRenderMode.Overlay;
        ui.Host.Step();
        // Overlay at half scale: the button's centre is 50 and 100 pixels from the screen's centre.
        Assert.True(button.Rect.ScreenPointToLocalPoint(new Vector2(180 + 50 + 20, 320 + 100 - 10), null, out local));
        // Half scale doubles pixel offsets: 20 right and 10 down become 40 and -20 in the button's
        // units.
        DrawListTests.Near(new Vector3(40, -20, 0), new Vector3(local, 0), 0.001f);
        // The 200 by 100 button covers 100 by 50 pixels, so this is its exact corner, which counts
        // as inside; one pixel further right does not.
        Assert.True(button.Rect.ContainsScreenPoint(new Vector2(180 + 50 + 50, 320 + 100 + 25)));
        Assert.False(button.Rect.ContainsScreenPoint(new Vector2(180 + 50 + 51, 320 + 100)));
    }

    private static List<string> Hits(UiScene ui, Vector2 screen)
    {
        var hits = new List<UiHit>();
        ui.Dispatcher.RayCastAll(screen, hits);
        return hits.Select(h => h.SceneObject.Name).ToList();
    }
}
