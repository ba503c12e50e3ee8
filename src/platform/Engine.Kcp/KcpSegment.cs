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

    /// <summary>The conversation id a datagram is addressed to, or null when it is too short to be a segment.</summary>
    public static uint? ReadConversation(ReadOnlySpan<byte> datagram) =>
        datagram.Length >= HeaderSize ? BinaryPrimitives.ReadUInt32LittleEndian(datagram) : null;
}
