namespace Engine.Ui;

/// <summary>
/// Where a line may break in mixed Chinese and Latin text: after a space, between two wide (CJK)
/// characters, and where a Latin run meets a wide one; never inside a Latin word, never before
/// closing punctuation and never after opening punctuation.
/// </summary>
internal static class LineBreaks
{
    /// <summary>Wide runs up to this long read as one word ("骨骼动画"): a line breaks inside them only when nothing better is on it.</summary>
    public const int ShortRun = 8;

    public enum Kind
    {
        None,

        /// <summary>Between two wide characters.</summary>
        Weak,

        /// <summary>Where a Latin run and a wide one meet.</summary>
        Strong,
    }

    /// <summary>Whether a line may break between <paramref name="before"/> and <paramref name="after"/> (neither a space), and how good a place it is.</summary>
    public static Kind Between(int before, int after)
    {
        bool wideBefore = FixedGlyphMetrics.IsWide(before), wideAfter = FixedGlyphMetrics.IsWide(after);
        if (!(wideBefore || wideAfter) || IsClosing(after) || IsOpening(before))
            return Kind.None;
        return wideBefore && wideAfter ? Kind.Weak : Kind.Strong;
    }

    /// <summary>Whether the wide run around text index <paramref name="at"/> (a break between two wide characters) is short.</summary>
    public static bool InShortRun(string text, int at)
    {
        int length = 0;
        for (int i = at - 1; i >= 0 && length <= ShortRun && IsWideAt(text, i); i--)
            length++;
        for (int i = at; i < text.Length && length <= ShortRun && IsWideAt(text, i); i++)
            length++;
        return length <= ShortRun;
    }

    // Surrogate halves of wide characters past the first plane count as wide too.
    private static bool IsWideAt(string text, int i) => char.IsSurrogate(text[i]) || FixedGlyphMetrics.IsWide(text[i]);

    private static bool IsClosing(int c) => c is '，' or '。' or '、' or '；' or '：' or '？' or '！' or '）' or '」' or '』' or '》' or '〉' or '】'
        or '〕' or '〗' or '］' or '｝' or '…' or '—' or '·' or '・' or 'ー' or '〜' or '’' or '”' or '％'
        or ',' or '.' or ';' or ':' or '?' or '!' or ')' or ']' or '}' or '%';

    private static bool IsOpening(int c) => c is '（' or '「' or '『' or '《' or '〈' or '【' or '〔' or '〖' or '［' or '｛' or '‘' or '“'
        or '(' or '[' or '{';
}
