namespace Engine.Core;

/// <summary>A described object tree that can be instantiated any number of times.</summary>
public sealed class Template : Asset
{
    private readonly TemplateReader _reader;

    internal Template(string name, ObjectDescription root, TemplateReader reader) : base(name)
    {
        Root = root;
        _reader = reader;
    }

    public ObjectDescription Root { get; }

    /// <summary>Makes a new object tree from the description, under a parent or at the root of the active scene.</summary>
    public SceneObject Instantiate(Node? parent = null) => _reader.Build(Root, parent);
}
