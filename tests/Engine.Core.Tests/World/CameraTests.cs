/*
 * Checks how a camera maps world points to the screen and back, which camera counts as the main
 * one, and what rays from screen points hit. Each test opens a TestHost, places cameras through
 * the Camera helper, then reads the camera itself or the static ViewCamera.Main and WorldQueries.
 * Expected values are worked out by hand for a 720x1280 screen.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Core.Tests.World;

public class CameraTests
{
    private static ViewCamera Camera(Vector3 position, bool orthographic = true, string tag = Tags.MainCamera)
    {
        var obj = new SceneObject("camera") { Tag = tag };
        obj.Node.Position = position;
        var camera = obj.AddComponent<ViewCamera>();
        camera.Orthographic = orthographic;
        return camera;
    }

    /// <summary>
    /// Orthographic size 5 spans 10 units over 1280 pixels, 128 per unit, so y = -2.5 lands at 640
    /// - 320 = 320. In perspective the half height is depth * tan(30°): 5.7735 at depth 10, the top
    /// edge, but twice that at depth 20, so the same y rises only halfway, to 960. The third screen
    /// value is the depth, z + 10.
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

        NodeTests.Near(s, camera.WorldToScreenPoint(w), 0.05f);
        NodeTests.Near(w, camera.ScreenToWorldPoint(s), 0.001f);
        NodeTests.Near(new Vector3(s.X / 720f, s.Y / 1280f, s.Z), camera.WorldToViewportPoint(w), 0.0001f);
    }

    [Fact]
    public void A_turned_camera_sees_along_its_own_forward_axis()
    {
        using var t = new TestHost();
        var camera = Camera(Vector3.Zero);
        // A yaw of 90 degrees turns forward from +Z to +X, so a point 7 units along X is centred
        // at depth 7.
        camera.Node.EulerAngles = new Vector3(0, 90, 0);

        NodeTests.Near(new Vector3(360, 640, 7), camera.WorldToScreenPoint(new Vector3(7, 0, 0)), 0.01f);
        // Until one is assigned, the aspect follows the screen: 720 / 1280 = 0.5625.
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

        // Two enabled cameras carry the tag here and the one made first wins; disabling the
        // component or deactivating its object passes the role on.
        Assert.Same(main, ViewCamera.Main);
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
        NodeTests.Near(new Vector3(0, 0, -0.5f), hit.Point, 0.001f);
        // Distance counts from the near plane, where the ray starts: the box's front face at z =
        // -0.5 is 9.5 from the camera.
        Assert.Equal(9.5f - camera.NearClip, hit.Distance, 3);

        var all = WorldQueries.CastRayAll(camera.ScreenPointToRay(new Vector2(360, 640)));
        Assert.Equal(["near", "far"], all.Select(h => h.SceneObject.Name));
        // The sphere's front is at 5 - 1 = 4. The turned box starts near x = 0.59, so the centre
        // ray misses it.
        NodeTests.Near(new Vector3(0, 0, 4), all[1].Point, 0.001f);

        // The turned box is a diamond reaching 1.41 units from its centre along x.
        var x = camera.WorldToScreenPoint(new Vector3(3.35f, 0, 0));
        Assert.True(WorldQueries.CastRay(camera.ScreenPointToRay(new Vector2(x.X, x.Y)), out var edge));
        Assert.Equal("turned", edge.SceneObject.Name);
        var beyond = camera.WorldToScreenPoint(new Vector3(3.5f, 0, 0));
        Assert.False(WorldQueries.CastRay(camera.ScreenPointToRay(new Vector2(beyond.X, beyond.Y)), out _));
        // The nearest surface on this ray lies beyond 5 units, so the limit turns the earlier hit
        // into a miss.
        Assert.False(WorldQueries.CastRay(camera.ScreenPointToRay(new Vector2(360, 640)), out _, maxDistance: 5f));
    }
}
