namespace Engine.Core;

/// <summary>
/// A part of a scene object. Components are made by <see cref="SceneObject.AddComponent{T}"/>,
/// never with <c>new</c> on their own.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component sits on.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException(
        $"{GetType().Name} is not attached to a scene object: add components with SceneObject.AddComponent.");

    public Node Node => SceneObject.Node;

    public string Name => SceneObject.Name;

    /// <summary>False once a destroy of this component or its object has taken effect.</summary>
    public bool Exists => _sceneObject is not null && !IsDestroyed && _sceneObject.Exists;

    internal bool IsDestroyed { get; private set; }

    internal bool IsDestroyPending { get; set; }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    // Called when the owner's active-in-hierarchy flag or this component's own state may have changed.
    internal virtual void RefreshLifecycle() { }

    // Called once when the destroy takes effect, before the component leaves its object.
    internal virtual void DestroyNow() => IsDestroyed = true;

    /// <summary>Copies this component's saved fields onto a clone made by instantiation.</summary>
    protected internal virtual void CopyTo(Component clone, CloneMap map) => FieldCopier.Copy(this, clone, map);

    public override string ToString() => _sceneObject is null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}
