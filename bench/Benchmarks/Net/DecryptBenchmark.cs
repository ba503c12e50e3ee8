/*
 * Measures what UDPNet.DecryptFromBytes costs beyond the cipher itself. Setup encrypts PayloadSize
 * zero bytes once for each parameter value, and both benchmarks then decrypt that same cipher text
 * with the same key and IV.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Engine.Protocol;
using MyScripts.Net;

namespace Benchmarks.Net;

/// <summary>Decrypting one payload the way the connections do, against one DES-CBC decryption on a cipher made once.</summary>
[MemoryDiagnoser]
public class DecryptBenchmark
{
    private readonly byte[] _key = NetSettings.PayloadKey(Engine.Core.HostOptions.NoSettings);
    private readonly byte[] _iv = NetSettings.PayloadIv(Engine.Core.HostOptions.NoSettings);
    private DES _des = null!;
    private byte[] _cipher = [];

    [Params(64, 1024)]
    public int PayloadSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _des = DES.Create();
        _des.Key = _key;
        // PKCS7 padding adds 1 to 8 bytes, so 64 plain bytes become 72 of cipher text and 1024
        // become 1032.
        _cipher = DesCbc.Encrypt(new byte[PayloadSize], _key, _iv);
    }

    [GlobalCleanup]
    public void Cleanup() => _des.Dispose();

    [Benchmark(Baseline = true)]
    public byte[] DesAlone() => _des.DecryptCbc(_cipher, _iv, PaddingMode.PKCS7);

    [Benchmark]
    public byte[]? DecryptFromBytes() => UDPNet.DecryptFromBytes(_cipher, _key, _iv);
}
