/*
 * Pins down the behaviour of BetterList: how its storage grows, is pooled, trimmed and aged, and
 * how edits, searches, enumeration and sorting treat the slots past its size. Most tests build a
 * list with Filled, act on it, and compare both its elements and its public buffer, because which
 * array a list holds is part of what is checked. Edits are also compared with a plain List at
 * lengths around the storage limits. The ageing tests share SurvivesIdleFrames, which runs frames
 * on a test host, and the last test measures allocation once the pool is warm.
 */
using Engine.Testing;

namespace MyScripts.Tests.Containers;

/// <summary>
/// Lists of one element type share one pool, so every test that depends on what the pool holds
/// uses an element type of its own.
/// </summary>
public sealed class BetterListTests
{
    /// <summary>
    /// Goes through Add, so the storage is what growth gives, not an exact fit: 3 items sit in an
    /// array of at least 32. A count of 0 leaves the buffer null.
    /// </summary>
    private static BetterList<T> Filled<T>(int count, Func<int, T> item)
    {
        var list = new BetterList<T>();
        for (int i = 0; i < count; i++)
            list.Add(item(i));
        return list;
    }

    private readonly record struct GrowthItem(int Value);

    [Fact]
    public void Growth_doubles_from_thirty_two()
    {
        var list = new BetterList<GrowthItem>();
        Assert.Null(list.buffer);

        // Indexed by the number of items added, so slot 0 stays unused; 129 additions are needed
        // to see the step past 128.
        int[] lengthAfter = new int[130];
        for (int i = 1; i < lengthAfter.Length; i++)
        {
            list.Add(new GrowthItem(i));
            lengthAfter[i] = list.buffer!.Length;
        }

        // The length changes only on the addition that no longer fits: the 32nd item still sits in
        // 32 slots and the 33rd brings 64.
        Assert.Equal((32, 32, 64, 64, 128, 256), (lengthAfter[1], lengthAfter[32], lengthAfter[33], lengthAfter[64], lengthAfter[65], lengthAfter[129]));
        Assert.Equal(Enumerable.Range(1, 129).Select(i => new GrowthItem(i)), list);
    }

    private readonly record struct ReserveItem(int Value);

    [Fact]
    public void Reserve_takes_a_free_large_enough_array_or_allocates_twice_the_minimum()
    {
        var first = new BetterList<ReserveItem>();
        first.Reserve(100);
        Assert.Equal(192, first.buffer!.Length);
        // The array at hand already has more than 50 slots, so the call must neither shrink nor
        // replace it.
        first.Reserve(50);
        Assert.Equal(192, first.buffer!.Length);

        var pooled = new ReserveItem[128];
        // Setting buffer by hand and releasing it plants a known array in the pool. The first list
        // still holds its 192 slots, so this 128-slot array is the free one that can serve a
        // request for 100.
        var holder = new BetterList<ReserveItem> { buffer = pooled };
        holder.Release();
        var second = new BetterList<ReserveItem>();
        second.Reserve(100);

        Assert.Same(pooled, second.buffer);
    }

    private readonly record struct RecycleItem(int Value);

    [Fact]
    public void A_released_array_serves_the_next_list_that_grows()
    {
        // Forty items take the storage from 32 to 64 slots, the same length that the 33rd item of
        // the second list will ask for.
        var first = Filled(40, i => new RecycleItem(i));
        var sixtyFour = first.buffer!;
        first.Release();
        Assert.Equal((0, null), (first.size, first.buffer));

        var second = Filled(33, i => new RecycleItem(-i));

        // The second list writes slots 0 to 32 with negated values, so a positive 33 in slot 33
        // can only come from the first list.
        Assert.Same(sixtyFour, second.buffer);
        // Pooled arrays are not cleared: slots past the size keep what the first list left.
        Assert.Equal(new RecycleItem(33), second.buffer![33]);
    }

    private readonly record struct TrimItem(int Value);

    [Fact]
    public void To_array_trims_to_the_size_and_keeps_using_the_result()
    {
        var list = Filled(3, i => new TrimItem(i));
        var thirtyTwo = list.buffer!;

        // The trimmed array becomes the list's own storage and is also what the caller gets. A
        // later write through the list therefore shows in the returned array, and a second call
        // finds the size already exact and returns the same array.
        var array = list.ToArray()!;
        Assert.Equal([new(0), new(1), new(2)], array);
        Assert.Same(array, list.buffer);
        list[0] = new TrimItem(9);
        Assert.Equal(new TrimItem(9), array[0]);
        Assert.Same(array, list.ToArray());

        // The 32-element array went to the pool.
        Assert.Same(thirtyTwo, Filled(1, i => new TrimItem(i)).buffer);

        // A later trim to the same size reuses a pooled array of exactly that size.
        list.Release();
        Assert.Same(array, Filled(3, i => new TrimItem(i)).ToArray());
    }

    [Fact]
    public void To_array_of_an_empty_list_leaves_it_without_storage()
    {
        var list = Filled(2, i => i.ToString());
        // Clear only sets the size to 0 and keeps the storage; it is ToArray that gives the
        // storage up and returns null instead of an empty array.
        list.Clear();

        Assert.Null(list.ToArray());
        Assert.Null(list.buffer);
        Assert.Null(new BetterList<string>().ToArray());
    }

    [Fact]
    public void Insert_outside_the_list_appends()
    {
        // Step by step: abc, then abcx and abcxy for the two indexes outside the list, then zabcxy
        // for 0 and zawbcxy for 2.
        var list = Filled(3, i => (char)('a' + i));
        list.Insert(-1, 'x');
        list.Insert(list.size + 5, 'y');
        list.Insert(0, 'z');
        list.Insert(2, 'w');

        Assert.Equal("zawbcxy", string.Concat(list));
        var empty = new BetterList<char>();
        empty.Insert(3, 'q');
        Assert.Equal("q", string.Concat(empty));
    }

    [Fact]
    public void Removals_ignore_indexes_outside_the_list_and_reset_vacated_slots()
    {
        var list = Filled(4, i => "s" + i);
        list.RemoveAt(list.size);
        list.RemoveAt(-1);
        Assert.Equal(["s0", "s1", "s2", "s3"], list);

        list.RemoveAt(1);
        Assert.Equal(["s0", "s2", "s3"], list);
        // After the removal s2 and s3 have moved down one place. The old last slot must be null,
        // or the array would keep a reference to an element no longer in the list.
        Assert.Null(list.buffer![3]);

        Assert.Equal("s3", list.Pop());
        Assert.Null(list.buffer![2]);
        Assert.True(list.Remove("s0"));
        Assert.False(list.Remove("s0"));
        Assert.Equal(["s2"], list);

        var empty = new BetterList<int>();
        // Pop on an empty list returns the default of the element type, so for int a caller can't
        // tell it from a stored 0.
        Assert.Equal(0, empty.Pop());
        empty.RemoveAt(0);
        Assert.False(empty.Remove(0));
    }

    // Empty, one, one short of full, exactly full and one past full, for the first two lengths.
    public static TheoryData<int> Counts() => [0, 1, 31, 32, 33, 63, 64, 65];

    [Theory]
    [MemberData(nameof(Counts))]
    public void Edits_at_every_place_of_a_list_at_the_edges_of_its_storage_do_what_a_plain_list_does(int count)
    {
        // Distinct drops the places that coincide for short lists: a count of 0 leaves only -1, 0
        // and 1.
        foreach (int index in new[] { -1, 0, 1, count / 2, count - 1, count, count + 1 }.Distinct())
        {
            var expected = Enumerable.Range(0, count).Select(i => "s" + i).ToList();
            var list = Filled(count, i => "s" + i);
            list.RemoveAt(index);
            bool inside = index >= 0 && index < count;
            if (inside)
                expected.RemoveAt(index);
            Assert.True(expected.SequenceEqual(list), $"RemoveAt({index}) of {count}: {string.Join(' ', list)}");
            // The size has already dropped by one, so it is now the index of the vacated slot. The
            // test on inside comes first because an empty list has no buffer to look into.
            Assert.True(!inside || list.buffer![list.size] is null, $"RemoveAt({index}) of {count} left the vacated slot set");

            expected = Enumerable.Range(0, count).Select(i => "s" + i).ToList();
            list = Filled(count, i => "s" + i);
            list.Insert(index, "new");
            // Insert at any place outside the list appends, which a plain List would refuse, so
            // the reference list is given count instead.
            expected.Insert(inside ? index : count, "new");
            Assert.True(expected.SequenceEqual(list), $"Insert({index}) into {count}: {string.Join(' ', list)}");

            // InsertRange has no such fallback and throws for these places, so only 0 to count are
            // compared.
            if (index < 0 || index > count)
                continue;
            expected = Enumerable.Range(0, count).Select(i => "s" + i).ToList();
            list = Filled(count, i => "s" + i);
            list.InsertRange(index, ["x", "y"], 2);
            expected.InsertRange(index, ["x", "y"]);
            Assert.True(expected.SequenceEqual(list), $"InsertRange({index}) into {count}: {string.Join(' ', list)}");
        }
    }

    [Fact]
    public void Searches_look_only_at_elements_in_use()
    {
        var list = Filled(3, i => i * 10);
        Assert.Equal((1, true), (list.IndexOf(10), list.Contains(10)));
        Assert.Equal((-1, false), (list.IndexOf(5), list.Contains(5)));

        list.Clear();
        // The old elements are still in the storage but no longer in the list.
        Assert.Equal(10, list[1]);
        Assert.Equal((-1, false), (list.IndexOf(10), list.Contains(10)));

        list.Release();
        // Zero is searched for on purpose: it is what an unused int slot holds, so a search that
        // looked past the size would find it.
        Assert.Equal((-1, false), (list.IndexOf(0), list.Contains(0)));
    }

    [Fact]
    public void Indexing_without_storage_fails_as_out_of_range()
    {
        var list = new BetterList<int>();

        // Missing storage has to show as the same exception as a bad index, not as a null
        // reference.
        Assert.Throws<IndexOutOfRangeException>(() => list[0]);
        Assert.Throws<IndexOutOfRangeException>(() => list[0] = 1);
    }

    [Fact]
    public void Enumeration_reads_the_list_afresh_and_cannot_be_reset()
    {
        var list = Filled(3, i => i);
        var seen = new List<int>();
        // The list changes under the loop without an exception. Adding 3 at the first item makes
        // it the fourth element, but the release at item 2 sets the size to 0, so the loop ends
        // before reaching it.
        foreach (int item in list)
        {
            seen.Add(item);
            if (item == 0)
                list.Add(3);
            if (item == 2)
                list.Release();
        }
        Assert.Equal([0, 1, 2], seen);
        Assert.Empty(new BetterList<int>());

        using var walk = ((IEnumerable<int>)Filled(1, i => i)).GetEnumerator();
        Assert.Throws<NotSupportedException>(walk.Reset);
    }

    /// <summary>
    /// Label, position in the list, start in the source, count, result. The source is x, y, z, w:
    /// start 2 and count 2 take z and w, and at position 1 they go between a and b. A count of 99
    /// from the start is cut to the 4 elements there are.
    /// </summary>
    public static TheoryData<string, int, int, int, string> Ranges => new()
    {
        { "append", 3, 0, 2, "abcxy" },
        { "front", 0, 0, 3, "xyzabc" },
        { "middle, from a source offset", 1, 2, 2, "azwbc" },
        { "count limited by the source", 3, 0, 99, "abcxyzw" },
        { "nothing for a zero count", 1, 0, 0, "abc" },
        { "nothing for a negative count", 1, 0, -2, "abc" },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Insert_range_copies_a_slice_of_the_source(string what, int index, int start, int count, string expected)
    {
        var list = Filled(3, i => (char)('a' + i));
        list.InsertRange(index, start, ['x', 'y', 'z', 'w'], count);

        Assert.True(expected == string.Concat(list), what);
    }

    [Fact]
    public void Insert_range_grows_to_fit_the_whole_range()
    {
        // Thirty items sit in 32 slots and 80 are needed; one doubling gives only 64, so growth
        // has to follow the size of the range.
        var list = Filled(30, i => i);
        list.InsertRange(10, Enumerable.Range(100, 50).ToArray(), 50);

        Assert.Equal(80, list.size);
        Assert.Equal(Enumerable.Range(0, 10).Concat(Enumerable.Range(100, 50)).Concat(Enumerable.Range(10, 20)), list);
        list.AddRange([7, 8], 1);
        Assert.Equal(7, list[80]);
    }

    /// <summary>
    /// Label, position, source start, count, against a list of 3 and a source of 4. In the last row
    /// 3 + 2 = 5 runs past the source and must throw, unlike the count of 99 from start 0 in
    /// Ranges, which is cut short.
    /// </summary>
    public static TheoryData<string, int, int, int> BadRanges => new()
    {
        { "source start beyond the list's size", 0, 4, 1 },
        { "negative position", -1, 0, 1 },
        { "position beyond the size", 4, 0, 1 },
        { "negative source start", 0, -1, 1 },
        { "range past the source's end", 0, 3, 2 },
    };

    [Theory]
    [MemberData(nameof(BadRanges))]
    public void Bad_ranges_are_rejected_before_anything_moves(string what, int index, int start, int count)
    {
        var list = Filled(3, i => (char)('a' + i));
        var storage = list.buffer;

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => list.InsertRange(index, start, ['x', 'y', 'z', 'w'], count));
        Assert.True("abc" == string.Concat(list), what);
        // The checks must come before any growth or move, so a refused call leaves both the
        // elements and the array as they were.
        Assert.Same(storage, list.buffer);
        Assert.False(string.IsNullOrEmpty(error.Message));
    }

    [Fact]
    public void Insert_range_on_an_empty_list_checks_the_source_start_against_the_list_size()
    {
        var list = new BetterList<int>();

        // Start 2 is within the source of three, but it is compared with the list's size of 0 and
        // refused. A null source, in contrast, is ignored without an error.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.InsertRange(0, 2, [1, 2, 3], 1));
        Assert.Null(list.buffer);
        list.InsertRange(0, null!, 3);
        Assert.Equal(0, list.size);
    }

    [Fact]
    public void Sort_is_stable_and_matches_a_stable_reference_sort()
    {
        // The fixed seed gives the same 50 lists on each run, so a failure can be repeated.
        var random = new Random(7);
        for (int round = 0; round < 50; round++)
        {
            // Up to 79 items share 6 keys, so equal keys are common, and Order tells them apart.
            // OrderBy is a stable sort, so any swap of equal items shows as a difference.
            var items = Enumerable.Range(0, random.Next(0, 80)).Select(i => (Key: random.Next(0, 6), Order: i)).ToArray();
            var list = Filled(items.Length, i => items[i]);
            list.Sort((l, r) => l.Key - r.Key);

            Assert.Equal(items.OrderBy(x => x.Key), list);
        }
    }

    [Fact]
    public void Sort_compares_only_what_it_must()
    {
        int calls = 0;
        CompareFunc<int> counting = (l, r) =>
        {
            calls++;
            return l.CompareTo(r);
        };

        new BetterList<int>().Sort(counting);
        Filled(1, i => i).Sort(counting);
        Assert.Equal(0, calls);

        // An ordered list takes one pass; only the elements in use are looked at.
        var ordered = Filled(40, i => i);
        // Lowering the size directly leaves 30 old elements in the storage. Ten ordered elements
        // need 9 comparisons; more would mean that the sort looked past the size.
        ordered.size = 10;
        ordered.Sort(counting);
        Assert.Equal(9, calls);

        Assert.Throws<ArgumentNullException>(() => ordered.Sort(null!));
    }

    [Fact]
    public void Sort_passes_restart_two_places_before_the_first_exchange()
    {
        // 0 1 2 3 5 4: the first pass exchanges at 4; the second pass starts at 2 and changes
        // nothing. 5 comparisons, then 3.
        var list = Filled(6, i => i == 4 ? 5 : i == 5 ? 4 : i);
        int calls = 0;
        list.Sort((l, r) =>
        {
            calls++;
            return l - r;
        });

        Assert.Equal([0, 1, 2, 3, 4, 5], list);
        // The second pass compares places 2 and 3, 3 and 4, 4 and 5. A full second pass would make
        // the total 10.
        Assert.Equal(8, calls);
    }

    private readonly record struct OddAgeItem(int Value);

    private readonly record struct EvenAgeItem(int Value);

    [Fact]
    public void Unused_arrays_of_other_lengths_are_dropped_after_twelve_thousand_frames()
    {
        // 48 is not a power of two, and 12,003 frames lie just past the limit.
        Assert.False(SurvivesIdleFrames<OddAgeItem>(48, 12003));
    }

    [Fact]
    public void Pooled_arrays_survive_while_their_length_is_in_use_or_a_power_of_two()
    {
        // The same length just short of the limit is still there, while 64, a power of two,
        // outlasts 30,000 frames.
        Assert.True(SurvivesIdleFrames<EvenAgeItem>(48, 11990));
        Assert.True(SurvivesIdleFrames<EvenAgeItem>(64, 30000));
    }

    // Pools one array of the length, runs frames in which other lengths are looked up (each lookup
    // ages one bucket), then checks whether a list trimmed to that length gets the array back.
    private static bool SurvivesIdleFrames<T>(int length, int frames)
    {
        using var host = new TestHost();
        host.Step();
        // For a length of 48 the list grows to 64 slots, and ToArray then swaps in an array of
        // exactly 48, which Release puts in the pool. For 64 the storage already fits and is
        // pooled as it is.
        var list = Filled(length, _ => default(T)!);
        var pooled = list.ToArray();
        list.Release();

        var busy = new BetterList<T>();
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            // Adding to a list without storage makes it ask the pool for a short array, and
            // Release gives that back. Without such a lookup in each frame nothing would age.
            busy.Add(default!);
            busy.Release();
        }

        var again = Filled(length, _ => default(T)!).ToArray();
        // Only identity tells a pooled array from a new one of the same length with the same
        // default contents.
        return ReferenceEquals(pooled, again);
    }

    [Fact]
    public void A_warm_fill_and_empty_loop_allocates_nothing()
    {
        // An element type of its own, so tests running beside it cannot take its pooled arrays.
        var list = new BetterList<Probe>();
        void FillAndEmpty()
        {
            for (int i = 0; i < 300; i++)
                list.Add(new Probe(i));
            // Puts the largest value in front, so the sort has exchanges to make and isn't
            // measured on an ordered list.
            list[0] = list[299];
            list.Sort(static (l, r) => l.Value - r.Value);
            list.RemoveAt(5);
            list.Insert(3, new Probe(7));
            list.Pop();
            list.Release();
        }

        // The first run allocates the arrays for each length up to 512 and leaves them in the
        // pool, so the measured rounds can do with those.
        FillAndEmpty();

        // The runtime may allocate once on this thread while it recompiles hot code; a list that
        // allocates per round shows it in every batch, so the quietest batch is the one to judge.
        long fewest = long.MaxValue;
        for (int batch = 0; batch < 5 && fewest > 0; batch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int round = 0; round < 100; round++)
                FillAndEmpty();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
    }

    private readonly record struct Probe(int Value);
}
