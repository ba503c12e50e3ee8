using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Engine.Core;

namespace Benchmarks.Core;

/// <summary>
/// The preference file of a boot that took 1,000 bundles: two cached manifests (JSON texts of
/// ~100 KB) and a few small values, written as the store writes it against the serializer writing
/// the same dictionary to bytes first. Steady state only: the serializer's set-up the first time in
/// a process, the larger part of its cost on the hand-over frame, is not in these figures.
/// </summary>
[MemoryDiagnoser]
public class PreferenceFileBenchmark
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    [GlobalSetup]
    public void Setup()
    {
        var manifest = new StringBuilder("{\"Version\":2,\"Items\":{");
        for (int i = 0; i < 1000; i++)
            manifest.Append(i == 0 ? "" : ",").Append($"\"b{i:00000}_p\":{{\"Name\":\"b{i:00000}_p\",\"Hash\":\"e305501105cbe2f90a976cd38ffc456c\",\"CRC\":391714816,\"Size\":4171}}");
        manifest.Append("}}");
        _values[Settings.Delivery.ManifestPreferenceKey] = manifest.ToString();
        _values["LastGoodVersion"] = manifest.ToString();
        for (int i = 0; i < 10; i++)
            _values[$"setting{i}"] = $"value {i}";
    }

    [Benchmark(Baseline = true)]
    public void SerializerBytes() => Stream.Null.Write(JsonSerializer.SerializeToUtf8Bytes(_values, PreferenceJson.Default.DictionaryStringString));

    [Benchmark]
    public void StoreWriter() => PreferenceText.Write(Stream.Null, _values);
}
