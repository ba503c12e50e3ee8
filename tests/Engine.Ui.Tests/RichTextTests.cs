/*
 * Feeds marked-up strings to RichText.Parse and compares the resulting runs, flattened to short
 * strings. The cases cover nesting, quoted and named colours, relative sizes, tags left open and
 * tags that cannot be read.
 */
using Engine.Core;
using Engine.Ui;

namespace Engine.Ui.Tests;

public class RichTextTests
{
    // Each run is written as text|colour|size; the base colour is white and the base size 24.
    [Theory]
    [InlineData("plain", "plain|FFFFFFFF|24")]
    [InlineData("<color=#FF0000>red</color> and", "red|FF0000FF|24", " and|FFFFFFFF|24")]
    [InlineData("<color=#FF8000FF>金币</color>", "金币|FF8000FF|24")]
    [InlineData("<size=40>big</size>", "big|FFFFFFFF|40")]
    [InlineData("<color=red>a<size=40>b</size>c</color>d", "a|FF0000FF|24", "b|FF0000FF|40", "c|FF0000FF|24", "d|FFFFFFFF|24")]
    [InlineData("<color=\"#00FF00\">g</color>", "g|00FF00FF|24")]
    [InlineData("<b>bold</b> <i>it</i>", "bold|FFFFFFFF|24", " |FFFFFFFF|24", "it|FFFFFFFF|24")]
    [InlineData("<size=50%>half", "half|FFFFFFFF|12")]
    [InlineData("open <color=blue>to the end", "open |FFFFFFFF|24", "to the end|0000FFFF|24")]
    [InlineData("a</color>b", "a</color>b|FFFFFFFF|24")]
    [InlineData("<color=nonsense>x</color>", "<color=nonsense>x</color>|FFFFFFFF|24")]
    [InlineData("<size=-3>x</size> 1 < 2", "<size=-3>x</size> 1 < 2|FFFFFFFF|24")]
    [InlineData("<unknown>x", "<unknown>x|FFFFFFFF|24")]
    [InlineData("", new string[0])]
    public void Tags_split_text_into_runs_and_unreadable_tags_stay_as_text(string text, params string[] expected)
    {
        var runs = new List<TextRun>();
        RichText.Parse(text, Color.White, 24f, runs);

        // A run holds a start and length in the source string, not its own text, so Substring
        // shows which characters were kept. A size of 50% gives 12 from the base of 24, and empty
        // text gives no runs.
        Assert.Equal(expected, runs.Select(r => $"{text.Substring(r.Start, r.Length)}|{r.Color.ToHex()}|{r.Size:0.##}"));
    }
}
