/*
 * Pins down the JSON text of a bundle manifest and what its reader accepts. Most tests build a
 * document, compare its text with an exact literal, then read it back and compare the items. The
 * rest feed hand-written text to the reader, both loosely styled text that must be accepted and
 * malformed text that must raise a JSON exception.
 */
using System.Text.Json;

namespace Engine.Bundles.Tests;

public class ManifestDocumentTests
{
    [Fact]
    public void Writing_is_compact_in_member_order_and_reads_back_the_same()
    {
        // The CRC is the largest 32-bit unsigned value and the size is beyond 32 bits, so a
        // narrower or signed type on either side would fail here.
        var document = new ManifestDocument(3, [KeyValuePair.Create("ui_p", new ManifestEntry("ui_p", "00ff", uint.MaxValue, 9_000_000_000))]);

        string text = document.ToString();

        Assert.Equal("""{"Version":3,"Items":{"ui_p":{"Name":"ui_p","Hash":"00ff","CRC":4294967295,"Size":9000000000}}}""", text);
        var read = ManifestDocument.Read(text)!;
        Assert.Equal((3, document.Items![0]), (read.Version, read.Items![0]));
    }

    [Fact]
    public void A_chunk_table_hash_is_written_last_in_its_item_only_when_there_is_one_and_reads_back()
    {
        // One entry with a chunk table hash and one without show that the member is omitted, not
        // written as null.
        var document = new ManifestDocument(1, [KeyValuePair.Create("a_p", new ManifestEntry("a_p", "ab", 1, 2, "cd")), KeyValuePair.Create("b_p", new ManifestEntry("b_p", "ef", 3, 4))]);

        string text = document.ToString();

        // Last, so a reader that stops at the members it knows still finds them in their places.
        Assert.Equal("""{"Version":1,"Items":{"a_p":{"Name":"a_p","Hash":"ab","CRC":1,"Size":2,"Chunks":"cd"},"b_p":{"Name":"b_p","Hash":"ef","CRC":3,"Size":4}}}""", text);
        Assert.Equal(document.Items, ManifestDocument.Read(text)!.Items);
    }

    [Fact]
    public void A_content_group_is_written_after_the_chunks_only_for_a_grouped_bundle_and_a_reader_without_it_still_reads_the_rest()
    {
        var document = new ManifestDocument(1, [KeyValuePair.Create("a_p", new ManifestEntry("a_p", "ab", 1, 2, "cd", "levels")), KeyValuePair.Create("b_p", new ManifestEntry("b_p", "ef", 3, 4))]);

        string text = document.ToString();

        Assert.Equal("""{"Version":1,"Items":{"a_p":{"Name":"a_p","Hash":"ab","CRC":1,"Size":2,"Chunks":"cd","Group":"levels"},"b_p":{"Name":"b_p","Hash":"ef","CRC":3,"Size":4}}}""", text);
        // Comparing whole items also proves that the absent hash and group of b_p read back as
        // absent.
        Assert.Equal(document.Items, ManifestDocument.Read(text)!.Items);
        // What a shipped client's reader does: members it does not know are passed over.
        var older = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(text)!["Items"].GetProperty("a_p");
        // Looks members up by name in generic JSON, so the extra Chunks and Group members do not
        // disturb Hash and Size.
        Assert.Equal(("ab", 2), (older.GetProperty("Hash").GetString(), older.GetProperty("Size").GetInt32()));
    }

    [Fact]
    public void Member_names_match_in_any_case_and_comments_are_skipped()
    {
        var read = ManifestDocument.Read("""
            // written by hand
            { "version": 2, "ITEMS": { "a_p": { "name": "a_p", "hash": "ab", "crc": 7, "size": 8 } } }
            """)!;

        Assert.Equal(2, read.Version);
        Assert.Equal(KeyValuePair.Create("a_p", new ManifestEntry("a_p", "ab", 7, 8)), Assert.Single(read.Items!));
    }

    /// <summary>
    /// The rows cover a null item, a CRC just below and just above the unsigned 32-bit range, a
    /// fractional version, a number as a name, a second document after the first, a text cut short
    /// and an empty one. ThrowsAny also accepts exception types derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("""{"Version":1,"Items":{"a_p":null}}""")]
    [InlineData("""{"Version":1,"Items":{"a_p":{"CRC":-1}}}""")]
    [InlineData("""{"Version":1,"Items":{"a_p":{"CRC":4294967296}}}""")]
    [InlineData("""{"Version":1.5}""")]
    [InlineData("""{"Version":1,"Items":{"a_p":{"Name":5}}}""")]
    [InlineData("""{"Version":1} {"Version":2}""")]
    [InlineData("""{"Version":1""")]
    [InlineData("")]
    public void A_text_that_is_not_one_manifest_of_this_shape_fails(string text) =>
        Assert.ThrowsAny<JsonException>(() => ManifestDocument.Read(text));
}
