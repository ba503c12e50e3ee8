using Engine.Core;

namespace Engine.Bundles;

/// <summary>A scene file from a bundle; its definition can join the build list.</summary>
public sealed class SceneAsset : Asset
{
    private readonly TemplateReader _reader;
    private SceneDefinition? _definition;

    internal SceneAsset(string name, string json, TemplateReader reader) : base(name)
    {
        Json = json;
        _reader = reader;
    }

    public string Json { get; }

    /// <summary>The scene, read on first use (so the component types of a logic module loaded later are found).</summary>
    public SceneDefinition Definition => _definition ??= SceneDefinition.FromJson(Json, _reader);
}
