using System.Diagnostics;
using System.Security.Cryptography;

namespace Engine.Kcp;

/// <summary>
/// The part a client and a server session share: the protocol state with its clock, the
/// write-delay and immediate-acknowledgement policies, and the results callers see.
/// </summary>
internal sealed class KcpLink
{
    private readonly KcpControl _control;
    private readonly KcpOptions _options;
    private readonly long _startTicks = Stopwatch.GetTimestamp();
    // The clock starts at a random reading, so the timestamps the peer echoes cannot be guessed.
    private readonly uint _clockOffset = (uint)RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);

    public KcpLink(uint conversation, KcpOptions options, KcpOutput output)
    {
        _options = options;
        _control = new KcpControl(conversation, options, output);
        _control.Update(Now);
    }

    public uint Conversation => _control.Conversation;

    public bool IsDead => _control.IsDead;

    public int WaitingToSend => _control.WaitingToSend;

    public bool PeerShowedItReceives => _control.PeerShowedItReceives;

    public int MillisecondsUnacknowledged => _control.MillisecondsUnacknowledged(Now);

    public void HoldOutputToReceived(int factor) => _control.HoldOutputToReceived(factor);

    // Milliseconds since the link started, from a random reading; the protocol only uses differences, which survive wrapping.
    private uint Now => (uint)Stopwatch.GetElapsedTime(_startTicks).TotalMilliseconds + _clockOffset;

    /// <summary>Queues the bytes; 0 when the segments queued and in flight fill the send window.</summary>
    public int Send(ReadOnlySpan<byte> data)
    {
        int queued = _control.Send(data);
        if (queued > 0 && !_options.WriteDelay)
            _control.Flush(Now);
        return queued;
    }

    public void Input(ReadOnlySpan<byte> datagram)
    {
        if (_control.Input(datagram, Now) == 0 && _options.AckNoDelay)
            _control.Flush(Now);
    }

    public int Receive(Span<byte> into)
    {
        int copied = _control.Receive(into);
        if (copied > 0 && _options.AckNoDelay)
            _control.Flush(Now); // a window that opened again is told at once
        return copied;
    }

    public void Update() => _control.Update(Now);

    public int MillisecondsToUpdate => _control.MillisecondsToUpdate(Now);
}
