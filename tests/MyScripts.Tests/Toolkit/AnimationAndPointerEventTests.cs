/*
 * Checks UtilsExtend helpers that watch skeleton animations for their end, put events on timeline
 * clips, read particle time and attach pointer handlers. The animation tests build a portrait
 * inside a fresh TestHost, start or stop a play, then step frames by hand, so the assertions count
 * frames rather than wall time. Watches are served by a scene object named "[AnimationObj]", which
 * lives outside the active scene's roots and must survive for its callbacks to come. The pointer
 * tests read the entries of the PointerTrigger component on the target as well as the calls its
 * handlers make.
 */
using System.Numerics;
using Engine.Core;
using Engine.Testing;
using Engine.Ui;

namespace MyScripts.Tests.Toolkit;

public sealed class AnimationAndPointerEventTests
{
    /// <summary>
    /// Has one animation of each sort: "jump" ends by itself after 0.25 s, while "idle" loops and
    /// so reaches Ended only when something stops it. Several tests below rely on that difference.
    /// </summary>
    private const string Skeleton = """
        {
          "bones": [ { "name": "root" }, { "name": "body", "parent": "root" } ],
          "slots": [ { "name": "body", "bone": "body", "sprite": "torso" } ],
          "animations": {
            "jump": { "duration": 0.25, "bones": { "body": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 0.25, "x": 0, "y": 1 } ] } } },
            "idle": { "duration": 1, "loop": true, "bones": { "body": { "rotate": [ { "time": 0, "angle": 5 } ] } } }
          }
        }
        """;

    /// <summary>
    /// Call it with a test host already in place, as the tests do. The atlas sprite must keep the
    /// name "torso", which is what the skeleton's only slot asks for.
    /// </summary>
    private static SkeletonPortrait Portrait()
    {
        var portrait = new SceneObject("hero").AddComponent<SkeletonPortrait>();
        portrait.Skeleton = SkeletonData.Parse("hero", System.Text.Encoding.UTF8.GetBytes(Skeleton));
        var texture = Texture.Solid("parts", 8, 8, Color.White);
        portrait.Atlas = new SpriteAtlas("parts", [new Sprite("torso", texture)]);
        return portrait;
    }

    [Fact]
    public void Play_on_end_calls_back_on_the_first_frame_after_a_non_looping_animation_ends()
    {
        using var test = new TestHost();
        // Sixteenths of a second are exact in binary, so four frames add up to jump's 0.25 s with
        // no rounding that could move the end by a frame.
        test.Host.FrameInterval = TimeSpan.FromSeconds(1.0 / 16);
        var portrait = Portrait();
        int ended = 0;

        UtilsExtend.PlayOnEnd(portrait, "jump", () => ended++);
        var jump = Assert.Single(portrait.Playing);
        Assert.Equal(("jump", 0, AnimationPlayStatus.Playing), (jump.AnimationName, jump.Layer, jump.Status));

        // Three frames make 0.1875 s, still short of the end. The fourth reaches 0.25 s and turns
        // the status to Ended; the callback is counted after the fifth.
        test.Step(3);
        Assert.Equal(0, ended);
        test.Step(1);
        Assert.Equal(AnimationPlayStatus.Ended, jump.Status);
        test.Step(1);
        Assert.Equal(1, ended);
        // Further frames with the ended animation still in Playing show that the watch is dropped
        // after one call.
        test.Step(4);
        Assert.Equal(1, ended);
        // It holds its last pose rather than letting go of it.
        Assert.Contains(jump, portrait.Playing);
    }

    /// <summary>
    /// Idle loops, so its Ended status can only come from PlayOnEnd stopping it when it starts the
    /// given play data.
    /// </summary>
    [Fact]
    public void Play_on_end_with_play_data_stops_the_other_animations_of_layer_zero()
    {
        using var test = new TestHost();
        var portrait = Portrait();
        var idle = portrait.Play("idle");
        var jump = new AnimationPlayData("jump");
        bool ended = false;

        UtilsExtend.PlayOnEnd(portrait, jump, () => ended = true);
        // At the 60 steps a second that SdkHost counts with, this is half a second, twice the
        // length of jump.
        test.Step(30);

        Assert.Equal(AnimationPlayStatus.Ended, idle.Status);
        Assert.True(ended);
        Assert.NotNull(SceneObject.Find("[AnimationObj]"));
    }

    /// <summary>
    /// Covers four ways of not playing, absent data included. The count must still be 0 right after
    /// the call, so a caller can rely on the callback not running inside AnyOnEnd.
    /// </summary>
    [Theory]
    [InlineData("ended")]
    [InlineData("paused")]
    [InlineData("never played")]
    [InlineData("absent")]
    public void Any_on_end_calls_back_on_the_next_frame_for_anything_not_playing(string state)
    {
        using var test = new TestHost();
        var portrait = Portrait();
        AnimationPlayData? data = state == "absent" ? null : state == "never played" ? new AnimationPlayData("idle") : portrait.Play("idle");
        if (state == "ended")
            data!.Stop();
        if (state == "paused")
            data!.Pause();
        int calls = 0;

        UtilsExtend.AnyOnEnd(data, () => calls++);
        Assert.Equal(0, calls);
        test.Step();

        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_runner_is_made_once_and_again_after_it_is_destroyed_which_drops_its_watches()
    {
        using var test = new TestHost();
        var portrait = Portrait();
        var idle = portrait.Play("idle");
        int calls = 0;
        // Two watches on the same data both depend on the one runner, so destroying it has to
        // silence both.
        UtilsExtend.AnyOnEnd(idle, () => calls++);
        UtilsExtend.AnyOnEnd(idle, () => calls++);
        var runner = SceneObject.Find("[AnimationObj]")!;
        Assert.DoesNotContain(runner, test.Host.Scenes.ActiveScene.RootObjects);

        // The step lets the destruction take effect before idle is stopped. Stopping idle would
        // otherwise make both callbacks due within the next frames.
        SceneObject.Destroy(runner);
        test.Step();
        idle.Stop();
        test.Step(3);
        Assert.Equal(0, calls);

        // Idle has already ended, so the new watch is due on the next frame; that it fires proves
        // that a replacement runner was made.
        UtilsExtend.AnyOnEnd(idle, () => calls++);
        test.Step();
        Assert.Equal(1, calls);
        Assert.NotSame(runner, SceneObject.Find("[AnimationObj]"));
    }

    /// <summary>
    /// The clip lasts 2 s, so a fraction of 0.25 falls at 0.5 s. Old events are named after their
    /// time, "old1" for the one at 1 s, which shows whether an event was kept or replaced.
    /// </summary>
    private static AnimationTimeline Clip(params float[] eventTimes)
    {
        var clip = new AnimationTimeline("walk", 2f);
        foreach (var time in eventTimes)
            clip.AddEvent(new TimelineEvent { Time = time, FunctionName = $"old{time}" });
        return clip;
    }

    /// <summary>
    /// With an event at 1 s, 0.5 of the clip hits the same time and replaces it, while 0.25 adds
    /// one at 0.5 s ahead of it. A clip without events stays empty, and an empty or null name
    /// changes nothing; in those cases the result is null.
    /// </summary>
    [Theory]
    [InlineData(new float[0], "step", 0.5f, null, "")]
    [InlineData(new[] { 1f }, "step", 0.5f, 1f, "1:step")]
    [InlineData(new[] { 1f }, "step", 0.25f, 0.5f, "0.5:step 1:old1")]
    [InlineData(new[] { 1f }, "", 0.25f, null, "1:old1")]
    [InlineData(new[] { 1f }, null, 0.25f, null, "1:old1")]
    public void Add_clips_event_replaces_an_event_at_the_same_time_and_adds_none_to_a_clip_without(float[] existing, string? name, float percent, float? addedAt, string after)
    {
        var clip = Clip(existing);

        var added = UtilsExtend.AddClipsEvent(clip, name, percent);

        Assert.Equal(addedAt, added?.Time);
        Assert.Equal(after, string.Join(' ', clip.Events.Select(e => $"{e.Time}:{e.FunctionName}")));
    }

    /// <summary>
    /// The result is in milliseconds, with 1000 as the fallback. A node with no children, a child
    /// without an effect and an effect that was not started all lead to that fallback.
    /// </summary>
    [Fact]
    public void Particle_playing_time_is_the_first_started_childs_position_or_one_second()
    {
        using var test = new TestHost();
        var node = new SceneObject("effects").Node;
        Assert.Equal(1000, UtilsExtend.GetParticleSystemPlayLongMills(node));
        var plain = new SceneObject("plain");
        plain.Node.SetParent(node);
        var idle = new SceneObject("idle").AddComponent<ParticleEffect>();
        idle.Node.SetParent(node);
        idle.PlayOnCreate = false;
        Assert.Equal(1000, UtilsExtend.GetParticleSystemPlayLongMills(node));

        var playing = new SceneObject("playing").AddComponent<ParticleEffect>();
        playing.Node.SetParent(node);
        var later = new SceneObject("later").AddComponent<ParticleEffect>();
        later.Node.SetParent(node);
        // Different positions tell the two running effects apart: 0.25 s gives 250 from the first
        // child, where the later one would give 500.
        playing.Time = 0.25f;
        later.Time = 0.5f;

        Assert.Equal(250, UtilsExtend.GetParticleSystemPlayLongMills(node));
    }

    [Fact]
    public void On_event_keeps_one_handler_per_kind_and_event_cancel_removes_it()
    {
        using var ui = new UiScene();
        var target = ui.Add<UiImage>("target", Vector2.Zero, new Vector2(100, 100));
        var calls = new List<string>();

        // Registering through the node and through its scene object reaches the same trigger, so
        // the second Down handler takes the place of the first and a tap calls only the second.
        UtilsExtend.OnEvent(target.Node, PointerEventKind.Down, _ => calls.Add("first down"));
        UtilsExtend.OnEvent(target.SceneObject, PointerEventKind.Down, _ => calls.Add("second down"));
        UtilsExtend.OnEvent(target.Node, PointerEventKind.Up, _ => calls.Add("up"));
        ui.Tap(ui.Screen(0, 0));

        var trigger = target.SceneObject.GetComponent<PointerTrigger>()!;
        Assert.Equal([PointerEventKind.Down, PointerEventKind.Up], trigger.Entries.Select(e => e.Kind));
        Assert.Equal(["second down", "up"], calls);

        Assert.Same(target.Node, UtilsExtend.EventCancel(target.Node, PointerEventKind.Down));
        // Cancelling a kind that is already gone must leave the Up entry alone.
        UtilsExtend.EventCancel(target.Node, PointerEventKind.Down);
        Assert.Equal([PointerEventKind.Up], trigger.Entries.Select(e => e.Kind));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Event_cancel_with_a_flag_empties_or_destroys_the_trigger(bool destroy)
    {
        using var test = new TestHost();
        var bare = new SceneObject("bare").Node;
        // A node that never had a trigger is handed back by both overloads without an exception,
        // so calls can be chained.
        Assert.Same(bare, UtilsExtend.EventCancel(bare, destroy));
        Assert.Same(bare, UtilsExtend.EventCancel(bare, PointerEventKind.Click));
        var node = new SceneObject("target").Node;
        UtilsExtend.OnEvent(node, PointerEventKind.Click, _ => { });
        UtilsExtend.OnEvent(node, PointerEventKind.Drop, _ => { });

        Assert.Same(node, UtilsExtend.EventCancel(node, destroy));
        var trigger = node.SceneObject.GetComponent<PointerTrigger>()!;
        // Without the flag the entries go at once and the component stays. With it the component
        // is only marked for destruction, so it still holds both entries until the next step
        // removes it.
        Assert.Equal(destroy ? 2 : 0, trigger.Entries.Count);
        test.Step();

        Assert.Equal(destroy, node.SceneObject.GetComponent<PointerTrigger>() is null);
    }
}
