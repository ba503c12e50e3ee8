using System.Numerics;
using Engine.Core;
using Engine.Testing;

namespace MyScripts.Tests.Toolkit;

public sealed class AnimationAndPointerEventTests
{
    private static AnimationTimeline Clip(params float[] eventTimes)
    {
        var clip = new AnimationTimeline("walk", 2f);
        foreach (var time in eventTimes)
            clip.AddEvent(new TimelineEvent { Time = time, FunctionName = $"old{time}" });
        return clip;
    }

    [Theory]
    [InlineData(new float[0], "step", 0.5f, null, "")]
    [InlineData(new[] { 1f }, "step", 0.5f, 1f, "1:step")]
    [InlineData(new[] { 1f }, "step", 0.25f, 0.5f, "0.5:step 1:old1")]
    [InlineData(new[] { 1f }, "", 0.25f, null, "1:old1")]
    [InlineData(new[] { 1f }, null, 0.25f, null, "1:old1")]
    public void AddClipsEventReplacesAnEventAtTheSameTimeAndAddsNoneToAClipWithout(float[] existing, string? name, float percent, float? addedAt, string after)
    {
        var clip = Clip(existing);

        var added = UtilsExtend.AddClipsEvent(clip, name, percent);

        Assert.Equal(addedAt, added?.Time);
        Assert.Equal(after, string.Join(' ', clip.Events.Select(e => $"{e.Time}:{e.FunctionName}")));
    }

    [Fact]
    public void ParticlePlayingTimeIsTheFirstStartedChildsPositionOrOneSecond()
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
        playing.Time = 0.25f;
        later.Time = 0.5f;

        Assert.Equal(250, UtilsExtend.GetParticleSystemPlayLongMills(node));
    }

    [Fact]
    public void OnEventKeepsOneHandlerPerKindAndEventCancelRemovesIt()
    {
        using var ui = new UiScene();
        var target = ui.Add<UiImage>("target", Vector2.Zero, new Vector2(100, 100));
        var calls = new List<string>();

        UtilsExtend.OnEvent(target.Node, PointerEventKind.Down, _ => calls.Add("first down"));
        UtilsExtend.OnEvent(target.SceneObject, PointerEventKind.Down, _ => calls.Add("second down"));
        UtilsExtend.OnEvent(target.Node, PointerEventKind.Up, _ => calls.Add("up"));
        ui.Tap(ui.Screen(0, 0));

        var trigger = target.SceneObject.GetComponent<PointerTrigger>()!;
        Assert.Equal([PointerEventKind.Down, PointerEventKind.Up], trigger.Entries.Select(e => e.Kind));
        Assert.Equal(["second down", "up"], calls);

        Assert.Same(target.Node, UtilsExtend.EventCancel(target.Node, PointerEventKind.Down));
        UtilsExtend.EventCancel(target.Node, PointerEventKind.Down);
        Assert.Equal([PointerEventKind.Up], trigger.Entries.Select(e => e.Kind));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EventCancelWithAFlagEmptiesOrDestroysTheTrigger(bool destroy)
    {
        using var test = new TestHost();
        var bare = new SceneObject("bare").Node;
        Assert.Same(bare, UtilsExtend.EventCancel(bare, destroy));
        Assert.Same(bare, UtilsExtend.EventCancel(bare, PointerEventKind.Click));
        var node = new SceneObject("target").Node;
        UtilsExtend.OnEvent(node, PointerEventKind.Click, _ => { });
        UtilsExtend.OnEvent(node, PointerEventKind.Drop, _ => { });

        Assert.Same(node, UtilsExtend.EventCancel(node, destroy));
        var trigger = node.SceneObject.GetComponent<PointerTrigger>()!;
        Assert.Equal(destroy ? 2 : 0, trigger.Entries.Count);
        test.Step();

        Assert.Equal(destroy, node.SceneObject.GetComponent<PointerTrigger>() is null);
    }
}
