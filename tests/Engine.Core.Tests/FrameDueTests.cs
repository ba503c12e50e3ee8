/*
 * Checks the wait that TimeUntilNextFrameIsDue reports: zero means a frame is due at once,
 * TimeSpan.MaxValue means nothing is waiting for one. Started gives a host that has settled to
 * MaxValue, the small iterators at the end each yield one instruction, and the tests run them as
 * routines and read the reported wait. The settling matters, because leftover start-up work would
 * make a frame due sooner than the routine under test.
 */
using System.Collections;
using Engine.Testing;

namespace Engine.Core.Tests;

/// <summary>How long a host that waits while nothing moves may wait before its next frame.</summary>
public class FrameDueTests
{
    /// <summary>
    /// Game time runs at the time scale, so 2 game seconds at 0.5 take 2 / 0.5 = 4 real seconds,
    /// and at 0 they never pass. Real-second waits ignore the scale.
    /// </summary>
    public static TheoryData<string, Func<IEnumerator>, float, double> Waits => new()
    {
        { "one frame", () => Wait(null), 1f, 0 },
        { "a wait asked every frame", () => Wait(new WaitUntil(() => false)), 1f, 0 },
        { "two game seconds", () => Wait(new WaitSeconds(2)), 1f, 2 },
        { "two game seconds at half speed", () => Wait(new WaitSeconds(2)), 0.5f, 4 },
        { "game seconds with time stopped", () => Wait(new WaitSeconds(2)), 0f, double.PositiveInfinity },
        { "real seconds with time stopped", () => Wait(new WaitRealSeconds(1.5f)), 0f, 1.5 },
        { "a nested routine's timed wait", () => Nested(new WaitRealSeconds(3)), 1f, 3 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_routine_makes_the_next_frame_due_when_it_can_go_on(string wait, Func<IEnumerator> body, float timeScale, double seconds)
    {
        using var t = Started();
        t.Host.Time.TimeScale = timeScale;
        Assert.Equal(TimeSpan.MaxValue, t.Host.TimeUntilNextFrameIsDue());

        t.Run(body());
        var due = t.Host.TimeUntilNextFrameIsDue();

        // Infinity needs its own branch: MaxValue is a finite number of seconds, so its distance
        // from infinity could not pass the tolerance check.
        if (double.IsPositiveInfinity(seconds))
            Assert.True(due == TimeSpan.MaxValue, $"{wait}: due in {due}");
        else
            Assert.True(Math.Abs(due.TotalSeconds - seconds) < 1e-3, $"{wait}: due in {due}, not {seconds} s");
    }

    [Fact]
    public void Time_passing_brings_a_timed_wait_closer_and_routines_waiting_on_routines_follow_the_soonest()
    {
        using var t = Started();
        t.Run(Wait(new WaitRealSeconds(2)));
        var waiter = t.Run(WaitFor(t.Run(Wait(new WaitRealSeconds(5)))));
        // After 1.5 s the waits have 0.5 s and 3.5 s left, and the waiter can go on only when the
        // longer one ends. The soonest, 0.5 s, is the answer.
        t.Host.Advance(TimeSpan.FromSeconds(1.5));

        Assert.Equal(0.5, t.Host.TimeUntilNextFrameIsDue().TotalSeconds, 3);
        Assert.True(waiter.IsRunning);
    }

    [Fact]
    public void Posted_work_and_a_behaviour_waiting_for_its_first_frame_make_the_next_frame_due_at_once()
    {
        using var t = new TestHost();
        t.Step();
        bool woken = false;
        t.Host.Dispatcher.OnWake(() => woken = true);

        t.Host.Dispatcher.Post(() => { });
        Assert.True(woken, "posting work did not wake the host");
        Assert.Equal(TimeSpan.Zero, t.Host.TimeUntilNextFrameIsDue());
        t.Step();
        Assert.Equal(TimeSpan.MaxValue, t.Host.TimeUntilNextFrameIsDue());

        new SceneObject("new").AddComponent<Idle>();
        Assert.Equal(TimeSpan.Zero, t.Host.TimeUntilNextFrameIsDue());
        t.Step();
        Assert.Equal(TimeSpan.MaxValue, t.Host.TimeUntilNextFrameIsDue());
    }

    // A host whose routine runner has had its first frame, so only the routines under test are due.
    private static TestHost Started()
    {
        var t = new TestHost();
        Assert.True(t.RunToEnd(Wait(null), maxFrames: 3));
        t.Step();
        return t;
    }

    private sealed class Idle : Behaviour
    {
        protected override void OnStart() { }
    }

    private static IEnumerator Wait(object? instruction)
    {
        yield return instruction;
    }

    /// <summary>
    /// Yields a bare iterator rather than a started Routine, so the wait has to be found one level
    /// down.
    /// </summary>
    private static IEnumerator Nested(object instruction)
    {
        yield return Wait(instruction);
    }

    private static IEnumerator WaitFor(Routine other)
    {
        yield return other;
    }
}
