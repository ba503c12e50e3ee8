namespace Engine.Core;

/// <summary>How a scene was loaded. Loads replace every loaded scene.</summary>
public enum SceneLoadMode
{
    Single,
}
