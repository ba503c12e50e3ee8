/*
 * Cuts the JSON example out of the documentation page with a regular expression and feeds it to
 * the real skeleton parser, so a change to either one that breaks the match fails the test.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine.Core;

namespace Shell.Tests;

/// <summary>The examples of docs/content-format.md read as the shell reads them, so the page cannot drift.</summary>
public partial class ContentFormatDocTests
{
    [Fact]
    public void The_documented_skeleton_reads_with_its_bones_slots_and_animation()
    {
        var page = File.ReadAllText(Path.Combine(GuideTests.RepositoryRoot(), "docs", "content-format.md"));
        var example = SkeletonExample().Match(page);
        Assert.True(example.Success, "docs/content-format.md has no skeleton example under \"## Skeletons\"");

        var skeleton = SkeletonData.Parse("doc", Encoding.UTF8.GetBytes(example.Groups[1].Value));

        Assert.Equal(["root", "body", "arm"], skeleton.Bones.Select(b => b.Name));
        Assert.Equal(["torso", "hand"], skeleton.Slots.Select(s => s.Sprite));
        // Single demands exactly one timeline with rotation keys; index 1 is its second key.
        Assert.True(skeleton.FindAnimation("wave")!.Timelines.Single(t => t.Rotate.Length > 0).Rotate[1].Stepped);
    }

    /// <summary>
    /// Singleline lets the dot cross line ends, and the lazy parts stop at the first json block
    /// after the heading.
    /// </summary>
    [GeneratedRegex(@"## Skeletons.*?```json\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex SkeletonExample();
}
