/*
 * Parses a template or scene and walks its object tree depth first, stopping at the first
 * malformed node with a ContentBuildException. Template starts one walk at the root element, while
 * Scene starts one for each item of "objects"; in both, a single Walk adds the references it finds
 * to one shared list. The path of member names and indexes that leads to the current node travels
 * down with the recursion, and JsonLines turns it into a line number only when a problem is
 * reported.
 */
using System.Text.Json;

namespace ContentBuilder;

/// <summary>
/// Checks the shape of template and scene files (what the engine's reader needs: names, component
/// types, field objects, child lists) and collects the assets they name with {"asset": ...}.
/// The components themselves are checked against the loaded modules afterwards. Each message
/// starts with the file and the line.
/// </summary>
internal static class ObjectFileCheck
{
    /// <summary>
    /// These match the options in JsonLines, which reads the same text again to find a line. If
    /// only this side accepted comments or trailing commas, the second read would stop at them and
    /// messages would lose their line.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>An {"asset": ...} value: the name, where it is in the file, and the object and field it fills.</summary>
    public sealed record AssetReference(string Name, IReadOnlyList<object> At, string Where);

    public static List<AssetReference> Template(string json, string file)
    {
        // The references hold strings and path lists but no JsonElement, so they stay usable after
        // the document is disposed on return.
        using var doc = Parse(json, file);
        var references = new List<AssetReference>();
        new Walk(file, json, references).Object(doc.RootElement, null, []);
        return references;
    }

    public static List<AssetReference> Scene(string json, string file)
    {
        using var doc = Parse(json, file);
        var root = doc.RootElement;
        var walk = new Walk(file, json, []);
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scene", out var name) || name.ValueKind != JsonValueKind.String)
            throw walk.Problem([], "a scene file must be a JSON object with a \"scene\" name and \"objects\".");
        // "objects" may be absent, and the scene then yields no references; when present it must
        // be an array.
        if (root.TryGetProperty("objects", out var objects))
        {
            int i = 0;
            // The null parent makes each item a root of its own, so object paths in messages begin
            // at its name and not at the scene's.
            foreach (var o in walk.Array(objects, ["objects"], "\"objects\""))
                walk.Object(o, null, ["objects", i++]);
        }
        return walk.References;
    }

    private static JsonDocument Parse(string json, string file)
    {
        try
        {
            return JsonDocument.Parse(json, s_options);
        }
        catch (JsonException e)
        {
            // The reader's own text ends with its place, counted from 0; the place is said once, from 1.
            var what = e.Message;
            int place = what.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (place >= 0)
                what = what[..place];
            throw new ContentBuildException($"{file}, line {e.LineNumber + 1}, column {e.BytePositionInLine + 1}: not valid JSON: {what}", e);
        }
    }

    private sealed record Walk(string File, string Json, List<AssetReference> References)
    {
        public ContentBuildException Problem(IReadOnlyList<object> at, string problem) => new($"{JsonLines.Where(File, Json, at)}: {problem}");

        public void Object(JsonElement e, string? parentPath, List<object> at)
        {
            var here = parentPath is null ? "the root object" : $"a child of '{parentPath}'";
            if (e.ValueKind != JsonValueKind.Object)
                throw Problem(at, $"{here} must be a JSON object.");
            if (!e.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
                throw Problem(at, $"{here} needs a \"name\" text.");
            // The name is checked first because later messages identify the object by this path: a
            // child "title" of "panel" becomes "panel/title".
            var path = parentPath is null ? name.GetString()! : $"{parentPath}/{name.GetString()}";
            if (e.TryGetProperty("components", out var components))
            {
                int i = 0;
                foreach (var c in Array(components, [.. at, "components"], $"object '{path}': \"components\""))
                {
                    // Each level spreads the path into a new list, so a path kept in a reference
                    // does not change when the walk moves on to siblings.
                    List<object> componentAt = [.. at, "components", i++];
                    if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String || type.GetString()!.Length == 0)
                        throw Problem(componentAt, $"object '{path}': each component needs a \"type\": the component's full type name.");
                    var typeName = type.GetString()!;
                    // Only the part after the last dot goes into messages: "Game.Ui.Button" gives
                    // "Button". Without a dot LastIndexOf returns -1, and the slice from 0 keeps
                    // the whole name.
                    typeName = typeName[(typeName.LastIndexOf('.') + 1)..];
                    if (c.TryGetProperty("fields", out var fields))
                    {
                        if (fields.ValueKind != JsonValueKind.Object)
                            throw Problem([.. componentAt, "fields"], $"object '{path}', {typeName}: \"fields\" must be a JSON object of field names and values.");
                        foreach (var field in fields.EnumerateObject())
                            CollectAssets(field.Value, [.. componentAt, "fields", field.Name], $"object '{path}', {typeName} field '{field.Name}'");
                    }
                }
            }
            if (e.TryGetProperty("children", out var children))
            {
                int i = 0;
                foreach (var child in Array(children, [.. at, "children"], $"object '{path}': \"children\""))
                    Object(child, path, [.. at, "children", i++]);
            }
        }

        public JsonElement.ArrayEnumerator Array(JsonElement e, IReadOnlyList<object> at, string what) => e.ValueKind == JsonValueKind.Array
            ? e.EnumerateArray()
            : throw Problem(at, $"{what} must be a JSON array.");

        /// <summary>
        /// Searches a field's value to any depth, since references may sit inside lists or nested
        /// objects. The path grows with each step while "where" keeps naming the outer field: the
        /// second item of a field "icons" has a path ending in "fields", "icons", 1.
        /// </summary>
        private void CollectAssets(JsonElement value, List<object> at, string where)
        {
            switch (value.ValueKind)
            {
                case JsonValueKind.Object:
                    if (value.TryGetProperty("asset", out var asset) && asset.ValueKind == JsonValueKind.String)
                        References.Add(new AssetReference(asset.GetString()!, at, where));
                    // Members are searched even when the object was itself recorded, so a
                    // reference nested beside "asset" is collected too. Plain texts and numbers
                    // match no case and end the recursion.
                    foreach (var p in value.EnumerateObject())
                        CollectAssets(p.Value, [.. at, p.Name], where);
                    break;
                case JsonValueKind.Array:
                    int i = 0;
                    foreach (var item in value.EnumerateArray())
                        CollectAssets(item, [.. at, i++], where);
                    break;
            }
        }
    }
}
