/*
 * Pins down when routines run, wait, end and fail. A test starts an iterator on a behaviour, often
 * a Recorder that only serves as its owner, then steps frames and compares what the iterator
 * noted. StartRoutine runs the body up to its first wait before it returns, and later pieces run
 * in the routine phase of a frame, between the update and late-update calls. After, Forever, Work
 * and CountDown at the end are the shared building blocks. Tests with a RoutineBudget depend on
 * real elapsed time, the others on counted frames.
 */
using System.Collections;
using Engine.Testing;

namespace Engine.Core.Tests;

public class RoutineTests
{
    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_then_one_step_per_frame()
    {
        using var t = new TestHost();
        var host = new SceneObject("h").AddComponent<Recorder>();
        var log = new List<int>();
        var routine = host.StartRoutine(Frames(log));
        // The 0 is there before any frame, so the first piece ran inside StartRoutine.
        Assert.Equal([0], log);
        t.Step();
        Assert.Equal([0, 1], log);
        t.Step();
        Assert.Equal([0, 1, 2], log);
        // The routine ends in the frame that runs off the end of the iterator, not one frame
        // later.
        Assert.False(routine.IsRunning);
        t.Step();
        Assert.Equal([0, 1, 2], log);

        static IEnumerator Frames(List<int> log)
        {
            log.Add(0);
            yield return null;
            log.Add(1);
            yield return null;
            log.Add(2);
        }
    }

    [Fact]
    public void A_routine_started_in_a_first_frame_call_waits_for_the_next_frame()
    {
        using var t = new TestHost();
        var starter = new SceneObject("s").AddComponent<StartsARoutine>();
        t.Step();
        // OnStart comes before the routine phase of the same frame. Without the rule under test
        // the routine would go on in that phase and the list would be [1, 1].
        Assert.Equal([1], starter.Frames);
        t.Step();
        Assert.Equal([1, 2], starter.Frames);
    }

    private sealed class StartsARoutine : Behaviour
    {
        public List<int> Frames { get; } = [];

        protected override void OnStart() => StartRoutine(Body());

        private IEnumerator Body()
        {
            Frames.Add(GameTime.FrameCount);
            yield return null;
            Frames.Add(GameTime.FrameCount);
        }
    }

    [Fact]
    public void Routines_resume_after_per_frame_calls_and_before_after_update_calls()
    {
        using var t = new TestHost();
        var r = new SceneObject("h").AddComponent<Recorder>();
        // Gets the one-time start call out of the way, so the journal compared below holds a plain
        // frame.
        t.Step();
        // Clear keeps the same list object, so Mark and the recorder go on writing into one
        // journal, which is what makes their order comparable.
        r.Journal.Clear();
        r.StartRoutine(Mark(r.Journal));
        t.Step();
        Assert.Equal(["routine 0", "update", "routine 1", "late"], r.Journal);

        static IEnumerator Mark(List<string> journal)
        {
            journal.Add("routine 0");
            yield return null;
            journal.Add("routine 1");
        }
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_do_not()
    {
        using var t = new TestHost();
        t.Host.FrameInterval = TimeSpan.FromSeconds(0.1);
        var b = new SceneObject("h").AddComponent<Recorder>();
        bool scaledDone = false, realDone = false;
        GameTime.TimeScale = 0.5f;
        b.StartRoutine(After(new WaitSeconds(1f), () => scaledDone = true));
        b.StartRoutine(After(new WaitRealSeconds(1f), () => realDone = true));

        // Ten frames of 0.1 s are 1 s of real time but, at scale 0.5, only 0.5 s of game time. The
        // scaled wait needs ten more.
        t.Step(10);
        Assert.True(realDone);
        Assert.False(scaledDone);
        t.Step(10);
        Assert.True(scaledDone);
        Assert.Equal(1.0, GameTime.Time, 3);
    }

    [Fact]
    public void Wait_until_nested_routines_and_custom_instructions_resume_the_caller()
    {
        using var t = new TestHost();
        var b = new SceneObject("h").AddComponent<Recorder>();
        var order = new List<string>();
        bool gate = false;
        var ticks = new CountDown(3);

        b.StartRoutine(Outer());
        // A nested iterator also runs to its first wait within StartRoutine, without a frame
        // between caller and callee.
        Assert.Equal(["outer", "inner"], order);
        t.Step(3);
        Assert.Equal(["outer", "inner", "inner done", "outer resumed"], order);
        // Outer has been held at the WaitUntil so far; opening the gate lets it go on in the next
        // frame.
        gate = true;
        t.Step();
        Assert.Equal("gate open", order[^1]);
        // CountDown(3) answers true, true, false, so its third check ends the wait.
        t.Step(3);
        Assert.Equal("countdown over", order[^1]);
        // TwoFrames ran to its first wait as soon as it was started, so two frames finish it, and
        // the waiting Outer resumes in that second frame.
        t.Step(2);
        Assert.Equal("other routine ended", order[^1]);

        IEnumerator Outer()
        {
            order.Add("outer");
            yield return Inner();
            order.Add("outer resumed");
            yield return new WaitUntil(() => gate);
            order.Add("gate open");
            yield return ticks;
            order.Add("countdown over");
            yield return b.StartRoutine(TwoFrames());
            order.Add("other routine ended");
        }

        IEnumerator Inner()
        {
            order.Add("inner");
            yield return null;
            yield return null;
            order.Add("inner done");
        }

        static IEnumerator TwoFrames()
        {
            yield return null;
            yield return null;
        }
    }

    [Fact]
    public void Routines_end_when_their_object_is_deactivated_or_destroyed()
    {
        using var t = new TestHost();
        var a = new SceneObject("a").AddComponent<Recorder>();
        var d = new SceneObject("d").AddComponent<Recorder>();
        int aTicks = 0, dTicks = 0;
        var ra = a.StartRoutine(Forever(() => aTicks++));
        var rd = d.StartRoutine(Forever(() => dTicks++));
        t.Step();
        a.SceneObject.SetActive(false);
        // Deactivating ends a routine at once, while Destroy takes effect only after the routines
        // of the next frame. Both counters stand at 2 here, so a stays at 2 and d gets one more
        // tick, making 3.
        SceneObject.Destroy(d.SceneObject);
        t.Step(3);
        // Activating the object again must not revive the routine that was ended.
        a.SceneObject.SetActive(true);
        t.Step(3);
        Assert.False(ra.IsRunning);
        Assert.False(rd.IsRunning);
        Assert.Equal(2, aTicks);
        Assert.Equal(3, dTicks);
    }

    [Fact]
    public void Stopping_a_routine_runs_its_pending_finally_blocks()
    {
        using var t = new TestHost();
        var b = new SceneObject("h").AddComponent<Recorder>();
        var released = new List<string>();
        // The outer iterator is held at its yield of the inner one, so two finally blocks are
        // pending when the owner is destroyed. The inner has to be released first, as in nested
        // try blocks.
        var routine = b.StartRoutine(Holding("outer", released, Holding("inner", released, null)));
        t.Step();
        SceneObject.Destroy(b.SceneObject);
        t.Step();
        Assert.False(routine.IsRunning);
        Assert.Equal(["inner", "outer"], released);

        static IEnumerator Holding(string name, List<string> released, IEnumerator? nested)
        {
            try
            {
                if (nested is not null)
                    yield return nested;
                while (true)
                    yield return null;
            }
            finally
            {
                released.Add(name);
            }
        }
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped()
    {
        using var t = new TestHost();
        var b = new SceneObject("h").AddComponent<Recorder>();
        var routine = b.StartRoutine(Fails());
        t.Step();
        Assert.False(routine.IsRunning);
        Assert.True(t.Log.Contains("boom"));

        static IEnumerator Fails()
        {
            // Puts the throw in a later frame, so the exception meets the frame loop and not the
            // caller of StartRoutine. Step itself must not throw.
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused()
    {
        using var t = new TestHost();
        var b = new SceneObject("h").AddComponent<Recorder>();
        b.SceneObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => b.StartRoutine(Forever(() => { })));
    }

    [Theory]
    [InlineData(0)]      // no budget: one wait per frame at least
    [InlineData(10_000)] // a budget: the waits whose work ends within it all pass in one frame
    public void Waits_on_finished_work_pass_in_the_same_frame_within_the_budget(int budgetMs)
    {
        using var t = new TestHost(o => o with { RoutineBudget = TimeSpan.FromMilliseconds(budgetMs) });
        var b = new SceneObject("h").AddComponent<Recorder>();
        var order = new List<int>();
        var routine = b.StartRoutine(Chain(order));
        int frames = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The time limit only keeps a routine that never ends from hanging the test run.
        while (routine.IsRunning && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            t.Step();
            frames++;
        }
        Assert.Equal(Enumerable.Range(0, 10), order);
        // Without a budget each of the ten waits costs at least one frame, and more if the work is
        // slow to finish. With ten seconds to spend, the frame waits for each piece of work and
        // gets through all ten.
        if (budgetMs == 0)
            Assert.True(frames >= 10, $"{frames} frames");
        else
            Assert.Equal(1, frames);

        // Each piece of work starts on another thread and ends a moment later.
        static IEnumerator Chain(List<int> order)
        {
            for (int i = 0; i < 10; i++)
            {
                yield return new Work(Task.Run(() => Thread.Sleep(1)));
                order.Add(i);
            }
        }
    }

    [Fact]
    public void A_paced_frame_lets_routines_go_on_while_it_has_time_to_spare()
    {
        // A budget of 1 ms, but frames a second apart: work that ends well within the frame goes on in it.
        using var t = new TestHost(o => o with { RoutineBudget = TimeSpan.FromMilliseconds(1), Clock = new SystemClock() });
        var b = new SceneObject("h").AddComponent<Recorder>();
        int waitedIn = -1, wentOnIn = -1;
        b.StartRoutine(Run());

        // The routine asks to quit as its last act, so both frame numbers are set when this
        // returns.
        t.Host.RunRealTime(framesPerSecond: 1);

        Assert.Equal(waitedIn, wentOnIn);

        IEnumerator Run()
        {
            // The second frame knows how long the end of the first took.
            yield return null;
            yield return null;
            waitedIn = GameTime.FrameCount;
            // Twenty milliseconds are far over the 1 ms budget but well inside a frame of one
            // second, so only the spare time of the frame can let the routine go on in it.
            yield return new Work(Task.Delay(20));
            wentOnIn = GameTime.FrameCount;
            t.Host.RequestQuit();
        }
    }

    [Fact]
    public void A_budget_leaves_frame_waits_and_unfinished_work_to_later_frames()
    {
        using var t = new TestHost(o => o with { RoutineBudget = TimeSpan.FromMilliseconds(50) });
        var b = new SceneObject("h").AddComponent<Recorder>();
        var never = new TaskCompletionSource();
        int ticks = 0;
        bool passed = false;
        // A wait for the next frame must not be passed early, however much budget is left, or this
        // endless routine would tick many times in a frame.
        b.StartRoutine(Forever(() => ticks++));
        b.StartRoutine(After(new Work(never.Task), () => passed = true));
        t.Step(3);
        Assert.Equal(4, ticks); // the first run, then once a frame
        Assert.False(passed);
        // Completes the work between frames; the next frame has to notice it.
        never.SetResult();
        t.Step();
        Assert.True(passed);
    }

    [Fact]
    public void Work_that_yields_to_a_spent_budget_leaves_the_rest_to_later_frames()
    {
        using var t = new TestHost(o => o with { RoutineBudget = TimeSpan.FromMilliseconds(20) });
        var b = new SceneObject("h").AddComponent<Recorder>();
        const int steps = 200;
        int done = 0;
        var routine = b.StartRoutine(Busy());
        t.Step();
        // 200 steps of 1 ms each never fit in a budget of 20 ms.
        Assert.InRange(done, 1, steps - 1);
        // The steps left over must not be lost: later frames carry on from where the budget ran
        // out.
        Assert.True(t.Host.StepUntil(() => !routine.IsRunning, TimeSpan.FromSeconds(30)));
        Assert.Equal(steps, done);

        IEnumerator Busy()
        {
            for (int i = 0; i < steps; i++)
            {
                // Frequency is the number of ticks in a second, so a thousandth of it is 1 ms.
                // Spinning keeps close to that, whereas a sleep can last much longer.
                var until = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency / 1000;
                while (System.Diagnostics.Stopwatch.GetTimestamp() < until)
                {
                }
                done++;
                // Goes straight on while budget is left and gives up the frame once it is spent,
                // so the loop can offer a break after each step without paying a frame for it.
                yield return YieldIfBudgetSpent.Instance;
            }
        }
    }

    /// <summary>
    /// Runs the action once the wait is over, so a test can see the moment it ended.
    /// </summary>
    private static IEnumerator After(object wait, Action then)
    {
        yield return wait;
        then();
    }

    /// <summary>
    /// Ticks before it waits, so the count is one ahead of the frames: 1 after the start, 4 after
    /// three frames.
    /// </summary>
    private static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    /// <summary>
    /// Wraps a task as a wait. IsCompleted is also true for a failed or cancelled task, so such a
    /// task ends the wait too, and its exception is not raised here.
    /// </summary>
    private sealed class Work(Task task) : WaitInstruction
    {
        public override bool KeepWaiting => !task.IsCompleted;

        /// <summary>
        /// Gives the runner something to wait on within a frame, instead of only asking KeepWaiting
        /// again.
        /// </summary>
        protected internal override Task? Completion => task;
    }

    private sealed class CountDown(int frames) : WaitInstruction
    {
        private int _left = frames;

        /// <summary>
        /// Reading this property changes it: each read takes one off, so the wait lasts the given
        /// number of frames only if it is read once a frame. With 3 the reads leave 2, 1 and 0, and
        /// the last one ends the wait.
        /// </summary>
        public override bool KeepWaiting => --_left > 0;
    }
}
