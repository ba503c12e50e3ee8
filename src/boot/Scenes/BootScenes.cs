using Engine.Core;

/// <summary>The build list: the boot scene "Update" at position 0 and "main" at position 1.</summary>
public static class BootScenes
{
    public const string BootSceneFile = "Update.scene.json";
    public const string MainSceneFile = "main.scene.json";

    /// <summary>The folder the scene files are copied to beside the program.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Scenes");

    public static IReadOnlyList<SceneDefinition> Load()
    {
        return
        [
            SceneDefinition.FromJson(File.ReadAllText(Path.Combine(Folder, BootSceneFile))),
            SceneDefinition.FromJson(File.ReadAllText(Path.Combine(Folder, MainSceneFile))),
        ];
    }
}
