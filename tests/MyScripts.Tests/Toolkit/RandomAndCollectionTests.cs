/*
 * Checks the name tables, random helpers and small collection helpers of UtilsExtend. The tables
 * are private, so Table reads them by reflection, and their content is pinned by count, ends and
 * digest because the names drawn for a seed depend on the exact order. The random tests compare
 * against a replayed generator or a reseeded shared one, which makes the number and order of draws
 * part of what is tested. Probe stands in as a source that records how often it is walked and
 * closed, for the helpers that enumerate.
 */
using System.Collections;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Engine.Core;
using Engine.Testing;

namespace MyScripts.Tests.Toolkit;

public sealed class RandomAndCollectionTests
{
    /// <summary>
    /// The field is looked up by its name as text, so renaming a table compiles but makes the tests
    /// that use it fail with a null reference.
    /// </summary>
    private static string[] Table(string name) =>
        (string[])typeof(UtilsExtend).GetField(name, BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;

    [Theory]
    [InlineData("firName", 283, "安", "左师")]
    [InlineData("manSecond", 449, "之玉", "雁")]
    [InlineData("womanSecond", 1444, "醉易", "苞络")]
    public void Name_tables_hold_distinct_short_names_in_order(string name, int count, string first, string last)
    {
        string[] table = Table(name);

        Assert.Equal(count, table.Length);
        // A repeated entry would make the distinct count smaller than the length.
        Assert.Equal(count, table.Distinct().Count());
        Assert.All(table, entry => Assert.InRange(entry.Length, 1, 2));
        Assert.Equal((first, last), (table[0], table[^1]));
    }

    // A dropped, misspelt or reordered entry changes what scripts draw; the counts and ends above
    // would not notice it, the digest of the whole table does.
    [Theory]
    [InlineData("firName", "C9A3367DDB1F44E7245720BD9203BA48A575DEA3F0DA9FC5C2CF933EA9323415")]
    [InlineData("manSecond", "7D0142D2C0490ED4AE008D5AF07F70B2AFEDF691EF05D4C8B06E0B8BF5CBA177")]
    [InlineData("womanSecond", "9632400E46ABBAA982C5B0139CCC3A402C74696E72F7E9AFA7889908ABF5DEF6")]
    public void Name_tables_hold_exactly_the_listed_entries(string name, string sha256OfSpaceJoinedEntries)
    {
        // To renew a digest after a wanted change, join the entries with single spaces, with none
        // at the end, hash the UTF-8 bytes and write the hex in capitals.
        byte[] joined = Encoding.UTF8.GetBytes(string.Join(' ', Table(name)));

        Assert.Equal(sha256OfSpaceJoinedEntries, Convert.ToHexString(SHA256.HashData(joined)));
    }

    [Fact]
    public void Family_names_are_single_characters_then_compounds()
    {
        string[] family = Table("firName");

        // The first 218 entries have one character, and the other 283 - 218 = 65 have two. An
        // entry added in the wrong part fails here.
        Assert.All(family[..218], entry => Assert.Single(entry));
        Assert.All(family[218..], entry => Assert.Equal(2, entry.Length));
    }

    [Theory]
    [InlineData(true, "manSecond")]
    [InlineData(false, "womanSecond")]
    public void Random_names_draw_the_family_name_first(bool man, string givenTable)
    {
        using var host = new TestHost();
        // The replay matches only while a fresh test host starts its generator from this same
        // seed.
        var replay = new GameRandom(1234);
        string[] family = Table("firName");
        string[] given = Table(givenTable);

        for (int i = 0; i < 500; i++)
        {
            // C# evaluates the left operand first, so the family name takes the first draw and the
            // given name the second. One draw more or fewer in RandomName would put later rounds
            // out of step.
            string expected = family[replay.Range(0, family.Length)] + given[replay.Range(0, given.Length)];
            Assert.Equal(expected, UtilsExtend.RandomName(man));
        }
    }

    [Fact]
    public void Random_ranges_stay_in_their_bounds()
    {
        using var host = new TestHost();
        for (int i = 0; i < 1000; i++)
        {
            // For integers the upper bound is left out: (0, 1) can only give 0 and (-3, 3) at most
            // 2. An empty range such as (5, 5) gives its lower bound. The float form is checked
            // with both ends allowed.
            Assert.Equal(0, UtilsExtend.RandomRange(0, 1));
            Assert.Equal(5, UtilsExtend.RandomRange(5, 5));
            Assert.InRange(UtilsExtend.RandomRange(-3, 3), -3, 2);
            Assert.InRange(UtilsExtend.RandomRange(-1.5f, 2.5f), -1.5f, 2.5f);
        }
    }

    [Fact]
    public void Without_a_host_the_draws_come_from_one_seedable_process_wide_generator()
    {
        // The test needs this to hold: while a host is current the draws do not have to come from
        // the shared generator, and seeding it would prove nothing.
        Assert.Null(Host.CurrentOrNull);
        SharedRandom.Seed(77);
        // The tuple is filled from left to right, so after the same seed the same helpers must run
        // in the same order to give equal values.
        var first = (UtilsExtend.RandomRange(0, 1000), UtilsExtend.RandomRange(0f, 1f), UtilsExtend.RandomName(true));
        SharedRandom.Seed(77);
        Assert.Equal(first, (UtilsExtend.RandomRange(0, 1000), UtilsExtend.RandomRange(0f, 1f), UtilsExtend.RandomName(true)));
        Assert.InRange(UtilsExtend.RandomRange(-3, 3), -3, 2);
    }

    /// <summary>A sequence that counts its walks and closings and can fail partway.</summary>
    private sealed class Probe(object?[] items, int failAt = -1) : IEnumerable<object?>
    {
        /// <summary>
        /// Goes up when the first element is asked for, not when GetEnumerator is called, because
        /// the body of an iterator starts with the first MoveNext.
        /// </summary>
        public int Walks { get; private set; }

        public int Closed { get; private set; }

        public IEnumerator<object?> GetEnumerator()
        {
            Walks++;
            try
            {
                for (int i = 0; i < items.Length; i++)
                {
                    // The default of -1 never equals an index, so the sequence then runs to its
                    // end. With failAt 2 it yields two items and throws in place of the third.
                    if (i == failAt)
                        throw new InvalidOperationException("the source broke");
                    yield return items[i];
                }
            }
            finally
            {
                // Runs once for each walk that was started, whether it reaches the end, throws or
                // is disposed early.
                Closed++;
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    [Fact]
    public void Count_walks_to_the_end_and_always_closes_the_walk()
    {
        Assert.Equal(0, UtilsExtend.Count(Array.Empty<int>()));
        // Probe offers only enumeration and no ready count, so the number has to come from walking
        // it.
        Assert.Equal(3, UtilsExtend.Count(new Probe([1, 2, 3])));

        var failing = new Probe([1, 2, 3], failAt: 2);
        Assert.Throws<InvalidOperationException>(() => UtilsExtend.Count(failing));
        Assert.Equal(1, failing.Closed);
    }

    [Fact]
    public void Cut_array_copies_a_slice_or_fails_outside_the_array()
    {
        string[] letters = ["a", "b", "c", "d"];

        Assert.Equal(["b", "c"], UtilsExtend.CutArray(letters, 1, 2));
        // A start equal to the length is accepted as long as nothing is taken. Start 3 with 2
        // elements would need index 4 and fails.
        Assert.Empty(UtilsExtend.CutArray(letters, 4, 0));
        Assert.Throws<IndexOutOfRangeException>(() => UtilsExtend.CutArray(letters, 3, 2));
        Assert.Throws<IndexOutOfRangeException>(() => UtilsExtend.CutArray(letters, -1, 1));
        // A negative length fails differently from a bad start, with the exception that creating
        // an array of negative size throws.
        Assert.Throws<OverflowException>(() => UtilsExtend.CutArray(letters, 0, -1));
    }

    [Fact]
    public void To_type_list_casts_each_element_after_counting_them()
    {
        var source = new Probe(["a", null, "b"]);
        var list = UtilsExtend.ToTypeList<object?, string?>(source);

        Assert.Equal(["a", null, "b"], list);
        // The first walk counts and the second fills, which gives a capacity of exactly 3. A list
        // grown by adding would have ended at 4.
        Assert.Equal(3, list.Capacity);
        Assert.Equal((2, 2), (source.Walks, source.Closed));

        var mixed = new Probe(["a", 5]);
        Assert.Throws<InvalidCastException>(() => UtilsExtend.ToTypeList<object?, string?>(mixed));
        // The counting walk passes over the 5 without a cast. The second walk fails on it and must
        // still be closed, which makes two closings.
        Assert.Equal(2, mixed.Closed);
    }

    [Fact]
    public void Get_value_gives_the_default_without_adding_the_key()
    {
        var map = new Dictionary<string, int> { ["a"] = 7 };
        var names = new Dictionary<int, string>();

        // A missing key gives default(TValue), 0 for int and null for string. The sizes checked
        // below show that looking it up did not insert it.
        Assert.Equal(7, UtilsExtend.GetValue(map, "a"));
        Assert.Equal(0, UtilsExtend.GetValue(map, "b"));
        Assert.Null(UtilsExtend.GetValue(names, 1));
        Assert.Single(map);
        Assert.Empty(names);
    }
}
