/*
 * Checks how SkeletonData turns JSON into bones, slots and animations, and how it refuses faulty
 * input. The first test reads the shared fixture; the second feeds Parse small documents with one
 * fault each and looks for a phrase in the FormatException.
 */
using System.Text;

namespace Engine.Core.Tests.Skeletal;

public class SkeletonReaderTests
{
    /// <summary>
    /// Bones refer to their parent by index in the list, with -1 for the root, so body (1) has
    /// parent 0 and arm (2) has parent 1. The slot likewise holds bone index 2, the arm.
    /// </summary>
    [Fact]
    public void A_skeleton_file_reads_into_bones_slots_and_keyed_animations()
    {
        var data = SkeletonFixture.Data;

        Assert.Equal(["root", "body", "arm"], data.Bones.Select(b => b.Name));
        Assert.Equal([-1, 0, 1], data.Bones.Select(b => b.Parent));
        Assert.Equal(new SlotData("arm", 2, "hand", new Color(1, 0, 0, 128 / 255f)), data.Slots[1]);
        var wave = data.FindAnimation("wave")!;
        Assert.True(wave.Loop);
        Assert.Equal(BoneChannels.Rotate, wave.Timelines.Single().Channels);
        // A key carries its own Stepped flag, and this one makes blink's scale jump instead of
        // glide.
        Assert.True(data.FindAnimation("blink")!.Timelines.Single().Scale[0].Stepped);
    }

    /// <summary>
    /// Several rows fix rules of order and range. A parent must be listed before its child, even if
    /// it appears later in the file. A key at 2 s does not fit a duration of 1 s. Two keys at 0.5 s
    /// are refused because times must rise strictly. Misspelt members such as "parnet" are errors
    /// and are not skipped.
    /// </summary>
    [Theory]
    [InlineData("[1]", "the file must be a JSON object")]
    [InlineData("{\"bones\": [", "not valid JSON")]
    [InlineData("{}", "the file has no \"bones\"")]
    [InlineData("{\"bones\": []}", "\"bones\" is empty")]
    [InlineData("{\"bones\": [{\"name\": \"a\", \"parnet\": \"b\"}]}", "bone 0 has the unknown member \"parnet\"")]
    [InlineData("{\"bones\": [{\"name\": \"a\", \"parent\": \"b\"}, {\"name\": \"b\"}]}", "bone 'a' names the parent 'b', which is not a bone listed before it")]
    [InlineData("{\"bones\": [{\"name\": \"a\"}, {\"name\": \"a\"}]}", "two bones are named 'a'")]
    [InlineData("{\"bones\": [{\"name\": \"a\", \"x\": \"1\"}]}", "bone 'a''s \"x\" must be a finite number")]
    [InlineData("{\"bones\": [{\"name\": \"a\"}], \"slots\": [{\"name\": \"s\", \"bone\": \"b\"}]}", "slot 's' sits on the bone 'b'")]
    [InlineData("{\"bones\": [{\"name\": \"a\"}], \"slots\": [{\"name\": \"s\", \"bone\": \"a\", \"color\": \"red\"}]}", "slot 's' has the colour 'red'")]
    [InlineData("{\"bones\": [{\"name\": \"a\"}], \"animations\": {\"w\": {}}}", "animation 'w' has no \"duration\"")]
    [InlineData("{\"bones\": [{\"name\": \"a\"}], \"animations\": {\"w\": {\"duration\": 0}}}", "animation 'w' needs a \"duration\" above 0")]
    [InlineData("{\"bones\": [{\"name\": \"a\"}], \"animations\": {\"w\": {\"duration\": 1, \"bones\": {\"b\": {}}}}}", "animation 'w' keys the bone 'b'")]
    [InlineData("{\"bones\": [{\"name\": \"a\"}], \"animations\": {\"w\": {\"duration\": 1, \"bones\": {\"a\": {\"rotate\": [{\"time\": 2, \"angle\": 0}]}}}}}", "key 0 has the time 2")]
    [InlineData("{\"bones\": [{\"name\": \"a\"}], \"animations\": {\"w\": {\"duration\": 1, \"bones\": {\"a\": {\"rotate\": [{\"time\": 0.5}, {\"time\": 0.5}]}}}}}", "key 1 is at 0.5 s, not after the key before it")]
    [InlineData("{\"bones\": [{\"name\": \"a\"}], \"animations\": {\"w\": {\"duration\": 1, \"bones\": {\"a\": {\"scale\": [{\"time\": 0, \"curve\": \"bezier\"}]}}}}}", "has the curve 'bezier'")]
    [InlineData("{\"bones\": [{\"name\": \"a\"}], \"animations\": {\"w\": {\"duration\": 1, \"bones\": {\"a\": {\"rotate\": [{\"time\": 0, \"x\": 1}]}}}}}", "has the unknown member \"x\"")]
    public void Bad_skeleton_files_are_refused_with_a_sentence_naming_the_fault(string json, string expected)
    {
        // The expected text is only part of the message, so wording around it may change while the
        // named fault must stay.
        var error = Assert.Throws<FormatException>(() => SkeletonData.Parse("bad", Encoding.UTF8.GetBytes(json)));
        Assert.Contains(expected, error.Message);
    }
}
