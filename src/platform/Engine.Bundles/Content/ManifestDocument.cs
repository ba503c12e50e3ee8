using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Bundles;

/// <summary>
/// The manifest text: compact UTF-8 JSON, "Version" then "Items", an object whose members are
/// keyed by bundle name, each item "Name", "Hash", "CRC", "Size", "Chunks" when the bundle has
/// a chunk table and "Group" when it is not in the boot group (readers that do not know them pass
/// over them, as over any member). Reading matches member names
/// without regard to case, ignores unknown members and leaves missing ones at their defaults;
/// anything of another shape fails with a <see cref="JsonException"/>.
/// </summary>
public sealed record ManifestDocument(int Version, IReadOnlyList<KeyValuePair<string, ManifestEntry>>? Items)
{
    private static readonly JsonReaderOptions s_read = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly JsonWriterOptions s_write = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The manifest in the text, or null when the text is "null".</summary>
    public static ManifestDocument? Read(string text)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), s_read);
        Next(ref reader);
        if (reader.TokenType == JsonTokenType.Null)
            return End(ref reader, null);
        Expect(ref reader, JsonTokenType.StartObject, "the manifest");
        int version = 0;
        List<KeyValuePair<string, ManifestEntry>>? items = null;
        while (NextMember(ref reader) is { } member)
        {
            if (Is(member, "Version"))
                version = Number(ref reader, member, (ref Utf8JsonReader r, out int v) => r.TryGetInt32(out v));
            else if (Is(member, "Items"))
                items = ReadItems(ref reader);
            else
                reader.Skip();
        }
        return End(ref reader, new ManifestDocument(version, items));
    }

    /// <summary>The compact text of this manifest, as UTF-8 bytes.</summary>
    public byte[] ToUtf8()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, s_write))
        {
            w.WriteStartObject();
            w.WriteNumber("Version", Version);
            if (Items is null)
            {
                w.WriteNull("Items");
            }
            else
            {
                w.WriteStartObject("Items");
                foreach (var (key, item) in Items)
                {
                    w.WriteStartObject(key);
                    w.WriteString("Name", item.Name);
                    w.WriteString("Hash", item.Hash);
                    w.WriteNumber("CRC", item.Crc);
                    w.WriteNumber("Size", item.Size);
                    if (item.Chunks.Length > 0)
                        w.WriteString("Chunks", item.Chunks);
                    if (item.Group.Length > 0)
                        w.WriteString("Group", item.Group);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    public override string ToString() => Encoding.UTF8.GetString(ToUtf8());

    private static List<KeyValuePair<string, ManifestEntry>>? ReadItems(ref Utf8JsonReader reader)
    {
        Next(ref reader);
        if (reader.TokenType == JsonTokenType.Null)
            return null;
        Expect(ref reader, JsonTokenType.StartObject, "\"Items\"");
        var items = new List<KeyValuePair<string, ManifestEntry>>();
        while (NextMember(ref reader) is { } key)
            items.Add(new(key, ReadItem(ref reader, key)));
        return items;
    }

    private static ManifestEntry ReadItem(ref Utf8JsonReader reader, string key)
    {
        Next(ref reader);
        // The text is only made for the error: a manifest has an item per bundle.
        if (reader.TokenType != JsonTokenType.StartObject)
            Expect(ref reader, JsonTokenType.StartObject, $"the item \"{key}\"");
        (string name, string hash, uint crc, long size, string chunks, string group) = ("", "", 0, 0, "", "");
        while (NextMember(ref reader) is { } member)
        {
            if (Is(member, "Name"))
                name = SameOr(key, Text(ref reader, member));
            else if (Is(member, "Hash"))
                hash = Text(ref reader, member);
            else if (Is(member, "CRC"))
                crc = Number(ref reader, member, (ref Utf8JsonReader r, out uint v) => r.TryGetUInt32(out v));
            else if (Is(member, "Size"))
                size = Number(ref reader, member, (ref Utf8JsonReader r, out long v) => r.TryGetInt64(out v));
            else if (Is(member, "Chunks"))
                chunks = Text(ref reader, member);
            else if (Is(member, "Group"))
                group = Text(ref reader, member);
            else
                reader.Skip();
        }
        return new ManifestEntry(name, hash, crc, size, chunks, group);
    }

    // A bundle's name is nearly always its key: one string then serves both, for as long as the manifest is kept.
    private static string SameOr(string key, string name) => name == key ? key : name;

    private delegate bool TryGet<T>(ref Utf8JsonReader reader, out T value);

    // The next member's name with the reader on it, or null at the end of the object.
    private static string? NextMember(ref Utf8JsonReader reader)
    {
        Next(ref reader);
        return reader.TokenType == JsonTokenType.PropertyName ? reader.GetString()! : null;
    }

    private static bool Is(string member, string name) => member.Equals(name, StringComparison.OrdinalIgnoreCase);

    private static T Number<T>(ref Utf8JsonReader reader, string member, TryGet<T> get)
    {
        Next(ref reader);
        if (reader.TokenType != JsonTokenType.Number || !get(ref reader, out var value))
            throw new JsonException($"The manifest member \"{member}\" must be a whole number in range.");
        return value;
    }

    private static string Text(ref Utf8JsonReader reader, string member)
    {
        Next(ref reader);
        return reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString()!,
            JsonTokenType.Null => "",
            _ => throw new JsonException($"The manifest member \"{member}\" must be a text."),
        };
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type, string what)
    {
        if (reader.TokenType != type)
            throw new JsonException($"In the manifest, {what} must be a JSON object.");
    }

    private static void Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read())
            throw new JsonException("The manifest text ends too early.");
    }

    private static ManifestDocument? End(ref Utf8JsonReader reader, ManifestDocument? manifest)
    {
        if (reader.Read())
            throw new JsonException("The manifest text goes on after its end.");
        return manifest;
    }
}
