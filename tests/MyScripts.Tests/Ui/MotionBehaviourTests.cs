/*
 * Runs small motion behaviours on a test host, frame by frame, and checks the resulting position,
 * rotation, scale or alpha. Timed tests fix the frame interval first, so that a number of steps
 * stands for a known time. Motions whose exact course is not fixed are sampled after each step and
 * checked by range and by changes of direction. LookAt keeps its bounds in static members, so both
 * tests that use them call Flash and set the bounds again, after creating the camera.
 */
using System.Numerics;
using Engine.Core;
using Engine.Testing;
using Engine.Ui;

namespace MyScripts.Tests.Ui;

// LookAt's bounds are static and shared: its tests live in this one class, which runs alone.
public sealed class MotionBehaviourTests
{
    /// <summary>
    /// Orthographic size 5 at aspect 2 shows 5 units up and down and 10 to either side, which are
    /// the margins LookAt takes off its bounds. The tag lets a behaviour find this camera without
    /// being handed it.
    /// </summary>
    private static ViewCamera Camera()
    {
        var camera = new SceneObject("camera") { Tag = Tags.MainCamera }.AddComponent<ViewCamera>();
        camera.OrthographicSize = 5;
        camera.Aspect = 2;
        return camera;
    }

    [Theory]
    [InlineData(3f, 20f, 10f, 19f)]
    [InlineData(20f, 10f, 20f, 9f)]
    [InlineData(50f, -40f, 30f, 5f)]
    public void Look_at_follows_one_unit_below_its_target_within_the_shrunken_bounds(float tx, float ty, float fx, float fy)
    {
        using var test = new TestHost();
        var camera = Camera();
        LookAt.Flash();
        LookAt.minSize = Vector3.Zero;
        LookAt.maxSize = new Vector3(40, 30, 0);
        // Reading the bounds back gives the shrunken values: 0 + (10, 5) at the low end and (40,
        // 30) - (10, 5) = (30, 25) at the high end.
        Assert.Equal((new Vector3(10, 5, 0), new Vector3(30, 25, 0)), (LookAt.minSize, LookAt.maxSize));
        var follower = camera.SceneObject.AddComponent<LookAt>();
        var target = new SceneObject("hero").Node;
        target.Position = new Vector3(tx, ty, 4);

        follower.target = target;
        test.Step();

        // One unit is taken off Y before the clamp: the target (50, -40) becomes (50, -41) and is
        // held at (30, 5). Z is -1 whatever the target's own Z.
        Assert.Equal(new Vector3(fx, fy, -1), camera.Node.Position);
    }

    [Fact]
    public void Look_at_without_a_target_stays_and_a_minimum_above_its_maximum_loses_to_it()
    {
        using var test = new TestHost();
        var camera = Camera();
        camera.Node.Position = new Vector3(7, 7, -10);
        camera.SceneObject.AddComponent<LookAt>();
        LookAt.Flash();
        LookAt.minSize = new Vector3(100, 0, 0);
        LookAt.maxSize = new Vector3(50, 100, 0);

        test.Step();

        Assert.Equal(new Vector3(7, 7, -10), camera.Node.Position);
        // After shrinking, the minimum X is 110 and the maximum 40; the result 40 shows that the
        // maximum has the last word. Y rises from 1 to its minimum of 5, and Z passes through.
        Assert.Equal(new Vector3(40, 5, 3), LookAt.CameraPositionFix(new Vector3(0, 1, 3)));
    }

    [Fact]
    public void Alway_same_position_copies_its_target_or_the_camera_when_asked()
    {
        using var test = new TestHost();
        var camera = Camera();
        camera.Node.Position = new Vector3(1, 2, -10);
        var target = new SceneObject("target").Node;
        target.Position = new Vector3(5, 6, 7);
        var follower = new SceneObject("follower").AddComponent<AlwaySamePosition>();
        follower.target = target;
        // Has neither a target nor the camera flag, so it must stay at the origin.
        var idle = new SceneObject("idle").AddComponent<AlwaySamePosition>();
        var withCamera = new SceneObject("with camera");
        // Inactive while the flag is set, so that the behaviour first wakes with it on.
        withCamera.SetActive(false);
        withCamera.AddComponent<AlwaySamePosition>().NoTargetWithCamera = true;
        withCamera.SetActive(true);

        test.Step();

        Assert.Equal(target.Position, follower.Node.Position);
        Assert.Equal(Vector3.Zero, idle.Node.Position);
        Assert.Equal(camera.Node.Position, withCamera.Node.Position);
    }

    [Fact]
    public void Rolling_turns_about_its_own_axes_by_per_angle_times_a_hundred_degrees_a_second()
    {
        using var test = new TestHost();
        test.Host.FrameInterval = TimeSpan.FromSeconds(1.0 / 16);
        var node = new SceneObject("wheel").Node;
        node.LocalEulerAngles = new Vector3(90, 0, 0);
        var rolling = node.SceneObject.AddComponent<Rolling>();
        rolling.perAngle = 0.9f;
        rolling.z = true;

        // 16 frames of 1/16 second make one second, and 0.9 × 100 degrees is the quarter turn.
        test.Step(16);

        // A quarter turn about its own z axis, which the tilt has laid along the world's y axis.
        var expected = Rotation.FromEuler(90, 0, 0) * Rotation.FromEuler(0, 0, 90);
        // A quaternion and its negative stand for the same rotation, so the absolute dot product
        // is compared; a value near 1 means equal orientation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, node.LocalRotation)) > 0.9999f, $"{node.LocalEulerAngles}");
    }

    [Fact]
    public void Shrink_fades_in_to_one_then_out_to_zero_at_half_an_alpha_a_second()
    {
        using var test = new TestHost();
        test.Host.FrameInterval = TimeSpan.FromSeconds(1.0 / 16);
        var image = new SceneObject("glow").AddComponent<UiImage>();
        image.Color = new Color(1, 0, 0, 0.5f);
        image.SceneObject.AddComponent<Shrink>();
        var alphas = new List<float>();

        // Half an alpha a second is 0.03125 a frame. From 0.5 the alpha reaches 1 after 16 frames
        // (index 15) and, 32 frames later, 0 (index 47).
        for (int i = 0; i < 64; i++)
        {
            test.Step();
            alphas.Add(image.Color.A);
        }

        Assert.Equal(0.53125f, alphas[0], 4);
        Assert.Equal(1f, alphas[15], 3);
        Assert.Equal(0f, alphas[47], 2);
        // The slack of 0.04 leaves room for one frame's step of 0.03125 beyond either end.
        Assert.True(alphas.Max() <= 1.04f && alphas.Min() >= -0.04f);
        Assert.True(alphas[20] < alphas[16] && alphas[52] > alphas[48]);
        Assert.Equal(1f, image.Color.R);
    }

    [Fact]
    public void Floating_drifts_back_and_forth_and_holds_still_while_disabled()
    {
        using var test = new TestHost();
        test.Host.FrameInterval = TimeSpan.FromSeconds(1.0 / 16);
        var obj = new SceneObject("cloud");
        obj.Node.LocalPosition = new Vector3(0, 100, 0);
        var floating = obj.AddComponent<Floating>();
        floating.y = true;
        floating.time = 0.5f;
        var heights = new List<float>();

        for (int i = 0; i < 160; i++)
        {
            test.Step();
            heights.Add(obj.Node.LocalPosition.Y);
        }

        // Up by gap + 0…9 and back down, over and over; x and z stay.
        Assert.InRange(heights.Max(), 110f, 119.001f);
        Assert.InRange(heights.Min(), 99.999f, 100.5f);
        Assert.Equal(0f, obj.Node.LocalPosition.X);
        // Keeps the sign of each change and drops frames without movement, so that a pause does
        // not count as a turn.
        var directions = heights.Zip(heights.Skip(1), (a, b) => MathF.Sign(b - a)).Where(d => d != 0).ToList();
        // A turn is a pair of neighbouring signs that differ: up, up, down, up holds two.
        int turns = directions.Zip(directions.Skip(1), (a, b) => a != b).Count(turned => turned);
        Assert.True(turns >= 3, $"{turns} turns");

        floating.Enabled = false;
        float held = obj.Node.LocalPosition.Y;
        test.Step(10);
        Assert.Equal(held, obj.Node.LocalPosition.Y);
        // Enabling it again must resume the drift, not leave the object where it was held.
        floating.Enabled = true;
        test.Step(3);
        Assert.NotEqual(held, obj.Node.LocalPosition.Y);
    }

    [Fact]
    public void Punch_scale_swings_around_the_scale_forever()
    {
        using var test = new TestHost();
        test.Host.FrameInterval = TimeSpan.FromSeconds(1.0 / 32);
        var node = new SceneObject("badge").Node;
        node.SceneObject.AddComponent<PunchScale>();
        var deviations = new List<float>();

        for (int i = 0; i < 32 * 5; i++)
        {
            test.Step();
            deviations.Add(node.LocalScale.X - 1f);
        }

        Assert.True(deviations.Max() is > 0.02f and <= 0.1f);
        // Skips the first 128 frames, four seconds, so a punch that ran once and died away would
        // fail here.
        Assert.True(deviations.Skip(32 * 4).Max() > 0.02f, "still punching in the fifth second");
        Assert.Equal(node.LocalScale.X, node.LocalScale.Y);
    }

    [Fact]
    public void Fade_show_loops_its_frames_and_jumps_somewhere_on_screen_after_each_cycle()
    {
        using var test = new TestHost();
        test.Host.FrameInterval = TimeSpan.FromSeconds(1.0 / 60);
        var obj = new SceneObject("spark");
        obj.AddComponent<UiRect>();
        var show = obj.AddComponent<FadeShow>();
        var texture = Texture.Solid("spark", 4, 4, Color.White);
        show.SetClips([new Sprite("s0", texture), new Sprite("s1", texture)]);
        // The test adds no SrcAnimator itself; it relies on FadeShow having put one on the object.
        var animator = obj.GetComponent<SrcAnimator>()!;
        Assert.InRange(1f / animator.speedTime, 3f, 19f);
        // A set counts a place once however long the object rests there, so its size is the number
        // of distinct places.
        var places = new HashSet<Vector3>();

        for (int i = 0; i < 600; i++)
        {
            test.Step();
            places.Add(obj.Node.LocalPosition);
        }

        Assert.True(places.Count > 3, $"{places.Count} places");
        // The limits are half of a 720x1280 area centred on the parent's origin.
        Assert.All(places, p => Assert.True(MathF.Abs(p.X) <= 360 && MathF.Abs(p.Y) <= 640 && p.Z == 0, $"{p}"));
        Assert.InRange(1f / animator.speedTime, 3f, 19.001f);
    }
}
