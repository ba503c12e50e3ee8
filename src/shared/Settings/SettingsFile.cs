/*
 * Reads a JSON settings file and flattens its top-level properties into text in a dictionary the
 * caller supplies. Problems with reading, syntax or the root's kind come out as
 * FileNotFoundException or FormatException with the path in the message, which Program.Main prints
 * before it exits with 2.
 */
using System.Text.Json;

namespace Settings;

/// <summary>A settings file: one JSON object of "key": value pairs; comments and trailing commas are allowed.</summary>
public static class SettingsFile
{
    /// <summary>Adds the file's pairs to <paramref name="settings"/>, replacing keys it already has.</summary>
    public static void ReadInto(string path, IDictionary<string, string> settings)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A denied or otherwise failed read takes the same exception type as a missing file,
            // so callers have one type to catch.
            throw new FileNotFoundException($"The settings file '{path}' could not be read: {e.Message}", path, e);
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"The settings file '{path}' must hold one JSON object of \"key\": value pairs.");
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                // A key repeated in the file keeps its last value. Numbers keep their written form
                // (60 becomes "60"), and null, arrays and nested objects are stored as their JSON
                // text.
                settings[property.Name] = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString()!,
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => property.Value.GetRawText(),
                };
            }
        }
        catch (JsonException e)
        {
            throw new FormatException($"The settings file '{path}' is not valid JSON ({e.Message}). Fix or remove it.", e);
        }
    }
}
