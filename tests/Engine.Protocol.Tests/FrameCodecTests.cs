/*
 * Pins down the wire format of frames (a 4-byte length, a 4-byte id, then the payload) and how the
 * buffer parser copes with split, joined, damaged and encrypted input. Tests build bytes with
 * FrameCodec.Frame or Encrypted and pass them to Parser, whose Read calls FrameCodec.ReadBuffer
 * and collects messages and errors. What a read leaves incomplete stays at the start of the
 * parser's buffer, and Leftover tells the next read where to continue, so the reads of one Parser
 * must follow stream order. Encryption is DES-CBC under one fixed key and IV that Encrypted and
 * Parser share.
 */
using System.Security.Cryptography;

namespace Engine.Protocol.Tests;

public class FrameCodecTests
{
    private static readonly byte[] s_key = "Qw7LpZ3r"u8.ToArray();
    private static readonly byte[] s_iv = "mT4k/Yv9"u8.ToArray();

    private sealed class Parser(int maxFrame = FrameCodec.BufferSize, bool needCode = true)
    {
        /// <summary>
        /// Without a decryptor, ReadBuffer hands payloads over as they came.
        /// </summary>
        private readonly PayloadDecryptor? _decryptor = needCode ? new PayloadDecryptor(s_key, s_iv) : null;
        public readonly byte[] Buffer = new byte[FrameCodec.BufferSize];
        /// <summary>
        /// A null payload marks one that failed to decrypt; a frame with no payload bytes gives an
        /// empty array instead.
        /// </summary>
        public readonly List<(int Id, byte[]? Payload)> Messages = [];
        public readonly List<string> Errors = [];
        public int Leftover;

        /// <summary>Places a read behind the leftover and parses, as the connections do.</summary>
        public int Read(params byte[] bytes)
        {
            // The new bytes go directly behind the unfinished ones, so a frame split between reads
            // is whole again. Leftover and new bytes together must fit the buffer, or CopyTo
            // throws.
            bytes.CopyTo(Buffer, Leftover);
            int result = FrameCodec.ReadBuffer(Buffer, Leftover + bytes.Length, maxFrame, _decryptor, (id, p) => Messages.Add((id, p)), Errors.Add);
            // A negative result is a verdict, not a count, so Leftover then keeps its old value.
            if (result >= 0)
                Leftover = result;
            return result;
        }
    }

    /// <summary>
    /// Padding is added even to whole blocks, so n plain bytes become (n / 8 + 1) * 8: the 5 bytes
    /// of "alpha" make an 8-byte payload and a 16-byte frame.
    /// </summary>
    private static byte[] Encrypted(int id, byte[] plain) => FrameCodec.Frame(id, DesCbc.Encrypt(plain, s_key, s_iv));

    [Fact]
    public void Constants_and_byte_order_are_least_significant_first()
    {
        // The length counts the id and payload but not its own four bytes, so a frame without
        // payload says 4.
        Assert.Equal(new byte[] { 4, 0, 0, 0, 10, 0, 0, 0 }, FrameCodec.HeartbeatBytes);
        Assert.Equal(new byte[] { 4, 0, 0, 0, 0, 0, 0, 0 }, FrameCodec.CloseBytes);
        Assert.Equal((4, 4, 10), (FrameCodec.TCPDataLen, FrameCodec.TCPMsgIdLen, FrameCodec.HeartbeatId));
        // The lowest byte comes first, although the method names end in BigEnd: 256 is 0, 1, 0, 0.
        Assert.Equal(new byte[] { 0x0A, 0, 0, 0 }, FrameCodec.IntoBytesBigEnd(10));
        Assert.Equal(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, FrameCodec.IntoBytesBigEnd(-1));
        Assert.Equal(256, FrameCodec.BytesToIntBigEnd([0, 1, 0, 0]));
        Assert.Equal(0x04030201, FrameCodec.BytesToIntBigEnd([1, 2, 3, 4, 99, 99])); // bytes after the fourth are ignored
        Assert.Equal([7, 0, 0, 0, 5, 0, 0, 0, 1, 2, 3], FrameCodec.Frame(5, [1, 2, 3]));
    }

    [Fact]
    public void Heartbeat_frame_is_one_message_with_an_empty_payload()
    {
        var parser = new Parser();
        Assert.Equal(0, parser.Read(FrameCodec.HeartbeatBytes));
        var (id, payload) = Assert.Single(parser.Messages);
        Assert.Equal(10, id);
        Assert.Empty(payload!); // nothing decrypted: an empty payload would not decrypt
    }

    [Fact]
    public void Two_frames_and_a_partial_third_leave_the_partial_at_the_start_for_the_next_read()
    {
        var first = Encrypted(1, "alpha"u8.ToArray());
        var second = Encrypted(2, "beta"u8.ToArray());
        var third = Encrypted(3, "gamma, the longest of the three"u8.ToArray());
        var parser = new Parser();

        // Three bytes are too few for the 8-byte header, so the third frame waits; its bytes move
        // from offset 32, behind two 16-byte frames, to offset 0.
        Assert.Equal(3, parser.Read([.. first, .. second, .. third[..3]]));
        Assert.Equal(third[..3], parser.Buffer[..3]);
        Assert.Equal([1, 2], parser.Messages.Select(m => m.Id));

        // The rest lands at offset 3, behind the three kept bytes, and completes the frame; the
        // 0x7F then moves to offset 0 in turn.
        Assert.Equal(1, parser.Read([.. third[3..], 0x7F])); // one byte into a next frame stays behind
        Assert.Equal(0x7F, parser.Buffer[0]);
        Assert.Equal(["alpha", "beta", "gamma, the longest of the three"], parser.Messages.Select(m => System.Text.Encoding.UTF8.GetString(m.Payload!)));
    }

    [Fact]
    public void A_zero_length_slides_one_byte_and_reads_on_whatever_follows()
    {
        // 00 00 00 00 04 00 00 00 0A 00 00 00: at offset 1 the length reads 00 00 00 04 = 67,108,864.
        // No frame that long fits the 3 MiB buffer, so the stream has lost its way and parsing stops.
        var parser = new Parser();
        Assert.Equal(FrameCodec.Malformed, parser.Read(0, 0, 0, 0, 4, 0, 0, 0, 0x0A, 0, 0, 0));
        Assert.Empty(parser.Messages);
        Assert.Equal("A frame arrived whose length field is 67108864, which no frame can have; the connection stops here.", Assert.Single(parser.Errors));

        // Nine zero bytes: slides twice, then fewer than 8 bytes remain and wait as leftover.
        var slid = new Parser();
        Assert.Equal(7, slid.Read(new byte[9]));
        Assert.Empty(slid.Messages);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(FrameCodec.BufferSize - 3)] // 4 + length is one byte more than the buffer holds
    public void Lengths_no_frame_can_have_stop_the_parser_after_the_good_frames_before_them(int length)
    {
        var parser = new Parser();
        // The length fills the first four bytes and the other eight stay zero, so the parser has a
        // complete header to judge.
        var bad = new byte[12];
        BitConverter.TryWriteBytes(bad, length);
        Assert.Equal(FrameCodec.Malformed, parser.Read([.. FrameCodec.HeartbeatBytes, .. bad]));
        Assert.Equal(10, Assert.Single(parser.Messages).Id);
        Assert.Contains($"length field is {length}", Assert.Single(parser.Errors));
    }

    [Fact]
    public void The_largest_frame_that_fits_completes()
    {
        var parser = new Parser(maxFrame: 64);
        var frame = FrameCodec.Frame(5, new byte[56]); // 4 + 60 = 64 bytes
        Assert.Equal(0, new Parser(maxFrame: 64, needCode: false).Read(frame));
        // One payload byte more makes 4 + 61 = 65, over the limit of 64.
        Assert.Equal(FrameCodec.Malformed, parser.Read(FrameCodec.Frame(5, new byte[57])));
    }

    // Part of a block, and whole blocks whose padding is wrong: the payload after either decrypts
    // from the IV, as if nothing had gone before it.
    [Theory]
    [InlineData(13)]
    [InlineData(16)]
    public void A_payload_that_does_not_decrypt_is_logged_once_and_delivered_absent(int length)
    {
        var parser = new Parser();
        Assert.Equal(0, parser.Read([.. FrameCodec.Frame(7, new byte[length]), .. Encrypted(8, [42])]));
        Assert.Equal([7, 8], parser.Messages.Select(m => m.Id));
        Assert.Null(parser.Messages[0].Payload);
        Assert.Equal(new byte[] { 42 }, parser.Messages[1].Payload);
        Assert.False(string.IsNullOrEmpty(Assert.Single(parser.Errors)));
    }

    [Fact]
    public void Payloads_pass_raw_when_decryption_is_off()
    {
        var parser = new Parser(needCode: false);
        parser.Read(FrameCodec.Frame(9, [1, 2, 3]));
        Assert.Equal(new byte[] { 1, 2, 3 }, Assert.Single(parser.Messages).Payload);
    }

    [Fact]
    public void Decryption_matches_des_cbc_with_pkcs7_from_the_same_iv_each_time()
    {
        // The platform's own DES makes the reference ciphertext, so a mistake shared by DesCbc and
        // the decryptor would still show.
        using var des = DES.Create();
        des.Key = s_key;
        var cipher = des.EncryptCbc("same text"u8, s_iv, PaddingMode.PKCS7);
        using var decryptor = new PayloadDecryptor(s_key, s_iv);
        var errors = new List<string>();
        // The ciphertext starts at offset 2 with foreign bytes on both sides, so a decryptor that
        // ignored the offset or the count would fail.
        byte[] amid = [9, 9, .. cipher, 9];
        foreach (var plain in new[] { FrameCodec.DecryptFromBytes(cipher, s_key, s_iv, errors.Add), decryptor.TryDecrypt(cipher, 0, cipher.Length, out _), decryptor.TryDecrypt(amid, 2, cipher.Length, out _) })
            Assert.Equal("same text"u8.ToArray(), plain); // no chaining from the call before
        Assert.Equal(cipher, DesCbc.Encrypt("same text"u8, s_key, s_iv));
        Assert.Empty(errors);

        // A 7-byte IV, then 15 of the 16 cipher bytes, which is no whole number of blocks: each
        // gives null and one report.
        Assert.Null(FrameCodec.DecryptFromBytes(cipher, s_key, "wrong iv"u8.ToArray()[..7], errors.Add));
        Assert.Null(FrameCodec.DecryptFromBytes(cipher[..^1], s_key, s_iv, errors.Add));
        Assert.Null(decryptor.TryDecrypt(cipher, 0, cipher.Length - 1, out var error));
        // TryDecrypt returns its reason through the out parameter, so the list holds just the two
        // from DecryptFromBytes.
        Assert.Equal(2, errors.Count);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_payload_is_an_array_of_its_own_that_later_reads_leave_alone(bool needCode)
    {
        var parser = new Parser(needCode: needCode);
        byte[] Frame(byte[] plain) => needCode ? Encrypted(5, plain) : FrameCodec.Frame(5, plain);
        parser.Read([.. Frame([1, 2, 3]), .. Frame([1, 2, 3])]);
        // Nothing was left over, so this frame is written from offset 0 and covers the bytes of
        // both earlier ones.
        parser.Read(Frame(new byte[500])); // a larger payload over the same buffer and scratch
        var (first, second) = (parser.Messages[0].Payload!, parser.Messages[1].Payload!);
        // Both payloads have equal content, so one array delivered twice would pass a comparison
        // of values; identity and the write to first tell them apart.
        Assert.NotSame(first, second);
        first[0] = 99;
        Assert.Equal(new byte[] { 1, 2, 3 }, second);
        Assert.Equal(new byte[500], parser.Messages[2].Payload);
    }

    [Fact]
    public void A_stream_cut_at_any_byte_or_fed_a_byte_at_a_time_gives_the_same_frames()
    {
        // The frames take 8 + 16 + 8 + 56 = 88 bytes, so the cuts below run from 1 to 87 and fall
        // inside lengths, ids and payloads as well as between frames.
        byte[] stream = [.. FrameCodec.HeartbeatBytes, .. Encrypted(3, "first"u8.ToArray()), .. FrameCodec.Frame(4, []), .. Encrypted(5, new byte[40])];
        var whole = new Parser();
        Assert.Equal(0, whole.Read(stream));
        // ToHexString throws on null, so a payload that failed to decrypt ends the test here; an
        // empty one gives just the id, as in "10:".
        var expected = whole.Messages.Select(m => $"{m.Id}:{Convert.ToHexString(m.Payload!)}").ToList();
        Assert.Equal(4, expected.Count);

        for (int cut = 1; cut < stream.Length; cut++)
        {
            var parser = new Parser();
            parser.Read(stream[..cut]);
            Assert.Equal(0, parser.Read(stream[cut..]));
            Assert.True(expected.SequenceEqual(parser.Messages.Select(m => $"{m.Id}:{Convert.ToHexString(m.Payload!)}")), $"cut at {cut}");
        }
        var trickled = new Parser();
        foreach (byte b in stream)
            Assert.True(trickled.Read(b) >= 0);
        Assert.Equal(expected, trickled.Messages.Select(m => $"{m.Id}:{Convert.ToHexString(m.Payload!)}"));
        // The loop accepts any count of waiting bytes, so this shows that the last byte completed
        // the last frame.
        Assert.Equal(0, trickled.Leftover);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_frames_cut_at_random_points_arrive_once_each_in_order(int seed)
    {
        // A fixed seed repeats the same frames and cuts, so a failure can be reproduced.
        var random = new Random(seed);
        var sent = new List<(int Id, byte[] Plain)>();
        var stream = new MemoryStream();
        for (int i = 0; i < 300; i++)
        {
            int id = random.Next(0, 5000);
            // About a quarter of the frames carry no payload; the others have 1 to 2999 plain
            // bytes.
            var plain = new byte[random.Next(4) == 0 ? 0 : random.Next(1, 3000)];
            random.NextBytes(plain);
            sent.Add((id, plain));
            // An empty payload goes out unencrypted, since encrypting it would add a block of
            // padding and the frame would no longer be empty.
            stream.Write(plain.Length == 0 ? FrameCodec.Frame(id, []) : Encrypted(id, plain));
        }
        // At most 7 bytes, all zero. With 8 the parser would read a zero length and slide on, and
        // the tail would not stay whole.
        var tail = new byte[random.Next(1, 8)]; // part of a header that never completes
        stream.Write(tail);
        var bytes = stream.ToArray();

        var parser = new Parser();
        for (int at = 0; at < bytes.Length;)
        {
            // About a quarter of the reads bring at most 8 bytes, to split headers; the rest bring
            // up to 4999, which can span several frames. The largest frame is 3000 + 8 bytes, so
            // leftover and read stay far below the 3 MiB buffer.
            int cut = Math.Min(bytes.Length - at, random.Next(4) == 0 ? random.Next(1, 9) : random.Next(1, 5000));
            Assert.True(parser.Read(bytes[at..(at + cut)]) >= 0);
            at += cut;
        }
        Assert.Equal(sent.Select(s => s.Id), parser.Messages.Select(m => m.Id));
        Assert.Equal(sent.Select(s => s.Plain), parser.Messages.Select(m => m.Payload!));
        Assert.Equal(tail.Length, parser.Leftover);
        Assert.Equal(tail, parser.Buffer[..tail.Length]);
    }
}
