using System.Buffers;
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

    // What takes more than its UTF-8 bytes once written: a backslash in front, or a \u escape.
    private static readonly SearchValues<char> s_escaped = SearchValues.Create("\"\\\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\b\t\n\u000b\f\r\u000e\u000f\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001a\u001b\u001c\u001d\u001e\u001f");

    /// <summary>
    /// The file's braces less the comma its first value does not take: with the <see cref="EntrySize"/>
    /// of each value added, the file's size (an empty file takes one byte more).
    /// </summary>
    public const long BaseSize = 1;

    /// <summary>What one value adds to the file: its key and text as written, a colon and a comma.</summary>
    public static long EntrySize(string key, string value) => StringSize(key) + StringSize(value) + 2;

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

    // The bytes WriteString writes: UTF-8 (a lone surrogate as the three of U+FFFD), a quote on
    // each side, one more for a quote or backslash and five more for a control character.
    private static long StringSize(string value)
    {
        long size = s_utf8.GetByteCount(value) + 2;
        var rest = value.AsSpan();
        for (int at; (at = rest.IndexOfAny(s_escaped)) >= 0; rest = rest[(at + 1)..])
            size += rest[at] < ' ' ? 5 : 1;
        return size;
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
