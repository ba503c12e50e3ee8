/*
 * Checks that bundle payloads survive packing with either codec, that packing is skipped where it
 * gains nothing, and that bad packed data is rejected. Build writes the same small bundle with a
 * chosen codec and text, so sizes and contents can be compared between codecs. The last test calls
 * PayloadCompression directly, without a bundle around the bytes.
 */
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Testing;

namespace Engine.Bundles.Tests;

public class CompressionTests
{
    /// <summary>
    /// One line is 35 bytes in UTF-8, so 400 repeats make 14000 bytes that shrink well under both
    /// codecs.
    /// </summary>
    private static readonly byte[] s_text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("金币 coins 1200; 钻石 gems 30;\n", 400)));
    private static readonly byte[] s_png = TestImages.Png(16, 16);

    private static byte[] Build(PayloadCodec codec, byte[] text)
    {
        var w = new BundleWriter("pack_p") { Compression = codec };
        w.AddText("pack_p/table", text);
        // The returned number ties the sprite below to this texture's entry, so the texture must
        // be added first.
        int icons = w.AddTexture("pack_p/icons", s_png);
        w.AddSprite(icons, "a", icons, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        w.AddTemplate("pack_p/panel", """{"name": "Panel", "components": [{"type": "Engine.Bundles.Tests.Picture", "fields": {"sprite": {"asset": "pack_p/icons"}}}]}""");
        return w.ToArray();
    }

    [Theory]
    [InlineData(PayloadCodec.Lz4)]
    [InlineData(PayloadCodec.Brotli)]
    public void Packed_payloads_load_back_unchanged_and_images_stay_stored(PayloadCodec codec)
    {
        using var host = new TestHost();
        var stored = Build(PayloadCodec.Stored, s_text);
        var packed = Build(codec, s_text);

        var bundle = Bundle.LoadFromMemory(packed);

        // The packed bundle must be at least 7000 bytes smaller, half the text's size, so a codec
        // that was silently ignored would fail here.
        Assert.InRange(packed.Length, 1, stored.Length - s_text.Length / 2);
        // Finding the PNG's bytes in one unbroken run proves that they were not packed.
        Assert.True(packed.AsSpan().IndexOf(s_png) > 0, "the PNG is stored as it is");
        Assert.Equal(s_text, bundle.LoadAsset<TextAsset>("pack_p/table")!.Bytes);
        Assert.Equal(16, bundle.LoadAsset<Texture>("pack_p/icons")!.Width);
        Assert.Equal(new Rect(0, 0, 8, 8), bundle.LoadAsset<Sprite>("pack_p/icons")!.Rect);
        Assert.Equal("a", bundle.LoadAsset<Template>("pack_p/panel")!.Instantiate().GetComponent<Picture>()!.sprite!.Name);
        Assert.Empty(host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_payload_that_packing_would_not_shrink_is_stored()
    {
        var noise = new byte[4096];
        // The fixed seed gives the same noise on each run, and random bytes leave a compressor
        // nothing to shorten.
        new Random(7).NextBytes(noise);

        var file = Build(PayloadCodec.Brotli, noise);

        Assert.True(file.AsSpan().IndexOf(noise) > 0);
        Assert.Equal(noise, Bundle.LoadFromMemory(file).LoadAsset<TextAsset>("pack_p/table")!.Bytes);
    }

    [Fact]
    public void A_bundle_written_before_payloads_could_be_packed_still_loads()
    {
        using var host = new TestHost();
        var file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "old_p.bundle"));
        // Guards the fixture: if it were rebuilt with a newer number at offset 4, the test would
        // no longer cover the earlier format.
        Assert.Equal(1, BitConverter.ToUInt16(file, 4));

        var bundle = Bundle.LoadFromMemory(file);

        Assert.Equal(["old_p/notes", "old_p/icon", "old_p/panel"], bundle.AssetNames);
        Assert.Equal("Written before payloads could be compressed. 旧格式", bundle.LoadAsset<TextAsset>("old_p/notes")!.Text);
        Assert.Equal((4, 2), (bundle.LoadAsset<Texture>("old_p/icon")!.Width, bundle.LoadAsset<Texture>("old_p/icon")!.Height));
        Assert.Equal("dot", bundle.LoadAsset<Sprite>("old_p/icon")!.Name);
        Assert.Equal("Panel", bundle.LoadAsset<Template>("old_p/panel")!.Instantiate().Name);
    }

    public static TheoryData<PayloadCodec, string> BadPacks() => new()
    {
        { PayloadCodec.Lz4, "cut" },
        { PayloadCodec.Lz4, "wrong size" },
        { PayloadCodec.Brotli, "cut" },
        { PayloadCodec.Brotli, "wrong size" },
        { PayloadCodec.Lz4, "noise" },
        { PayloadCodec.Brotli, "noise" },
    };

    [Theory]
    [MemberData(nameof(BadPacks))]
    public void Packed_bytes_that_do_not_unpack_to_the_size_given_are_a_format_error(PayloadCodec codec, string damage)
    {
        // Repetitive text is sure to shrink, so Pack has a result to return here.
        var packed = PayloadCompression.Pack(codec, s_text)!;
        // A cut keeps the first half but claims the full 14000 bytes; the wrong size keeps all the
        // bytes but claims 14001. The noise is 64 bytes that wrap at 256, for example 7 * 37 = 259
        // becomes 3.
        var (bytes, size) = damage switch
        {
            "cut" => (packed[..(packed.Length / 2)], s_text.Length),
            "wrong size" => (packed, s_text.Length + 1),
            _ => (Enumerable.Range(0, 64).Select(i => (byte)(i * 37)).ToArray(), s_text.Length),
        };

        // Both codecs must report damage with the same exception type, so callers need not know
        // which one was used.
        Assert.Throws<FormatException>(() => PayloadCompression.Unpack(codec, bytes, size));
    }
}
