/*
 * Compares BetterList with List in three categories, each with its own baseline. Both lists are
 * fields reused between calls, so the benchmarks begin by clearing or end by releasing them. The
 * removal and sort benchmarks also reload the same shuffled numbers each time, and that copy is
 * part of their measured time on both sides.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Benchmarks.Scripts;

/// <summary>
/// The pooled list against the platform's list on 10,000 elements: a fill-and-empty cycle, removals
/// from the middle, and the stable exchange sort against the platform's sort.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BetterListBenchmark
{
    private const int Count = 10_000;
    private static readonly Comparison<int> s_ascending = static (l, r) => l.CompareTo(r);
    private static readonly CompareFunc<int> s_ascendingFunc = static (l, r) => l.CompareTo(r);

    private readonly BetterList<int> _pooled = new();
    /// <summary>
    /// Has room for Count elements from the start, so the benchmarks that reuse it never make it
    /// grow.
    /// </summary>
    private readonly List<int> _reused = new(Count);
    private int[] _shuffled = [];

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same numbers in each run, which keeps the sort timings
        // comparable.
        var random = new Random(42);
        _shuffled = Enumerable.Range(0, Count).Select(_ => random.Next()).ToArray();
        // Warm the pool so the cycle below borrows every array it needs.
        BetterList_FillAndRelease();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Add")]
    public int List_Add_New()
    {
        // Made without a capacity on purpose: List grows by doubling from 4 to 16,384, so this
        // baseline includes 13 array allocations and the copies between them.
        var list = new List<int>();
        for (int i = 0; i < Count; i++)
            list.Add(i);
        return list.Count;
    }

    [Benchmark, BenchmarkCategory("Add")]
    public int List_Add_ClearAndReuse()
    {
        _reused.Clear();
        for (int i = 0; i < Count; i++)
            _reused.Add(i);
        return _reused.Count;
    }

    [Benchmark, BenchmarkCategory("Add")]
    public int BetterList_FillAndRelease()
    {
        for (int i = 0; i < Count; i++)
            _pooled.Add(i);
        // The size is read before Release gives the list's storage up. The method does not clear
        // first, so it relies on Release having left the list empty.
        int size = _pooled.size;
        _pooled.Release();
        return size;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("RemoveAt")]
    public int List_RemoveAt_Middle()
    {
        _reused.Clear();
        _reused.AddRange(_shuffled);
        // Removing at the middle shifts about half of the remaining elements, which adds up to
        // some 25 million moves for 10,000 elements. The shifting therefore outweighs the refill
        // above.
        while (_reused.Count > 0)
            _reused.RemoveAt(_reused.Count / 2);
        return _reused.Count;
    }

    [Benchmark, BenchmarkCategory("RemoveAt")]
    public int BetterList_RemoveAt_Middle()
    {
        _pooled.Clear();
        _pooled.AddRange(_shuffled, Count);
        while (_pooled.size > 0)
            _pooled.RemoveAt(_pooled.size / 2);
        return _pooled.size;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Sort")]
    public int List_Sort()
    {
        _reused.Clear();
        // Sorting works in place, so without this reload later calls would sort numbers already in
        // order.
        _reused.AddRange(_shuffled);
        _reused.Sort(s_ascending);
        return _reused[0];
    }

    [Benchmark, BenchmarkCategory("Sort")]
    public int BetterList_Sort()
    {
        _pooled.Clear();
        _pooled.AddRange(_shuffled, Count);
        _pooled.Sort(s_ascendingFunc);
        return _pooled[0];
    }
}
