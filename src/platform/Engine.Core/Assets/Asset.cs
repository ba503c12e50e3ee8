namespace Engine.Core;

/// <summary>Something loaded from content: a text, a texture, a template and so on.</summary>
public abstract class Asset(string name)
{
    public string Name { get; } = name;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
