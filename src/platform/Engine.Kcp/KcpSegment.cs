using System.Buffers.Binary;

namespace Engine.Kcp;

/// <summary>
/// One segment: the 24-byte header fields (all little-endian on the wire), the data, and the
/// sender's retransmission bookkeeping, which never goes on the wire.
/// </summary>
internal sealed class KcpSegment
{
    public const int HeaderSize = 24;

    public KcpSegment(int capacity) => Data = new byte[capacity];

    public uint Conversation;
    public KcpCommand Command;
    public byte Fragment;
    public ushort Window;
    public uint Timestamp;
    public uint Sequence;
    public uint Unacknowledged;

    public byte[] Data;
    public int Length;

    public uint ResendAt;
    public uint Rto;
    public uint FastAcks;
    public uint Transmits;

    public Span<byte> Payload => Data.AsSpan(0, Length);

    /// <summary>Makes room for <paramref name="length"/> bytes of data, keeping what is there (a peer may use larger segments than ours).</summary>
    public void SetLength(int length)
    {
        if (Data.Length < length)
            Array.Resize(ref Data, length);
        Length = length;
    }

    public static void WriteHeader(Span<byte> to, uint conversation, KcpCommand command, byte fragment, ushort window,
        uint timestamp, uint sequence, uint unacknowledged, int length)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(to, conversation);
        to[4] = (byte)command;
        to[5] = fragment;
        BinaryPrimitives.WriteUInt16LittleEndian(to[6..], window);
        BinaryPrimitives.WriteUInt32LittleEndian(to[8..], timestamp);
        BinaryPrimitives.WriteUInt32LittleEndian(to[12..], sequence);
        BinaryPrimitives.WriteUInt32LittleEndian(to[16..], unacknowledged);
        BinaryPrimitives.WriteUInt32LittleEndian(to[20..], (uint)length);
    }

    /// <summary>
    /// The conversation a datagram is addressed to, or null when it is not a run of whole segments
    /// of one nonzero conversation with known commands, data only on pushes.
    /// </summary>
    public static uint? ReadConversation(ReadOnlySpan<byte> datagram)
    {
        if (datagram.Length < HeaderSize)
            return null;
        uint conversation = BinaryPrimitives.ReadUInt32LittleEndian(datagram);
        if (conversation == 0)
            return null;
        while (!datagram.IsEmpty)
        {
            if (datagram.Length < HeaderSize || BinaryPrimitives.ReadUInt32LittleEndian(datagram) != conversation)
                return null;
            var command = (KcpCommand)datagram[4];
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(datagram[20..]);
            if (command is < KcpCommand.Push or > KcpCommand.WindowTell || length > (uint)(datagram.Length - HeaderSize)
                || (command != KcpCommand.Push && length != 0))
                return null;
            datagram = datagram[(HeaderSize + (int)length)..];
        }
        return conversation;
    }

    /// <summary>
    /// Whether a well-formed datagram can be the first of a conversation: a peer's first datagram
    /// pushes sequence 0 and has received nothing yet.
    /// </summary>
    public static bool OpensConversation(ReadOnlySpan<byte> datagram) =>
        (KcpCommand)datagram[4] == KcpCommand.Push
        && BinaryPrimitives.ReadUInt32LittleEndian(datagram[12..]) == 0
        && BinaryPrimitives.ReadUInt32LittleEndian(datagram[16..]) == 0;
}
