/*
 * Clones a live object tree in two passes. CloneTree builds the whole tree and records in a
 * CloneMap what each object, node and component became; only then are the component fields copied
 * through that map, so a reference to a part built later still finds its clone. The root stays
 * inactive until its fields and placement are set.
 */
namespace Engine.Core;

/// <summary>Clones live object trees with their components and saved fields.</summary>
internal static class Cloner
{
    public static SceneObject Clone(SceneObject original, Node? parent, bool keepWorldPosition)
    {
        if (!original.Exists)
            throw new InvalidOperationException($"Cannot clone '{original.Name}': the object was destroyed.");
        var map = new CloneMap();
        var pairs = new List<(Component Original, Component Clone)>();
        var root = CloneTree(original, map, pairs);

        foreach (var (source, clone) in pairs)
            source.CopyTo(clone, map);

        if (parent is not null)
            root.Node.SetParent(parent, keepWorldPosition: false);
        // Takes over position and world rotation only; the scale stays the local one copied from
        // the original.
        if (keepWorldPosition)
        {
            root.Node.Position = original.Node.Position;
            root.Node.WorldRotation = original.Node.WorldRotation;
        }
        root.SetActive(original.ActiveSelf);
        return root;
    }

    // Builds the tree with every object held inactive, so no life-cycle call sees half-copied fields.
    private static SceneObject CloneTree(SceneObject original, CloneMap map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(original.Host, original.Name, activeSelf: false) { Tag = original.Tag };
        copy.Node.LocalPosition = original.Node.LocalPosition;
        copy.Node.LocalRotation = original.Node.LocalRotation;
        copy.Node.LocalScale = original.Node.LocalScale;
        map.Add(original, copy);
        map.Add(original.Node, copy.Node);
        foreach (var component in original.Components)
        {
            // A destroyed component gets no clone and no map entry, so Remap leaves references to
            // it unchanged.
            if (!component.Exists)
                continue;
            var clone = copy.AddComponent(component.GetType());
            map.Add(component, clone);
            pairs.Add((component, clone));
        }
        foreach (var child in original.Node.Children)
        {
            var childCopy = CloneTree(child.SceneObject, map, pairs);
            childCopy.Node.SetParent(copy.Node, keepWorldPosition: false);
            // The parent copy is still inactive here, so this restores the child's own flag
            // without waking it.
            childCopy.SetActive(child.SceneObject.ActiveSelf);
        }
        return copy;
    }
}
