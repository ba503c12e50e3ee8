/*
 * Checks how ManifestText turns manifest JSON into an object and back: key order, number ranges,
 * hash texts, missing or unknown members, and input of the wrong shape. The cases call Read and
 * Write on literal texts and share only the Sample constant. The last test stands apart: it starts
 * a test host and checks the platform name worked out under it.
 */
using System.Text.Json;

namespace Update.Tests;

public class ManifestTextTests
{
    /// <summary>
    /// The keys are not in alphabetical order, one CRC is the largest uint and one Size needs more
    /// than 32 bits, so sorting or a narrower number type would show.
    /// </summary>
    private const string Sample =
        """{"Version":7,"Items":{"zeta_p":{"Name":"zeta_p","Hash":"00112233445566778899aabbccddeeff","CRC":4294967295,"Size":12},"alpha_p":{"Name":"alpha_p","Hash":"ffeeddccbbaa99887766554433221100","CRC":1,"Size":9000000000}}}""";

    [Fact]
    public void Reading_keeps_the_text_order_and_writing_gives_the_compact_form_back()
    {
        var manifest = ManifestText.Read(Sample)!;
        Assert.Equal(7, manifest.Version);
        Assert.Equal(["zeta_p", "alpha_p"], manifest.Items!.Keys);
        var zeta = manifest.Items["zeta_p"];
        Assert.Equal((uint.MaxValue, 12L), (zeta.CRC, zeta.Size));
        Assert.Equal(9_000_000_000L, manifest.Items["alpha_p"].Size);
        Assert.Equal(Sample, ManifestText.Write(manifest));
    }

    // Hashes are kept as numbers when their text is the usual lower-case digits; any other text
    // (upper case, short, all zeros, none) still reads and writes back as it was.
    [Theory]
    [InlineData("00112233445566778899aabbccddeeff", true)]
    [InlineData("00112233445566778899AABBCCDDEEFF", true)]
    [InlineData("00112233445566778899aabbccddee", false)]
    [InlineData("00000000000000000000000000000000", false)]
    [InlineData("not a hash at all, 32 characters", false)]
    [InlineData("", false)]
    public void Every_hash_text_reads_back_as_written_and_parses_when_it_is_a_hash(string hash, bool valid)
    {
        // An empty Hash is written out but empty Chunks are omitted, so the input must leave the
        // member out too or the final comparison would fail.
        var chunks = hash.Length > 0 ? $",\"Chunks\":\"{hash}\"" : "";
        var text = $"{{\"Version\":1,\"Items\":{{\"a_p\":{{\"Name\":\"a_p\",\"Hash\":\"{hash}\",\"CRC\":0,\"Size\":0{chunks}}}}}}}";

        var item = ManifestText.Read(text)!.Items!["a_p"];

        Assert.Equal((hash, hash), (item.Hash, item.Chunks));
        Assert.Equal(valid, item.GetHash().IsValid);
        Assert.Equal(item.GetHash(), item.GetChunks());
        // A text that does not parse prints as 32 zeros and upper case prints as lower case, while
        // item.Hash keeps its own text.
        Assert.Equal(valid ? hash.ToLowerInvariant() : new string('0', 32), item.GetHash().ToString());
        Assert.Equal(text, ManifestText.Write(ManifestText.Read(text)!));
    }

    [Theory]
    [InlineData("""{"Items":{}}""", 0, true)]
    [InlineData("""{"Version":3}""", 3, false)]
    [InlineData("""{"Version":3,"Extra":[1,2],"Items":{"a":{"Name":"a","Other":true}}}""", 3, true)]
    public void Missing_members_keep_defaults_and_unknown_ones_are_ignored(string text, int version, bool hasItems)
    {
        var manifest = ManifestText.Read(text)!;
        Assert.Equal(version, manifest.Version);
        Assert.Equal(hasItems, manifest.Items is not null);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2,3]")]
    [InlineData("""{"Version":"seven"}""")]
    [InlineData("""{"Version":1,"Items":[]}""")]
    public void A_text_of_another_shape_fails_to_read(string text) =>
        Assert.ThrowsAny<JsonException>(() => ManifestText.Read(text));

    [Fact]
    public void The_platform_of_a_desktop_is_pc()
    {
        using var t = new Engine.Testing.TestHost(o => o with { Platform = Engine.Core.AppPlatform.Linux });
        Assert.Equal(PlatForm.PC, Const.GetCurPlatForm());
    }
}
