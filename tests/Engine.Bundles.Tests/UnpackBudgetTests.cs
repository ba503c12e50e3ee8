/*
 * Checks the limits on how far a bundle may unpack, both in the loader and in the builder.
 * Claiming forges a bundle whose table states a chosen unpacked size, which reaches the loader's
 * check without building a huge file; the second test uses real, highly packable data on either
 * side of the free allowance.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Engine.Core;
using Engine.Testing;

namespace Engine.Bundles.Tests;

public class UnpackBudgetTests
{
    private const string Name = "big_p";
    private const string Entry = "big_p/table";

    // A sound bundle of one packed text whose table is then made to claim another unpacked size,
    // as a bad build would: the payload itself is never reached.
    private static byte[] Claiming(long claimed)
    {
        var writer = new BundleWriter(Name) { Compression = PayloadCodec.Brotli };
        writer.AddText(Entry, Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("gold 100; gems 3;\n", 2000))));
        var file = writer.ToArray();
        // Offset of the unpacked size of the only entry: the header plus 42 bytes, with 5 for the
        // name and 11 for the entry. It follows the layout BundleWriter produces, so a change to
        // the table format must be repeated here.
        int size = BundleFile.HeaderSize + 2 + Name.Length + 4 + 2 + Entry.Length + 1 + 4 + 4 + 4 + 4 + 1;
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(size), checked((uint)claimed));
        int table = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(16));
        // The checksum covers the table, so it is computed again after the size is changed;
        // otherwise the file could be refused for its checksum before the budget is looked at.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(20), Crc32.HashToUInt32(file.AsSpan(BundleFile.HeaderSize, table)));
        return file;
    }

    /// <summary>
    /// The first claim breaks the absolute limit of 536870912 bytes. The second is one byte past
    /// the free 1048576, where the ratio starts to count: 1024 times a packed size of 1024 bytes or
    /// less stays below 1048577.
    /// </summary>
    [Theory]
    [InlineData(900_000_000L, "its assets unpack to 900000000 bytes, more than the 536870912 a bundle may take.")]
    [InlineData(UnpackBudget.FreeBytes + 1, "unpack to 1048577, more than 1024 times as many")]
    public void A_bundle_whose_table_unpacks_past_its_budget_or_ratio_is_refused_before_anything_unpacks(long claimed, string why)
    {
        using var host = new TestHost();

        var e = Assert.Throws<BundleLoadException>(() => Bundle.LoadFromMemory(Claiming(claimed)));

        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void A_small_bundle_may_pack_past_the_ratio_and_the_builder_refuses_what_the_shell_would()
    {
        using var host = new TestHost();
        var repeated = new byte[UnpackBudget.FreeBytes];
        var small = new BundleWriter("small_p") { Compression = PayloadCodec.Brotli };
        small.AddText("small_p/zeros", repeated);
        var big = new BundleWriter("big_p") { Compression = PayloadCodec.Brotli };
        // One byte more than the small bundle, which sits exactly on the allowance. Zeros pack far
        // tighter than 1024 to 1, so that single byte decides between loading and refusal.
        big.AddText("big_p/zeros", [.. repeated, 0]);

        var loaded = Bundle.LoadFromMemory(small.ToArray());
        var refused = Assert.Throws<InvalidOperationException>(big.ToArray);

        Assert.Equal(repeated, loaded.LoadAsset<TextAsset>("small_p/zeros")!.Bytes);
        Assert.StartsWith("The bundle 'big_p' would not load: its ", refused.Message);
        Assert.Contains("more than 1024 times as many", refused.Message);
    }
}
