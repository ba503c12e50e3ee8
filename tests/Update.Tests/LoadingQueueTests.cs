/*
 * Checks when CustomLoading and FixedLoading call back while they work through queued items in the
 * frames of a TestHost. NewQueue wires a CustomLoading to two lists, so a test adds items, runs
 * Handle() and compares what was collected. Progress goes to one list and the end of a run,
 * completed or cancelled, to the other, which lets a test show that one came without the other.
 * Echo is the usual handler: it waits a frame, then hands back its value in upper case.
 */
using System.Collections;
using Engine.Testing;

namespace Update.Tests;

public class LoadingQueueTests
{
    private sealed record Report(string Value, string? Result, int Index, int Length, long Rate, long TotalRate);

    private static (CustomLoading<string, string> Queue, List<Report> Reports, List<string> Events) NewQueue()
    {
        var queue = new CustomLoading<string, string>();
        var reports = new List<Report>();
        var events = new List<string>();
        // Copies the numbers out of p during the call. Report is a record, so whole lists of
        // reports compare by value.
        queue.OnUpdate = (v, r, p) => reports.Add(new Report(v, r, p.Index, p.Length, p.Rate, p.TotalRate));
        queue.OnComplete = () => events.Add("complete");
        queue.OnCancel = n => events.Add($"cancel {n}");
        return (queue, reports, events);
    }

    private static IEnumerator Echo(string value, Action<string> result)
    {
        // The wait leaves a gap in which an item has started but has no result yet; the cancel
        // test relies on it.
        yield return null;
        result(value.ToUpperInvariant());
    }

    [Fact]
    public void Items_run_in_order_with_progress_then_completion()
    {
        using var t = new TestHost();
        var (queue, reports, events) = NewQueue();
        queue.AddItem("a", Echo, () => 10);
        queue.AddItem("b", (v, r) => Silent(), () => 20);
        queue.AddItem("c", null, () => 30);

        Assert.True(t.RunToEnd(queue.Handle()));

        // Rate is the item's own weight and not a running sum: 10, 20, 30, beside a TotalRate of
        // 10 + 20 + 30 = 60. An item whose handler ends without calling result, or that has no
        // handler, is still reported, with a null result.
        Assert.Equal(
            [new("a", "A", 0, 3, 10, 60), new("b", null, 1, 3, 20, 60), new("c", null, 2, 3, 30, 60)],
            reports);
        Assert.Equal(["complete"], events);

        static IEnumerator Silent()
        {
            yield return null;
        }
    }

    [Fact]
    public void An_empty_queue_completes_at_once_without_progress()
    {
        using var t = new TestHost();
        var (queue, reports, events) = NewQueue();
        var run = t.Run(queue.Handle());
        Assert.False(run.IsRunning);
        Assert.Empty(reports);
        Assert.Equal(["complete"], events);
    }

    [Fact]
    public void An_item_added_during_the_run_is_handled_but_the_run_does_not_complete()
    {
        using var t = new TestHost();
        var (queue, reports, events) = NewQueue();
        queue.AddItem("a", (v, r) =>
        {
            queue.AddItem("late", Echo, () => 1);
            return Echo(v, r);
        }, () => 1);

        Assert.True(t.RunToEnd(queue.Handle()));
        Assert.Equal(["a", "late"], reports.Select(r => r.Value));
        Assert.Equal(1, reports[1].Length);
        Assert.Empty(events);
    }

    [Fact]
    public void Cancel_reports_the_items_left_and_the_running_item_finishes_unreported()
    {
        using var t = new TestHost();
        var (queue, reports, events) = NewQueue();
        queue.AddItem("a", Echo, () => 1);
        queue.AddItem("b", Echo, () => 1);
        queue.AddItem("c", Echo, () => 1);
        var run = t.Run(queue.Handle());
        // Run has already started "a", which waits at its yield, so only "b" and "c" count as
        // left.
        queue.Cancel();
        Assert.True(t.Host.StepUntil(() => !run.IsRunning, 10));

        Assert.Equal(["cancel 2"], events);
        Assert.Empty(reports);
        queue.Cancel();
        Assert.Equal(["cancel 2"], events);
    }

    [Fact]
    public void A_failing_handler_ends_the_run_without_completion()
    {
        using var t = new TestHost();
        var (queue, reports, events) = NewQueue();
        // Throws while the handler is being called, before it has returned an enumerator to step.
        queue.AddItem("a", (v, r) => throw new InvalidOperationException("no"), () => 1);
        queue.AddItem("b", Echo, () => 1);
        var run = t.Run(queue.Handle());
        t.Step(3);
        Assert.False(run.IsRunning);
        Assert.Empty(reports);
        Assert.Empty(events);
        Assert.True(t.Log.Contains("no"));
    }

    [Fact]
    public void Fixed_loading_uses_the_handler_set_before_each_item_was_added()
    {
        using var t = new TestHost();
        var queue = new FixedLoading<string, string>();
        var reports = new List<(string, string?)>();
        bool completed = false;
        queue.OnUpdate = (v, r, p) => reports.Add((v, r));
        queue.OnComplete = () => completed = true;
        queue.AddItem("early", () => 1);
        // "early" was added while no handler was set and keeps that state, so this assignment
        // reaches only the items added after it.
        queue.OnHandle = Echo;
        queue.AddItem("set", () => 1);

        var run = t.Run(queue.Handle());
        Assert.Empty(reports);
        t.Step();
        Assert.Equal([("early", null)], reports);
        Assert.True(t.Host.StepUntil(() => !run.IsRunning, 10));
        Assert.Equal([("early", null), ("set", "SET")], reports);
        Assert.True(completed);
    }
}
