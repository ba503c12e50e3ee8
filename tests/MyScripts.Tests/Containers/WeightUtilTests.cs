/*
 * Checks WeightUtil, which draws values at random in proportion to integer weights, and the
 * equality of the Vector and VectorDot structs. GetOne leaves the drawn entry in place and Pop
 * removes it; both give the default value when there is nothing to draw. Tests that draw from
 * filled pickers create a TestHost first, and one test relies on that host's random sequence to
 * predict the draws one by one.
 */
using Engine.Testing;

namespace MyScripts.Tests.Containers;

public sealed class WeightUtilTests
{
    [Fact]
    public void Draws_follow_the_weights_and_keep_the_entries()
    {
        using var host = new TestHost();
        var picker = new WeightUtil<string>();
        picker.SetVal("x", 1);
        picker.SetVal("y", 3);
        picker.SetVal("never", 0);

        var counts = Enumerable.Range(0, 8000).Select(_ => picker.GetOne()!).CountBy(v => v).ToDictionary();

        Assert.Equal(["x", "y"], counts.Keys.Order());
        // The expected share is 3/4. With 8000 draws the standard deviation is about 0.005, so the
        // band of 0.03 on either side is some six deviations wide.
        Assert.InRange(counts["y"] / 8000.0, 0.72, 0.78);
        Assert.True(picker.CanPop());
    }

    [Fact]
    public void Popping_draws_each_entry_once_then_the_default()
    {
        using var host = new TestHost();
        var picker = new WeightUtil<string>();
        picker.SetVal("a", 1);
        picker.SetVal("b", 2);
        picker.SetVal("c", 3);

        var popped = new[] { picker.Pop(), picker.Pop(), picker.Pop() };

        // Sorted before comparing because the order of the draws is random; only the set of values
        // is fixed.
        Assert.Equal(["a", "b", "c"], popped.Order());
        Assert.False(picker.CanPop());
        Assert.Null(picker.Pop());
        Assert.Null(picker.GetOne());
    }

    [Fact]
    public void Repeated_values_are_drawn_as_separate_entries()
    {
        using var host = new TestHost();
        var picker = new WeightUtil<int>();
        picker.SetVal(7, 1);
        picker.SetVal(7, 1);

        // Two entries hold 7, so two pops return it; the third 0 is the default of an empty
        // picker.
        Assert.Equal((7, 7, 0), (picker.Pop(), picker.Pop(), picker.Pop()));
    }

    [Fact]
    public void Weightless_entries_are_never_drawn_nor_removed()
    {
        using var host = new TestHost();
        var picker = new WeightUtil<int>();
        picker.SetVal(5, 0);
        picker.SetVal(6, 0);

        Assert.Equal((0, 0), (picker.Pop(), picker.GetOne()));
        // CanPop tells whether entries remain, not whether a draw can succeed. With only zero
        // weights left, a loop that pops until CanPop is false would not end.
        Assert.True(picker.CanPop());
        Assert.Equal(0, new WeightUtil<int>().GetOne());
    }

    [Fact]
    public void Draws_walk_the_entries_in_ascending_weight_order()
    {
        // With a generator seeded the same way, the draw r picks the first entry of the sorted
        // order whose running sum exceeds r; equal weights keep their insertion order.
        using var host = new TestHost();
        int[] weights = [5, 1, 3, 1];
        var picker = new WeightUtil<int>();
        for (int i = 0; i < weights.Length; i++)
            picker.SetVal(i, weights[i]);
        // The seed has to match the test host's, and the two sequences stay in step only while
        // GetOne takes exactly one number below the total weight of 10 per draw.
        var replay = new Engine.Core.GameRandom(1234);
        // Weights 1, 1, 3, 5 give running sums 1, 2, 5, 10, so r = 0 draws entry 1, r = 1 entry 3,
        // r = 2 to 4 entry 2, and r = 5 to 9 entry 0.
        int[] sortedOrder = [1, 3, 2, 0];

        for (int n = 0; n < 200; n++)
        {
            int r = replay.Range(0, 10);
            int sum = 0;
            // The lambda adds to sum as First walks the order, so it relies on being called once
            // per entry, in sequence, and on sum starting at 0 for each draw.
            int expected = sortedOrder.First(i => r < (sum += weights[i]));
            Assert.Equal(expected, picker.GetOne());
        }
    }

    [Fact]
    public void Negative_or_overflowing_weights_are_rejected()
    {
        var picker = new WeightUtil<int>();
        picker.SetVal(1, int.MaxValue - 1);

        Assert.Throws<ArgumentOutOfRangeException>(() => picker.SetVal(2, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => picker.SetVal(2, 2));
        // Brings the total to exactly int.MaxValue, which is still allowed. It also shows that the
        // rejected calls added nothing, or this one would overflow.
        picker.SetVal(3, 1);
    }

    [Fact]
    public void Vectors_compare_their_first_four_fields()
    {
        Assert.True(new Vector(1, 2, 3, 4, 5) == new Vector(1, 2, 3, 4, 9));
        Assert.True(new Vector(1, 2, 3, 4, 5) != new Vector(1, 2, 3, 5, 5));
        Assert.True(Vector.defaultVal == new Vector(0, 0, 0, 0, 7));
        // Assert.Equal goes through Equals, which must ignore the fifth field just as the operator
        // does.
        Assert.Equal(new Vector(1, 2, 3, 4, 5), new Vector(1, 2, 3, 4, 6));

        Assert.True(new VectorDot(1, 2, 3, 4, 5) == new VectorDot(1, 2, 3, 4, 9));
        // The fourth field differs by only a half, which a comparison on whole numbers would miss.
        Assert.True(new VectorDot(1, 2, 3, 4.5f, 5) != new VectorDot(1, 2, 3, 4, 5));
        Assert.True(VectorDot.defaultVal == new VectorDot(-0f, 0, 0, 0, 1));
        var notANumber = new VectorDot(float.NaN, 0, 0, 0, 0);
        var sameBits = notANumber;
        // The operator follows floating-point rules, where NaN differs from itself, while the set
        // lookup below uses Equals and the hash code and must find the value.
        Assert.False(notANumber == sameBits);
        Assert.Contains(notANumber, new HashSet<VectorDot> { notANumber });
    }
}
