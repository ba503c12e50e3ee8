/*
 * Turns the UTF-8 JSON of a skeleton into a SkeletonData and checks kinds, names and ranges on the
 * way. Read parses the text and takes the bones first, because slots and animations name bones and
 * are resolved to list positions through the index built from them. The helpers at the end check
 * one JSON kind each and take a phrase saying where they are, so that a FormatException names the
 * faulty entry. No state is kept between calls, and the first fault found ends the read.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Core;

/// <summary>
/// Reads the skeleton file format:
/// <code>
/// { "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 0, "y": 1, "rotation": 0, "scaleX": 1, "scaleY": 1 } ],
///   "slots": [ { "name": "arm", "bone": "arm", "sprite": "arm", "color": "#FFFFFFFF" } ],
///   "animations": { "wave": { "duration": 1, "loop": true, "bones": { "arm": {
///       "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 45, "curve": "stepped" } ],
///       "translate": [ { "time": 0, "x": 0, "y": 0 } ], "scale": [ { "time": 0, "x": 1, "y": 1 } ] } } } } }
/// </code>
/// Every bone comes after its parent; keys are in time order within the animation's duration.
/// Unknown members are refused, so a misspelt field is an error instead of a silent default.
/// </summary>
internal static class SkeletonReader
{
    private const int MaxBones = 1024;
    private const int MaxSlots = 1024;
    /// <summary>
    /// Counts the keys of one channel of one bone in one animation, not those of the whole file.
    /// </summary>
    private const int MaxKeys = 10_000;
    private const float MaxDuration = 3600f;

    /// <summary>
    /// The deepest valid file nests seven levels (root, animations, one animation, its bones, one
    /// bone, a channel's array, a key), so a depth of 16 leaves room.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 };

    public static SkeletonData Read(string name, ReadOnlySpan<byte> json)
    {
        JsonDocument document;
        try
        {
            // JsonDocument.Parse has no overload for a span of bytes, so the span goes through a
            // reader.
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = s_options.MaxDepth });
            document = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException e)
        {
            // A syntax error becomes a FormatException like the content faults found below, with
            // the parser's own exception kept as the inner one.
            throw new FormatException($"it is not valid JSON ({e.Message}).", e);
        }
        // Each JsonElement is a view into the document and is unusable once it is disposed, so
        // names and numbers must be copied out before this block ends.
        using (document)
        {
            var root = Object(document.RootElement, "the file", "bones", "slots", "animations");
            var bones = ReadBones(Array(Required(root, "bones", "the file"), "\"bones\"", MaxBones));
            // ReadBones has refused duplicate names, so ToDictionary cannot fail on one. The value
            // is the bone's place in the list: in the format example root is 0 and arm is 1.
            var boneIndex = bones.Select((b, i) => (b.Name, i)).ToDictionary(b => b.Name, b => b.i, StringComparer.Ordinal);
            // A missing member gives an empty list, while a JSON null is present and refused for
            // not being an array.
            var slots = root.TryGetProperty("slots", out var s) ? ReadSlots(Array(s, "\"slots\"", MaxSlots), boneIndex) : [];
            var animations = root.TryGetProperty("animations", out var a) ? ReadAnimations(a, boneIndex) : [];
            return new SkeletonData(name, bones, slots, animations);
        }
    }

    /// <summary>
    /// Stores each parent as an index into the returned list. A parent is looked up among the bones
    /// already read, so its index is below the child's and no cycle can form. More than one bone
    /// may go without a parent.
    /// </summary>
    private static List<BoneData> ReadBones(JsonElement[] items)
    {
        if (items.Length == 0)
            throw new FormatException("\"bones\" is empty; a skeleton needs at least one bone.");
        var bones = new List<BoneData>(items.Length);
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < items.Length; i++)
        {
            var where = $"bone {i}";
            var bone = Object(items[i], where, "name", "parent", "x", "y", "rotation", "scaleX", "scaleY");
            // Messages can give only the bone's position until its name has been read; after that
            // they use the name.
            var name = Name(bone, where);
            where = $"bone '{name}'";
            // Stays -1 for a bone without a parent.
            int parent = -1;
            if (bone.TryGetProperty("parent", out var p))
            {
                var parentName = Text(p, $"{where}'s \"parent\"");
                if (!seen.TryGetValue(parentName, out parent))
                    throw new FormatException($"{where} names the parent '{parentName}', which is not a bone listed before it.");
            }
            // Added only after the parent lookup, so a bone that names itself as its parent is
            // refused there.
            if (!seen.TryAdd(name, i))
                throw new FormatException($"two bones are named '{name}'.");
            // Members left out give the neutral pose: no offset, no rotation and a scale of 1 on
            // each axis.
            var pose = new BonePose(
                new Vector2(Number(bone, "x", where, 0f), Number(bone, "y", where, 0f)),
                Number(bone, "rotation", where, 0f),
                new Vector2(Number(bone, "scaleX", where, 1f), Number(bone, "scaleY", where, 1f)));
            bones.Add(new BoneData(name, parent, pose));
        }
        return bones;
    }

    /// <summary>
    /// Keeps the slots in file order, which is their drawing order, and replaces each bone name by
    /// its index.
    /// </summary>
    private static List<SlotData> ReadSlots(JsonElement[] items, Dictionary<string, int> bones)
    {
        var slots = new List<SlotData>(items.Length);
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < items.Length; i++)
        {
            var slot = Object(items[i], $"slot {i}", "name", "bone", "sprite", "color");
            var name = Name(slot, $"slot {i}");
            var where = $"slot '{name}'";
            if (!names.Add(name))
                throw new FormatException($"two slots are named '{name}'.");
            var boneName = Text(Required(slot, "bone", where), $"{where}'s \"bone\"");
            if (!bones.TryGetValue(boneName, out int bone))
                throw new FormatException($"{where} sits on the bone '{boneName}', which the skeleton does not have.");
            // A slot without a sprite member holds null; an explicit JSON null is refused by Text.
            string? sprite = slot.TryGetProperty("sprite", out var sp) ? Text(sp, $"{where}'s \"sprite\"") : null;
            var color = Color.White;
            // Without a color member the parse is skipped and white stays. The message can call
            // GetString because Text has already proved the value to be a string.
            if (slot.TryGetProperty("color", out var c) && !Color.TryParseHex(Text(c, $"{where}'s \"color\""), out color))
                throw new FormatException($"{where} has the colour '{c.GetString()}'; write it as #RRGGBB or #RRGGBBAA.");
            slots.Add(new SlotData(name, bone, sprite, color));
        }
        return slots;
    }

    /// <summary>
    /// Reads the animations in file order. One without "bones" is valid and gets an empty set of
    /// timelines.
    /// </summary>
    private static List<SkeletonAnimation> ReadAnimations(JsonElement element, Dictionary<string, int> bones)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new FormatException("\"animations\" must be an object of named animations.");
        var animations = new List<SkeletonAnimation>();
        foreach (var property in element.EnumerateObject())
        {
            var where = $"animation '{property.Name}'";
            if (property.Name.Length == 0)
                throw new FormatException("an animation has an empty name.");
            var animation = Object(property.Value, where, "duration", "loop", "bones");
            float duration = RequiredNumber(animation, "duration", where);
            // Zero is refused, and exactly 3600 passes. The key times are checked against this
            // value later, so it has to be settled first.
            if (!(duration > 0f && duration <= MaxDuration))
                throw new FormatException($"{where} needs a \"duration\" above 0 and at most {MaxDuration} seconds.");
            bool loop = animation.TryGetProperty("loop", out var l) && Bool(l, $"{where}'s \"loop\"");
            var timelines = new List<BoneTimeline>();
            if (animation.TryGetProperty("bones", out var keyed))
            {
                if (keyed.ValueKind != JsonValueKind.Object)
                    throw new FormatException($"{where}: \"bones\" must be an object keyed by bone name.");
                foreach (var boneKeys in keyed.EnumerateObject())
                {
                    var at = $"{where}, bone '{boneKeys.Name}'";
                    if (!bones.TryGetValue(boneKeys.Name, out int bone))
                        throw new FormatException($"{where} keys the bone '{boneKeys.Name}', which the skeleton does not have.");
                    var channels = Object(boneKeys.Value, at, "translate", "rotate", "scale");
                    // A channel the bone does not list becomes an empty array. Rotation has a
                    // single number per key, hence the null second member.
                    timelines.Add(new BoneTimeline(bone,
                        Keys(channels, "translate", at, duration, "x", "y"),
                        Keys(channels, "rotate", at, duration, "angle", null),
                        Keys(channels, "scale", at, duration, "x", "y")));
                }
            }
            animations.Add(new SkeletonAnimation(property.Name, duration, loop, [.. timelines]));
        }
        return animations;
    }

    /// <summary>
    /// Reads one channel into keys whose times rise strictly and lie within the duration. With a
    /// null second member the value goes into X and Y is 0, so an angle of 45 becomes (45, 0).
    /// </summary>
    private static Keyframe[] Keys(JsonElement channels, string channel, string where, float duration, string first, string? second)
    {
        if (!channels.TryGetProperty(channel, out var list))
            return [];
        where = $"{where}, \"{channel}\"";
        var items = Array(list, where, MaxKeys);
        var keys = new Keyframe[items.Length];
        // Fills in a member a key leaves out, so a scale key with only x = 2 becomes (2, 1) and
        // not (2, 0), which would flatten the bone.
        float defaultValue = channel == "scale" ? 1f : 0f;
        for (int i = 0; i < items.Length; i++)
        {
            var at = $"{where} key {i}";
            var key = second is null ? Object(items[i], at, "time", first, "curve") : Object(items[i], at, "time", first, second, "curve");
            float time = RequiredNumber(key, "time", at);
            // Both ends count: with a duration of 1, keys at 0 and at 1 are accepted.
            if (!(time >= 0f && time <= duration))
                throw new FormatException($"{at} has the time {time}; key times run from 0 to the animation's duration ({duration}).");
            // Equal times are refused too, so neighbouring keys always lie a positive time apart.
            if (i > 0 && time <= keys[i - 1].Time)
                throw new FormatException($"{at} is at {time} s, not after the key before it; list keys in time order.");
            bool stepped = false;
            if (key.TryGetProperty("curve", out var curve))
            {
                // Matching is case-sensitive, and a key without a curve is linear.
                stepped = Text(curve, $"{at}'s \"curve\"") switch
                {
                    "linear" => false,
                    "stepped" => true,
                    var other => throw new FormatException($"{at} has the curve '{other}'; use \"linear\" or \"stepped\"."),
                };
            }
            var value = new Vector2(Number(key, first, at, defaultValue), second is null ? 0f : Number(key, second, at, defaultValue));
            keys[i] = new Keyframe(time, value, stepped);
        }
        return keys;
    }

    /// <summary>
    /// Returns the same element once it is known to be an object with no member outside the allowed
    /// names. Names are compared exactly, so "Duration" is refused where "duration" is allowed.
    /// </summary>
    private static JsonElement Object(JsonElement element, string where, params string[] allowed)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{where} must be a JSON object.");
        foreach (var property in element.EnumerateObject())
        {
            // Written as System.Array because plain Array means this class's own method here.
            if (System.Array.IndexOf(allowed, property.Name) < 0)
                throw new FormatException($"{where} has the unknown member \"{property.Name}\"; it may have {string.Join(", ", allowed.Select(a => $"\"{a}\""))}.");
        }
        return element;
    }

    private static JsonElement[] Array(JsonElement element, string where, int max)
    {
        if (element.ValueKind != JsonValueKind.Array)
            throw new FormatException($"{where} must be a JSON array.");
        int length = element.GetArrayLength();
        // Checked before the elements are copied out, so an oversized list costs no large array.
        if (length > max)
            throw new FormatException($"{where} has {length} entries; at most {max} are allowed.");
        return [.. element.EnumerateArray()];
    }

    /// <summary>
    /// Tests presence only; a JSON null counts as present and is left to the kind check that
    /// follows.
    /// </summary>
    private static JsonElement Required(JsonElement element, string member, string where) =>
        element.TryGetProperty(member, out var value) ? value : throw new FormatException($"{where} has no \"{member}\".");

    private static string Name(JsonElement element, string where)
    {
        var name = Text(Required(element, "name", where), $"{where}'s \"name\"");
        return name.Length > 0 ? name : throw new FormatException($"{where} has an empty \"name\".");
    }

    private static string Text(JsonElement element, string where) =>
        element.ValueKind == JsonValueKind.String ? element.GetString()! : throw new FormatException($"{where} must be a text.");

    private static bool Bool(JsonElement element, string where) => element.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"{where} must be true or false."),
    };

    /// <summary>
    /// Presence is tested first, so the fallback of 0 handed to Number is never the result.
    /// </summary>
    private static float RequiredNumber(JsonElement element, string member, string where) =>
        element.TryGetProperty(member, out _) ? Number(element, member, where, 0f) : throw new FormatException($"{where} has no \"{member}\".");

    private static float Number(JsonElement element, string member, string where, float fallback)
    {
        if (!element.TryGetProperty(member, out var value))
            return fallback;
        // The kind comes first because TryGetSingle throws on anything but a number. The finite
        // test catches values too large for a float, such as 1e39, which parse as infinity.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out float number) || !float.IsFinite(number))
            throw new FormatException($"{where}'s \"{member}\" must be a finite number.");
        return number;
    }
}
