using System.Buffers.Binary;
using System.Globalization;

namespace Engine.Protocol;

/// <summary>
/// The game-server frame: a 32-bit length (of what follows it), a 32-bit message id, then the
/// payload, integers least significant byte first. Received payloads are DES-CBC ciphertext.
/// </summary>
public static class FrameCodec
{
    public const int TCPDataLen = 4;
    public const int TCPMsgIdLen = 4;
    public const int HeaderSize = TCPDataLen + TCPMsgIdLen;
    public const int HeartbeatId = 10;

    /// <summary>The message id of the close frame.</summary>
    public const int CloseId = 0;

    /// <summary>The reassembly buffer of every connection: 3 MiB.</summary>
    public const int BufferSize = 3 * 1024 * 1024;

    /// <summary>What <see cref="ReadBuffer"/> returns when the stream cannot be parsed any further.</summary>
    public const int Malformed = -1;

    public static readonly byte[] HeartbeatBytes = [4, 0, 0, 0, 10, 0, 0, 0];
    public static readonly byte[] CloseBytes = [4, 0, 0, 0, 0, 0, 0, 0];

    public static byte[] IntoBytesBigEnd(int num)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, num);
        return bytes;
    }

    public static int BytesToIntBigEnd(byte[] data) => BinaryPrimitives.ReadInt32LittleEndian(data);

    /// <summary>The payload cipher: DES-CBC with PKCS#7 padding; null (and the failure told to <paramref name="logError"/>) on any failure.</summary>
    public static byte[]? DecryptFromBytes(byte[] cryptBytes, byte[] tmpkey, byte[] tmpiv, Action<string> logError)
    {
        var plain = DesCbc.TryDecrypt(cryptBytes, tmpkey, tmpiv, out var error);
        if (error is not null)
            logError(error);
        return plain;
    }

    /// <summary>A whole frame around a payload.</summary>
    public static byte[] Frame(int msgId, ReadOnlySpan<byte> payload)
    {
        var frame = new byte[HeaderSize + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, TCPMsgIdLen + payload.Length);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(TCPDataLen), msgId);
        payload.CopyTo(frame.AsSpan(HeaderSize));
        return frame;
    }

    /// <summary>
    /// Cuts every whole frame out of the first <paramref name="totalCount"/> bytes of
    /// <paramref name="buffer"/>, hands each (id, payload) to <paramref name="deliver"/> in stream
    /// order, and moves the incomplete rest to the start of the buffer. Returns the length of that
    /// rest, or <see cref="Malformed"/> when a length field is 1 to 3 or claims a frame larger than
    /// <paramref name="maxFrameSize"/>: the stream has lost its way and nothing after it can be trusted.
    /// Non-empty payloads are decrypted straight from the buffer when a <paramref name="decryptor"/>
    /// is given; payloads that cannot be decrypted and malformed frames are told to <paramref name="logError"/>.
    /// </summary>
    public static int ReadBuffer(byte[] buffer, int totalCount, int maxFrameSize, PayloadDecryptor? decryptor,
        Action<int, byte[]?> deliver, Action<string> logError)
    {
        int pos = 0;
        while (pos < totalCount)
        {
            if (pos + HeaderSize > totalCount)
                break;
            int length = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(pos));
            if (length <= 0)
            {
                pos++; // slide on until a positive length turns up
                continue;
            }
            if (length < TCPMsgIdLen || (long)TCPDataLen + length > maxFrameSize)
            {
                logError(string.Create(CultureInfo.InvariantCulture, $"A frame arrived whose length field is {length}, which no frame can have; the connection stops here."));
                return Malformed;
            }
            if ((long)pos + TCPDataLen + length > totalCount)
                break;
            int msgId = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(pos + TCPDataLen));
            deliver(msgId, Payload(buffer, pos + HeaderSize, length - TCPMsgIdLen, decryptor, logError));
            pos += TCPDataLen + length;
        }
        int leftover = totalCount - pos;
        Buffer.BlockCopy(buffer, pos, buffer, 0, leftover);
        return leftover;
    }

    // One array per frame: the plaintext, or the bytes as they came (left uncleared, since the copy fills it).
    private static byte[]? Payload(byte[] buffer, int offset, int count, PayloadDecryptor? decryptor, Action<string> logError)
    {
        if (count == 0)
            return [];
        if (decryptor is null)
        {
            var copy = GC.AllocateUninitializedArray<byte>(count);
            Buffer.BlockCopy(buffer, offset, copy, 0, count);
            return copy;
        }
        var plain = decryptor.TryDecrypt(buffer, offset, count, out var error);
        if (error is not null)
            logError(error);
        return plain;
    }
}
