using System.Text;
using System.Text.Json;

namespace ContentBuilder;

/// <summary>Finds the line of a file's JSON where a member or item starts, for messages that point into it.</summary>
internal static class JsonLines
{
    private static readonly JsonReaderOptions s_options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// The line (from 1) of the member or item that the path of member names and array indexes
    /// leads to: where its name starts, or its value for an array item or the root; null when the
    /// JSON has no such place.
    /// </summary>
    public static int? Of(string json, IReadOnlyList<object> path)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var reader = new Utf8JsonReader(bytes, s_options);
        var at = new List<object>();
        // Per open container: the next item's index in an array, -1 in an object.
        var next = new Stack<int>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        at[^1] = reader.GetString()!;
                        if (Same(at, path))
                            return Line(bytes, reader.TokenStartIndex);
                        continue;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        at.RemoveAt(at.Count - 1);
                        next.Pop();
                        continue;
                }
                if (next.TryPeek(out int index) && index >= 0)
                {
                    at[^1] = index;
                    next.Pop();
                    next.Push(index + 1);
                    if (Same(at, path))
                        return Line(bytes, reader.TokenStartIndex);
                }
                else if (at.Count == 0 && path.Count == 0)
                {
                    return Line(bytes, reader.TokenStartIndex);
                }
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    at.Add("");
                    next.Push(reader.TokenType == JsonTokenType.StartArray ? 0 : -1);
                }
            }
        }
        catch (JsonException)
        {
            // Files reach here already parsed; a place past a fault simply has no line.
        }
        return null;
    }

    /// <summary>"PATH, line N" when the path leads somewhere in the file, else "PATH".</summary>
    public static string Where(string file, string json, IReadOnlyList<object> path) =>
        Of(json, path) is { } line ? $"{file}, line {line}" : file;

    private static bool Same(List<object> at, IReadOnlyList<object> path) => at.Count == path.Count && at.Zip(path).All(p => p.First.Equals(p.Second));

    private static int Line(byte[] bytes, long offset) => bytes.AsSpan(0, (int)offset).Count((byte)'\n') + 1;
}
