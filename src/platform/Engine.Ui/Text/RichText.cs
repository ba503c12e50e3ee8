/*
 * Turns marked-up text into runs that index the source string, so no text is copied and the
 * characters of an accepted tag simply fall in the gap between two runs. Parse scans once, keeping
 * the open tags in a list; TryReadTag checks a tag's form, then TryColor or TrySize its value.
 * Only a tag that passes both ends the current run, through Flush, and changes the style. The
 * class's only shared state is the colour table, which Parse just reads.
 */
using System.Globalization;
using Engine.Core;

namespace Engine.Ui;

/// <summary>
/// Splits text with the tags <c>&lt;color=...&gt;</c>, <c>&lt;size=...&gt;</c>, <c>&lt;b&gt;</c> and
/// <c>&lt;i&gt;</c> into runs of one colour and size. A colour is "#RGB", "#RRGGBB", "#RRGGBBAA" or a
/// name ("red", "white"...), quoted or not. A tag that cannot be read, or a closing tag that closes
/// nothing open, stays in the text as written; a tag left open lasts to the end.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> s_named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0),
        ["blue"] = new(0, 0, 1),
        ["brown"] = new(0.647f, 0.165f, 0.165f),
        ["cyan"] = new(0, 1, 1),
        ["gray"] = new(0.5f, 0.5f, 0.5f),
        ["grey"] = new(0.5f, 0.5f, 0.5f),
        ["green"] = new(0, 0.5f, 0),
        ["lime"] = new(0, 1, 0),
        ["magenta"] = new(1, 0, 1),
        ["orange"] = new(1, 0.647f, 0),
        ["purple"] = new(0.5f, 0, 0.5f),
        ["red"] = new(1, 0, 0),
        ["white"] = new(1, 1, 1),
        ["yellow"] = new(1, 0.92f, 0.016f),
    };

    private enum TagKind { Color, Size, Bold, Italic }

    /// <summary>Appends the runs of <paramref name="text"/> to <paramref name="runs"/>.</summary>
    public static void Parse(string text, Color color, float size, List<TextRun> runs)
    {
        // Open tags, outermost first. Bold and italic are tracked so that their closing tags
        // match, but they only split runs, since a run carries just colour and size.
        var open = new List<(TagKind Kind, Color Color, float Size)>(4);
        var currentColor = color;
        float currentSize = size;
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] != '<' || !TryReadTag(text, i, out int end, out bool closing, out var kind, out var value))
            {
                // Steps one character, not past the next '>', so in "a < b <b>" the real tag is
                // still found. As runStart stays put, the skipped character remains in the current
                // run.
                i++;
                continue;
            }
            Color tagColor = currentColor;
            float tagSize = currentSize;
            if (closing)
            {
                int at = open.FindLastIndex(t => t.Kind == kind);
                if (at < 0)
                {
                    i++;
                    continue;
                }
                Flush(runs, runStart, i, currentColor, currentSize);
                // Also drops tags opened after the matching one: in
                // "<color=red><size=20>a</color>b", "b" returns to the base size too, and a later
                // "</size>" would stay as text.
                open.RemoveRange(at, open.Count - at);
            }
            else
            {
                if (kind == TagKind.Color && !TryColor(value, out tagColor))
                {
                    i++;
                    continue;
                }
                // A percentage is taken of the base size, not the enclosing tag's: with base 20,
                // "50%" gives 10 even inside "<size=40>".
                if (kind == TagKind.Size && !TrySize(value, size, out tagSize))
                {
                    i++;
                    continue;
                }
                Flush(runs, runStart, i, currentColor, currentSize);
                open.Add((kind, tagColor, tagSize));
            }
            (currentColor, currentSize) = (color, size);
            // Replays the open tags from the base style, so the innermost colour and size win and
            // closing one restores the one around it.
            foreach (var tag in open)
            {
                if (tag.Kind == TagKind.Color)
                    currentColor = tag.Color;
                else if (tag.Kind == TagKind.Size)
                    currentSize = tag.Size;
            }
            i = end;
            runStart = end;
        }
        Flush(runs, runStart, text.Length, currentColor, currentSize);
    }

    private static void Flush(List<TextRun> runs, int start, int end, Color color, float size)
    {
        // Adjacent tags, or a tag at either end of the text, leave an empty stretch, which gets no
        // run.
        if (end > start)
            runs.Add(new TextRun(start, end - start, color, size));
    }

    // Reads a tag starting at '<'; end is the index just after '>'.
    private static bool TryReadTag(string text, int at, out int end, out bool closing, out TagKind kind, out ReadOnlySpan<char> value)
    {
        end = 0;
        kind = default;
        value = default;
        int close = text.IndexOf('>', at + 1);
        closing = at + 1 < text.Length && text[at + 1] == '/';
        if (close < 0)
            return false;
        var body = text.AsSpan(at + (closing ? 2 : 1), close - at - (closing ? 2 : 1));
        int eq = body.IndexOf('=');
        var name = eq < 0 ? body : body[..eq];
        if (!TryKind(name, out kind))
            return false;
        bool takesValue = kind is TagKind.Color or TagKind.Size;
        // Rejects "</color=red>", "<color>" and "<b=1>": closing tags take no value, and opening
        // ones have '=' exactly when their kind needs it.
        if (closing ? eq >= 0 : takesValue != eq >= 0)
            return false;
        if (eq >= 0)
        {
            value = body[(eq + 1)..].Trim();
            // The length check keeps a lone quote from being sliced as a pair.
            if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
                value = value[1..^1];
        }
        end = close + 1;
        return true;
    }

    private static bool TryKind(ReadOnlySpan<char> name, out TagKind kind)
    {
        kind = default;
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
            kind = TagKind.Color;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
            kind = TagKind.Size;
        else if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
            kind = TagKind.Bold;
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase))
            kind = TagKind.Italic;
        else
            return false;
        return true;
    }

    private static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length > 0 && value[0] == '#')
            return Color.TryParseHex(value, out color);
        return s_named.TryGetValue(value.ToString(), out color);
    }

    private static bool TrySize(ReadOnlySpan<char> value, float baseSize, out float size)
    {
        bool percent = value.EndsWith("%");
        if (percent)
            value = value[..^1];
        // Zero, negative, NaN and infinite sizes fail here, which leaves the tag in the text.
        // Invariant culture keeps '.' the decimal point on every machine.
        bool parsed = float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0 && float.IsFinite(size);
        if (parsed && percent)
            size = baseSize * size / 100f;
        return parsed;
    }
}
