using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine.Core;

/// <summary>
/// Reads and builds our template and scene files.
/// <para>A template is one object:
/// <c>{"name": "Panel", "tag": "Untagged", "active": true, "position": [x, y, z], "rotation": [x, y, z],
/// "scale": [x, y, z], "components": [{"type": "Full.Type.Name", "enabled": true, "fields": {...}}],
/// "children": [...]}</c>. Only "name" is required. Rotation is Euler angles in degrees.</para>
/// <para>A scene is <c>{"scene": "main", "objects": [...]}</c>.</para>
/// <para>Field values are plain JSON, vectors and colours as arrays (a colour may also be "#RRGGBBAA"),
/// <c>{"ref": "Child/Path"}</c> for an object, node or component of the same template (the path is
/// relative to the template's root; "" is the root), and <c>{"asset": "name"}</c> for an asset found by
/// <see cref="AssetResolver"/>.</para>
/// </summary>
public sealed class TemplateReader
{
    /// <summary>
    /// Used by the last step of Convert. Without IncludeFields the serializer would skip public
    /// fields and leave them at their defaults.
    /// </summary>
    private static readonly JsonSerializerOptions s_valueOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
    };

    /// <summary>
    /// Lets files carry comments and trailing commas, both of which the JSON parser rejects by
    /// default.
    /// </summary>
    private static readonly JsonDocumentOptions s_documentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Finds assets named by <c>{"asset": ...}</c> values: (name, wanted type) → the asset, or null.</summary>
    public Func<string, Type, object?>? AssetResolver { get; init; }

    /// <summary>
    /// The template keeps this reader, so each later Instantiate resolves assets through this
    /// reader's AssetResolver.
    /// </summary>
    public Template ParseTemplate(string name, string json) => new(name, ParseObject(json), this);

    public ObjectDescription ParseObject(string json)
    {
        // The document is disposed on return. The description outlives it because ReadComponent
        // clones the field values it keeps.
        using var doc = Parse(json);
        return ReadObject(doc.RootElement, "template");
    }

    public SceneDescription ParseScene(string json)
    {
        using var doc = Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("A scene file must be a JSON object with \"scene\" and \"objects\".");
        var name = RequiredString(root, "scene", "scene file");
        var objects = new List<ObjectDescription>();
        // A scene without "objects" is valid and gets an empty list; one that is present must be
        // an array.
        if (root.TryGetProperty("objects", out var list))
        {
            int i = 0;
            foreach (var item in Array(list, "objects"))
                objects.Add(ReadObject(item, $"objects[{i++}]"));
        }
        return new SceneDescription(name, objects);
    }

    /// <summary>Makes the described object tree under a parent (null: a root of the active scene).</summary>
    public SceneObject Build(ObjectDescription description, Node? parent)
    {
        var host = Host.Current;
        var pending = new List<(Component Component, ComponentDescription Description)>();
        var activation = new List<(SceneObject Object, bool Active)>();
        CheckTypes(description);
        var root = CreateTree(host, description, pending, activation);
        if (parent is not null)
            root.Node.SetParent(parent, keepWorldPosition: false);

        var targets = new Targets(
            (path, type) => Resolve(root, path, type),
            (name, type) => AssetResolver?.Invoke(name, type)
                ?? throw new FormatException($"no {type.Name} asset named '{name}' could be found."));
        foreach (var (component, desc) in pending)
        {
            foreach (var (field, value) in desc.Fields)
            {
                var (set, memberType) = Member(component.GetType(), field);
                set(component, ConvertValue(value, memberType, targets, $"{component} field '{field}'"));
            }
        }
        // Children first, the root last, so the life-cycle calls run once over the finished tree.
        for (int i = activation.Count - 1; i >= 0; i--)
            activation[i].Object.SetActive(activation[i].Active);
        return root;
    }

    /// <summary>
    /// Creates one object and, by recursion, its descendants. Along the way it fills two lists that
    /// Build works through afterwards: components whose fields are still to be set, and the active
    /// state each object should end up with.
    /// </summary>
    private static SceneObject CreateTree(Host host, ObjectDescription d, List<(Component, ComponentDescription)> pending, List<(SceneObject, bool)> activation)
    {
        // Starts inactive whatever the description says; Build applies d.Active at the end.
        var obj = new SceneObject(host, d.Name, activeSelf: false) { Tag = d.Tag };
        obj.Node.LocalPosition = d.Position;
        obj.Node.LocalEulerAngles = d.Rotation;
        obj.Node.LocalScale = d.Scale;
        // Added before the children are visited, so a parent precedes its descendants. A root A
        // with children B and C gives A, B, C, which Build walks backwards as C, B, A.
        activation.Add((obj, d.Active));
        foreach (var c in d.Components)
        {
            // CheckTypes has already found this name through the same lookup, hence the
            // null-forgiving operator.
            var component = obj.AddComponent(ComponentTypes.Find(c.TypeName)!);
            // The enabled flag has an effect on behaviours only; for other components it is
            // ignored.
            if (component is Behaviour b)
                b.Enabled = c.Enabled;
            pending.Add((component, c));
        }
        // The child's position was set as a local one, so it must not be recalculated to keep its
        // world position when the parent is attached.
        foreach (var child in d.Children)
            CreateTree(host, child, pending, activation).Node.SetParent(obj.Node, keepWorldPosition: false);
        return obj;
    }

    // Every type is found before anything is made, so a missing one leaves no half-built objects.
    private static void CheckTypes(ObjectDescription d)
    {
        foreach (var c in d.Components)
        {
            if (ComponentTypes.Find(c.TypeName) is null)
                throw new FormatException($"'{d.Name}': {ComponentTypes.NotFound(c.TypeName)}");
        }
        foreach (var child in d.Children)
            CheckTypes(child);
    }

    // A field of exactly that name comes first, then a settable property, then a saved field whose name
    // differs in case or a leading "_": a property keeps the component's own rules for the value, as
    // when code sets it (a rect's anchors keep its anchored position), where its backing field would not.
    internal static (Action<object, object?> Set, Type Type) Member(Type type, string name)
    {
        var field = SavedMembers.Field(type, name);
        if (field is not null && field.Name == name)
            return (field.SetValue, field.FieldType);
        var property = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase);
        if (property is { CanWrite: true } && property.SetMethod!.IsPublic)
            return (property.SetValue, property.PropertyType);
        if (field is not null)
            return (field.SetValue, field.FieldType);
        var known = SavedMembers.Fields(type).Select(f => f.Name)
            .Concat(type.GetProperties(BindingFlags.Instance | BindingFlags.Public).Where(p => p.SetMethod is { IsPublic: true }).Select(p => p.Name));
        throw new FormatException($"{type.Name} has no field or settable property named '{name}'.{NearestName.Hint(name, known)}");
    }

    /// <summary>The value a template gives a member of this type; the message of a misfit says what the member takes.</summary>
    internal static object? ConvertValue(JsonElement value, Type type, Targets targets, string where)
    {
        try
        {
            return Convert(value, type, targets);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException or FormatException)
        {
            var problem = e is FormatException ? e.Message : $"takes {ValueWords.Of(type)}, not {Shorten(value.GetRawText())}.";
            throw new FormatException($"{where}: {problem}", e);
        }
    }

    private static object? Convert(JsonElement value, Type type, Targets targets)
    {
        if (value.ValueKind == JsonValueKind.Null)
            return null;
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("ref", out var reference))
            return targets.Reference(reference.GetString() ?? "", type);
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("asset", out var asset))
            return targets.Asset(asset.GetString() ?? "", type);
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (underlying.IsArray && value.ValueKind == JsonValueKind.Array)
        {
            var elementType = underlying.GetElementType()!;
            var items = value.EnumerateArray().Select(v => Convert(v, elementType, targets)).ToArray();
            var array = System.Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++)
                array.SetValue(items[i], i);
            return array;
        }
        if (underlying.IsGenericType && underlying.GetGenericTypeDefinition() == typeof(List<>) && value.ValueKind == JsonValueKind.Array)
        {
            var elementType = underlying.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(underlying)!;
            foreach (var item in value.EnumerateArray())
                list.Add(Convert(item, elementType, targets));
            return list;
        }
        if (underlying.IsEnum && value.ValueKind == JsonValueKind.String)
        {
            return Enum.TryParse(underlying, value.GetString(), ignoreCase: true, out var member) && Enum.IsDefined(underlying, member)
                ? member
                : throw new FormatException($"takes {ValueWords.Of(underlying)}, not {Shorten(value.GetRawText())}.{NearestName.Hint(value.GetString()!, Enum.GetNames(underlying))}");
        }
        if (underlying == typeof(Color) && value.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHex(value.GetString(), out var hex)
                ? hex
                : throw new FormatException($"'{value.GetString()}' is not a colour; write \"#RGB\", \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a].");
        }
        if (value.ValueKind == JsonValueKind.Array && TryVector(value, underlying, out var vector))
            return vector;
        if (TryPlain(value, underlying, out var plain))
            return plain;
        return value.Deserialize(type, s_valueOptions);
    }

    // Text, numbers and switches, most of what fields hold, are read as the serializer reads them;
    // setting the serializer up costs a start several milliseconds, which a scene of only these never pays.
    private static bool TryPlain(JsonElement value, Type type, out object? result)
    {
        // A null result means "not handled", not a null value. For example, 1.5 for an int fails
        // TryGetInt32, falls to the default arm, and is then rejected by the serializer.
        result = value.ValueKind switch
        {
            JsonValueKind.String when type == typeof(string) => value.GetString(),
            JsonValueKind.True or JsonValueKind.False when type == typeof(bool) => value.GetBoolean(),
            JsonValueKind.Number when type == typeof(float) && value.TryGetSingle(out var f) => f,
            JsonValueKind.Number when type == typeof(double) && value.TryGetDouble(out var d) => d,
            JsonValueKind.Number when type == typeof(int) && value.TryGetInt32(out var i) => i,
            JsonValueKind.Number when type == typeof(long) && value.TryGetInt64(out var l) => l,
            _ => null,
        };
        return result is not null;
    }

    private static object Resolve(SceneObject root, string path, Type type)
    {
        var node = path is "" or "." ? root.Node : root.Node.Find(path)
            ?? throw new FormatException($"the template has no object at '{path}'.");
        if (type == typeof(SceneObject))
            return node.SceneObject;
        if (type == typeof(Node))
            return node;
        return node.SceneObject.GetComponent(type)
            ?? throw new FormatException($"the object at '{path}' has no {type.Name}.");
    }

    /// <summary>
    /// Returns false when the type is not one of those listed, which sends Convert on to its next
    /// step.
    /// </summary>
    private static bool TryVector(JsonElement value, Type type, out object? result)
    {
        result = null;
        // A non-number element makes GetSingle throw InvalidOperationException, which ConvertValue
        // reports.
        var n = value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        // Missing numbers count as 0 and surplus ones are ignored: [1, 2] read as a Vector3 gives
        // (1, 2, 0).
        float At(int i) => i < n.Length ? n[i] : 0f;
        // Two types below depend on the count. A quaternion takes four numbers as its raw x, y, z,
        // w and any other count as Euler angles; a colour without a fourth number gets alpha 1, so
        // [1, 0, 0] is opaque red. Int2 drops fractions, so 2.9 becomes 2.
        if (type == typeof(Vector2)) result = new Vector2(At(0), At(1));
        else if (type == typeof(Vector3)) result = new Vector3(At(0), At(1), At(2));
        else if (type == typeof(Vector4)) result = new Vector4(At(0), At(1), At(2), At(3));
        else if (type == typeof(Quaternion)) result = n.Length == 4 ? new Quaternion(n[0], n[1], n[2], n[3]) : Rotation.FromEuler(At(0), At(1), At(2));
        else if (type == typeof(Color)) result = new Color(At(0), At(1), At(2), n.Length > 3 ? n[3] : 1f);
        else if (type == typeof(Int2)) result = new Int2((int)At(0), (int)At(1));
        else if (type == typeof(Rect)) result = new Rect(At(0), At(1), At(2), At(3));
        return result is not null;
    }

    /// <summary>
    /// The place text grows with each level, so an error deep in the tree reads like
    /// "template.children[0].components[2]".
    /// </summary>
    private static ObjectDescription ReadObject(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{where}: an object description must be a JSON object.");
        var components = new List<ComponentDescription>();
        if (e.TryGetProperty("components", out var list))
        {
            int i = 0;
            foreach (var c in Array(list, $"{where}.components"))
                components.Add(ReadComponent(c, $"{where}.components[{i++}]"));
        }
        var children = new List<ObjectDescription>();
        if (e.TryGetProperty("children", out var kids))
        {
            int i = 0;
            foreach (var c in Array(kids, $"{where}.children"))
                children.Add(ReadObject(c, $"{where}.children[{i++}]"));
        }
        // A tag of null counts as left out. Vectors that are left out become zero, except scale,
        // which becomes one.
        return new ObjectDescription
        {
            Name = RequiredString(e, "name", where),
            Tag = e.TryGetProperty("tag", out var tag) ? tag.GetString() ?? Tags.Untagged : Tags.Untagged,
            Active = !e.TryGetProperty("active", out var active) || active.GetBoolean(),
            Position = Vector3Of(e, "position", Vector3.Zero, where),
            Rotation = Vector3Of(e, "rotation", Vector3.Zero, where),
            Scale = Vector3Of(e, "scale", Vector3.One, where),
            Components = components,
            Children = children,
        };
    }

    /// <summary>
    /// Neither the type name nor the field names are looked up here, so a file can be parsed before
    /// its module is loaded.
    /// </summary>
    private static ComponentDescription ReadComponent(JsonElement e, string where)
    {
        var typeName = RequiredString(e, "type", where);
        var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (e.TryGetProperty("fields", out var f))
        {
            if (f.ValueKind != JsonValueKind.Object)
                throw new FormatException($"{where}.fields must be a JSON object of field names and values.");
            // Clone detaches the value from the document, which is disposed when parsing ends;
            // reading it later would otherwise throw ObjectDisposedException. If a name is
            // repeated, the last value wins.
            foreach (var p in f.EnumerateObject())
                fields[p.Name] = p.Value.Clone();
        }
        bool enabled = !e.TryGetProperty("enabled", out var en) || en.GetBoolean();
        return new ComponentDescription(typeName, enabled, fields);
    }

    /// <summary>
    /// The caller must dispose the result. Syntax errors become FormatException, the type used for
    /// the other content errors, with the JsonException kept as the inner one.
    /// </summary>
    private static JsonDocument Parse(string json)
    {
        try
        {
            return JsonDocument.Parse(json, s_documentOptions);
        }
        catch (JsonException e)
        {
            throw new FormatException($"The file is not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>
    /// The kind is checked when this is called, before the first element is read.
    /// </summary>
    private static JsonElement.ArrayEnumerator Array(JsonElement e, string where) => e.ValueKind == JsonValueKind.Array
        ? e.EnumerateArray()
        : throw new FormatException($"{where} must be a JSON array.");

    private static string RequiredString(JsonElement e, string name, string where) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new FormatException($"{where}: \"{name}\" is missing or not a text.");

    private static Vector3 Vector3Of(JsonElement e, string name, Vector3 fallback, string where)
    {
        if (!e.TryGetProperty(name, out var v))
            return fallback;
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is < 2 or > 3)
            throw new FormatException($"{where}: \"{name}\" must be an array of two or three numbers.");
        var n = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        // With two numbers, z comes from the fallback: scale [2, 2] gives (2, 2, 1), while
        // position [5, 3] gives (5, 3, 0).
        return new Vector3(n[0], n[1], n.Length > 2 ? n[2] : fallback.Z);
    }

    internal static string Shorten(string text) => text.Length <= 60 ? text : text[..57] + "...";

    /// <summary>What {"ref": path} and {"asset": name} values become: (path or name, wanted type) → the value; a FormatException says why not.</summary>
    internal sealed record Targets(Func<string, Type, object?> Reference, Func<string, Type, object?> Asset);
}
