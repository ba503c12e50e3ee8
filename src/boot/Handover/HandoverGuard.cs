using Engine.Core;

/// <summary>
/// Watches the hand-over's first frame: a behaviour that throws while the game's root object is
/// made or in its first frame means the new content cannot start, and the boot goes back to the
/// last good content (a swap to the version before). Once that whole frame has run cleanly
/// (starts, updates, routines and late updates), the content counts as good.
/// </summary>
internal sealed class HandoverGuard : Behaviour
{
    private Host? _host;
    private bool _done;
    private bool _updated;
    private Action<string> _failed = _ => { };
    private Action _started = () => { };

    /// <summary>Set up before the root object is made, so failures while making it count too.</summary>
    public static HandoverGuard Watch(Action<string> failed, Action started)
    {
        var guard = new SceneObject(nameof(HandoverGuard)).AddComponent<HandoverGuard>();
        (guard._failed, guard._started) = (failed, started);
        // A game that changes scene in its first frame has still started.
        guard.SceneObject.KeepAcrossSceneChanges();
        guard._host = Host.Current;
        guard._host.BehaviourFailed += guard.OnFailed;
        guard._host.FrameEnded += guard.OnFrameEnded;
        return guard;
    }

    /// <summary>The root object could not be made at all.</summary>
    public void Fail(string problem)
    {
        if (_done)
            return;
        Stop();
        _failed(problem);
    }

    // Made in the frame before the root object's first, the guard first updates in that first frame.
    protected override void OnUpdate() => _updated = true;

    // The end of the frame the guard first updated in is the end of the root's first frame.
    private void OnFrameEnded()
    {
        if (_done || !_updated)
            return;
        Stop();
        _started();
    }

    protected override void OnDestroyed() => Stop();

    private void OnFailed(Behaviour behaviour, Exception e)
    {
        if (behaviour != this)
            Fail($"{behaviour} threw {e.GetType().Name}: {e.Message}");
    }

    private void Stop()
    {
        if (_done)
            return;
        _done = true;
        if (_host is not null)
        {
            _host.BehaviourFailed -= OnFailed;
            _host.FrameEnded -= OnFrameEnded;
        }
        SceneObject.Destroy(SceneObject);
    }
}
