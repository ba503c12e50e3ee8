/*
 * Keeps a tree of transforms that is written lazily and read on demand. Setting a local value
 * stores it and marks the node and its subtree dirty; reading a world value rebuilds the node's
 * matrix and rotation, pulling clean values from the ancestors first. World setters convert into
 * the parent's space and go through the local setters. Parent and the parent's child list, or the
 * scene's root list, must change together, so SetParent unlinks, relinks, restores the world place
 * and then has the scene object recompute its active state.
 */
using System.Numerics;

namespace Engine.Core;

/// <summary>
/// The place of a scene object in its hierarchy: parent, ordered children, and a local position,
/// rotation and scale relative to the parent. World values are derived and cached.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// Starts false because the identity caches already match the default local values.
    /// </summary>
    private bool _worldDirty;

    internal Node(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public string Name => SceneObject.Name;

    public Node? Parent { get; private set; }

    public IReadOnlyList<Node> Children => _children;

    public int ChildCount => _children.Count;

    public Node GetChild(int index) => _children[index];

    public Node Root
    {
        get
        {
            var node = this;
            while (node.Parent is not null)
                node = node.Parent;
            return node;
        }
    }

    /// <summary>The position among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        // Roots have no parent list, so the scene holds their order.
        get => Parent is null ? SceneObject.Scene.IndexOfRoot(SceneObject) : Parent._children.IndexOf(this);
        set
        {
            if (Parent is null)
            {
                SceneObject.Scene.MoveRoot(SceneObject, value);
                return;
            }
            var siblings = Parent._children;
            siblings.Remove(this);
            // The clamp sees the count after the removal, so the index is the final position. With
            // A, B, C, moving A to 1 leaves B, C and gives B, A, C; int.MaxValue is cut to 2 and
            // puts it last.
            siblings.Insert(Math.Clamp(value, 0, siblings.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Unit length keeps the matrix built from this a pure rotation, with no hidden
            // scaling.
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotation.ToEuler(_localRotation);
        set => LocalRotation = Rotation.FromEuler(value);
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => Rotation.ToEuler(WorldRotation);
        set => WorldRotation = Rotation.FromEuler(value);
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : LocalToWorld.Translation;
        // The parent's inverse matrix turns the world point into the parent's space, which is
        // where the local position is measured.
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion WorldRotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        // World rotation is parent * local, so the parent's inverse goes on the left to solve for
        // local.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.WorldRotation) * value;
    }

    /// <summary>The scale seen in the world, ignoring any skew from rotated parents.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    /// <summary>
    /// Uses the rotation alone, so position and scale do not affect the result.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, WorldRotation);

    /// <summary>
    /// The delta is in the parent's space, not along this node's own rotated axes.
    /// </summary>
    public void Translate(Vector3 delta) => LocalPosition += delta;

    /// <summary>Finds a descendant by a "/"-separated path of child names.</summary>
    public Node? Find(string path)
    {
        // An empty path gives this node itself. Each step takes the first child with the name and
        // does not go back: for "A/B" with two children named A, only the first is searched for B.
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var child in node._children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            node = next;
        }
        return node;
    }

    public bool IsChildOf(Node ancestor)
    {
        // Starts at this node, so a node counts as its own child; SetParent relies on that to
        // refuse putting a node under itself.
        for (var node = this; node is not null; node = node.Parent)
        {
            if (node == ancestor)
                return true;
        }
        return false;
    }

    /// <summary>Moves this node under a new parent (null: to the scene's root), keeping its world place unless told otherwise.</summary>
    public void SetParent(Node? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent)
            return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot put '{Name}' under '{parent.Name}': that node is its own descendant.");
        if (!SceneObject.Exists)
            throw new InvalidOperationException($"Cannot move '{Name}': the object was destroyed.");

        // Read before the links change, since all three are derived through the old parent.
        var worldPosition = Position;
        var worldRotation = WorldRotation;
        var worldScale = LossyScale;

        // Must run while Scene still names the old scene, whose root list may hold this object.
        if (Parent is null)
            SceneObject.Scene.RemoveRoot(SceneObject);
        else
            Parent._children.Remove(this);

        Parent = parent;
        if (parent is null)
        {
            SceneObject.Scene.AddRoot(SceneObject);
        }
        else
        {
            parent._children.Add(this);
            if (parent.SceneObject.Scene != SceneObject.Scene)
                MoveToScene(parent.SceneObject.Scene);
        }

        if (keepWorldPosition)
        {
            _localRotation = parent is null ? worldRotation : Quaternion.Inverse(parent.WorldRotation) * worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale per axis: a world scale of 6 under a parent scale
            // of 2 becomes 3.
            _localScale = new Vector3(Ratio(worldScale.X, parentScale.X), Ratio(worldScale.Y, parentScale.Y), Ratio(worldScale.Z, parentScale.Z));
            MarkDirty();
            Position = worldPosition;
        }
        else
        {
            MarkDirty();
        }
        // Being active in the hierarchy depends on the ancestors, so a new parent can switch this
        // subtree on or off.
        SceneObject.RefreshActive();
    }

    /// <summary>Detaches this node from its parent; it becomes a root of its scene.</summary>
    public void DetachToRoot() => SetParent(null);

    /// <summary>
    /// Changes only the scene reference through the subtree; root lists are the caller's job.
    /// </summary>
    internal void MoveToScene(Scene scene)
    {
        SceneObject.Scene = scene;
        foreach (var child in _children)
            child.MoveToScene(scene);
    }

    internal void ForEachChild(Action<Node> action)
    {
        if (_children.Count == 0)
            return;
        // Iterates over a copy because the action may change the list: destroying a child detaches
        // it from here.
        foreach (var child in _children.ToArray())
            action(child);
    }

    internal void DetachForDestroy()
    {
        if (Parent is null)
            SceneObject.Scene.RemoveRoot(SceneObject);
        else
            Parent._children.Remove(this);
        Parent = null;
    }

    /// <summary>
    /// Links the child without SetParent's checks, world-place keeping or active refresh; its local
    /// values stay as they are.
    /// </summary>
    internal void AddChildForClone(Node child)
    {
        child.Parent = this;
        _children.Add(child);
        child.SceneObject.Scene = SceneObject.Scene;
        child.MarkDirty();
    }

    /// <summary>
    /// A zero parent scale cannot be divided out, so the world value is kept as the local one.
    /// </summary>
    private static float Ratio(float a, float b) => b == 0f ? a : a / b;

    private void MarkDirty()
    {
        // Stopping here is sound only while a dirty node's descendants are all dirty too. Refresh
        // preserves that by cleaning the ancestors before the node itself.
        if (_worldDirty)
            return;
        _worldDirty = true;
        foreach (var child in _children)
            child.MarkDirty();
    }

    private void Refresh()
    {
        // A dirty node always has dirty descendants, so a clean node's cache is current.
        if (!_worldDirty)
            return;
        // Vectors multiply from the left, so scale applies first, then rotation, then translation:
        // with scale 2 and position (10, 0, 0), the point (1, 0, 0) lands on (12, 0, 0).
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * Parent.LocalToWorld;
            // Quaternions compose in the opposite order to the matrices above: the right-hand one
            // applies first. Normalizing stops rounding drift from growing down deep hierarchies.
            _worldRotation = Quaternion.Normalize(Parent.WorldRotation * _localRotation);
        }
        _worldDirty = false;
    }
}
