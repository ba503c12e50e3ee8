using System.Collections;
using Engine.Core;
using Engine.Ui;

/// <summary>Skeletal animation end callbacks, animation clip events, particle playing time, pointer-event handlers and press buttons.</summary>
public static partial class UtilsExtend
{
    // Runs the routines that watch for animations to end; made on first need, kept across scenes.
    private static animationRunner? animationListenerObj;

    /// <summary>Plays the animation on layer 0, fading in and stopping the others of the layer, and calls <paramref name="onEnd"/> once it stops playing.</summary>
    public static void PlayOnEnd(SkeletonPortrait ap, AnimationPlayData animPlayData, Action? onEnd) =>
        GetAnimationRunner().StartRoutine(ListenEnd(ap.Play(animPlayData, 0, AnimationBlend.Interpolate, stopOthersOnLayer: true, autoEnd: false), onEnd));

    public static void PlayOnEnd(SkeletonPortrait ap, string animPlayData, Action? onEnd) =>
        GetAnimationRunner().StartRoutine(ListenEnd(ap.Play(animPlayData, 0, AnimationBlend.Interpolate, stopOthersOnLayer: true, autoEnd: false), onEnd));

    /// <summary>Calls <paramref name="onEnd"/> on the first later frame on which the playback is not playing.</summary>
    public static void AnyOnEnd(AnimationPlayData? ap, Action? onEnd) => GetAnimationRunner().StartRoutine(ListenEnd(ap, onEnd));

    private static animationRunner GetAnimationRunner()
    {
        // A runner of another host (a finished one) counts as absent too.
        if (animationListenerObj is not { Exists: true } runner || runner.SceneObject.Host != Host.Current)
        {
            var obj = new SceneObject("[AnimationObj]");
            runner = obj.AddComponent<animationRunner>();
            obj.KeepAcrossSceneChanges();
            animationListenerObj = runner;
        }
        return runner;
    }

    private static IEnumerator ListenEnd(AnimationPlayData? animPlayData, Action? action)
    {
        yield return null;
        while (animPlayData is { Status: AnimationPlayStatus.Playing })
            yield return null;
        action?.Invoke();
    }

    private sealed class animationRunner : Behaviour;

    /// <summary>
    /// Adds an event calling <paramref name="funcName"/> at that share of the clip, in place of an
    /// event at exactly that time. A clip without events gets none: the result is then null.
    /// </summary>
    public static TimelineEvent? AddClipsEvent(AnimationTimeline clips, string? funcName, float percentOfAnimation)
    {
        if (string.IsNullOrEmpty(funcName))
            return null;
        var events = clips.Events;
        if (events.Length == 0)
            return null;
        var added = new TimelineEvent { Time = clips.Length * percentOfAnimation, FunctionName = funcName };
        int same = Array.FindIndex(events, e => e.Time == added.Time);
        if (same >= 0)
        {
            events[same] = added;
            clips.Events = events;
        }
        else
        {
            clips.AddEvent(added);
        }
        return added;
    }

    /// <summary>
    /// The playback position, in milliseconds, of the first child's particle effect that has
    /// started playing; 1000 when none has.
    /// </summary>
    public static long GetParticleSystemPlayLongMills(Node node)
    {
        long mills = 1000;
        AllChild(node, child =>
        {
            if (child.SceneObject.GetComponent<ParticleEffect>() is not { Time: not 0f } effect)
                return true;
            mills = (long)(effect.Time * 1000f);
            return false;
        });
        return mills;
    }

    /// <summary>Makes the node a hold-to-repeat button firing <paramref name="call"/> every <paramref name="gap"/> milliseconds.</summary>
    public static BtnPress OnPress(Node obj, Action? call, int gap)
    {
        var button = TryFindComponent<BtnPress>(obj);
        button.OnPressStart(call, gap);
        return button;
    }

    /// <summary>Sets the object's one handler for a pointer-event kind, replacing an earlier one.</summary>
    public static void OnEvent(SceneObject obj, PointerEventKind tp, Action<PointerEvent> callBack)
    {
        var trigger = TryFindComponent<PointerTrigger>(obj);
        var entry = new PointerTriggerEntry(tp);
        entry.Callbacks.Add(callBack);
        int at = trigger.Entries.FindIndex(e => e.Kind == tp);
        if (at >= 0)
            trigger.Entries[at] = entry;
        else
            trigger.Entries.Add(entry);
    }

    public static void OnEvent(Node obj, PointerEventKind tp, Action<PointerEvent> callBack) => OnEvent(obj.SceneObject, tp, callBack);

    /// <summary>Removes the first handler entry of that kind.</summary>
    public static Node EventCancel(Node obj, PointerEventKind tp)
    {
        if (obj.SceneObject.GetComponent<PointerTrigger>() is { } trigger)
        {
            int at = trigger.Entries.FindIndex(e => e.Kind == tp);
            if (at >= 0)
                trigger.Entries.RemoveAt(at);
        }
        return obj;
    }

    /// <summary>Removes every handler: by destroying the trigger (at the end of the frame) or by emptying it.</summary>
    public static Node EventCancel(Node obj, bool destroy)
    {
        if (obj.SceneObject.GetComponent<PointerTrigger>() is { } trigger)
        {
            if (destroy)
                SceneObject.Destroy(trigger);
            else
                trigger.Entries.Clear();
        }
        return obj;
    }
}
