/*
 * Forwards scene reads, loads and event subscriptions to the scene manager of Host.Current, which
 * is looked up again on each use.
 */
namespace Engine.Core;

/// <summary>The running host's scenes, for code that has no host at hand.</summary>
public static class Scenes
{
    public static Scene ActiveScene => Host.Current.Scenes.ActiveScene;

    public static void Load(int buildIndex) => Host.Current.Scenes.Load(buildIndex);

    public static void Load(string name) => Host.Current.Scenes.Load(name);

    /// <summary>
    /// A handler joins the manager of the host current at that moment, so remove it while that host
    /// is current.
    /// </summary>
    public static event Action<Scene, SceneLoadMode>? Loaded
    {
        add => Host.Current.Scenes.Loaded += value;
        remove => Host.Current.Scenes.Loaded -= value;
    }

    public static event Action<Scene>? Unloaded
    {
        add => Host.Current.Scenes.Unloaded += value;
        remove => Host.Current.Scenes.Unloaded -= value;
    }
}
