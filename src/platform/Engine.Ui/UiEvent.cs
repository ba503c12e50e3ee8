using Engine.Core;

namespace Engine.Ui;

/// <summary>
/// The listeners of a widget event. A listener that throws is logged and the others still run;
/// listeners added or removed while the event runs take effect from its next run.
/// </summary>
public abstract class ListenerList<TListener> where TListener : Delegate
{
    private readonly List<TListener> _listeners = [];
    private TListener[] _snapshot = [];
    private bool _changed;

    public int ListenerCount => _listeners.Count;

    public void AddListener(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _changed = true;
    }

    public void RemoveListener(TListener listener) => _changed |= _listeners.Remove(listener);

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _changed = true;
    }

    protected TListener[] Snapshot()
    {
        if (_changed)
        {
            _snapshot = [.. _listeners];
            _changed = false;
        }
        return _snapshot;
    }

    protected static void Report(Exception e) => Log.Error($"A UI listener failed: {e}");
}

/// <summary>An event without a value (a click).</summary>
public sealed class UiEvent : ListenerList<Action>
{
    public void Invoke()
    {
        foreach (var listener in Snapshot())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }
}

/// <summary>An event carrying a value (a toggle's state, a scroll position).</summary>
public sealed class UiEvent<T> : ListenerList<Action<T>>
{
    public void Invoke(T value)
    {
        foreach (var listener in Snapshot())
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }
}
