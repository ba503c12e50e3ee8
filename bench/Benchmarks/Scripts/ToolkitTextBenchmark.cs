using System.Globalization;
using BenchmarkDotNet.Attributes;

namespace Benchmarks.Scripts;

/// <summary>
/// One call of each screen-text helper, against writing the same number as plain invariant text.
/// The values cycle through every unit of each helper.
/// </summary>
[MemoryDiagnoser]
public class ToolkitTextBenchmark
{
    private static readonly long[] s_values = [7, 999, 1500, 999999, 1234567, 1999999999, 98765432101, -2500];
    private int _next;

    private long NextValue() => s_values[_next++ & 7];

    [Benchmark(Baseline = true)]
    public string PlainInvariantText() => NextValue().ToString(CultureInfo.InvariantCulture);

    [Benchmark]
    public string NumShow() => UtilsExtend.NumShow(NextValue());

    [Benchmark]
    public string NumShowChinese() => UtilsExtend.NumShowChinese(NextValue());

    [Benchmark]
    public string NumSplit() => UtilsExtend.NumSplit(NextValue());

    [Benchmark]
    public string GetDay() => UtilsExtend.GetDay(NextValue() % 40000000, false);
}
