using System.Buffers.Binary;
using System.Diagnostics;
using Engine.Protocol;

namespace GameServerLoad;

/// <summary>
/// One client's echo at a time: the payload names the client and the echo's number, and the answer
/// must bring exactly that back (decrypted with the server's payload cipher). Round trips go to
/// the recorder of the phase under way.
/// </summary>
internal sealed class Echoes(int client, byte[] key, byte[] iv, TimeSpan interval, Recorder recorder)
{
    private static readonly TimeSpan s_lost = TimeSpan.FromSeconds(5);
    private int _number;
    private long _sentAt;
    private long _nextAt;
    private bool _waiting;

    public static TimeSpan LostAfter => s_lost;

    /// <summary>True while an echo waits for its answer.</summary>
    public bool Waiting => _waiting;

    /// <summary>How long until the next echo is due.</summary>
    public TimeSpan UntilDue => TimeSpan.FromSeconds(Math.Max(0, _nextAt - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency);

    /// <summary>The next echo's frame when one is due, else null; a reply overdue by 5 s counts as lost.</summary>
    public byte[]? Due()
    {
        long now = Stopwatch.GetTimestamp();
        if (_waiting)
        {
            if (Stopwatch.GetElapsedTime(_sentAt, now) < s_lost)
                return null;
            recorder.Current.Lost();
            _waiting = false;
        }
        if (now < _nextAt)
            return null;
        var payload = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(payload, client);
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(4), ++_number);
        _sentAt = now;
        _nextAt = now + (long)(interval.TotalSeconds * Stopwatch.Frequency);
        _waiting = true;
        return FrameCodec.Frame(1, payload);
    }

    public void Answered(int msgId, byte[]? payload)
    {
        if (msgId != 1)
            return;
        var plain = payload is null ? null : DesCbc.TryDecrypt(payload, key, iv, out _);
        bool right = _waiting && plain is { Length: 8 }
            && BinaryPrimitives.ReadInt32LittleEndian(plain) == client && BinaryPrimitives.ReadInt32LittleEndian(plain.AsSpan(4)) == _number;
        if (right)
            recorder.Current.Add(Stopwatch.GetElapsedTime(_sentAt));
        else
            recorder.Current.Wrong();
        _waiting = false;
    }
}
