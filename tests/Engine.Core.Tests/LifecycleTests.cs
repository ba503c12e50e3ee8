/*
 * Pins down when behaviours are called and when objects come and go. `Recorder` writes a word to
 * its `Journal` for each call, and the tests compare that list, often clearing it first to look at
 * one frame. Adding to an active object creates and enables at once, while start, update and late
 * wait for the next `Step`. Destroying is only a request until that frame ends. The host must
 * exist before any `SceneObject` is made.
 */
using Engine.Testing;

namespace Engine.Core.Tests;

public class LifecycleTests
{
    [Fact]
    public void Calls_come_in_life_cycle_order_and_destroy_takes_effect_at_end_of_frame()
    {
        using var t = new TestHost();
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        // No step has run yet, so these two calls came from inside `AddComponent`.
        Assert.Equal(["created", "enabled"], r.Journal);

        t.Step();
        Assert.Equal(["created", "enabled", "start", "update", "late"], r.Journal);

        r.Journal.Clear();
        t.Step();
        Assert.Equal(["update", "late"], r.Journal);

        r.Journal.Clear();
        // The object and its component still exist after this call. They get a full update and
        // late pass in the next step before they are disabled and destroyed.
        SceneObject.Destroy(obj);
        Assert.True(obj.Exists);
        Assert.True(r.Exists);
        Assert.Empty(r.Journal);
        t.Step();
        Assert.Equal(["update", "late", "disabled", "destroyed"], r.Journal);
        Assert.False(obj.Exists);
        Assert.False(r.Exists);
        Assert.Empty(t.Host.Scenes.ActiveScene.RootObjects);

        r.Journal.Clear();
        t.Step();
        Assert.Empty(r.Journal);
    }

    [Fact]
    public void Destroying_during_an_update_still_runs_the_rest_of_that_frame()
    {
        using var t = new TestHost();
        var killer = new SceneObject("killer").AddComponent<Killer>();
        var victim = new SceneObject("victim").AddComponent<Recorder>();
        // The target has to be set before the step, because the killer destroys it in its first
        // update.
        killer.Target = victim.SceneObject;
        t.Step();
        // The late call comes after the update in which the victim was destroyed, so it shows that
        // the frame was finished for it.
        Assert.Contains("late", victim.Journal);
        Assert.False(victim.Exists);
    }

    [Fact]
    public void Inactive_objects_defer_creation_until_activated_and_deactivation_disables()
    {
        using var t = new TestHost();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Node.SetParent(parent.Node);
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag stays true. Only the inactive parent makes it inactive in the
        // hierarchy.
        Assert.True(child.ActiveSelf);

        var r = child.AddComponent<Recorder>();
        t.Step();
        // Under an inactive parent not even the created call is made, although a frame has passed.
        Assert.Empty(r.Journal);

        parent.SetActive(true);
        // Activating the parent reaches the child's component at once, before any step.
        Assert.Equal(["created", "enabled"], r.Journal);
        t.Step();
        parent.SetActive(false);
        Assert.Equal(["created", "enabled", "start", "update", "late", "disabled"], r.Journal);
        t.Step();
        Assert.Equal("disabled", r.Journal[^1]);
    }

    [Fact]
    public void A_disabled_behaviour_is_created_but_not_enabled_or_started()
    {
        using var t = new TestHost();
        var obj = new SceneObject("a");
        // The object is inactive while the component is added, which leaves time to switch the
        // component off. On an active object it would already have been enabled.
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        r.Enabled = false;
        obj.SetActive(true);
        t.Step();
        Assert.Equal(["created"], r.Journal);

        r.Enabled = true;
        t.Step();
        // Enabling later goes on from where it stopped: the created call is not repeated.
        Assert.Equal(["created", "enabled", "start", "update", "late"], r.Journal);
    }

    [Fact]
    public void Destroying_a_component_leaves_the_object()
    {
        using var t = new TestHost();
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        SceneObject.Destroy(r);
        // The component can still be found until the frame ends, just like a destroyed object.
        Assert.Same(r, obj.GetComponent<Recorder>());
        t.Step();
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.True(obj.Exists);
        Assert.Equal("destroyed", r.Journal[^1]);
    }

    [Fact]
    public void Focus_quit_and_visibility_reach_running_behaviours()
    {
        using var t = new TestHost();
        var r = new SceneObject("a").AddComponent<Recorder>();
        t.Step();
        r.Journal.Clear();

        t.Host.SetFocus(false);
        // Repeats the state already set, so the journal below has one blur and not two.
        t.Host.SetFocus(false);
        t.Host.SetFocus(true);
        r.SceneObject.NotifyVisibilityChanged(true);
        r.SceneObject.NotifyVisibilityChanged(false);
        // This just records the request. The quit notice comes at the end of the next step, after
        // update and late.
        App.Quit();
        Assert.True(App.IsQuitRequested);
        t.Step();
        Assert.Equal(["blur", "focus", "visible", "invisible", "update", "late", "quit"], r.Journal);
    }

    [Fact]
    public void The_frames_end_comes_after_its_calls_and_a_quit_asked_for_then_is_carried_out_in_that_frame()
    {
        using var t = new TestHost();
        var r = new SceneObject("a").AddComponent<Recorder>();
        // The handler writes to the same journal to show its place after the late call. Its quit
        // request comes as late in the frame as possible and is still honoured in that frame.
        t.Host.FrameEnded += () =>
        {
            r.Journal.Add("end");
            t.Host.RequestQuit();
        };
        t.Step();
        Assert.Equal(["created", "enabled", "start", "update", "late", "end", "quit"], r.Journal);
        Assert.True(t.Log.Contains("Quitting: every behaviour has had its quit notice"));
    }

    // At a frame every 1000 s, a wait after the last frame would outlast the bound by far.
    [Fact]
    public async Task Real_time_frames_stop_without_waiting_once_a_frame_asked_to_quit()
    {
        using var t = new TestHost();
        int frames = 0;
        t.Host.FrameEnded += () =>
        {
            frames++;
            t.Host.RequestQuit();
        };
        // Runs on another thread so that the wait can be bounded: a loop that fails to stop gives
        // a timeout instead of hanging the test run.
        await Task.Run(() => t.Host.RunRealTime(0.001)).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(1, frames);
    }

    [Fact]
    public void A_throwing_behaviour_is_logged_and_does_not_stop_the_others()
    {
        using var t = new TestHost();
        // Added before the good one and throwing in both frames, so the good one's two updates
        // show that the failure stays with its own behaviour.
        new SceneObject("bad").AddComponent<Thrower>();
        var good = new SceneObject("good").AddComponent<Recorder>();
        t.Step(2);
        Assert.Equal(2, good.Journal.Count(c => c == "update"));
        Assert.Contains(t.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("update failed"));
    }

    [Fact]
    public void Objects_kept_across_scene_changes_survive_a_load()
    {
        using var t = new TestHost(o => o with
        {
            BuildList = [new SceneDefinition("one", _ => new SceneObject("plain")), new SceneDefinition("two", _ => { })],
        });
        // Starting loads the first scene of the list, which makes the object "plain". The second
        // scene is empty, so whatever exists after the change was kept.
        t.Host.Start();
        var kept = new SceneObject("kept");
        var keptChild = new SceneObject("keptChild");
        keptChild.Node.SetParent(kept.Node);
        // Asked of the child alone, yet the parent must survive as well: the request covers the
        // whole tree it belongs to.
        keptChild.KeepAcrossSceneChanges();
        var plain = SceneObject.Find("plain")!;

        // The change is carried out by the next step, so "plain" has to be looked up before this.
        Scenes.Load(1);
        t.Step();
        Assert.True(kept.Exists);
        Assert.True(keptChild.Exists);
        Assert.False(plain.Exists);
        Assert.Same(kept, SceneObject.Find("kept"));
    }

    [Fact]
    public void A_destroyed_behaviour_is_let_go_once_its_frame_ends()
    {
        using var t = new TestHost();
        var gone = DestroyedAfterAFrame(t);
        // This step ends the frame and carries out the destruction. Until then the host may still
        // hold the behaviour.
        t.Step();

        GC.Collect();
        // Objects with finalizers are freed only after those have run, hence the second
        // collection.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive);
    }

    // Kept out of line so that no local of the test holds the behaviour.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference DestroyedAfterAFrame(TestHost t)
    {
        var obj = new SceneObject("short-lived");
        var behaviour = obj.AddComponent<Recorder>();
        t.Step();
        SceneObject.Destroy(obj);
        // A weak reference lets the caller ask whether the behaviour is alive without keeping it
        // so.
        return new WeakReference(behaviour);
    }

    private sealed class Killer : Behaviour
    {
        public SceneObject? Target;

        protected override void OnUpdate() => SceneObject.Destroy(Target);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnUpdate() => throw new InvalidOperationException("update failed");
    }
}
