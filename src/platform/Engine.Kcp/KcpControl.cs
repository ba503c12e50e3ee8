using System.Buffers.Binary;

namespace Engine.Kcp;

/// <summary>Puts one datagram on the network; the span is only valid during the call.</summary>
internal delegate void KcpOutput(ReadOnlySpan<byte> datagram);

/// <summary>
/// The protocol state of one conversation: queues, windows, acknowledgements, retransmission
/// timers, fast resend and window probing. It does no I/O and reads no clock: datagrams go out
/// through the output callback and every call that needs the time is given it in milliseconds.
/// Not thread-safe; the owner serialises calls.
/// </summary>
internal sealed class KcpControl
{
    private const uint RtoNoDelayMin = 30;
    private const uint RtoNormalMin = 100;
    private const uint RtoInitial = 200;
    private const uint RtoMax = 60_000;
    private const uint ProbeInitial = 7_000;
    private const uint ProbeLimit = 120_000;
    private const uint SlowStartThresholdMin = 2;
    private const uint DeadLinkTransmits = 20;
    private const uint FastResendLimit = 5;
    private const int MessageFragmentLimit = 128;

    private const int AskSend = 1;
    private const int AskTell = 2;

    private readonly uint _conversation;
    private readonly KcpOutput _output;
    private readonly byte[] _datagram;
    private readonly int _mtu;
    private readonly int _mss;
    private readonly bool _stream;
    private readonly bool _noDelay;
    private readonly uint _interval;
    private readonly uint _fastResend;
    private readonly bool _congestionControl;
    private readonly uint _sendWindow;
    private readonly uint _receiveWindow;
    private readonly uint _minRto;

    private readonly SegmentQueue _sendQueue = new();
    private readonly List<KcpSegment> _sendBuffer = [];
    private readonly List<KcpSegment> _receiveBuffer = [];
    private readonly SegmentQueue _receiveQueue = new();
    private readonly List<(uint Sequence, uint Timestamp)> _acks = [];
    private readonly Stack<KcpSegment> _spare = new();

    private uint _sendUna;
    private uint _sendNext;
    private uint _receiveNext;
    private uint _remoteWindow;
    private uint _congestionWindow = 1;
    private uint _slowStartThreshold = 2;
    private uint _increment;
    private int _srtt;
    private int _rttVariance;
    private uint _rto = RtoInitial;
    private int _probe;
    private uint _probeAt;
    private uint _probeWait;
    private bool _updated;
    private uint _flushAt;
    private int _firstSegmentRead;
    private uint _receiveFrontier;
    private bool _peerSawZeroWindow;
    private uint _zeroWindowFrontier;
    private uint _tellAt;
    private uint _tellWait;
    private uint _waitingSince;
    private int _amplification;
    private long _allowance = long.MaxValue;

    public KcpControl(uint conversation, KcpOptions options, KcpOutput output)
    {
        options.Validate();
        _conversation = conversation;
        _output = output;
        _mtu = options.Mtu;
        _mss = _mtu - KcpSegment.HeaderSize;
        _datagram = new byte[_mtu];
        _stream = options.StreamMode;
        _noDelay = options.NoDelay;
        _interval = (uint)Math.Clamp(options.IntervalMs, 10, 5000);
        _fastResend = (uint)Math.Max(0, options.FastResend);
        _congestionControl = options.CongestionControl;
        _sendWindow = (uint)options.SendWindow;
        _receiveWindow = (uint)options.ReceiveWindow;
        _remoteWindow = _receiveWindow;
        _minRto = _noDelay ? RtoNoDelayMin : RtoNormalMin;
        _increment = (uint)_mss;
    }

    public uint Conversation => _conversation;

    /// <summary>Segments queued or in flight, not yet acknowledged.</summary>
    public int WaitingToSend => _sendQueue.Count + _sendBuffer.Count;

    public int SendWindow => (int)_sendWindow;

    /// <summary>True once a segment went out as often as the link allows without an acknowledgement.</summary>
    public bool IsDead { get; private set; }

    /// <summary>
    /// True once the peer acknowledged a segment with the timestamp it went out with: only a peer
    /// that receives what is sent to its address can know it.
    /// </summary>
    public bool PeerShowedItReceives { get; private set; }

    /// <summary>Milliseconds the oldest segment in flight has waited without the peer acknowledging anything; 0 with none in flight.</summary>
    public int MillisecondsUnacknowledged(uint now) => _sendBuffer.Count == 0 ? 0 : Math.Max(0, Diff(now, _waitingSince));

    /// <summary>
    /// Until the peer shows it receives, sends at most <paramref name="factor"/> times the bytes
    /// received from it: a forged source address then cannot turn this end into an amplifier.
    /// </summary>
    public void HoldOutputToReceived(int factor)
    {
        if (PeerShowedItReceives)
            return;
        _amplification = factor;
        _allowance = 0;
    }

    /// <summary>
    /// Queues data; in stream mode it first fills the last queued segment. Returns the byte count,
    /// 0 when the segments queued and in flight already fill the send window (nothing is queued),
    /// or -2 when a message is too large.
    /// </summary>
    public int Send(ReadOnlySpan<byte> data)
    {
        int total = data.Length;
        if (total == 0 || WaitingToSend >= _sendWindow)
            return 0;
        if (_stream && _sendQueue.Count > 0)
        {
            var last = _sendQueue.Last;
            int room = _mss - last.Length;
            if (room > 0)
            {
                int take = Math.Min(room, data.Length);
                int at = last.Length;
                last.SetLength(at + take);
                data[..take].CopyTo(last.Data.AsSpan(at));
                data = data[take..];
                if (data.IsEmpty)
                    return total;
            }
        }
        int count = (data.Length + _mss - 1) / _mss;
        if (!_stream && count >= MessageFragmentLimit)
            return -2;
        for (int i = 0; i < count; i++)
        {
            int size = Math.Min(_mss, data.Length);
            var segment = Rent();
            segment.SetLength(size);
            data[..size].CopyTo(segment.Data);
            segment.Fragment = _stream ? (byte)0 : (byte)(count - i - 1);
            _sendQueue.Enqueue(segment);
            data = data[size..];
        }
        return total;
    }

    /// <summary>
    /// Copies received data. In stream mode it copies up to the span's length and keeps the rest;
    /// in message mode it copies one whole message and returns -3 when the span is too small.
    /// Returns 0 when nothing is waiting.
    /// </summary>
    public int Receive(Span<byte> into)
    {
        if (_receiveQueue.Count == 0 || into.IsEmpty)
            return 0;
        int copied = _stream ? ReceiveStream(into) : ReceiveMessage(into);
        MoveReadySegments();
        return copied;
    }

    private int ReceiveStream(Span<byte> into)
    {
        int copied = 0;
        while (_receiveQueue.Count > 0 && copied < into.Length)
        {
            var segment = _receiveQueue.First;
            int left = segment.Length - _firstSegmentRead;
            int take = Math.Min(left, into.Length - copied);
            segment.Data.AsSpan(_firstSegmentRead, take).CopyTo(into[copied..]);
            copied += take;
            _firstSegmentRead += take;
            if (_firstSegmentRead == segment.Length)
            {
                _firstSegmentRead = 0;
                Return(_receiveQueue.Dequeue());
            }
        }
        return copied;
    }

    private int ReceiveMessage(Span<byte> into)
    {
        int size = 0;
        int fragments = 0;
        bool complete = false;
        for (int i = 0; i < _receiveQueue.Count && !complete; i++)
        {
            var segment = _receiveQueue[i];
            size += segment.Length;
            fragments++;
            complete = segment.Fragment == 0;
        }
        if (!complete)
            return 0;
        if (size > into.Length)
            return -3;
        int copied = 0;
        for (int i = 0; i < fragments; i++)
        {
            var segment = _receiveQueue.Dequeue();
            segment.Payload.CopyTo(into[copied..]);
            copied += segment.Length;
            Return(segment);
        }
        return copied;
    }

    /// <summary>Takes one datagram from the peer. Returns 0, or a negative value for a datagram that is not for this conversation or is cut short.</summary>
    public int Input(ReadOnlySpan<byte> datagram, uint now)
    {
        if (datagram.Length < KcpSegment.HeaderSize)
            return -1;
        if (_amplification > 0)
            _allowance += (long)_amplification * datagram.Length;
        uint unaBefore = _sendUna;
        int inFlightBefore = _sendBuffer.Count;
        while (datagram.Length >= KcpSegment.HeaderSize)
        {
            uint conversation = BinaryPrimitives.ReadUInt32LittleEndian(datagram);
            if (conversation != _conversation)
                return -1;
            var command = (KcpCommand)datagram[4];
            byte fragment = datagram[5];
            ushort window = BinaryPrimitives.ReadUInt16LittleEndian(datagram[6..]);
            uint timestamp = BinaryPrimitives.ReadUInt32LittleEndian(datagram[8..]);
            uint sequence = BinaryPrimitives.ReadUInt32LittleEndian(datagram[12..]);
            uint una = BinaryPrimitives.ReadUInt32LittleEndian(datagram[16..]);
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(datagram[20..]);
            datagram = datagram[KcpSegment.HeaderSize..];
            if (length > (uint)datagram.Length)
                return -2;
            if (command is < KcpCommand.Push or > KcpCommand.WindowTell)
                return -3;

            _remoteWindow = window;
            if (command == KcpCommand.Ack && !PeerShowedItReceives)
                CheckEcho(sequence, timestamp); // before the una below takes the segment away
            AcknowledgeBelow(una);
            switch (command)
            {
                case KcpCommand.Ack:
                    if (Diff(now, timestamp) >= 0)
                        UpdateRto(Diff(now, timestamp));
                    Acknowledge(sequence);
                    // Every acknowledgement counts, also when a peer packs a whole tick's worth into one datagram.
                    CountSkippedBy(sequence);
                    break;
                case KcpCommand.Push:
                    if (Diff(sequence, _receiveNext + _receiveWindow) < 0)
                    {
                        NoteArrival(sequence);
                        _acks.Add((sequence, timestamp));
                        if (Diff(sequence, _receiveNext) >= 0)
                            Store(sequence, fragment, datagram[..(int)length]);
                    }
                    break;
                case KcpCommand.WindowAsk:
                    _probe |= AskTell;
                    break;
            }
            datagram = datagram[(int)length..];
        }
        if (_sendBuffer.Count < inFlightBefore)
            _waitingSince = now;
        if (_congestionControl && Diff(_sendUna, unaBefore) > 0)
            GrowCongestionWindow();
        return 0;
    }

    /// <summary>Runs the timers when due: call it regularly (every few milliseconds to every interval).</summary>
    public void Update(uint now)
    {
        if (!_updated)
        {
            _updated = true;
            _flushAt = now;
        }
        int slack = Diff(now, _flushAt);
        if (slack is >= 10_000 or < -10_000)
        {
            _flushAt = now;
            slack = 0;
        }
        if (slack < 0)
            return;
        _flushAt += _interval;
        if (Diff(now, _flushAt) >= 0)
            _flushAt = now + _interval;
        Flush(now);
    }

    /// <summary>Milliseconds until <see cref="Update"/> next runs the timers; 0 when they are due now.</summary>
    public int MillisecondsToUpdate(uint now)
    {
        int untilFlush = Diff(_flushAt, now);
        return !_updated || untilFlush <= 0 || untilFlush > _interval ? 0 : untilFlush;
    }

    /// <summary>Sends pending acknowledgements, window probes, new data the windows allow, and due retransmissions.</summary>
    public void Flush(uint now)
    {
        ushort window = (ushort)(_receiveQueue.Count < _receiveWindow ? _receiveWindow - _receiveQueue.Count : 0);
        int used = 0;

        foreach (var (sequence, timestamp) in _acks)
            WriteControl(ref used, KcpCommand.Ack, window, timestamp, sequence);
        _acks.Clear();

        ScheduleWindowProbe(now);
        ScheduleWindowTell(now, window);
        if ((_probe & AskSend) != 0)
            WriteControl(ref used, KcpCommand.WindowAsk, window, 0, 0);
        if ((_probe & AskTell) != 0)
            WriteControl(ref used, KcpCommand.WindowTell, window, 0, 0);
        _probe = 0;
        bool wrote = used > 0;

        uint limit = Math.Min(_sendWindow, _remoteWindow);
        if (_congestionControl)
            limit = Math.Min(limit, _congestionWindow);
        bool held = _amplification > 0;
        long spare = _allowance - used;
        while (_sendQueue.Count > 0 && Diff(_sendNext, _sendUna + limit) < 0)
        {
            var segment = _sendQueue.First;
            if (held)
            {
                long room = spare - KcpSegment.HeaderSize;
                if (room < segment.Length && (!_stream || room <= 0))
                    break;
                segment = room < segment.Length ? SplitFirst((int)room) : _sendQueue.Dequeue();
                spare -= KcpSegment.HeaderSize + segment.Length;
            }
            else
                _sendQueue.Dequeue();
            if (_sendBuffer.Count == 0)
                _waitingSince = now;
            segment.Conversation = _conversation;
            segment.Command = KcpCommand.Push;
            segment.Sequence = _sendNext++;
            segment.Transmits = 0;
            segment.FastAcks = 0;
            _sendBuffer.Add(segment);
        }

        uint resendAfter = _fastResend > 0 ? _fastResend : uint.MaxValue;
        uint extraWait = _noDelay ? 0 : _rto >> 3;
        bool fastResent = false;
        bool timedOut = false;
        foreach (var segment in _sendBuffer)
        {
            bool first = segment.Transmits == 0;
            bool due = !first && Diff(now, segment.ResendAt) >= 0;
            bool fast = !first && !due && segment.FastAcks >= resendAfter && segment.Transmits <= FastResendLimit;
            if (!(first || due || fast))
                continue;
            if (held && _allowance - used < KcpSegment.HeaderSize + segment.Length)
                continue; // waits, timers untouched, until the peer sends more or shows it receives
            if (first)
            {
                segment.Rto = _rto;
                segment.ResendAt = now + segment.Rto + extraWait;
            }
            else if (due)
            {
                segment.Rto += _noDelay ? segment.Rto / 2 : Math.Max(segment.Rto, _rto);
                segment.ResendAt = now + segment.Rto;
                timedOut = true;
            }
            else
            {
                segment.FastAcks = 0;
                segment.ResendAt = now + segment.Rto;
                fastResent = true;
            }
            segment.Transmits++;
            segment.Timestamp = now;
            segment.Window = window;
            segment.Unacknowledged = _receiveNext;
            if (used + KcpSegment.HeaderSize + segment.Length > _mtu)
                Emit(ref used);
            KcpSegment.WriteHeader(_datagram.AsSpan(used), _conversation, KcpCommand.Push, segment.Fragment, window,
                now, segment.Sequence, _receiveNext, segment.Length);
            used += KcpSegment.HeaderSize;
            segment.Payload.CopyTo(_datagram.AsSpan(used));
            used += segment.Length;
            if (segment.Transmits >= DeadLinkTransmits)
                IsDead = true;
            wrote = true;
        }
        Emit(ref used);
        if (wrote && window == 0)
            RememberZeroWindowTold();

        if (_congestionControl)
            ShrinkCongestionWindow(fastResent, timedOut, resendAfter);
    }

    private void WriteControl(ref int used, KcpCommand command, ushort window, uint timestamp, uint sequence)
    {
        if (used + KcpSegment.HeaderSize > _mtu)
            Emit(ref used);
        KcpSegment.WriteHeader(_datagram.AsSpan(used), _conversation, command, 0, window, timestamp, sequence, _receiveNext, 0);
        used += KcpSegment.HeaderSize;
    }

    private void Emit(ref int used)
    {
        if (used == 0)
            return;
        if (_amplification > 0)
            _allowance -= used;
        _output(_datagram.AsSpan(0, used));
        used = 0;
    }

    // Cuts the first bytes of the stream's next queued segment off into a segment of their own.
    private KcpSegment SplitFirst(int length)
    {
        var rest = _sendQueue.First;
        var part = Rent();
        part.SetLength(length);
        rest.Data.AsSpan(0, length).CopyTo(part.Data);
        rest.Data.AsSpan(length, rest.Length - length).CopyTo(rest.Data);
        rest.SetLength(rest.Length - length);
        return part;
    }

    private void ScheduleWindowProbe(uint now)
    {
        if (_remoteWindow != 0)
        {
            _probeAt = 0;
            _probeWait = 0;
            return;
        }
        if (_probeWait == 0)
        {
            _probeWait = ProbeInitial;
            _probeAt = now + _probeWait;
        }
        else if (Diff(now, _probeAt) >= 0)
        {
            _probeWait = Math.Min(Math.Max(_probeWait, ProbeInitial) * 3 / 2, ProbeLimit);
            _probeAt = now + _probeWait;
            _probe |= AskSend;
        }
    }

    // The peer stops sending once told our window is 0 and waits for a window update. One update
    // can be lost or overtaken by an older zero-window datagram, so updates repeat, backing off,
    // until data the peer could only have sent after learning the new window arrives, or until
    // the peer's own window probe would have asked anyway.
    private void RememberZeroWindowTold()
    {
        _peerSawZeroWindow = true;
        _zeroWindowFrontier = _receiveFrontier;
        _tellWait = 0;
    }

    private void ScheduleWindowTell(uint now, ushort window)
    {
        if (!_peerSawZeroWindow || window == 0)
            return;
        if (_tellWait == 0)
            _tellWait = _interval;
        else if (Diff(now, _tellAt) < 0)
            return;
        else if (_tellWait >= ProbeInitial)
        {
            _peerSawZeroWindow = false;
            return;
        }
        else
            _tellWait *= 2;
        _tellAt = now + _tellWait;
        _probe |= AskTell;
    }

    private void NoteArrival(uint sequence)
    {
        if (_peerSawZeroWindow && Diff(sequence, _zeroWindowFrontier) >= 0)
            _peerSawZeroWindow = false;
        if (Diff(sequence + 1, _receiveFrontier) > 0)
            _receiveFrontier = sequence + 1;
    }

    // Everything before the peer's una has arrived there.
    private void AcknowledgeBelow(uint una)
    {
        int count = 0;
        while (count < _sendBuffer.Count && Diff(una, _sendBuffer[count].Sequence) > 0)
            Return(_sendBuffer[count++]);
        _sendBuffer.RemoveRange(0, count);
        RefreshSendUna();
    }

    private void Acknowledge(uint sequence)
    {
        if (Diff(sequence, _sendUna) < 0 || Diff(sequence, _sendNext) >= 0)
            return;
        for (int i = 0; i < _sendBuffer.Count; i++)
        {
            var segment = _sendBuffer[i];
            if (segment.Sequence == sequence)
            {
                _sendBuffer.RemoveAt(i);
                Return(segment);
                break;
            }
            if (Diff(sequence, segment.Sequence) < 0)
                break;
        }
        RefreshSendUna();
    }

    private void CheckEcho(uint sequence, uint timestamp)
    {
        foreach (var segment in _sendBuffer)
        {
            if (segment.Sequence != sequence)
                continue;
            if (segment.Transmits > 0 && segment.Timestamp == timestamp)
            {
                PeerShowedItReceives = true;
                _amplification = 0;
                _allowance = long.MaxValue;
            }
            return;
        }
    }

    private void RefreshSendUna() => _sendUna = _sendBuffer.Count > 0 ? _sendBuffer[0].Sequence : _sendNext;

    // An acknowledgement of a later segment counts as one skip of every earlier one still in flight.
    private void CountSkippedBy(uint acknowledged)
    {
        if (Diff(acknowledged, _sendUna) < 0 || Diff(acknowledged, _sendNext) >= 0)
            return;
        foreach (var segment in _sendBuffer)
        {
            if (Diff(acknowledged, segment.Sequence) <= 0)
                break;
            segment.FastAcks++;
        }
    }

    private void Store(uint sequence, byte fragment, ReadOnlySpan<byte> data)
    {
        int at = _receiveBuffer.Count;
        while (at > 0)
        {
            uint held = _receiveBuffer[at - 1].Sequence;
            if (held == sequence)
                return;
            if (Diff(sequence, held) > 0)
                break;
            at--;
        }
        var segment = Rent();
        segment.Sequence = sequence;
        segment.Fragment = fragment;
        segment.SetLength(data.Length);
        data.CopyTo(segment.Data);
        _receiveBuffer.Insert(at, segment);
        MoveReadySegments();
    }

    private void MoveReadySegments()
    {
        int moved = 0;
        while (moved < _receiveBuffer.Count && _receiveBuffer[moved].Sequence == _receiveNext && _receiveQueue.Count < _receiveWindow)
        {
            _receiveQueue.Enqueue(_receiveBuffer[moved++]);
            _receiveNext++;
        }
        _receiveBuffer.RemoveRange(0, moved);
    }

    private void UpdateRto(int rtt)
    {
        if (_srtt == 0)
        {
            _srtt = rtt;
            _rttVariance = rtt / 2;
        }
        else
        {
            int delta = Math.Abs(rtt - _srtt);
            _rttVariance = (3 * _rttVariance + delta) / 4;
            _srtt = Math.Max(1, (7 * _srtt + rtt) / 8);
        }
        long rto = _srtt + Math.Max(_interval, 4L * _rttVariance);
        _rto = (uint)Math.Clamp(rto, _minRto, RtoMax);
    }

    private void GrowCongestionWindow()
    {
        if (_congestionWindow >= _remoteWindow)
            return;
        uint mss = (uint)_mss;
        if (_congestionWindow < _slowStartThreshold)
        {
            _congestionWindow++;
            _increment += mss;
        }
        else
        {
            _increment = Math.Max(_increment, mss);
            _increment += mss * mss / _increment + mss / 16;
            if ((_congestionWindow + 1) * mss <= _increment)
                _congestionWindow = (_increment + mss - 1) / mss;
        }
        if (_congestionWindow > _remoteWindow)
        {
            _congestionWindow = _remoteWindow;
            _increment = _remoteWindow * mss;
        }
    }

    private void ShrinkCongestionWindow(bool fastResent, bool timedOut, uint resendAfter)
    {
        uint mss = (uint)_mss;
        if (fastResent)
        {
            _slowStartThreshold = Math.Max((_sendNext - _sendUna) / 2, SlowStartThresholdMin);
            _congestionWindow = _slowStartThreshold + resendAfter;
            _increment = _congestionWindow * mss;
        }
        if (timedOut)
        {
            _slowStartThreshold = Math.Max(_congestionWindow / 2, SlowStartThresholdMin);
            _congestionWindow = 1;
            _increment = mss;
        }
        if (_congestionWindow < 1)
        {
            _congestionWindow = 1;
            _increment = mss;
        }
    }

    private KcpSegment Rent()
    {
        var segment = _spare.Count > 0 ? _spare.Pop() : new KcpSegment(_mss);
        segment.Length = 0;
        segment.Fragment = 0;
        return segment;
    }

    private void Return(KcpSegment segment) => _spare.Push(segment);

    // Sequence numbers and timestamps wrap; their order is the sign of the difference.
    private static int Diff(uint later, uint earlier) => (int)(later - earlier);
}
