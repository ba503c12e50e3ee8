/*
 * Checks ViewCamera's conversions between world and screen, the choice of the main camera, ray
 * casts into the world, and hits on UI rectangles. The Camera helper creates a tagged camera at a
 * position, and most tests first open a TestHost with a 720x1280 screen. Screen points have their
 * origin at the lower left and carry the distance ahead of the camera in Z, which is what makes
 * the way back to the world possible. The ray tests chain these steps: a screen point becomes a
 * ray, and WorldQueries returns the hits.
 */
using System.Numerics;
using Engine.Core.Tests.Ui;
using Engine.Testing;

namespace Engine.Core.Tests.World;

public class CameraTests
{
    /// <summary>
    /// The defaults describe an orthographic camera tagged as main, so a test names just what it
    /// changes.
    /// </summary>
    private static ViewCamera Camera(Vector3 position, bool orthographic = true, string tag = Tags.MainCamera)
    {
        var obj = new SceneObject("camera") { Tag = tag };
        obj.Node.Position = position;
        var camera = obj.AddComponent<ViewCamera>();
        camera.Orthographic = orthographic;
        return camera;
    }

    /// <summary>
    /// Orthographic size 5 is half the height, so half the width is 5 * 720 / 1280 = 2.8125. In
    /// perspective the half height at depth 10 is 10 * tan(30°) = 5.7735, the top edge. At depth 20
    /// the same point is half as far from the centre: 640 + 320 = 960.
    /// </summary>
    public static TheoryData<bool, float[], float[]> Points => new()
    {
        // orthographic?, world point, expected screen point (720x1280 screen, camera at (0, 0, -10), size 5 or 60 degrees)
        { true, [0, 0, 0], [360, 640, 10] },
        { true, [2.8125f, 5, 0], [720, 1280, 10] },
        { true, [-2.8125f, -2.5f, 30], [0, 320, 40] },
        { false, [0, 0, 0], [360, 640, 10] },
        { false, [0, 5.773503f, 0], [360, 1280, 10] },
        { false, [0, 5.773503f, 10], [360, 960, 20] },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void World_points_map_to_the_screen_and_back(bool orthographic, float[] world, float[] screen)
    {
        using var t = new TestHost();
        var camera = Camera(new Vector3(0, 0, -10), orthographic);
        var w = new Vector3(world[0], world[1], world[2]);
        var s = new Vector3(screen[0], screen[1], screen[2]);

        DrawListTests.Near(s, camera.WorldToScreenPoint(w), 0.05f);
        DrawListTests.Near(w, camera.ScreenToWorldPoint(s), 0.001f);
        DrawListTests.Near(new Vector3(s.X / 720f, s.Y / 1280f, s.Z), camera.WorldToViewportPoint(w), 0.0001f);
    }

    [Fact]
    public void A_turned_camera_sees_along_its_own_forward_axis()
    {
        using var t = new TestHost();
        var camera = Camera(Vector3.Zero);
        // A yaw of 90 degrees turns the forward axis from +Z to +X, so a point at x = 7 lies 7
        // units straight ahead, in the middle of the screen.
        camera.Node.EulerAngles = new Vector3(0, 90, 0);

        DrawListTests.Near(new Vector3(360, 640, 7), camera.WorldToScreenPoint(new Vector3(7, 0, 0)));
        // The aspect follows the screen, 720 / 1280 = 0.5625, until a value is assigned to it.
        Assert.Equal(0.5625f, camera.Aspect, 4);
        camera.Aspect = 2f;
        Assert.Equal(2f, camera.Aspect);
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_as_main()
    {
        using var t = new TestHost();
        Camera(Vector3.Zero, tag: Tags.Untagged);
        var main = Camera(Vector3.One);
        var second = Camera(Vector3.UnitX);

        Assert.Same(main, ViewCamera.Main);
        // Disabling the component and deactivating its object both take a camera out of the
        // choice. The untagged camera, though created first, is not a fallback, so the result ends
        // as null.
        main.Enabled = false;
        Assert.Same(second, ViewCamera.Main);
        second.SceneObject.SetActive(false);
        Assert.Null(ViewCamera.Main);
    }

    [Fact]
    public void Ray_casts_from_a_screen_point_find_the_nearest_hit_area()
    {
        using var t = new TestHost();
        var camera = Camera(new Vector3(0, 0, -10));
        var near = new SceneObject("near");
        near.AddComponent<BoxHitArea>().Size = new Vector3(2, 2, 1);
        var far = new SceneObject("far") { Tag = "Ground" };
        far.Node.Position = new Vector3(0, 0, 5);
        far.AddComponent<SphereHitArea>().Radius = 1f;
        var turned = new SceneObject("turned");
        turned.Node.Position = new Vector3(2, 0, 0);
        turned.Node.EulerAngles = new Vector3(0, 0, 45);
        turned.Node.LocalScale = new Vector3(2, 2, 2);
        turned.AddComponent<BoxHitArea>();

        Assert.True(WorldQueries.CastRay(camera.ScreenPointToRay(new Vector2(360, 640)), out var hit));
        Assert.Equal("near", hit.SceneObject.Name);
        DrawListTests.Near(new Vector3(0, 0, -0.5f), hit.Point, 0.001f);
        // The near box's front face is at z = -0.5, 9.5 from the camera. The ray starts on the
        // near clip plane, so that much is missing from the distance.
        Assert.Equal(9.5f - camera.NearClip, hit.Distance, 3);

        var all = WorldQueries.CastRayAll(camera.ScreenPointToRay(new Vector2(360, 640)));
        // The turned box reaches left to about 2 - 1.41 = 0.59 and so stays clear of the central
        // ray. Hits are expected nearest first.
        Assert.Equal(["near", "far"], all.Select(h => h.SceneObject.Name));
        DrawListTests.Near(new Vector3(0, 0, 4), all[1].Point, 0.001f);

        // The turned box is a diamond reaching 1.41 units from its centre along x.
        var x = camera.WorldToScreenPoint(new Vector3(3.35f, 0, 0));
        Assert.True(WorldQueries.CastRay(camera.ScreenPointToRay(new Vector2(x.X, x.Y)), out var edge));
        Assert.Equal("turned", edge.SceneObject.Name);
        // The corner lies at about 2 + 1.41 = 3.41, so 3.35 hits and 3.5 misses.
        var beyond = camera.WorldToScreenPoint(new Vector3(3.5f, 0, 0));
        Assert.False(WorldQueries.CastRay(camera.ScreenPointToRay(new Vector2(beyond.X, beyond.Y)), out _));
        Assert.False(WorldQueries.CastRay(camera.ScreenPointToRay(new Vector2(360, 640)), out _, maxDistance: 5f));
    }

    [Fact]
    public void Screen_points_reach_a_rectangle_on_a_camera_canvas_and_on_an_overlay()
    {
        using var ui = new UiScene(360, 640);
        var camera = Camera(new Vector3(0, 0, -10));
        // Rolling the camera turns the canvas it shows, so the button's screen position is asked
        // of the camera rather than worked out from its canvas coordinates.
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
        // A frame has to pass after the render mode changes before the overlay positions are
        // checked.
        ui.Host.Step();
        // Overlay at half scale: the button's centre is 50 and 100 pixels from the screen's centre.
        Assert.True(button.Rect.ScreenPointToLocalPoint(new Vector2(180 + 50 + 20, 320 + 100 - 10), null, out local));
        // The point is (20, -10) pixels from the button's centre, and at half scale that is (40,
        // -20) canvas units.
        DrawListTests.Near(new Vector3(40, -20, 0), new Vector3(local, 0), 0.001f);
        // The 200x100 button covers 50 by 25 pixels either side of its centre. The corner itself
        // counts as inside, and one pixel further does not.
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
