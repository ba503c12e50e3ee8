namespace Engine.Core;

/// <summary>
/// The host's scenes: the build list, the loaded scenes, and scene changes, which take effect at the
/// end of the frame they are asked in.
/// </summary>
public sealed class SceneManager
{
    private readonly Host _host;
    private readonly List<SceneDefinition> _buildList;
    private readonly List<Scene> _loaded = [];
    private readonly Scene _kept = new("KeptAcrossScenes", -1);
    private Scene? _building;
    private int _pendingLoad = -1;

    internal SceneManager(Host host, IEnumerable<SceneDefinition> buildList)
    {
        _host = host;
        _buildList = [.. buildList];
        ActiveScene = new Scene("", -1);
        _loaded.Add(ActiveScene);
    }

    public IReadOnlyList<SceneDefinition> BuildList => _buildList;

    public Scene ActiveScene { get; private set; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Raised after a scene has loaded and its objects were created.</summary>
    public event Action<Scene, SceneLoadMode>? Loaded;

    /// <summary>Raised after a scene's objects were destroyed; always before the next scene's <see cref="Loaded"/>.</summary>
    public event Action<Scene>? Unloaded;

    internal Scene CreationScene => _building ?? ActiveScene;

    /// <summary>Asks for the scene at a build position; it replaces every loaded scene at the end of the frame.</summary>
    public void Load(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)_buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex,
                $"There is no scene at build position {buildIndex}; the build list has {_buildList.Count}.");
        _pendingLoad = buildIndex;
    }

    public void Load(string name)
    {
        int index = _buildList.FindIndex(d => d.Name == name);
        if (index < 0)
            throw new ArgumentException($"No scene named '{name}' is in the build list.", nameof(name));
        Load(index);
    }

    public void AddToBuildList(SceneDefinition definition) => _buildList.Add(definition);

    /// <summary>The objects kept across scene changes, which no scene change destroys.</summary>
    public IReadOnlyList<SceneObject> KeptObjects => _kept.RootObjects;

    internal void LetGo(System.Reflection.Assembly module)
    {
        Loaded = module.Without(Loaded);
        Unloaded = module.Without(Unloaded);
    }

    internal void ApplyPendingLoad()
    {
        if (_pendingLoad < 0)
            return;
        int index = _pendingLoad;
        _pendingLoad = -1;

        var old = _loaded.ToArray();
        _loaded.Clear();
        foreach (var scene in old)
        {
            foreach (var root in scene.RootObjects.ToArray())
                root.DestroyNow();
            scene.IsLoaded = false;
            _host.DestroyQueued();
            // The unnamed scene objects live in before the first load is not one of the game's scenes.
            if (scene.BuildIndex >= 0)
                Notify.Each(Unloaded, scene, "scene-unloaded");
        }

        var definition = _buildList[index];
        var next = new Scene(definition.Name, index);
        _loaded.Add(next);
        ActiveScene = next;
        _host.Time.SceneLoaded();
        _building = next;
        try
        {
            definition.Build(next);
        }
        catch (Exception e)
        {
            Log.Error($"Scene '{definition.Name}' failed to build: {e}");
        }
        finally
        {
            _building = null;
        }
        Notify.Each(Loaded, next, SceneLoadMode.Single, "scene-loaded");
    }

    internal void Keep(SceneObject root)
    {
        if (root.Scene == _kept)
            return;
        root.Scene.RemoveRoot(root);
        _kept.AddRoot(root);
        root.Node.MoveToScene(_kept);
    }

    /// <summary>Visits every object of the loaded scenes and the kept objects, depth first.</summary>
    internal void Walk(Action<SceneObject> visit)
    {
        foreach (var scene in _loaded)
            WalkRoots(scene, visit);
        WalkRoots(_kept, visit);
    }

    private static void WalkRoots(Scene scene, Action<SceneObject> visit)
    {
        foreach (var root in scene.RootObjects)
            WalkNode(root.Node, visit);
    }

    private static void WalkNode(Node node, Action<SceneObject> visit)
    {
        visit(node.SceneObject);
        foreach (var child in node.Children)
            WalkNode(child, visit);
    }
}
