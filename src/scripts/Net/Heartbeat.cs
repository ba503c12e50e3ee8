namespace MyScripts.Net;

/// <summary>When a connection's heartbeat thread sends: it wakes every second, and sends at most every 25 seconds.</summary>
internal static class Heartbeat
{
    public const long IntervalSeconds = 25;

    /// <summary>Unanswered heartbeats after which the link is dead.</summary>
    public const int DeadAfter = 4;

    /// <summary>How often the thread wakes; tests shorten it.</summary>
    internal static TimeSpan Wake { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>One wake of the thread: true when a heartbeat is due now (and the send time is taken), false when not or when stopping.</summary>
    public static bool WaitUntilDue(CancellationToken stop, ref long lastSendSec)
    {
        if (stop.WaitHandle.WaitOne(Wake))
            return false;
        long now = UtilsExtend.CurTimeOfSeconds();
        if (now - lastSendSec < IntervalSeconds)
            return false;
        lastSendSec = now;
        return true;
    }
}
