namespace Engine.Device;

/// <summary>Work due at a time on the host's real-time clock, run on the main thread in due order.</summary>
internal sealed class DeviceTimers
{
    private readonly List<(double Due, long Order, Action Work)> _pending = [];
    private readonly List<Action> _due = [];
    private long _order;

    public void At(double due, Action work) => _pending.Add((due, _order++, work));

    /// <summary>Drops every timer not yet due.</summary>
    public void Clear() => _pending.Clear();

    public void RunDue(double now)
    {
        if (_pending.Count == 0)
            return;
        _pending.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        int count = 0;
        while (count < _pending.Count && _pending[count].Due <= now)
            _due.Add(_pending[count++].Work);
        _pending.RemoveRange(0, count);
        try
        {
            foreach (var work in _due)
                Guarded(work);
        }
        finally
        {
            _due.Clear();
        }
    }

    private static void Guarded(Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            Engine.Core.Log.Error($"A device timer failed: {e}");
        }
    }
}
