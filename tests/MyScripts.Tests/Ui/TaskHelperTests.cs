/*
 * Checks TaskHelper, which runs delayed and repeating callbacks from a static list and also offers
 * an escape hook, a drag event and pooled audio sources. Tasks are added through static calls, but
 * they run only when a helper component in the scene gets a frame. RunFrames steps the host by 1/8
 * s at a time and turns what ran into a string, one word per frame, so the position of a word
 * gives its time. Because the state is static, Reset has to clear it around each test.
 */
using System.Numerics;
using System.Reflection;
using Engine.Core;
using Engine.Testing;

namespace MyScripts.Tests.Ui;

// The task list and hooks are static; each test starts and ends with them empty.
public sealed class TaskHelperTests : IDisposable
{
    private readonly TestHost _test = new();
    private readonly List<string> _ran = [];

    public TaskHelperTests()
    {
        _test.Host.FrameInterval = TimeSpan.FromSeconds(0.125);
        Reset();
    }

    /// <summary>
    /// Reads a private static field by its name as a string, so renaming the field breaks these
    /// tests at run time and not at compile time.
    /// </summary>
    private static BetterList<GameTaskCell> Tasks() =>
        (BetterList<GameTaskCell>)typeof(TaskHelper).GetField("roundTaskList", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;

    private static void Reset()
    {
        Tasks().Clear();
        TaskHelper.escapeAction = null;
        // An event can only be cleared from inside its class, so the field behind it is set by
        // reflection to drop listeners left by another test.
        typeof(TaskHelper).GetField("DragDelta", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);
    }

    public void Dispose()
    {
        Reset();
        _test.Dispose();
    }

    private TaskHelper Helper() => new SceneObject("tasks").AddComponent<TaskHelper>();

    // Real seconds since start, after each frame of 1/8 s.
    private string RunFrames(int frames)
    {
        var log = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            // Cleared before each step, so a word holds only that frame's callbacks: "+" joins
            // several in the order they ran, and "-" stands for none.
            _ran.Clear();
            _test.Step();
            log.Add(_ran.Count == 0 ? "-" : string.Join('+', _ran));
        }
        return string.Join(' ', log);
    }

    [Fact]
    public void A_one_shot_task_runs_once_in_the_first_frame_at_least_its_wait_after_the_call()
    {
        Helper();
        TaskHelper.NewTask(500, () => _ran.Add("a"));
        TaskHelper.NewTask(() => _ran.Add("now"));

        // Frames end at 0.125, 0.25 ... seconds.
        Assert.Equal("now - - a - -", RunFrames(6));
    }

    [Fact]
    public void A_window_waiting_while_nothing_moves_is_asked_for_a_frame_when_the_next_task_is_due()
    {
        Helper();
        // Brings the time to 0.125 s first, so that waits counted from the start and not from the
        // call would give other numbers.
        _test.Step();
        TaskHelper.NewTask(1500, () => _ran.Add("late"));
        TaskHelper.NewRoundTask(500, _ => _ran.Add("round"));
        _test.Step();
        // Added at 0.125 s, seen at 0.25 s: the repeating task is due first, at 0.625 s.
        Assert.Equal(0.375, _test.Host.TimeUntilNextFrameIsDue().TotalSeconds, 3);

        // At 1.75 s both have run at 1.625 s; the repeating one is next due at 2.125 s.
        Assert.Equal("- - round - - - round - - - late+round -", RunFrames(12));
        Assert.Equal(0.375, _test.Host.TimeUntilNextFrameIsDue().TotalSeconds, 3);
        // A task added now counts from the next frame on, which runs it (due 1.85 s, run at 1.875 s).
        TaskHelper.NewTask(100, () => _ran.Add("soon"));
        Assert.Equal(0.375, _test.Host.TimeUntilNextFrameIsDue().TotalSeconds, 3);
        Assert.Equal("soon", RunFrames(1));
        // With "soon" gone the repeating task is next again: 2.125 - 1.875 = 0.25 s.
        Assert.Equal(0.25, _test.Host.TimeUntilNextFrameIsDue().TotalSeconds, 3);
    }

    [Fact]
    public void A_repeating_task_runs_every_interval_until_it_cancels_itself_and_is_then_removed()
    {
        Helper();
        int runs = 0;
        var cell = TaskHelper.NewRoundTask(250, c =>
        {
            _ran.Add("tick");
            if (++runs == 3)
                c.Cancel();
        });

        // Ticks fall on frames 2, 4 and 6, at 0.25, 0.5 and 0.75 s. The third cancels from inside
        // its own callback, while the helper is still going through the tasks.
        Assert.Equal("- tick - tick - tick - - - -", RunFrames(10));
        Assert.True(cell.end && cell.roundTask);
        Assert.Equal(0, Tasks().size);
        // The interval is given in milliseconds but kept in seconds.
        Assert.Equal(0.25f, cell.invokeGap);
    }

    [Fact]
    public void A_late_frame_shifts_later_runs_instead_of_bunching_them()
    {
        Helper();
        TaskHelper.NewRoundTask(250, _ => _ran.Add("tick"));
        _test.Step();
        // Moves time on by several intervals with no step in between.
        _test.Host.Advance(TimeSpan.FromSeconds(1));

        // The missed intervals give one tick, not a burst. The next run is counted from the frame
        // that ran it, so ticks follow 0.25 s apart, on frames 3 and 5.
        Assert.Equal("tick - tick - tick", RunFrames(5));
    }

    [Fact]
    public void Cancelled_tasks_never_run_and_tasks_due_together_run_in_the_order_added()
    {
        Helper();
        TaskHelper.NewTask(100, () => _ran.Add("first"));
        TaskHelper.NewTask(100, () => _ran.Add("cancelled")).Cancel();
        TaskHelper.NewRoundTask(100, _ => _ran.Add("round"));
        TaskHelper.NewTask(0, () => _ran.Add("last"));

        // "last" has no wait and was due before the others, yet it runs after them: the order
        // within a frame is that of adding, not of due time. The repeating task is next due at
        // 0.225 s and then 0.35 s, so it runs in the frames at 0.25 and 0.375 s.
        Assert.Equal("first+round+last round round", RunFrames(3));
    }

    [Fact]
    public void Tasks_added_during_a_pass_wait_for_the_next_frame()
    {
        Helper();
        TaskHelper.NewTask(() =>
        {
            _ran.Add("outer");
            TaskHelper.NewTask(() => _ran.Add("inner"));
        });

        // The inner task has no wait but still runs a frame later, so a task that keeps adding new
        // ones cannot hold up a frame without end.
        Assert.Equal("outer inner -", RunFrames(3));
    }

    [Fact]
    public void No_task_runs_until_a_helper_runs()
    {
        TaskHelper.NewTask(() => _ran.Add("a"));
        TaskHelper.NewTask(200, () => _ran.Add("b"));
        Assert.Equal("- - -", RunFrames(3));

        Helper();
        // Both waits were over before the helper existed; its first frame runs them together,
        // since time counts from the call and not from the helper's start.
        Assert.Equal("a+b -", RunFrames(2));
    }

    [Fact]
    public void The_escape_hook_runs_on_every_frame_the_key_is_held()
    {
        Helper();
        int calls = 0;
        TaskHelper.escapeAction = () => calls++;
        var input = InputState.Of(_test.Host);

        input.SetKey(Key.Escape, true);
        _test.Step(3);
        input.SetKey(Key.Escape, false);
        _test.Step(2);

        // One call for each of the three held frames, not one per key press; code that should act
        // once must guard against this itself.
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Drag_listeners_get_the_first_touchs_movement_but_not_a_still_touch()
    {
        Helper();
        var deltas = new List<Vector2>();
        DragScreen listener = deltas.Add;
        TaskHelper.DragDelta += listener;
        var input = InputState.Of(_test.Host);

        // The first frame of a touch has no earlier position to compare with, and the second has
        // not moved; neither calls the listener, not even with a zero delta.
        input.SetTouch(0, new Vector2(10, 10));
        _test.Step();
        _test.Step();
        input.SetTouch(0, new Vector2(13, 14));
        _test.Step();
        TaskHelper.DragDelta -= listener;
        input.SetTouch(0, new Vector2(20, 20));
        _test.Step();

        // The one delta is (13, 14) - (10, 10). The later move to (20, 20) is not heard, because
        // the listener was removed before it.
        Assert.Equal([new Vector2(3, 4)], deltas);
    }

    [Fact]
    public void Audio_sources_are_reused_once_they_stop_playing()
    {
        var helper = Helper();
        var clip = SoundClip.FromSamples("beep", new float[4410], 1, 44100);

        var first = helper.GetAudioSource();
        Assert.False(first.PlayOnCreate || first.Loop);
        first.Clip = clip;
        // The clip lasts only 0.1 s; looping keeps the source busy until Stop, so the next request
        // has to get another one.
        first.Loop = true;
        first.Play();
        var second = helper.GetAudioSource();
        Assert.NotSame(first, second);
        Assert.Same(helper.SceneObject, second.SceneObject);

        first.Stop();
        var again = helper.GetAudioSource();
        Assert.Same(first, again);
        // The source was left looping, so handing it out again must also reset that setting, or
        // the next sound would never end.
        Assert.False(again.Loop);
    }
}
