using Engine.Core;

namespace Engine.Device;

/// <summary>
/// A thread of the device's own (Android's UI thread, an SDK's worker) that runs posted work in
/// order. It starts with the first work and ends after a while without any, so a device left
/// behind by a finished host holds no thread. The queue is bounded.
/// </summary>
internal sealed class DeviceThread(DesktopDevice device, string name)
{
    public const int Capacity = 256;
    private static readonly TimeSpan s_idleLife = TimeSpan.FromSeconds(5);

    private readonly object _gate = new();
    private readonly Queue<Action> _queue = new();
    private Thread? _thread;

    public string Name { get; } = name;

    public bool IsCurrent => Thread.CurrentThread == Volatile.Read(ref _thread);

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_gate)
        {
            if (_queue.Count >= Capacity)
                throw new InvalidOperationException($"The device's {Name} has {Capacity} tasks waiting and takes no more; the work posted to it is too much or it is stuck.");
            _queue.Enqueue(work);
            if (_thread is null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = Name };
                _thread.Start();
            }
            else
            {
                Monitor.Pulse(_gate);
            }
        }
    }

    private void Run()
    {
        DesktopDevice.BindToThread(device);
        while (true)
        {
            Action work;
            lock (_gate)
            {
                while (_queue.Count == 0)
                {
                    if (!Monitor.Wait(_gate, s_idleLife) && _queue.Count == 0)
                    {
                        _thread = null;
                        return;
                    }
                }
                work = _queue.Dequeue();
            }
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Error($"Work on the device's {Name} failed: {e}");
            }
        }
    }
}
