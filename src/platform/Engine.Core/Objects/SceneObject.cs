namespace Engine.Core;

/// <summary>
/// An object in a scene: a name, a tag, an active flag, a <see cref="Node"/> in the hierarchy and
/// a list of components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _destroyed;

    /// <summary>Makes an object at the root of the active scene (or of the scene being built).</summary>
    public SceneObject(string name = "Object") : this(Host.Current, name, activeSelf: true) { }

    internal SceneObject(Host host, string name, bool activeSelf)
    {
        Host = host;
        Name = name;
        Node = new Node(this);
        Scene = host.Scenes.CreationScene;
        Scene.AddRoot(this);
        _activeSelf = activeSelf;
        ActiveInHierarchy = activeSelf;
    }

    /// <summary>The engine host this object lives in.</summary>
    public Host Host { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Tags.Untagged;

    public Node Node { get; }

    /// <summary>The scene whose hierarchy holds this object.</summary>
    public Scene Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>False once a destroy of this object has taken effect (at the end of the frame it was asked in).</summary>
    public bool Exists => !_destroyed;

    internal bool IsDestroyPending { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        _activeSelf = active;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)Add(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"Cannot add {type.FullName}: it is not a concrete component type.", nameof(type));
        return Add((Component)Activator.CreateInstance(type)!);
    }

    private Component Add(Component component)
    {
        if (_destroyed)
            throw new InvalidOperationException($"Cannot add a component to '{Name}': the object was destroyed.");
        component.Attach(this);
        _components.Add(component);
        component.RefreshLifecycle();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        GetComponents(found);
        return found;
    }

    /// <summary>Appends this object's components of type T to a caller's list.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                results.Add(t);
        }
    }

    /// <summary>The first T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in Node.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found;
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetComponents(results);
        foreach (var child in Node.Children)
            child.SceneObject.CollectInChildren(results, includeInactive);
    }

    /// <summary>The first T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var node = Node; node is not null; node = node.Parent)
        {
            var found = node.SceneObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Keeps this object's root alive when scenes change.</summary>
    public void KeepAcrossSceneChanges() => Host.Scenes.Keep(Node.Root.SceneObject);

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Destroys an object at the end of the frame, with all its descendants.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj._destroyed || obj.IsDestroyPending)
            return;
        obj.IsDestroyPending = true;
        obj.Host.QueueDestroy(obj);
    }

    /// <summary>Destroys a component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || !component.Exists || component.IsDestroyPending)
            return;
        component.IsDestroyPending = true;
        component.SceneObject.Host.QueueDestroy(component);
    }

    /// <summary>Clones an object and its descendants with their components and saved fields.</summary>
    public static SceneObject Instantiate(SceneObject original, Node? parent = null, bool keepWorldPosition = false)
        => Cloner.Clone(original, parent, keepWorldPosition);

    /// <summary>The first active object with this name, in scene order.</summary>
    public static SceneObject? Find(string name)
    {
        SceneObject? found = null;
        Host.Current.Scenes.Walk(o =>
        {
            if (found is null && o.ActiveInHierarchy && o.Name == name)
                found = o;
        });
        return found;
    }

    /// <summary>The first active object with this tag, in scene order.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        SceneObject? found = null;
        Host.Current.Scenes.Walk(o =>
        {
            if (found is null && o.ActiveInHierarchy && o.CompareTag(tag))
                found = o;
        });
        return found;
    }

    /// <summary>Tells this object's behaviours that a renderer on it became visible or invisible to the cameras.</summary>
    public void NotifyVisibilityChanged(bool visible)
    {
        foreach (var c in _components.ToArray())
        {
            if (c is Behaviour { IsDestroyed: false } b)
                b.CallVisibilityChanged(visible);
        }
    }

    public override string ToString() => Name;

    internal void RefreshActive()
    {
        bool now = _activeSelf && !_destroyed && (Node.Parent?.SceneObject.ActiveInHierarchy ?? true);
        if (now == ActiveInHierarchy)
            return;
        ActiveInHierarchy = now;
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed)
                continue;
            if (!now && c is Behaviour b)
                b.ObjectDeactivated();
            c.RefreshLifecycle();
        }
        Node.ForEachChild(static child => child.SceneObject.RefreshActive());
    }

    // Runs the destroy of this object and its subtree now: disables, calls the destroyed notices, detaches.
    internal void DestroyNow()
    {
        if (_destroyed)
            return;
        Node.ForEachChild(static child => child.SceneObject.DestroyNow());
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            if (!_components[i].IsDestroyed)
                _components[i].DestroyNow();
        }
        _destroyed = true;
        ActiveInHierarchy = false;
        _components.Clear();
        Node.DetachForDestroy();
    }

    internal void RemoveDestroyed(Component component) => _components.Remove(component);
}
