using BenchmarkDotNet.Attributes;
using Engine.Protocol;

namespace Benchmarks.Net;

/// <summary>Cutting 1 MiB of frames out of the reassembly buffer, against copying the same bytes.</summary>
[MemoryDiagnoser]
public class ReadBufferBenchmark
{
    private const int Total = 1 << 20;
    private readonly byte[] _buffer = new byte[FrameCodec.BufferSize];
    private readonly byte[] _copy = new byte[Total];
    private readonly Action<int, byte[]?> _deliver = static (_, _) => { };
    private readonly Action<string> _logError = static _ => { };
    private int _filled;

    [Params(64, 64 * 1024)]
    public int FrameSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var frame = FrameCodec.Frame(1, new byte[FrameSize - FrameCodec.HeaderSize]);
        for (_filled = 0; _filled + frame.Length <= Total; _filled += frame.Length)
            frame.CopyTo(_buffer, _filled);
    }

    [Benchmark(Baseline = true)]
    public void Memcpy() => Buffer.BlockCopy(_buffer, 0, _copy, 0, _filled);

    [Benchmark]
    public int ReadBuffer() => FrameCodec.ReadBuffer(_buffer, _filled, FrameCodec.BufferSize, needCode: false, [], [], _deliver, _logError);
}
