namespace Engine.Kcp.Tests;

/// <summary>
/// Two protocol ends joined by a simulated network on a virtual millisecond clock, which can drop,
/// duplicate and delay (hence reorder) datagrams from a seeded generator.
/// </summary>
internal sealed class SimulatedNetwork
{
    private readonly Random _random;
    private readonly List<(uint At, bool ToB, byte[] Datagram)> _inFlight = [];

    public SimulatedNetwork(KcpOptions options, int seed = 1, double loss = 0, double duplicate = 0, int maxDelayMs = 0, int baseDelayMs = 5, uint startMs = 1000)
    {
        _random = new Random(seed);
        Loss = loss;
        Duplicate = duplicate;
        MaxExtraDelayMs = maxDelayMs;
        BaseDelayMs = baseDelayMs;
        Now = startMs;
        A = new KcpControl(7, options, d => Carry(d, toB: true));
        B = new KcpControl(7, options, d => Carry(d, toB: false));
    }

    public KcpControl A { get; }

    public KcpControl B { get; }

    public uint Now { get; private set; }

    public double Loss { get; set; }

    public double Duplicate { get; set; }

    public int MaxExtraDelayMs { get; set; }

    public int BaseDelayMs { get; set; }

    /// <summary>Every datagram put on the network, with its direction, in sending order.</summary>
    public List<(bool ToB, byte[] Datagram)> Sent { get; } = [];

    /// <summary>
    /// On: each end takes a datagram and answers at once, one acknowledgement per datagram, as the
    /// sessions do. Off: answers wait for the end's next timer run and go out together.
    /// </summary>
    public bool AnswerAtOnce { get; set; } = true;

    /// <summary>Optional filter: return false to drop a particular datagram.</summary>
    public Func<bool, byte[], bool>? Keep { get; set; }

    /// <summary>Moves the clock one millisecond, delivers what is due and runs both ends' timers.</summary>
    public void Tick()
    {
        Now++;
        for (int i = 0; i < _inFlight.Count; i++)
        {
            var (at, toB, datagram) = _inFlight[i];
            if ((int)(Now - at) < 0)
                continue;
            _inFlight.RemoveAt(i--);
            var to = toB ? B : A;
            to.Input(datagram, Now);
            if (AnswerAtOnce)
                to.Flush(Now);
        }
        A.Update(Now);
        B.Update(Now);
    }

    private void Carry(ReadOnlySpan<byte> datagram, bool toB)
    {
        var copy = datagram.ToArray();
        Sent.Add((toB, copy));
        if (Keep is { } keep && !keep(toB, copy))
            return;
        if (_random.NextDouble() < Loss)
            return;
        int copies = _random.NextDouble() < Duplicate ? 2 : 1;
        for (int i = 0; i < copies; i++)
            _inFlight.Add(((uint)(Now + BaseDelayMs + _random.Next(MaxExtraDelayMs + 1)), toB, copy));
    }
}
