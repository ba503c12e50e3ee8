/*
 * Checks that JSON templates become scene objects, and that scene objects can be cloned. The work
 * has two stages: TemplateReader parses the text and rejects bad structure, then Instantiate finds
 * the component types, converts the field values and resolves references and assets. That is why
 * some errors are expected from parsing and others only from building. Spinner and PlainValues, at
 * the end, are the components the templates name by full type name; their fields receive the
 * values that the tests read back.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Core.Tests;

public class TemplateTests
{
    /// <summary>
    /// One tree that exercises many kinds of value at once. The ref paths start below Panel, and
    /// the field names differ in case from the members of Spinner.
    /// </summary>
    private const string Panel = """
        {
          "name": "Panel", "tag": "UI",
          "position": [1, 2, 3], "rotation": [0, 0, 90], "scale": [2, 2, 1],
          "components": [
            { "type": "Engine.Core.Tests.Spinner", "fields": {
                "speed": 2.5, "tint": "#FF000080", "offset": [1, 2], "mode": "Fast",
                "names": ["a", "b"], "target": { "ref": "Body/Icon" }, "body": { "ref": "Body" },
                "hidden": 7 } }
          ],
          "children": [
            { "name": "Body", "children": [
                { "name": "Icon", "active": false, "components": [ { "type": "Engine.Core.Tests.Recorder", "enabled": false } ] }
            ] }
          ]
        }
        """;

    [Fact]
    public void A_template_builds_its_tree_with_field_values_and_references()
    {
        using var t = new TestHost();
        var template = new TemplateReader().ParseTemplate("panel", Panel);
        var root = template.Instantiate();

        Assert.Equal(("Panel", "UI"), (root.Name, root.Tag));
        Assert.Equal(new Vector3(1, 2, 3), root.Node.LocalPosition);
        Assert.Equal(90f, root.Node.LocalEulerAngles.Z, 3);
        var spinner = root.GetComponent<Spinner>()!;
        Assert.Equal(2.5f, spinner.Speed);
        // The last two hex digits are alpha: 80 is 128 of 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), spinner.Tint);
        Assert.Equal(new Vector2(1, 2), spinner.Offset);
        Assert.Equal(SpinMode.Fast, spinner.Mode);
        Assert.Equal(["a", "b"], spinner.Names);
        // Shows that the JSON name "hidden" reaches the private field _hidden, which is marked
        // Saved.
        Assert.Equal(7, spinner.HiddenValue);
        var icon = root.Node.Find("Body/Icon")!.SceneObject;
        // The type of the field decides what a ref yields: the Recorder on the object for Target,
        // the Node itself for Body.
        Assert.Same(icon.GetComponent<Recorder>(), spinner.Target);
        Assert.Same(root.Node.Find("Body"), spinner.Body);
        Assert.False(icon.ActiveSelf);
        Assert.False(icon.GetComponent<Recorder>()!.Enabled);
        // OnCreated must run after the fields are filled; run earlier, it would have recorded
        // speed 0.
        Assert.Equal(["created with speed 2.5"], spinner.Seen);
    }

    [Fact]
    public void Cloning_copies_components_and_fields_and_remaps_references_into_the_clone()
    {
        using var t = new TestHost();
        var outside = new SceneObject("outside");
        var root = new TemplateReader().ParseTemplate("panel", Panel).Instantiate();
        var original = root.GetComponent<Spinner>()!;
        // Points to an object that is not part of the tree being cloned, to set it against Target
        // and Body, which are.
        original.Outside = outside;

        var parent = new SceneObject("parent");
        var clone = SceneObject.Instantiate(root, parent.Node);
        var copy = clone.GetComponent<Spinner>()!;

        Assert.NotSame(original, copy);
        Assert.Same(parent.Node, clone.Node.Parent);
        Assert.Equal(original.Speed, copy.Speed);
        Assert.Equal(7, copy.HiddenValue);
        // References inside the tree must lead to the clone's own objects; otherwise the copy
        // would act on the original.
        Assert.Same(clone.Node.Find("Body/Icon")!.SceneObject.GetComponent<Recorder>(), copy.Target);
        Assert.Same(clone.Node.Find("Body"), copy.Body);
        // An outside object has no counterpart in the clone, so the reference is kept as it is.
        Assert.Same(outside, copy.Outside);
        // The array is copied, so changing the names of one does not change the other.
        Assert.NotSame(original.Names, copy.Names);
        Assert.False(clone.Node.Find("Body/Icon")!.SceneObject.GetComponent<Recorder>()!.Enabled);
        Assert.Equal(["created with speed 2.5"], copy.Seen.Take(1));
    }

    [Fact]
    public void A_scene_file_fills_the_scene_in_order()
    {
        using var t = new TestHost(o => o with
        {
            BuildList = [SceneDefinition.FromJson("""{ "scene": "main", "objects": [ { "name": "A" }, { "name": "B", "children": [ { "name": "C" } ] } ] }""")],
        });
        // The scene from the build list is loaded by Start, so its objects can be checked only
        // after this call.
        t.Host.Start();
        Assert.Equal("main", Scenes.ActiveScene.Name);
        Assert.Equal(["A", "B"], Scenes.ActiveScene.RootObjects.Select(o => o.Name));
        Assert.NotNull(Scenes.ActiveScene.RootObjects[1].Node.Find("C"));
    }

    /// <summary>
    /// These fail on the text alone, without a host or any component type.
    /// </summary>
    [Theory]
    [InlineData("""{ "components": [] }""", "\"name\" is missing")]
    [InlineData("""{ "name": "x", "position": [1] }""", "\"position\"")]
    [InlineData("""{ "name": "x", """, "not valid JSON")]
    public void Bad_templates_fail_to_parse_with_a_clear_message(string json, string expected)
    {
        var error = Assert.Throws<FormatException>(() => new TemplateReader().ParseObject(json));
        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// The templates parse without error, as a value can be judged only against the type of its
    /// field when the object is built. A name close to a real one, such as "sped", also gets a
    /// suggestion.
    /// </summary>
    [Theory]
    [InlineData("""{ "nope": 1 }""", "Spinner has no field or settable property named 'nope'.")]
    [InlineData("""{ "sped": 1 }""", "Spinner has no field or settable property named 'sped'. Did you mean 'Speed'?")]
    [InlineData("""{ "speed": "fast" }""", "field 'speed': takes a number, not \"fast\".")]
    [InlineData("""{ "target": { "ref": "Missing" } }""", "no object at 'Missing'")]
    [InlineData("""{ "sprite": { "asset": "ui_p/none" } }""", "no Sprite asset named 'ui_p/none'")]
    public void Bad_field_values_fail_to_build_with_a_clear_message(string fields, string expected)
    {
        using var t = new TestHost();
        // With two dollar signs only double braces insert a value, so the single braces of the
        // JSON stand as they are.
        var json = $$"""{ "name": "x", "components": [ { "type": "Engine.Core.Tests.Spinner", "fields": {{fields}} } ] }""";
        var template = new TemplateReader().ParseTemplate("x", json);
        var error = Assert.Throws<FormatException>(() => template.Instantiate());
        Assert.Contains(expected, error.Message);
    }

    // Plain values are read without the serializer: each must come out as the serializer reads it, or fail as it fails.
    [Theory]
    [InlineData("Text", "\"a \\u00e9 b\"")]
    [InlineData("Text", "3")]
    [InlineData("Switch", "true")]
    [InlineData("Switch", "0")]
    [InlineData("Whole", "-2147483648")]
    [InlineData("Whole", "2147483648")]
    [InlineData("Whole", "1.5")]
    [InlineData("Whole", "1e3")]
    [InlineData("Whole", "\"7\"")]
    [InlineData("Long", "9223372036854775807")]
    [InlineData("Single", "0.1")]
    [InlineData("Single", "-0")]
    [InlineData("Single", "1e40")]
    [InlineData("Single", "\"NaN\"")]
    [InlineData("Double", "1.7976931348623157e308")]
    [InlineData("Double", "1e400")]
    [InlineData("MaybeWhole", "5")]
    [InlineData("MaybeWhole", "null")]
    public void Plain_field_values_read_as_the_serializer_reads_them(string field, string json)
    {
        using var t = new TestHost();
        var member = typeof(PlainValues).GetField(field)!;
        object? expected;
        try
        {
            // The expected value comes from the serializer at run time instead of being written
            // out, so the two readers are held to the same result even for overflow and odd number
            // forms.
            expected = System.Text.Json.JsonSerializer.Deserialize(json, member.FieldType, new System.Text.Json.JsonSerializerOptions { IncludeFields = true });
        }
        catch (System.Text.Json.JsonException)
        {
            // The exception type serves as a marker for "must fail". No field of PlainValues holds
            // a Type, so it cannot be mistaken for a value, and a null result still counts as a
            // value.
            expected = typeof(FormatException);
        }
        var template = new TemplateReader().ParseTemplate("x", $$"""{ "name": "x", "components": [ { "type": "Engine.Core.Tests.PlainValues", "fields": { "{{field}}": {{json}} } } ] }""");

        if (expected is Type)
        {
            var error = Assert.Throws<FormatException>(() => template.Instantiate());
            Assert.Contains($"field '{field}': takes ", error.Message);
        }
        else
        {
            Assert.Equal(expected, member.GetValue(template.Instantiate().GetComponent<PlainValues>()));
        }
    }

    /// <summary>
    /// Only the child names the unknown type, and parsing accepts it. The empty scene at the end
    /// shows that the failed build leaves no half-made parent behind.
    /// </summary>
    [Fact]
    public void A_template_naming_an_unloaded_type_reads_but_builds_nothing()
    {
        using var t = new TestHost();
        var template = new TemplateReader().ParseTemplate("x", """{ "name": "x", "children": [ { "name": "y", "components": [ { "type": "Game.NotLoadedYet" } ] } ] }""");
        var error = Assert.Throws<FormatException>(() => template.Instantiate());
        Assert.Contains("Game.NotLoadedYet", error.Message);
        Assert.Empty(Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Asset_values_come_from_the_resolver()
    {
        using var t = new TestHost();
        var sprite = new Sprite("ui_p/coin", Texture.Solid("coin", 4, 4, Color.White));
        // The resolver is asked with a name and the wanted type, and returns null for what it does
        // not know.
        var reader = new TemplateReader { AssetResolver = (name, type) => name == sprite.Name && type == typeof(Sprite) ? sprite : null };
        var obj = reader.ParseTemplate("x", """{ "name": "x", "components": [ { "type": "Engine.Core.Tests.Spinner", "fields": { "sprite": { "asset": "ui_p/coin" } } } ] }""").Instantiate();
        Assert.Same(sprite, obj.GetComponent<Spinner>()!.Sprite);
    }
}

/// <summary>
/// Slow is the default value, so reading Fast shows that the field was really set.
/// </summary>
public enum SpinMode
{
    Slow,
    Fast,
}

/// <summary>
/// Target for the template and clone tests, with one member for each kind of value: number, colour,
/// vector, enum, array, references inside and outside the tree, and an asset.
/// </summary>
public sealed class Spinner : Behaviour
{
    public float Speed;
    public Color Tint;
    public Vector2 Offset;
    public SpinMode Mode;
    public string[] Names = [];
    public Recorder? Target;
    public Node? Body;
    public SceneObject? Outside;
    public Sprite? Sprite;
    /// <summary>
    /// A record of calls, not data: NotSaved keeps it out of what templates and clones carry over.
    /// </summary>
    [NotSaved] public List<string> Seen = [];
    [Saved] private int _hidden = 0;

    public int HiddenValue => _hidden;

    /// <summary>
    /// The invariant culture keeps the text at "2.5" on machines that write a decimal comma.
    /// </summary>
    protected override void OnCreated() => Seen.Add($"created with speed {Speed.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
}

public sealed class PlainValues : Component
{
    public string? Text;
    public bool Switch;
    public int Whole;
    public long Long;
    public float Single;
    public double Double;
    /// <summary>
    /// Starts at 1 so that a null read from JSON can be told from a field that was never set.
    /// </summary>
    public int? MaybeWhole = 1;
}
