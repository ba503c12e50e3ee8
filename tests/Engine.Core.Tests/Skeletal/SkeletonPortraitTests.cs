/*
 * Checks how SkeletonPortrait plays animations: the pose over time, looping and ending, blending,
 * layers, and the sprites that follow the bones. Start builds a host with a fixed frame length and
 * a portrait using the shared fixture skeleton, and steps once before handing both over; each test
 * disposes the host. Tests then call Play, step a number of frames and read LocalPose,
 * PortraitPose or the play data's status. Poses change only as frames are stepped, so the expected
 * angles follow from frame counts.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Core.Tests.Skeletal;

public class SkeletonPortraitTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so adding up frames brings no rounding drift.
    /// </summary>
    private const float Frame = 0.125f;

    private static (TestHost Host, SkeletonPortrait Portrait) Start()
    {
        var t = new TestHost();
        t.Host.FrameInterval = TimeSpan.FromSeconds(Frame);
        var portrait = new SceneObject("hero").AddComponent<SkeletonPortrait>();
        portrait.Skeleton = SkeletonFixture.Data;
        portrait.Atlas = SkeletonFixture.Atlas();
        // Blending over two frames makes the weight go 0, 0.5, 1, which gives round numbers to
        // check.
        portrait.BlendSeconds = 2 * Frame;
        t.Step();
        return (t, portrait);
    }

    /// <summary>
    /// The bone's own turn in degrees, without what it inherits from its parent.
    /// </summary>
    private static float Turn(SkeletonPortrait portrait, string bone) => portrait.LocalPose(bone).Rotation;

    [Fact]
    public void Linear_keys_interpolate_through_the_bone_hierarchy_and_a_looping_animation_starts_over()
    {
        var (t, portrait) = Start();
        using var _ = t;
        var wave = portrait.Play("wave");

        // The arm turns 22.5 degrees a frame here, so two frames give 45.
        t.Step(2);
        Assert.Equal(45f, Turn(portrait, "arm"), 3);
        Assert.Equal(2 * Frame, wave.Time, 5);
        // The arm hangs half a unit right of the body, which stands one unit up.
        Assert.Equal(new Vector2(0.5f, 1f), portrait.PortraitPose("arm").Position);

        // Nine frames in all on an animation of eight: it wraps round and stands one frame in, at
        // 22.5 degrees again.
        t.Step(7);
        Assert.Equal(AnimationPlayStatus.Playing, wave.Status);
        Assert.Equal(Frame, wave.Time, 5);
        Assert.Equal(22.5f, Turn(portrait, "arm"), 3);
    }

    [Fact]
    public void A_child_bone_turns_and_scales_with_its_parent_and_its_slot_follows()
    {
        var (t, portrait) = Start();
        using var _ = t;
        // Without blending both animations have full weight from the first frame. Lean turns the
        // body by 10 degrees, and wave on the layer above turns the arm by 45 while leaving the
        // body's turn alone.
        portrait.Play("lean", blend: AnimationBlend.None);
        portrait.Play("wave", layer: 1, blend: AnimationBlend.None);
        t.Step(2);

        var arm = portrait.PortraitPose("arm");
        var (sin, cos) = MathF.SinCos(10f * MathF.PI / 180f);
        // The arm's offset (0.5, 0) turns 10 degrees about the body at (0, 1), giving about
        // (0.492, 1.087). Its rotation is the sum 10 + 45 = 55.
        Assert.Equal(0.5f * cos, arm.Position.X, 4);
        Assert.Equal(1f + 0.5f * sin, arm.Position.Y, 4);
        Assert.Equal(55f, arm.Rotation, 3);
        var hand = portrait.SceneObject.GetComponentsInChildren<SpriteDisplay>().Single(d => d.Sprite!.Name == "hand");
        // The sprite's node carries the bone's pose in portrait space as its local pose, not the
        // pose relative to the parent bone.
        Assert.Equal(new Vector3(arm.Position, 0f), hand.Node.LocalPosition);
        Assert.Equal(55f, hand.Node.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void A_stepped_key_holds_its_value_until_the_next_key()
    {
        var (t, portrait) = Start();
        using var _ = t;
        portrait.Play("blink", autoEnd: false);

        t.Step();
        // An interpolated scale would already have left 1 by now; a stepped one jumps to 2 when
        // the next key is reached.
        Assert.Equal(Vector2.One, portrait.LocalPose("body").Scale);
        t.Step();
        Assert.Equal(new Vector2(2f, 2f), portrait.LocalPose("body").Scale);
    }

    /// <summary>
    /// Jump lasts four frames. With autoEnd the body drops back to its resting height of 1; without
    /// it the status is still Ended, but the animation stays in Playing and holds the height of 2.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, false)]
    [InlineData(false, 2f, true)]
    public void A_non_looping_animation_ends_and_either_lets_go_of_the_pose_or_holds_it(bool autoEnd, float bodyHeight, bool stillHeld)
    {
        var (t, portrait) = Start();
        using var _ = t;
        var jump = portrait.Play("jump", autoEnd: autoEnd);

        t.Step(3);
        Assert.Equal(AnimationPlayStatus.Playing, jump.Status);
        t.Step();

        Assert.Equal(AnimationPlayStatus.Ended, jump.Status);
        Assert.Equal(bodyHeight, portrait.LocalPose("body").Position.Y, 4);
        Assert.Equal(stillHeld, portrait.Playing.Contains(jump));
    }

    [Fact]
    public void A_paused_animation_keeps_its_place_until_resumed_and_a_stopped_one_is_let_go()
    {
        var (t, portrait) = Start();
        using var _ = t;
        var wave = portrait.Play("wave");
        t.Step();

        wave.Pause();
        // Frames stepped while paused do not count, so one frame after Resume the time is two
        // frames and not five.
        t.Step(3);
        Assert.Equal(AnimationPlayStatus.Paused, wave.Status);
        Assert.Equal(Frame, wave.Time, 5);

        wave.Resume();
        t.Step();
        Assert.Equal(2 * Frame, wave.Time, 5);

        wave.Stop();
        // The pose is worked out when a frame is stepped, so the arm returns to rest only after
        // this step.
        t.Step();
        Assert.Equal(AnimationPlayStatus.Ended, wave.Status);
        Assert.Empty(portrait.Playing);
        Assert.Equal(0f, Turn(portrait, "arm"), 3);
    }

    [Theory]
    [InlineData(true, AnimationPlayStatus.Ended)]
    [InlineData(false, AnimationPlayStatus.Playing)]
    public void A_blended_animation_fades_in_and_then_ends_the_others_on_its_layer_when_asked(bool stopOthers, AnimationPlayStatus leanAfter)
    {
        var (t, portrait) = Start();
        using var _ = t;
        var lean = portrait.Play("lean");
        t.Step();
        var bow = portrait.Play("bow", stopOthersOnLayer: stopOthers);

        // No frame has passed since Play, so the fade has not begun.
        Assert.Equal(0f, bow.Weight);
        t.Step();
        Assert.Equal(0.5f, bow.Weight, 4);
        Assert.Equal(AnimationPlayStatus.Playing, lean.Status);
        // Halfway through the fade the body stands between the two animations: 0.5 x 10 + 0.5 x 30
        // = 20 degrees.
        Assert.Equal(20f, Turn(portrait, "body"), 3);

        t.Step();
        Assert.Equal(1f, bow.Weight);
        Assert.Equal(30f, Turn(portrait, "body"), 3);
        // Lean is ended only once bow has full weight; ending it earlier would take away the pose
        // that bow is fading from.
        Assert.Equal(leanAfter, lean.Status);
    }

    [Fact]
    public void A_higher_layer_overrides_a_lower_one_and_leaves_it_playing()
    {
        var (t, portrait) = Start();
        using var _ = t;
        var lean = portrait.Play("lean", layer: 0);
        var bow = portrait.Play("bow", layer: 1, blend: AnimationBlend.None);
        t.Step();
        // Bow sits on the higher layer at full weight, so its 30 degrees replace lean's 10 rather
        // than adding to them.
        Assert.Equal(30f, Turn(portrait, "body"), 3);

        bow.Stop();
        t.Step();
        Assert.Equal(AnimationPlayStatus.Playing, lean.Status);
        // Lean kept running underneath, so its 10 degrees show as soon as the layer above is
        // empty.
        Assert.Equal(10f, Turn(portrait, "body"), 3);
    }

    [Fact]
    public void A_play_data_made_beforehand_has_no_status_until_played()
    {
        var (t, portrait) = Start();
        using var _ = t;
        var data = new AnimationPlayData("wave") { Loop = false };
        Assert.Equal(AnimationPlayStatus.None, data.Status);

        // Play returns the object it was given, so the caller can follow the status through its
        // own reference.
        Assert.Same(data, portrait.Play(data));
        // Eight frames are the whole length of wave, which ends here because looping is off.
        t.Step(8);
        Assert.Equal(AnimationPlayStatus.Ended, data.Status);
    }

    [Fact]
    public void Playing_what_the_skeleton_lacks_is_a_clear_error()
    {
        var (t, portrait) = Start();
        using var _ = t;
        var unknown = Assert.Throws<ArgumentException>(() => portrait.Play("fly"));
        Assert.Contains("has no animation 'fly'; it has blink, bow, jump, lean, wave", unknown.Message);

        // A missing skeleton is reported as a wrong state of the portrait, an unknown name as a
        // wrong argument.
        portrait.Skeleton = null;
        Assert.Throws<InvalidOperationException>(() => portrait.Play("wave"));
    }

    [Fact]
    public void Slots_show_their_atlas_sprites_in_slot_order_and_a_clone_gets_one_rig_of_its_own()
    {
        var (t, portrait) = Start();
        using var _ = t;
        var displays = portrait.SceneObject.GetComponentsInChildren<SpriteDisplay>().OrderBy(d => d.SortingOrder).ToList();
        Assert.Equal(["torso", "hand"], displays.Select(d => d.Sprite!.Name));
        Assert.Equal([0, 1], displays.Select(d => d.SortingOrder));
        Assert.Equal(new Color(1f, 0f, 0f, 128 / 255f), displays[1].Color);

        Assert.Throws<ArgumentException>(() => portrait.LocalPose("tail"));

        // The original already has a rig below it when it is cloned. If the clone kept a copied
        // rig and also built one, there would be two rigs and four displays.
        var clone = SceneObject.Instantiate(portrait.SceneObject);
        t.Step();
        Assert.Single(clone.Node.Children, c => c.Name == SkeletonPortrait.RigName);
        Assert.Equal(2, clone.GetComponentsInChildren<SpriteDisplay>().Count);
    }
}
