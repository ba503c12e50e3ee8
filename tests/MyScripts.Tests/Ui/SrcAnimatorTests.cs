/*
 * Checks SrcAnimator, which plays a list of sprites on a UI image or a world sprite and runs
 * callbacks on chosen frames. Most tests build a Playing, which sets up a host and a UI animator,
 * then call Run to step it and compare the trace of sprites shown. At a speed of 16 one sprite
 * lasts exactly one engine frame, so a step count tells directly which sprite is up. The first due
 * change shows sprite 0 again, so f1 arrives one interval later than might be expected.
 */
using System.Numerics;
using Engine.Core;
using Engine.Testing;
using Engine.Ui;

namespace MyScripts.Tests.Ui;

public sealed class SrcAnimatorTests
{
    private static Sprite[] Frames(int count)
    {
        // The sprites share one 4 by 4 texture and differ by name, which is what the tests
        // compare.
        var texture = Texture.Solid("frames", 4, 4, Color.White);
        return [.. Enumerable.Range(0, count).Select(i => new Sprite($"f{i}", texture))];
    }

    /// <summary>A UI animator on a host whose frames last 1/16 s, so frame times add up exactly.</summary>
    private sealed class Playing : IDisposable
    {
        public readonly TestHost Test = new();
        public readonly SrcAnimator Animator;
        public readonly UiImage Image;
        /// <summary>
        /// Grows over successive calls to Run; it is not cleared between them.
        /// </summary>
        public readonly List<string> Shown = [];

        public Playing(int frames, int speed, bool loop = true)
        {
            Test.Host.FrameInterval = TimeSpan.FromSeconds(1.0 / 16);
            var obj = new SceneObject("anim");
            // Must be added before the animator: with a UiRect the animator shows its sprites on a
            // UiImage, while the objects without one below get a SpriteDisplay.
            obj.AddComponent<UiRect>();
            Animator = obj.AddComponent<SrcAnimator>();
            Image = obj.GetComponent<UiImage>()!;
            Animator.SetClips(Frames(frames), speed, loop);
        }

        /// <summary>Steps frames, writing down the sprite after each ("-" when it did not change).</summary>
        public string Run(int frames)
        {
            var before = Image.Sprite;
            for (int i = 0; i < frames; i++)
            {
                Test.Step();
                // Compares sprite references, so showing the same sprite again is written as "-".
                Shown.Add(Image.Sprite == before ? "-" : Image.Sprite!.Name);
                before = Image.Sprite;
            }
            return string.Join(' ', Shown);
        }

        public void Dispose() => Test.Dispose();
    }

    /// <summary>
    /// With 10 sprites, speed 5 gives 1/5 = 0.2 s a sprite, and speed 0 spreads the 10 over one
    /// second, 0.1 s each. The first sprite is up as soon as the clips are set, before any step.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 0.1f)]
    [InlineData(10, 5, 0.2f)]
    [InlineData(4, 0, 0.25f)]
    public void Speed_is_frames_per_second_and_zero_means_one_cycle_a_second(int frames, int speed, float speedTime)
    {
        using var playing = new Playing(frames, speed);

        Assert.Equal(speedTime, playing.Animator.speedTime);
        Assert.Equal("f0", playing.Image.Sprite!.Name);
    }

    [Fact]
    public void Frames_change_on_the_interval_and_loop()
    {
        // 4 frames a second: a change every 4 engine frames, frame 0 shown first again.
        using var playing = new Playing(3, 4);

        // The interval is 0.25 s, or 4 engine frames. Step 4 shows f0 again and so leaves no mark,
        // then f1 comes at step 8, f2 at 12 and f0 at 16.
        Assert.Equal("- - - - - - - f1 - - - f2 - - - f0", playing.Run(16));
    }

    [Fact]
    public void A_faster_rate_than_the_engine_still_advances_one_frame_per_engine_frame()
    {
        using var playing = new Playing(5, 1000);
        playing.Animator.SetSpeed(1000f);

        // At 1000 a second about 62 changes would fit into one engine frame, but lost time is not
        // caught up: each step moves on by one sprite and none is skipped.
        Assert.Equal("- f1 f2 f3 f4 f0", playing.Run(6));
    }

    [Fact]
    public void A_non_looping_animation_stays_on_its_last_frame_and_keeps_firing_its_completion()
    {
        using var playing = new Playing(3, 16, loop: false);
        int every = 0, once = 0;
        // The last argument tells whether the callback is dropped after its first run; false keeps
        // it.
        playing.Animator.OnComplete(() => every++, false);
        playing.Animator.OnEvent(1, () => once++, true);

        playing.Run(8);

        Assert.Equal("- f1 f2 - - - - -", string.Join(' ', playing.Shown));
        // The last sprite is reached at step 3, and the callback runs on that step and on each one
        // up to step 8, which makes 6.
        Assert.Equal(6, every);
        Assert.Equal(1, once);
    }

    [Fact]
    public void Half_and_complete_land_on_the_middle_and_last_frames()
    {
        using var playing = new Playing(4, 16);
        var fired = new List<string>();
        playing.Animator.OnHalf(() => fired.Add($"half on {playing.Image.Sprite!.Name}"), true);
        playing.Animator.OnComplete(() => fired.Add($"complete on {playing.Image.Sprite!.Name}"), true);

        playing.Run(10);

        // With 4 sprites the middle is index 4 / 2 = 2 and the end is index 3. Ten steps pass both
        // twice, so single entries also show that the callbacks were dropped after one run.
        Assert.Equal(["half on f2", "complete on f3"], fired);
    }

    [Fact]
    public void Registering_a_frame_twice_fires_the_first_callback_at_once_and_keeps_the_second()
    {
        using var playing = new Playing(4, 16);
        var fired = new List<string>();
        playing.Animator.OnEvent(2, () => fired.Add("first"), false);

        // A sprite index holds one callback. Registering another runs the waiting one at once,
        // before any step, so its caller is not left without an answer, and then takes its place.
        playing.Animator.OnEvent(2, () => fired.Add("second"), true);
        Assert.Equal(["first"], fired);

        playing.Run(8);
        // Sprite 2 is shown at steps 3 and 7. The replaced callback does not return, although it
        // was registered to repeat, and the second runs once.
        Assert.Equal(["first", "second"], fired);
    }

    [Fact]
    public void Set_clips_drops_the_callbacks_registered_before()
    {
        using var playing = new Playing(4, 16);
        bool fired = false;
        playing.Animator.OnComplete(() => fired = true, false);

        playing.Animator.SetClips(Frames(4), 16, true);
        // Eight steps reach the last of the 4 sprites twice, so a surviving callback would have
        // run.
        playing.Run(8);

        Assert.False(fired);
    }

    /// <summary>
    /// The half callback runs at once even with two sprites, so callers cannot count on it being
    /// delayed in very short clips.
    /// </summary>
    [Theory]
    [InlineData(0, "half")]
    [InlineData(1, "half")]
    [InlineData(2, "half")]
    [InlineData(0, "complete")]
    [InlineData(0, "frame")]
    public void Without_enough_frames_a_callback_runs_at_once_with_a_warning(int frames, string kind)
    {
        using var playing = new Playing(frames, 0);
        int calls = 0;

        switch (kind)
        {
            case "half":
                playing.Animator.OnHalf(() => calls++, true);
                break;
            case "complete":
                playing.Animator.OnComplete(() => calls++, true);
                break;
            default:
                playing.Animator.OnEvent(3, () => calls++, true);
                break;
        }
        // Shows that the callback was not also stored: the count stays at 1 and the warning is
        // logged once.
        playing.Run(4);

        Assert.Equal(1, calls);
        Assert.Equal(["frame img length is 0,so this event is happened now"], playing.Test.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_record_without_a_callback_logs_empty_and_is_removed()
    {
        using var playing = new Playing(2, 16);
        playing.Animator.OnEvent(1, null, false);

        // Sprite 1 comes up at steps 2, 4 and 6. A single "empty" shows that the record was
        // removed at the first, although it was registered to repeat.
        playing.Run(6);

        Assert.Equal(["empty"], playing.Test.Log.Messages(LogLevel.Error));
        // Invoke returns true when the record is finished and should be removed, which holds for a
        // null callback; a repeating one with a callback returns false and stays.
        Assert.True(EventFrame.Get(null, false).Invoke());
        Assert.False(EventFrame.Get(() => { }, false).Invoke());
    }

    [Fact]
    public void A_world_animator_plays_only_while_a_camera_sees_it_or_callbacks_wait()
    {
        using var test = new TestHost(ui: true);
        var camera = new SceneObject("camera") { Tag = Tags.MainCamera }.AddComponent<ViewCamera>();
        camera.Node.Position = new Vector3(0, 0, -10);
        var animator = new SceneObject("sprite").AddComponent<SrcAnimator>();
        var display = animator.GetComponent<SpriteDisplay>()!;
        // Far outside the camera's view, so nothing but a waiting callback can make the animation
        // move.
        animator.Node.Position = new Vector3(100, 0, 0);
        animator.SetClips(Frames(4), 1000, true);

        test.Step(3);
        Assert.Equal("f0", display.Sprite!.Name);

        // A waiting callback keeps it going unseen.
        animator.OnEvent(2, () => { }, true);
        test.Step(3);
        Assert.Equal("f2", display.Sprite!.Name);
        // The callback ran on f2 and was dropped, so the unseen animator stops there.
        test.Step(3);
        Assert.Equal("f2", display.Sprite!.Name);

        animator.Node.Position = Vector3.Zero;
        test.Step(3);
        // Getting from f2 back to f2 takes four changes, so three steps cannot end on it by
        // wrapping around.
        Assert.NotEqual("f2", display.Sprite!.Name);
    }

    [Fact]
    public void A_path_loads_every_built_in_image_under_it_as_a_loop_at_two_cycles_a_second()
    {
        using var test = new TestHost();
        test.Host.Resources.Add("anim/coin/c0.png", TestImages.Png(4, 4));
        test.Host.Resources.Add("anim/coin/c1.png", TestImages.Png(4, 6));
        test.Host.Resources.Add("anim/coin/readme.txt", "not a frame"u8.ToArray());
        // Starts like a PNG but cannot be decoded. It is logged by name and left out, and the
        // other images still load.
        test.Host.Resources.Add("anim/coin/broken.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 0, 0]);
        var obj = new SceneObject("coin");
        // Inactive while the component is added and given its path, so the path is already set
        // when the object first becomes active.
        obj.SetActive(false);
        var animator = obj.AddComponent<SrcAnimator>().SetPath("anim/coin");

        obj.SetActive(true);

        var display = obj.GetComponent<SpriteDisplay>()!;
        Assert.Equal("c0", display.Sprite!.Name);
        // Two usable images at two cycles a second make 4 changes a second, or 0.25 s each.
        // Counting the broken image or the text file would give a shorter time.
        Assert.Equal(0.25f, animator.speedTime);
        Assert.Contains(test.Log.Messages(LogLevel.Error), m => m.Contains("broken"));
    }

    [Fact]
    public void Native_size_scales_the_image_in_ui_mode_and_the_node_in_world_mode()
    {
        using var playing = new Playing(2, 0);
        playing.Image.Rect.SizeDelta = new Vector2(50, 50);

        playing.Animator.setNativeSize(3);

        // The size comes from the 4 by 4 sprite and replaces the 50 by 50 set above; the factor 3
        // goes into the node's scale and not into the size.
        Assert.Equal(new Vector2(4, 4), playing.Image.Rect.SizeDelta);
        Assert.Equal(new Vector3(3), playing.Image.Node.LocalScale);
        var world = new SceneObject("world").AddComponent<SrcAnimator>().setNativeSize(new Vector3(2, 3, 4));
        Assert.Equal(new Vector3(2, 3, 4), world.Node.LocalScale);
    }
}
