namespace Engine.Core;

/// <summary>Something loaded from content: a text, a texture, a template and so on.</summary>
public abstract class Asset(string name)
{
    public string Name { get; } = name;

    /// <summary>True once the asset was destroyed (its bundle was unloaded with its objects); stop using it.</summary>
    public bool IsDestroyed { get; private set; }

    public void Destroy() => IsDestroyed = true;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
