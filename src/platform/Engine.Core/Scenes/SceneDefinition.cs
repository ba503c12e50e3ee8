namespace Engine.Core;

/// <summary>An entry of the build list: a scene's name and how to fill it with objects.</summary>
public sealed class SceneDefinition
{
    private readonly Action<Scene> _build;

    public SceneDefinition(string name, Action<Scene> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>A scene described in the scene file format (see <see cref="TemplateReader"/>).</summary>
    public static SceneDefinition FromJson(string json, TemplateReader? reader = null)
    {
        reader ??= new TemplateReader();
        var description = reader.ParseScene(json);
        return new SceneDefinition(description.Name, _ =>
        {
            foreach (var obj in description.Objects)
                reader.Build(obj, parent: null);
        });
    }

    internal void Build(Scene scene) => _build(scene);
}
