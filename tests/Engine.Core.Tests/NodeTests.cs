/*
 * Checks the scene tree: how nodes combine their parents' transforms, how reparenting and sibling
 * order behave, and how objects and components are looked up. Tests that create SceneObjects first
 * open a TestHost and keep it until they end; the rotation round trip is plain arithmetic and
 * needs none. Near compares positions and scales by distance, since composed transforms carry
 * rounding errors.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Core.Tests;

public class NodeTests
{
    internal static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_compose_parent_translation_rotation_and_scale()
    {
        using var t = new TestHost();
        var parent = new SceneObject("p").Node;
        var child = new SceneObject("c").Node;
        child.SetParent(parent);
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 2);
        child.LocalPosition = new Vector3(1, 0, 0);

        // Scale comes first, then rotation, then translation: (1, 0, 0) doubles to (2, 0, 0),
        // turns 90 degrees to (0, 2, 0) and moves to (10, 2, 0).
        Near(new Vector3(10, 2, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Assert.Equal(90f, child.EulerAngles.Z, 3);

        // Setting the world position runs the same steps backwards: minus the parent's place it is
        // (0, 4, 0), turned back (4, 0, 0), halved (2, 0, 0).
        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(2, 0, 0), child.LocalPosition);
        Near(new Vector3(1, 0, 0), child.InverseTransformPoint(child.TransformPoint(new Vector3(1, 0, 0))));

        // The child stores its local place, so moving the parent carries it along to (0, 4, 0).
        parent.LocalPosition = Vector3.Zero;
        Near(new Vector3(0, 4, 0), child.Position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_place_unless_told_not_to()
    {
        using var t = new TestHost();
        var a = new SceneObject("a").Node;
        var b = new SceneObject("b").Node;
        var c = new SceneObject("c").Node;
        a.LocalPosition = new Vector3(5, 5, 0);
        c.LocalPosition = new Vector3(1, 1, 0);
        c.SetParent(a);
        Near(new Vector3(1, 1, 0), c.Position);
        // World (1, 1, 0) less the parent's (5, 5, 0) gives the local place that leaves the node
        // where it was.
        Near(new Vector3(-4, -4, 0), c.LocalPosition);
        // Without keeping the world place the local value stays, and as b sits at the origin the
        // world place becomes that same (-4, -4, 0).
        c.SetParent(b, keepWorldPosition: false);
        Near(new Vector3(-4, -4, 0), c.Position);
        // By now c is a child of b, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => b.SetParent(c));
    }

    [Fact]
    public void Children_keep_order_and_paths_find_descendants()
    {
        using var t = new TestHost();
        var root = new SceneObject("root").Node;
        foreach (var name in new[] { "x", "y", "z" })
            new SceneObject(name).Node.SetParent(root);
        var deep = new SceneObject("deep").Node;
        deep.SetParent(root.GetChild(1));

        root.GetChild(2).SiblingIndex = 0;
        Assert.Equal(["z", "x", "y"], root.Children.Select(c => c.Name));
        Assert.Equal(2, root.Find("y")!.SiblingIndex);
        Assert.Same(deep, root.Find("y/deep"));
        Assert.Null(root.Find("y/none"));
        Assert.Same(root, deep.Root);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(0, 0, 270)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rotation.FromEuler(x, y, z);
        var back = Rotation.FromEuler(Rotation.ToEuler(q));
        // Different angles can describe one rotation, and q and -q are the same turn, so the
        // rotations are compared by the absolute dot product rather than angle by angle.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{Rotation.ToEuler(q)}");
    }

    [Fact]
    public void Active_in_hierarchy_follows_ancestors_and_components_are_found_by_type()
    {
        using var t = new TestHost();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Node.SetParent(root.Node);
        var first = child.AddComponent<Recorder>();
        child.AddComponent<Recorder>();
        Assert.Same(first, root.GetComponentInChildren<Recorder>());
        Assert.Equal(2, root.GetComponentsInChildren<Recorder>().Count);
        Assert.Same(first, child.GetComponentInParent<Recorder>());

        root.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child was not switched off itself; its inactive ancestor is enough to hide it from
        // searches that do not ask for inactive objects.
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(first, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Null(SceneObject.Find("child"));
    }
}
