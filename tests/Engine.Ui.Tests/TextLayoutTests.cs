/*
 * Checks where TextLayout breaks lines and how it aligns the finished block. The line-break tests
 * go through Lines, which parses the text into runs, lays them out and rebuilds each line from
 * glyph boxes; the alignment test builds its run by hand and reads the boxes directly. Glyph
 * widths come from FixedGlyphMetrics, so the expected breaks can be worked out by hand.
 */
using Engine.Core;
using Engine.Ui;

namespace Engine.Ui.Tests;

public class TextLayoutTests
{
    // With the fixed metrics at size 10: Latin letters advance 5.5, spaces 3, CJK characters 10.
    private static List<string> Lines(string text, float width, bool wrap = true)
    {
        var runs = new List<TextRun>();
        RichText.Parse(text, Color.White, 10f, runs);
        var layout = new TextLayout();
        layout.Layout(text, runs, new Rect(0, 0, width, 100), TextAlignment.UpperLeft, wrap, 1f, FixedGlyphMetrics.Instance);
        // Glyphs sharing a box Y form a line. Y grows upwards, so descending order reads from the
        // top. Spaces leave no glyph, which is why the expected strings have none.
        return layout.Glyphs
            .GroupBy(g => g.Box.Y)
            .OrderByDescending(g => g.Key)
            .Select(line => string.Concat(line.OrderBy(g => g.Box.X).Select(g => char.ConvertFromUtf32(g.Codepoint))))
            .ToList();
    }

    [Theory]
    [InlineData("aaa bbb ccc", 40f, new[] { "aaabbb", "ccc" })]
    [InlineData("aaa bbb ccc", 20f, new[] { "aaa", "bbb", "ccc" })]
    [InlineData("abcdefghij", 22f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("下载速度中文", 35f, new[] { "下载速", "度中文" })]
    [InlineData("进度 done", 30f, new[] { "进度", "done" })]
    [InlineData("one\ntwo", 500f, new[] { "one", "two" })]
    public void Lines_break_at_spaces_between_wide_characters_and_inside_long_words(string text, float width, string[] expected)
    {
        // In a width of 40, "aaa bbb" takes 36 and the next word would need 44.5. A line may fill
        // the width exactly: four letters take 22 of 22.
        Assert.Equal(expected, Lines(text, width));
    }

    // Mixed Chinese and Latin: Latin words stay whole, no line starts with closing punctuation or
    // ends with opening punctuation, and a short Chinese word moves whole to the next line when the
    // line has a space or a Latin-Chinese seam to break at instead.
    [Theory]
    [InlineData("Skeleton animation 骨骼动画", 120f, new[] { "Skeletonanimation", "骨骼动画" })]
    [InlineData("Buttons and toggles 按钮与开关", 110f, new[] { "Buttonsandtoggles", "按钮与开关" })]
    [InlineData("abc你好", 30f, new[] { "abc", "你好" })]
    [InlineData("你好，世界", 25f, new[] { "你", "好，", "世界" })]
    [InlineData("「你好」世界", 35f, new[] { "「你", "好」世", "界" })]
    [InlineData("下载速度，中文下载速度", 45f, new[] { "下载速", "度，中文", "下载速度" })]
    [InlineData("服务器回复：你好, server", 90f, new[] { "服务器回复：你好,", "server" })]
    public void Mixed_text_breaks_by_the_rules_for_Chinese_and_Latin(string text, float width, string[] expected)
    {
        // In "Skeleton animation 骨骼动画" two of the Chinese characters would still fit, at 119.5 of
        // 120, yet the word moves whole. In "你好，世界" the first two characters fit in 25 but the
        // comma does not, so 好 moves down with it.
        Assert.Equal(expected, Lines(text, width));
    }

    [Fact]
    public void Without_wrapping_a_long_line_stays_whole()
    {
        // The full line is 55.5 wide, far over the 20 given.
        Assert.Equal(["aaabbbccc"], Lines("aaa bbb ccc", 20f, wrap: false));
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f, 90f)]
    [InlineData(TextAlignment.MiddleCenter, 47.25f, 45f)]
    [InlineData(TextAlignment.LowerRight, 94.5f, 0f)]
    public void Alignment_places_the_text_block_in_the_rectangle(TextAlignment alignment, float left, float bottom)
    {
        var runs = new List<TextRun> { new(0, 2, Color.White, 10f) };
        var layout = new TextLayout();
        // The text is 11 by 10, which leaves 94.5 across and 90 up. Centring takes half of each,
        // 47.25 and 45; the upper edge is at the larger Y.
        layout.Layout("ab", runs, new Rect(0, 0, 105.5f, 100), alignment, true, 1f, FixedGlyphMetrics.Instance);

        Assert.Equal(left, layout.Glyphs[0].Box.X, 3);
        Assert.Equal(bottom, layout.Glyphs.Min(g => g.Box.Y), 3);
        Assert.Equal(11f, layout.PreferredWidth, 3);
        Assert.Equal(10f, layout.PreferredHeight, 3);
    }
}
