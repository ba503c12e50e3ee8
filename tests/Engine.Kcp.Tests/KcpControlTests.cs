/*
 * Checks KcpControl without sockets or a real clock: time is passed as a number to Input, Flush
 * and Update, and datagrams leave through a callback. Some tests drive a single control and read
 * the bytes it emits. Others let a SimulatedNetwork carry datagrams between its ends A and B,
 * moving it on with Tick. Its Keep hook chooses what to drop, and its Sent list is searched for
 * what went out and when. Random data is seeded and the transfer loops are bounded, so a stalled
 * transfer ends in a failed assertion.
 */
using System.Buffers.Binary;

namespace Engine.Kcp.Tests;

public class KcpControlTests
{
    private static readonly KcpOptions s_client = new();

    // What a segment carries at the default MTU: 1400 less the 24-byte header.
    private const int Mss = 1376;

    [Fact]
    public void First_push_and_its_acknowledgement_have_the_published_layout()
    {
        // The callback's span is valid only during the call, so each datagram is copied before it
        // is kept.
        var sent = new List<byte[]>();
        var sender = new KcpControl(0x11223344, s_client, d => sent.Add(d.ToArray()));
        sender.Send("hello"u8);
        sender.Flush(1000);

        byte[] expected =
        [
            0x44, 0x33, 0x22, 0x11, // conversation
            81, 0, 32, 0,           // push, fragment 0, window 32
            0xE8, 0x03, 0, 0,       // timestamp 1000
            0, 0, 0, 0,             // sequence 0
            0, 0, 0, 0,             // una 0
            5, 0, 0, 0,             // length 5
            (byte)'h', (byte)'e', (byte)'l', (byte)'l', (byte)'o',
        ];
        // One datagram of 24 + 5 = 29 bytes; Assert.Single also rejects a flush that splits the
        // push or adds another datagram.
        Assert.Equal(expected, Assert.Single(sent));

        var acks = new List<byte[]>();
        var receiver = new KcpControl(0x11223344, s_client, d => acks.Add(d.ToArray()));
        // Input only takes the push in, and the acknowledgement leaves with the Flush. The five
        // bytes are not read in between, which is why the window below says 32 - 1 = 31.
        Assert.Equal(0, receiver.Input(sent[0], 1010));
        receiver.Flush(1010);
        var ack = Assert.Single(acks);
        Assert.Equal(24, ack.Length);
        Assert.Equal(82, ack[4]);                                                 // ack
        Assert.Equal(31, BinaryPrimitives.ReadUInt16LittleEndian(ack.AsSpan(6))); // one segment waits to be read
        Assert.Equal(1000u, BinaryPrimitives.ReadUInt32LittleEndian(ack.AsSpan(8))); // echoes the push's timestamp
        Assert.Equal(0u, BinaryPrimitives.ReadUInt32LittleEndian(ack.AsSpan(12)));   // acknowledges sequence 0
        Assert.Equal(1u, BinaryPrimitives.ReadUInt32LittleEndian(ack.AsSpan(16)));   // una: next expected is 1
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, -1)]                               // shorter than a header
    [InlineData(new byte[] { 8, 0, 0, 0, 81, 0, 32, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, -1)] // other conversation
    [InlineData(new byte[] { 7, 0, 0, 0, 81, 0, 32, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 9, 0, 0, 0, 1 }, -2)] // claims more data than it has
    [InlineData(new byte[] { 7, 0, 0, 0, 99, 0, 32, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, -3)] // unknown command
    public void Bad_datagrams_are_refused_without_touching_the_stream(byte[] datagram, int result)
    {
        var control = new KcpControl(7, s_client, _ => { });
        Assert.Equal(result, control.Input(datagram, 0));
        // A result of 0 means there is nothing to read, so no byte of the refused datagram reached
        // the stream.
        Assert.Equal(0, control.Receive(new byte[16]));
    }

    [Theory]
    [InlineData(84, 3, 0)] // a window answer acknowledging everything
    [InlineData(81, 2, 1)] // a push of the peer's own, acknowledging two of three
    public void The_una_of_any_incoming_segment_releases_what_it_acknowledges(byte command, uint una, int left)
    {
        // Stream mode could join these one-byte messages into a single segment. Without it they
        // are sequences 0, 1 and 2, so una 2 releases 0 and 1 and leaves one waiting.
        var sender = new KcpControl(7, s_client with { StreamMode = false }, _ => { });
        foreach (var message in new[] { "a"u8.ToArray(), "b"u8.ToArray(), "c"u8.ToArray() })
            sender.Send(message);
        sender.Flush(1000);
        Assert.Equal(3, sender.WaitingToSend);

        // A bare header with window 32 and length 0. Its sequence and timestamp are 0, so una is
        // the field that makes the difference.
        byte[] segment = [7, 0, 0, 0, command, 0, 32, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        BinaryPrimitives.WriteUInt32LittleEndian(segment.AsSpan(16), una);
        Assert.Equal(0, sender.Input(segment, 1010));

        Assert.Equal(left, sender.WaitingToSend);
    }

    [Theory]
    [InlineData(1, 0.0, 0.0, 0)]
    [InlineData(2, 0.2, 0.1, 40)]
    [InlineData(3, 0.35, 0.2, 120)]
    public void Stream_arrives_intact_through_loss_duplication_and_reordering(int seed, double loss, double duplicate, int jitterMs)
    {
        var net = new SimulatedNetwork(s_client, seed, loss, duplicate, jitterMs);
        var data = new byte[200_000];
        new Random(seed).NextBytes(data);

        var received = new MemoryStream();
        var chunk = new byte[1200];
        int offered = 0;
        for (int step = 0; step < 600_000 && received.Length < data.Length; step++)
        {
            // Offer the stream in uneven pieces, as a game sends frames of many sizes.
            if (offered < data.Length)
            {
                // Pieces run from 1 to 3000 bytes: step 0 offers 1, and step 1 offers 1 + 7919 %
                // 3000 = 1920.
                int piece = Math.Min(1 + (step * 7919) % 3000, data.Length - offered);
                // Send returns how many bytes it took, 0 when the window is full, so what was
                // refused is offered again on a later step.
                offered += net.A.Send(data.AsSpan(offered, piece));
            }
            net.Tick();
            // The chunk is smaller than a full segment's 1376 bytes, so one segment may take
            // several reads.
            for (int n; (n = net.B.Receive(chunk)) > 0;)
                received.Write(chunk, 0, n);
        }
        Assert.Equal(data, received.ToArray());
    }

    [Fact]
    public void Message_mode_keeps_boundaries_and_refuses_a_buffer_too_small()
    {
        var net = new SimulatedNetwork(s_client with { StreamMode = false }, loss: 0.1, seed: 4);
        // 3000 bytes take three fragments, 1376 + 1376 + 248, so this message has to be put
        // together again at the far end.
        var big = new byte[3000];
        new Random(4).NextBytes(big);
        net.A.Send("one"u8);
        net.A.Send(big);
        net.A.Send("three"u8);
        var got = new List<byte[]>();
        var buffer = new byte[4096];
        for (int i = 0; i < 20_000 && got.Count < 3; i++)
        {
            net.Tick();
            if (got.Count == 1)
                Assert.Equal(-3, net.B.Receive(new byte[100]));
            // A range taken from an array is a copy, so messages already in the list survive the
            // reuse of the buffer.
            for (int n; (n = net.B.Receive(buffer)) > 0;)
                got.Add(buffer[..n]);
        }
        Assert.Equal(["one"u8.ToArray(), big, "three"u8.ToArray()], got);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(Mss - 1)]
    [InlineData(Mss)]      // one whole segment
    [InlineData(Mss + 1)]  // the first that takes two
    [InlineData(127 * Mss)] // the most fragments a message may have
    public void A_message_of_any_size_up_to_the_fragment_limit_arrives_whole_and_one_more_byte_is_refused(int size)
    {
        // The longest message is 127 × 1376 = 174752 bytes. Its 127 fragments would not fit the
        // usual window of 32, so both windows are widened.
        var options = s_client with { StreamMode = false, SendWindow = 256, ReceiveWindow = 256 };
        var net = new SimulatedNetwork(options, loss: 0.05, seed: size);
        var message = new byte[size];
        new Random(size).NextBytes(message);

        Assert.Equal(size, net.A.Send(message));
        Assert.Equal(5, net.A.Send("after"u8));
        // One byte more would need 128 fragments. The answer -2 marks a message that is too long,
        // while a full window gives 0, and the expected list at the end shows that nothing of it
        // was queued.
        if (size == 127 * Mss)
            Assert.Equal(-2, net.A.Send(new byte[size + 1]));
        var got = new List<byte[]>();
        var buffer = new byte[128 * Mss];
        for (int i = 0; i < 60_000 && got.Count < 2; i++)
        {
            net.Tick();
            for (int n; (n = net.B.Receive(buffer)) > 0;)
                got.Add(buffer[..n]);
        }
        Assert.Equal([message, "after"u8.ToArray()], got);
    }

    [Theory]
    [InlineData(true)]  // one acknowledgement per datagram
    [InlineData(false)] // the receiver's acknowledgements of a tick share one datagram
    public void A_lost_segment_is_resent_after_two_later_acknowledgements_before_its_timeout(bool answerAtOnce)
    {
        var net = new SimulatedNetwork(s_client) { AnswerAtOnce = answerAtOnce };
        bool dropped = false;
        // Keep returns true to let a datagram through. This one drops the first push of sequence 0
        // on its way to B, and the flag then lets the resend pass.
        net.Keep = (toB, d) =>
        {
            if (!toB || dropped || d[4] != 81 || BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(12)) != 0)
                return true;
            dropped = true;
            return false;
        };
        // Three segments, each in its own datagram: 0 is lost, the acks of 1 and 2 count two skips of 0.
        for (int i = 0; i < 3; i++)
        {
            net.A.Send(new byte[1376]);
            net.A.Flush(net.Now);
        }
        uint start = net.Now;
        // Segments 1 and 2 wait behind the missing 0, so nothing can be read before the resend
        // arrives. The buffer has room for all three, 4128 bytes.
        while (net.B.Receive(new byte[5000]) < 1376 * 3 && net.Now - start < 5000)
            net.Tick();

        // Sent lists dropped datagrams too, so Skip passes over the first send of sequence 0 and
        // the search finds the resend.
        var resend = net.Sent.Skip(3).First(s => s.ToB && s.Datagram[4] == 81 && BinaryPrimitives.ReadUInt32LittleEndian(s.Datagram.AsSpan(12)) == 0);
        // A segment is stamped afresh when it is sent again, so its timestamp field tells when the
        // resend left.
        uint resentAt = BinaryPrimitives.ReadUInt32LittleEndian(resend.Datagram.AsSpan(8));
        Assert.True(resentAt - start < 150, $"resent {resentAt - start} ms after the first send, not well ahead of the 200 ms timeout");
    }

    [Theory]
    [InlineData(false, 2.0)] // each time-out doubles; the first wait adds an eighth of it
    [InlineData(true, 1.5)]  // nodelay: each time-out grows by half
    public void A_segment_nobody_acknowledges_is_resent_after_ever_longer_waits(bool noDelay, double growth)
    {
        var options = s_client with { NoDelay = noDelay };
        var sentAt = new List<uint>();
        var sender = new KcpControl(7, options, d =>
        {
            if (d[4] == 81)
                sentAt.Add(BinaryPrimitives.ReadUInt32LittleEndian(d[8..]));
        });
        sender.Send("hello"u8);
        // Eleven sends give ten waits. Doubling from 200 ms they add up to about 200 × 1023 =
        // 204600 ms, well inside the bound of a million.
        for (uint now = 1000; sentAt.Count < 11 && now < 1_000_000; now++)
            sender.Update(now);

        // What the peer would see: the same segment again and again, each time stamped when it left,
        // after the time-out (from 200 ms) and at most one timer interval more.
        var waits = sentAt.Zip(sentAt.Skip(1), (a, b) => (int)(b - a)).ToList();
        double timeout = 200;
        for (int i = 0; i < waits.Count; i++)
        {
            // In the doubling case the waits start at 200 + 25 = 225, then 400 and 800. With
            // nodelay they start at 200, 300, 450, 675 and 1012, since 1012.5 is cut to whole
            // milliseconds. The timer may add up to one interval to each.
            int least = (int)timeout + (i == 0 && !noDelay ? 25 : 0);
            Assert.True(waits[i] >= least && waits[i] <= least + options.IntervalMs, $"wait {i + 1} was {waits[i]} ms, not {least} to {least + options.IntervalMs}; the waits: {string.Join(", ", waits)}");
            timeout = Math.Floor(timeout * growth);
        }
        Assert.Equal(10, waits.Count);
        // Eleven unanswered sends do not by themselves make the control count as dead.
        Assert.False(sender.IsDead);
    }

    [Fact]
    public void On_a_slow_lossless_link_the_timeout_follows_the_round_trip_and_the_peer_gets_each_segment_once()
    {
        // The round trip of 600 ms is three times the starting time-out of 200, so the first
        // message may be resent before its acknowledgement can come. The warm-up gives the
        // time-out a round trip to learn from, and the mark below leaves that traffic out of the
        // count.
        var net = new SimulatedNetwork(s_client, baseDelayMs: 300);
        net.A.Send("warm up"u8);
        for (int i = 0; i < 3000; i++)
            net.Tick();
        int mark = net.Sent.Count;

        for (int i = 0; i < 20; i++)
        {
            net.A.Send("a message"u8);
            for (int t = 0; t < 50; t++)
                net.Tick();
        }
        // Running on until all is acknowledged gives a needless resend time to show up in Sent.
        for (int i = 0; i < 5000 && net.A.WaitingToSend > 0; i++)
            net.Tick();

        Assert.Equal(0, net.A.WaitingToSend);
        // One datagram can carry several segments, so pushes are counted by segment. Twenty pushes
        // with twenty different sequences mean that none went out twice.
        var pushes = net.Sent.Skip(mark).Where(s => s.ToB).SelectMany(s => Segments(s.Datagram)).Where(s => s.Command == 81).ToList();
        Assert.True(pushes.Count == 20 && pushes.Select(p => p.Sequence).Distinct().Count() == 20, $"the peer got {pushes.Count} pushes of {pushes.Select(p => p.Sequence).Distinct().Count()} segments over a 600 ms round trip");
    }

    [Fact]
    public void Only_the_lost_segment_is_resent_when_the_later_ones_were_acknowledged()
    {
        // FastResend 0 turns off the resend on skipped acknowledgements, which leaves the time-out
        // to repair the loss. With stream mode off, the four one-byte sends keep sequences 0 to 3.
        var net = new SimulatedNetwork(s_client with { FastResend = 0, StreamMode = false });
        bool dropped = false;
        // For the first push of sequence 0 the earlier terms are all false, so the assignment
        // runs, and its negation gives false, which drops the datagram. After that the first term
        // is true and everything passes.
        net.Keep = (toB, d) => dropped || !toB || d[4] != 81 || BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(12)) != 0 || !(dropped = true);
        for (int i = 0; i < 4; i++)
        {
            net.A.Send([(byte)i]);
            net.A.Flush(net.Now);
        }
        for (int i = 0; i < 3000 && net.A.WaitingToSend > 0; i++)
            net.Tick();

        Assert.Equal(0, net.A.WaitingToSend);
        var sent = net.Sent.Where(s => s.ToB).SelectMany(s => Segments(s.Datagram)).Where(s => s.Command == 81).GroupBy(s => s.Sequence).ToDictionary(g => g.Key, g => g.Count());
        // An entry such as "0:2" is a sequence and how often it was sent: the lost send and its
        // resend. Segments 1 to 3 show 1 because their own acknowledgements released them while 0
        // was still missing.
        Assert.Equal("0:2 1:1 2:1 3:1", string.Join(' ', sent.OrderBy(p => p.Key).Select(p => $"{p.Key}:{p.Value}")));
    }

    [Fact]
    public void The_timer_sends_only_at_its_interval()
    {
        var net = new SimulatedNetwork(s_client) { AnswerAtOnce = false };
        for (int i = 0; i < 1000; i++)
        {
            // Data is offered on a rhythm of its own, 143 times in 1000 ticks, and the test calls
            // no Flush, so the control's timer decides when a push leaves.
            if (i % 7 == 0)
                net.A.Send("tick"u8);
            net.Tick();
        }

        var times = net.Sent.Where(s => s.ToB).SelectMany(s => Segments(s.Datagram)).Where(s => s.Command == 81).Select(s => s.Timestamp).Distinct().ToList();
        // Assert.All passes on an empty list, so this makes sure there are enough send times for
        // the next check to mean something.
        Assert.True(times.Count > 20, $"only {times.Count} sends");
        Assert.All(times, t => Assert.True((t - times[0]) % (uint)s_client.IntervalMs == 0, $"a push went out at {t}, off the {s_client.IntervalMs} ms timer that started at {times[0]}"));
    }

    /// <summary>
    /// Steps from header to header by adding 24 and the length field: a 5-byte push followed by an
    /// acknowledgement gives offsets 0 and 29. It stops when less than a header remains and relies
    /// on the lengths being right, as it is used on datagrams the controls made.
    /// </summary>
    private static IEnumerable<(byte Command, uint Timestamp, uint Sequence)> Segments(byte[] datagram)
    {
        for (int at = 0; at + 24 <= datagram.Length; at += 24 + (int)BinaryPrimitives.ReadUInt32LittleEndian(datagram.AsSpan(at + 20)))
            yield return (datagram[at + 4], BinaryPrimitives.ReadUInt32LittleEndian(datagram.AsSpan(at + 8)), BinaryPrimitives.ReadUInt32LittleEndian(datagram.AsSpan(at + 12)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_lost_window_update_costs_the_sender_no_probe_wait(int updatesLost)
    {
        var net = new SimulatedNetwork(s_client);
        var data = new byte[1376 * 80];
        new Random(3).NextBytes(data);
        // One call takes all 80 segments although the window is 32, because nothing is waiting yet
        // when it is made.
        Assert.Equal(data.Length, net.A.Send(data));
        for (int i = 0; i < 300; i++)
            net.Tick(); // nobody reads: the receiver's window closes and it says so

        int lost = 0;
        // Drops the first datagrams to A that begin with a window answer: with updatesLost 2,
        // counts 1 and 2 are not above 2, and the third passes. It is set only after the window
        // has closed, so it hits the news that the window is open again.
        net.Keep = (toB, d) => toB || d[4] != 84 || ++lost > updatesLost;
        var received = new MemoryStream();
        var chunk = new byte[1200];
        uint start = net.Now;
        while (received.Length < data.Length && net.Now - start < 20_000)
        {
            for (int n; (n = net.B.Receive(chunk)) > 0;)
                received.Write(chunk, 0, n);
            net.B.Flush(net.Now); // a read is answered at once, as the sessions answer it
            net.Tick();
        }
        Assert.Equal(data, received.ToArray());
        Assert.True(net.Now - start < 1000, $"the rest took {net.Now - start} ms after the reader came back");
    }

    [Fact]
    public void A_lossless_bulk_transfer_moves_a_whole_window_each_round_trip()
    {
        // 5 ms each way: no round trip can carry more than one send window, and none should carry less.
        var net = new SimulatedNetwork(s_client, baseDelayMs: 5);
        const int size = 1 << 20;
        var data = new byte[size];
        new Random(5).NextBytes(data);
        var received = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int offered = 0;
        uint start = net.Now;
        while (received.Length < size && net.Now - start < 60_000)
        {
            // The sender offers 4 KiB whenever the session takes it, and sends at once, as the sessions do.
            for (int n; offered < size && (n = net.A.Send(data.AsSpan(offered, Math.Min(4096, size - offered)))) > 0;)
                offered += n;
            // Sending at once keeps the timer out of the measurement. Data left for the next
            // interval, or acknowledgements left so at B, would stretch the round trip beyond the
            // link's 10 ms.
            net.A.Flush(net.Now);
            net.Tick();
            for (int n; (n = net.B.Receive(chunk)) > 0;)
                received.Write(chunk, 0, n);
            net.B.Flush(net.Now);
        }
        Assert.Equal(data, received.ToArray());
        // A window carries 32 × 1376 = 44032 bytes, so 1 MiB takes 23.8 of them, rounded up to 24.
        // The limit is then 24 × 10 + 10 = 250 ms, with one round trip to spare.
        int roundTrips = (int)Math.Ceiling(size / (double)(s_client.SendWindow * (s_client.Mtu - KcpSegment.HeaderSize)));
        Assert.True(net.Now - start <= roundTrips * 10 + 10, $"{net.Now - start} ms for {roundTrips} windows of 10 ms round trips");
    }

    [Fact]
    public void Send_refuses_once_queued_and_in_flight_segments_fill_the_window()
    {
        var control = new KcpControl(7, s_client, _ => { }); // nothing is ever acknowledged
        var segment = new byte[1376];
        int accepted = 0;
        // Each block fills exactly one segment, so the count of accepted blocks is the count of
        // segments held. The last flush comes after the 30th, so the final two are still queued
        // when the window of 32 is full.
        while (control.Send(segment) == segment.Length)
        {
            accepted++;
            if (accepted % 5 == 0)
                control.Flush(1000); // some go out, the rest wait behind them: both count
        }
        Assert.Equal(s_client.SendWindow, accepted);
        // The segments held are all full, so even a single byte would need a new one and is
        // refused.
        Assert.Equal(0, control.Send("x"u8));
    }

    [Fact]
    public void A_small_message_behind_a_bulk_stream_waits_for_at_most_one_window()
    {
        var net = new SimulatedNetwork(s_client, baseDelayMs: 5);
        var bulk = new byte[1376];
        var marker = "a small message"u8.ToArray();
        long bulkBytes = 0;
        long received = 0;
        var chunk = new byte[64 * 1024];
        uint? markerTried = null;
        bool markerQueued = false;
        // The bulk sender offers data whenever the session takes it; after two seconds a small
        // message is offered too, until taken, with nothing more behind it.
        while (received < bulkBytes + marker.Length && net.Now < 10_000)
        {
            if (net.Now >= 2000)
            {
                // Set at the first try even when Send refuses the marker, so the time spent
                // waiting to be taken counts too.
                markerTried ??= net.Now;
                markerQueued = markerQueued || net.A.Send(marker) > 0;
            }
            // Bulk data stops once the marker has been tried. The marker is then the last data in
            // the stream, and the outer loop ends when it arrives.
            while (markerTried is null && net.A.Send(bulk) > 0)
                bulkBytes += bulk.Length;
            net.A.Flush(net.Now); // sends go out at once, as the sessions send them
            net.Tick();
            for (int n; (n = net.B.Receive(chunk)) > 0;)
                received += n;
            net.B.Flush(net.Now); // a read is answered at once, as the sessions answer it
        }
        Assert.True(markerQueued);
        // A window of 32 segments gets through in one round trip of 10 ms.
        uint took = net.Now - markerTried!.Value;
        // One round trip of 10 ms, with 2 ms of slack for the steps of the loop.
        Assert.True(took <= 12, $"the message took {took} ms behind the bulk stream");
    }

    [Fact]
    public void A_full_receiver_is_probed_and_the_transfer_resumes_when_it_reads()
    {
        var net = new SimulatedNetwork(s_client);
        var data = new byte[1376 * 80];
        new Random(9).NextBytes(data);
        net.A.Send(data);
        for (int i = 0; i < 9000; i++)
            net.Tick(); // nobody reads: the receiver's window closes and the sender starts asking

        // Command 83 is the sender's question about the window and 84 the receiver's answer. Only
        // the first segment of a datagram is looked at here.
        Assert.Contains(net.Sent, s => s.ToB && s.Datagram[4] == 83);
        Assert.Contains(net.Sent, s => !s.ToB && s.Datagram[4] == 84);

        var received = new MemoryStream();
        var chunk = new byte[1000];
        // The test does not flush B after a read, so the news that there is room again has to go
        // out through the network's ticks.
        for (int i = 0; i < 20_000 && received.Length < data.Length; i++)
        {
            for (int n; (n = net.B.Receive(chunk)) > 0;)
                received.Write(chunk, 0, n);
            net.Tick();
        }
        Assert.Equal(data, received.ToArray());
    }

    [Fact]
    public void Timers_ride_over_the_wrap_of_the_millisecond_clock()
    {
        // The clock starts 501 ms before it returns to 0, so 600 ms later it reads 99. Compared by
        // plain size, a deadline across that point would seem long past or far off, so times have
        // to be compared by their wrapped difference.
        var net = new SimulatedNetwork(s_client, loss: 0.1, seed: 5, startMs: uint.MaxValue - 500);
        var data = new byte[50_000];
        new Random(5).NextBytes(data);
        net.A.Send(data);
        var received = new MemoryStream();
        var chunk = new byte[1200];
        for (int i = 0; i < 50_000 && received.Length < data.Length; i++)
        {
            net.Tick();
            for (int n; (n = net.B.Receive(chunk)) > 0;)
                received.Write(chunk, 0, n);
        }
        Assert.Equal(data, received.ToArray());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_held_end_sends_at_most_three_times_what_it_got_until_its_timestamp_comes_back_and_the_stream_stays_whole(bool peerNeverAcknowledges)
    {
        var net = new SimulatedNetwork(s_client, loss: 0.1, seed: 9);
        // Drops datagrams to B that begin with an acknowledgement. B still hears the peer's data,
        // but the timestamps it sent do not come back, so nothing shows that the peer receives.
        if (peerNeverAcknowledges)
            net.Keep = (toB, datagram) => !toB || datagram[4] != 82;
        // The hold is set before B has anything to send, so the reply is under the cap from its
        // first byte. At 30000 bytes it takes 22 segments and fits the window.
        net.B.HoldOutputToReceived(3);
        var reply = new byte[30_000];
        new Random(9).NextBytes(reply);
        Assert.Equal(reply.Length, net.B.Send(reply)); // queued before the peer said a word
        net.A.Send("hello"u8);

        var received = new MemoryStream();
        var chunk = new byte[1200];
        for (int i = 0; i < 20_000 && received.Length < reply.Length; i++)
        {
            net.Tick();
            // What the peer sends raises the held end's allowance: "hello" alone is 29 bytes and
            // allows 87 back, less than one full segment.
            if (i % 500 == 0)
                net.A.Send("tick"u8); // the peer keeps talking, as a heartbeat does
            for (int n; (n = net.A.Receive(chunk)) > 0;)
                received.Write(chunk, 0, n);
            // The cap is checked after each tick, but only until B has its proof; from then on it
            // may send freely.
            if (!net.B.PeerShowedItReceives)
            {
                long toPeer = net.Sent.Where(d => !d.ToB).Sum(d => (long)d.Datagram.Length);
                long fromPeer = net.Sent.Where(d => d.ToB).Sum(d => (long)d.Datagram.Length);
                Assert.True(toPeer <= 3 * fromPeer, $"at {net.Now} ms the held end had sent {toPeer} bytes for {fromPeer}");
            }
        }
        Assert.Equal(!peerNeverAcknowledges, net.B.PeerShowedItReceives);
        // Without acknowledgements the reply stays incomplete and the loop uses up all its ticks;
        // otherwise it must arrive whole, though it was queued while B was held.
        if (peerNeverAcknowledges)
            Assert.True(received.Length < reply.Length);
        else
            Assert.Equal(reply, received.ToArray());
    }
}

