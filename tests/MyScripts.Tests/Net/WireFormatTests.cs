/*
 * Pins the frame constants, the integer byte order and the payload decryption that UDPNet and
 * TcpNet each expose as static members, so that the two cannot drift apart unnoticed. No
 * connection is opened; ciphertext comes from the platform's own DES.
 */
using System.Security.Cryptography;
using Engine.Testing;

namespace MyScripts.Tests.Net;

/// <summary>The frame constants and the payload cipher as the scripts' connections hand them out.</summary>
public class WireFormatTests
{
    /// <summary>
    /// DES takes a key of exactly eight bytes and an IV of one eight-byte block, so both literals
    /// must stay eight ASCII characters long.
    /// </summary>
    private static readonly byte[] s_key = "Qw7LpZ3r"u8.ToArray();
    private static readonly byte[] s_iv = "mT4k/Yv9"u8.ToArray();

    [Fact]
    public void Constants_and_byte_order_are_least_significant_first()
    {
        foreach (var (heartbeat, close, dataLen, msgIdLen, heartbeatId) in new[]
        {
            (UDPNet.heartBeatBytes, UDPNet.closeBytes, UDPNet.TCPDataLen, UDPNet.TCPMsgIdLen, UDPNet.heartBeatId),
            (TcpNet.heartBeatBytes, TcpNet.closeBytes, TcpNet.TCPDataLen, TcpNet.TCPMsgIdLen, TcpNet.heartBeatId),
        })
        {
            // Read as two integers: 4, the size of a message id with no payload, then the id, 10
            // for a heartbeat and 0 for a close.
            Assert.Equal(new byte[] { 4, 0, 0, 0, 10, 0, 0, 0 }, heartbeat);
            Assert.Equal(new byte[] { 4, 0, 0, 0, 0, 0, 0, 0 }, close);
            Assert.Equal((4, 4, 10), (dataLen, msgIdLen, heartbeatId));
        }
        Assert.Equal(new byte[] { 0x0A, 0, 0, 0 }, UDPNet.IntoBytesBigEnd(10));
        Assert.Equal(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, TcpNet.IntoBytesBigEnd(-1));
        Assert.Equal(256, UDPNet.BytesToIntBigEnd([0, 1, 0, 0]));
        Assert.Equal(0x04030201, TcpNet.BytesToIntBigEnd([1, 2, 3, 4, 99, 99])); // bytes after the fourth are ignored
    }

    [Fact]
    public void Decryption_matches_des_cbc_with_pkcs7_from_the_same_iv_each_time()
    {
        using var des = DES.Create();
        des.Key = s_key;
        var cipher = des.EncryptCbc("same text"u8, s_iv, PaddingMode.PKCS7);
        Assert.Equal("same text"u8.ToArray(), UDPNet.DecryptFromBytes(cipher, s_key, s_iv));
        Assert.Equal("same text"u8.ToArray(), TcpNet.DecryptFromBytes(cipher, s_key, s_iv)); // no chaining from the call before
        using var host = new TestHost();
        // Bad input gives null, not an exception: first an IV cut to seven bytes, then a
        // ciphertext that is no longer a multiple of eight.
        Assert.Null(UDPNet.DecryptFromBytes(cipher, s_key, "wrong iv"u8.ToArray()[..7]));
        Assert.Null(UDPNet.DecryptFromBytes(cipher[..^1], s_key, s_iv));
    }
}
