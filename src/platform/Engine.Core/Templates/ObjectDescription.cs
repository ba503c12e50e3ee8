using System.Numerics;
using System.Text.Json;

namespace Engine.Core;

/// <summary>One object of a template or scene file, with its components and children.</summary>
public sealed record ObjectDescription
{
    public required string Name { get; init; }
    public string Tag { get; init; } = Tags.Untagged;
    public bool Active { get; init; } = true;
    public Vector3 Position { get; init; }
    public Vector3 Rotation { get; init; }
    public Vector3 Scale { get; init; } = Vector3.One;
    public IReadOnlyList<ComponentDescription> Components { get; init; } = [];
    public IReadOnlyList<ObjectDescription> Children { get; init; } = [];
}

/// <summary>
/// A component of a described object: its type's full name and the values of its fields by name.
/// The type is looked up when the object is built, so a template can be read before the module
/// that holds its behaviours is loaded.
/// </summary>
public sealed record ComponentDescription(string TypeName, bool Enabled, IReadOnlyDictionary<string, JsonElement> Fields);

/// <summary>A described scene: its name and root objects in order.</summary>
public sealed record SceneDescription(string Name, IReadOnlyList<ObjectDescription> Objects);
