using System.Buffers.Binary;
using System.Security.Cryptography;
using EngineLog = Engine.Core.Log;

namespace MyScripts.Net;

/// <summary>
/// The game-server frame: a 32-bit length (of what follows it), a 32-bit message id, then the
/// payload, integers least significant byte first. Received payloads are DES-CBC ciphertext.
/// </summary>
internal static class FrameCodec
{
    public const int TCPDataLen = 4;
    public const int TCPMsgIdLen = 4;
    public const int HeaderSize = TCPDataLen + TCPMsgIdLen;
    public const int heartBeatId = 10;

    /// <summary>The reassembly buffer of every connection: 3 MiB.</summary>
    public const int BufferSize = 3 * 1024 * 1024;

    /// <summary>What <see cref="ReadBuffer"/> returns when the stream cannot be parsed any further.</summary>
    public const int Malformed = -1;

    public static readonly byte[] heartBeatBytes = [4, 0, 0, 0, 10, 0, 0, 0];
    public static readonly byte[] closeBytes = [4, 0, 0, 0, 0, 0, 0, 0];

    public static byte[] IntoBytesBigEnd(int num)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, num);
        return bytes;
    }

    public static int BytesToIntBigEnd(byte[] data) => BinaryPrimitives.ReadInt32LittleEndian(data);

    /// <summary>DES-CBC with PKCS#7 padding, from the given IV every time; null (and an error logged) on any failure.</summary>
    public static byte[]? DecryptFromBytes(byte[] cryptBytes, byte[] tmpkey, byte[] tmpiv)
    {
        try
        {
            using var des = DES.Create();
            des.Key = tmpkey;
            return des.DecryptCbc(cryptBytes, tmpiv, PaddingMode.PKCS7);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            EngineLog.Error(e.Message);
            return null;
        }
    }

    /// <summary>The server side of the cipher: a payload as the client expects to receive it.</summary>
    public static byte[] Encrypt(ReadOnlySpan<byte> plain, byte[] key, byte[] iv)
    {
        using var des = DES.Create();
        des.Key = key;
        return des.EncryptCbc(plain, iv, PaddingMode.PKCS7);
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
    /// </summary>
    public static int ReadBuffer(byte[] buffer, int totalCount, int maxFrameSize, bool needCode, byte[] key, byte[] iv,
        Action<int, byte[]?> deliver)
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
                EngineLog.Error($"The game server sent a frame whose length field is {length}, which no frame can have; the connection stops here.");
                return Malformed;
            }
            if ((long)pos + TCPDataLen + length > totalCount)
                break;
            int msgId = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(pos + TCPDataLen));
            byte[]? payload = buffer.AsSpan(pos + HeaderSize, length - TCPMsgIdLen).ToArray();
            if (needCode && payload.Length > 0)
                payload = DecryptFromBytes(payload, key, iv);
            deliver(msgId, payload);
            pos += TCPDataLen + length;
        }
        int leftover = totalCount - pos;
        Buffer.BlockCopy(buffer, pos, buffer, 0, leftover);
        return leftover;
    }
}
