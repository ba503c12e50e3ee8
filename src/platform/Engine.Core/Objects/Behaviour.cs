using System.Collections;
using System.Runtime.CompilerServices;

namespace Engine.Core;

/// <summary>
/// A component with a life cycle, driven by the frame loop. Override the calls you need; the loop
/// only calls the per-frame ones on types that override them.
/// </summary>
public abstract class Behaviour : Component
{
    [Saved] private bool _enabled = true;
    private bool _created;
    private bool _live;
    private bool _started;
    private bool _registered;
    private Host? _host;

    /// <summary>The own enabled flag; the behaviour runs when this is set and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            RefreshLifecycle();
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _live;

    // Live and started, kept as one flag for the per-frame walk.
    internal bool RunsPerFrame;

    /// <summary>When the behaviour is first on an active object, before anything else.</summary>
    protected virtual void OnCreated() { }

    /// <summary>Each time the behaviour starts running (enabled on an active object).</summary>
    protected virtual void OnEnabled() { }

    /// <summary>Each time the behaviour stops running.</summary>
    protected virtual void OnDisabled() { }

    /// <summary>Once, before the first frame in which the behaviour runs.</summary>
    protected virtual void OnStart() { }

    /// <summary>Every frame while the behaviour runs.</summary>
    protected virtual void OnUpdate() { }

    /// <summary>Every frame after all per-frame calls and routines.</summary>
    protected virtual void OnLateUpdate() { }

    /// <summary>When the application gains (true) or loses (false) focus.</summary>
    protected virtual void OnFocusChanged(bool focused) { }

    /// <summary>When the application is about to quit.</summary>
    protected virtual void OnQuit() { }

    /// <summary>When the destroy of this behaviour or its object takes effect.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>When a renderer on this object became visible to a camera.</summary>
    protected virtual void OnBecameVisible() { }

    /// <summary>When a renderer on this object is no longer seen by any camera.</summary>
    protected virtual void OnBecameInvisible() { }

    /// <summary>
    /// Starts a frame routine: it runs now up to its first wait, and ends when it finishes, when it
    /// is stopped, or when this behaviour's object is destroyed or deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!SceneObject.ActiveInHierarchy || IsDestroyed)
            throw new InvalidOperationException(
                $"Cannot start a routine on {this}: its object is inactive or destroyed. Activate the object first.");
        return Owner().Routines.Start(this, routine);
    }

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => _host?.Routines.StopAll(this);

    internal override void RefreshLifecycle()
    {
        var owner = SceneObject;
        if (IsDestroyed || !owner.ActiveInHierarchy)
        {
            SetLive(false);
            return;
        }
        if (!_created)
        {
            _created = true;
            Register();
            Guard.Call(this, OnCreated);
            if (IsDestroyed || !owner.ActiveInHierarchy)
                return;
        }
        SetLive(_enabled);
    }

    private void SetLive(bool live)
    {
        if (_live == live)
            return;
        _live = live;
        RunsPerFrame = live && _started;
        if (live)
        {
            Guard.Call(this, OnEnabled);
            if (!_started && _live)
                Owner().QueueStart(this);
        }
        else
        {
            Guard.Call(this, OnDisabled);
        }
    }

    internal void RunStart()
    {
        if (_started || !_live)
            return;
        _started = true;
        RunsPerFrame = true;
        Guard.Call(this, OnStart);
    }

    internal void ObjectDeactivated() => StopAllRoutines();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CallUpdate() => OnUpdate();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CallLateUpdate() => OnLateUpdate();

    internal void CallFocusChanged(bool focused) => Guard.Call(this, () => OnFocusChanged(focused));

    internal void CallQuit() => Guard.Call(this, OnQuit);

    internal void CallVisibilityChanged(bool visible) => Guard.Call(this, visible ? OnBecameVisible : OnBecameInvisible);

    internal override void DestroyNow()
    {
        SetLive(false);
        StopAllRoutines();
        bool wasCreated = _created;
        base.DestroyNow();
        if (wasCreated)
            Guard.Call(this, OnDestroyed);
        if (_registered)
            _host!.Unregister();
    }

    private void Register()
    {
        _host = Owner();
        _host.Register(this);
        _registered = true;
    }

    private Host Owner() => _host ??= SceneObject.Host;

    private static class Guard
    {
        public static void Call(Behaviour behaviour, Action call)
        {
            try
            {
                call();
            }
            catch (Exception e)
            {
                if (Host.CurrentOrNull is { } host)
                    host.ReportFailure(behaviour, e);
                else
                    Log.Error($"{behaviour}: {e}");
            }
        }
    }
}
