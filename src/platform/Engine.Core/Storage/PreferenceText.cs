using System.Text;

namespace Engine.Core;

/// <summary>
/// The preference file: one JSON object of texts, written straight into the file's stream. Written
/// by hand, escaping only what JSON needs (quotes, backslashes, control characters): the values
/// are often JSON themselves (the cached manifests), and both the serializer's escaping of their
/// quotes, slow the first time in a process, and whole-file buffers, large enough for a full
/// collection, cost milliseconds on the frame that hands over to the game. A lone surrogate, which
/// UTF-8 cannot carry, is written as U+FFFD.
/// </summary>
internal static class PreferenceText
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static void Write(Stream stream, IReadOnlyDictionary<string, string> values)
    {
        using var text = new StreamWriter(stream, s_utf8, bufferSize: 16 * 1024, leaveOpen: true);
        text.Write('{');
        bool first = true;
        foreach (var (key, value) in values)
        {
            if (!first)
                text.Write(',');
            first = false;
            WriteString(text, key);
            text.Write(':');
            WriteString(text, value);
        }
        text.Write('}');
    }

    private static void WriteString(StreamWriter text, string value)
    {
        text.Write('"');
        int start = 0;
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (c is not ('"' or '\\' or < ' '))
                continue;
            text.Write(value.AsSpan(start, i - start));
            if (c < ' ')
                text.Write($"\\u{(int)c:x4}");
            else
            {
                text.Write('\\');
                text.Write(c);
            }
            start = i + 1;
        }
        text.Write(value.AsSpan(start));
        text.Write('"');
    }
}
