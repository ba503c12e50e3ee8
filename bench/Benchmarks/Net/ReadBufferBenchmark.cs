/*
 * Measures how fast FrameCodec.ReadBuffer splits a full buffer into frames, with and without
 * decryption. Setup packs one buffer with raw frames and one with encrypted frames, and the
 * benchmarks read them with callbacks that do nothing, so only the codec's work is timed. The
 * three benchmarks share _filled, which makes them cover the same number of bytes.
 */
using BenchmarkDotNet.Attributes;
using Engine.Protocol;

namespace Benchmarks.Net;

/// <summary>Cutting 1 MiB of frames out of the reassembly buffer, raw and encrypted, against copying the same bytes.</summary>
[MemoryDiagnoser]
public class ReadBufferBenchmark
{
    private const int Total = 1 << 20;
    private readonly byte[] _buffer = new byte[FrameCodec.BufferSize];
    private readonly byte[] _encrypted = new byte[FrameCodec.BufferSize];
    private readonly byte[] _copy = new byte[Total];
    private readonly byte[] _key = NetSettings.PayloadKey(new Dictionary<string, string>());
    private readonly byte[] _iv = NetSettings.PayloadIv(new Dictionary<string, string>());
    private readonly Action<int, byte[]?> _deliver = static (_, _) => { };
    private readonly Action<string> _logError = static _ => { };
    private PayloadDecryptor _decryptor = null!;
    private int _filled;

    [Params(64, 64 * 1024)]
    public int FrameSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The encrypted frame is as long as the raw one: its padding takes the last 8 bytes.
        var raw = FrameCodec.Frame(1, new byte[FrameSize - FrameCodec.HeaderSize]);
        // PKCS7 rounds up to the next multiple of 8, so giving up 8 plain bytes restores the raw
        // length only while FrameSize - HeaderSize is itself a multiple of 8. Keep that in mind
        // when adding a FrameSize.
        var encrypted = FrameCodec.Frame(1, DesCbc.Encrypt(new byte[FrameSize - FrameCodec.HeaderSize - 8], _key, _iv));
        // Both copies use the raw frame's length as their stride, so the two frames must be
        // equally long. Frames of 64 bytes fit 16,384 times into 1 MiB, and those of 64 KiB 16
        // times.
        for (_filled = 0; _filled + raw.Length <= Total; _filled += raw.Length)
        {
            raw.CopyTo(_buffer, _filled);
            encrypted.CopyTo(_encrypted, _filled);
        }
        _decryptor = new PayloadDecryptor(_key, _iv);
    }

    [GlobalCleanup]
    public void Cleanup() => _decryptor.Dispose();

    [Benchmark(Baseline = true)]
    public void Memcpy() => Buffer.BlockCopy(_buffer, 0, _copy, 0, _filled);

    [Benchmark]
    public int ReadBuffer() => FrameCodec.ReadBuffer(_buffer, _filled, FrameCodec.BufferSize, decryptor: null, _deliver, _logError);

    [Benchmark]
    public int ReadBufferDecrypting() => FrameCodec.ReadBuffer(_encrypted, _filled, FrameCodec.BufferSize, _decryptor, _deliver, _logError);
}
