using System.Text.Json;

namespace ContentBuilder;

/// <summary>
/// Checks the shape of template and scene files (what the engine's reader needs: names, component
/// types, field objects, child lists) and collects the assets they name with {"asset": ...}.
/// The components themselves are checked against the loaded modules afterwards.
/// </summary>
internal static class ObjectFileCheck
{
    private static readonly JsonDocumentOptions s_options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static List<string> Template(string json, string file)
    {
        using var doc = Parse(json, file);
        var references = new List<string>();
        CheckObject(doc.RootElement, file, "the template", references);
        return references;
    }

    public static List<string> Scene(string json, string file)
    {
        using var doc = Parse(json, file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scene", out var name) || name.ValueKind != JsonValueKind.String)
            throw new ContentBuildException($"{file}: a scene file must be a JSON object with a \"scene\" name and \"objects\".");
        var references = new List<string>();
        if (root.TryGetProperty("objects", out var objects))
        {
            int i = 0;
            foreach (var o in Array(objects, file, "\"objects\""))
                CheckObject(o, file, $"objects[{i++}]", references);
        }
        return references;
    }

    private static JsonDocument Parse(string json, string file)
    {
        try
        {
            return JsonDocument.Parse(json, s_options);
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{file}: not valid JSON at line {e.LineNumber + 1}: {e.Message}", e);
        }
    }

    private static void CheckObject(JsonElement e, string file, string where, List<string> references)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new ContentBuildException($"{file}: {where} must be a JSON object.");
        if (!e.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
            throw new ContentBuildException($"{file}: {where} needs a \"name\" text.");
        if (e.TryGetProperty("components", out var components))
        {
            int i = 0;
            foreach (var c in Array(components, file, $"{where}.components"))
            {
                var at = $"{where}.components[{i++}]";
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String || type.GetString()!.Length == 0)
                    throw new ContentBuildException($"{file}: {at} needs a \"type\": the component's full type name.");
                if (c.TryGetProperty("fields", out var fields))
                {
                    if (fields.ValueKind != JsonValueKind.Object)
                        throw new ContentBuildException($"{file}: {at}.fields must be a JSON object of field names and values.");
                    CollectAssets(fields, references);
                }
            }
        }
        if (e.TryGetProperty("children", out var children))
        {
            int i = 0;
            foreach (var child in Array(children, file, $"{where}.children"))
                CheckObject(child, file, $"{where}.children[{i++}]", references);
        }
    }

    private static void CollectAssets(JsonElement value, List<string> references)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
                if (value.TryGetProperty("asset", out var asset) && asset.ValueKind == JsonValueKind.String)
                    references.Add(asset.GetString()!);
                foreach (var p in value.EnumerateObject())
                    CollectAssets(p.Value, references);
                break;
            case JsonValueKind.Array:
                foreach (var item in value.EnumerateArray())
                    CollectAssets(item, references);
                break;
        }
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement e, string file, string where) => e.ValueKind == JsonValueKind.Array
        ? e.EnumerateArray()
        : throw new ContentBuildException($"{file}: {where} must be a JSON array.");
}
