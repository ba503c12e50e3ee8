/*
 * Checks how UiRect turns anchors, pivot, size delta and anchored position into a rectangle, and
 * how it works back from a moved node or a changed offset. Element builds the objects and
 * ParentSpaceBounds reads the result in the parent's coordinates. The parent's centre is its
 * origin, so a 400 by 200 parent spans -200 to 200 and -100 to 100. Tests set a property and read
 * the others straight away, without stepping a frame.
 */
using System.Numerics;
using Engine.Core;
using Engine.Testing;
using Engine.Ui;

namespace Engine.Ui.Tests;

public class UiRectLayoutTests
{
    /// <summary>
    /// Size is the span between the anchors plus the size delta: stretched across 400 with a delta
    /// of -20 gives 380. In the top-left case the anchor is at (-200, 100), the offset (10, -20)
    /// puts the pivot at (-190, 80), and the 100 by 50 box hangs right and down from there.
    /// </summary>
    public static TheoryData<string, float[], float[]> Layouts => new()
    {
        // name, { anchorMin x y, anchorMax x y, pivot x y, sizeDelta x y, anchoredPosition x y }, expected { xMin, yMin, xMax, yMax } in the parent's space
        { "centred fixed size", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0], [-50, -25, 50, 25] },
        { "top-left corner, pivot top-left", [0, 1, 0, 1, 0, 1, 100, 50, 10, -20], [-190, 30, -90, 80] },
        { "stretched with 10 unit insets", [0, 0, 1, 1, 0.5f, 0.5f, -20, -20, 0, 0], [-190, -90, 190, 90] },
        { "bottom strip, stretched across", [0, 0, 1, 0, 0.5f, 0, 0, 30, 0, 5], [-200, -95, 200, -65] },
        { "right half, pivot right", [0.5f, 0, 1, 1, 1, 0.5f, 0, 0, 0, 0], [0, -100, 200, 100] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_size_place_the_rectangle_in_its_parent(string name, float[] layout, float[] expected)
    {
        using var t = new TestHost();
        var parent = Element("parent", null, new Vector2(400, 200));
        var child = Element(name, parent.Node, Vector2.Zero);
        child.AnchorMin = new(layout[0], layout[1]);
        child.AnchorMax = new(layout[2], layout[3]);
        child.Pivot = new(layout[4], layout[5]);
        child.SizeDelta = new(layout[6], layout[7]);
        // The anchored position runs from the anchor point to the pivot, so it comes after both
        // are set.
        child.AnchoredPosition = new(layout[8], layout[9]);

        var (min, max) = ParentSpaceBounds(child);
        Assert.Equal(new Vector2(expected[0], expected[1]), min);
        Assert.Equal(new Vector2(expected[2], expected[3]), max);
    }

    [Fact]
    public void Children_follow_when_the_parent_is_resized()
    {
        using var t = new TestHost();
        var parent = Element("parent", null, new Vector2(400, 200));
        var corner = Element("corner", parent.Node, new Vector2(40, 40));
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        corner.AnchoredPosition = new Vector2(-10, -10);
        var fill = Element("fill", parent.Node, new Vector2(-20, -20));
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        // Sits two levels below the resized parent, so it shows whether the new size passes
        // through the stretched element in between.
        var grandchild = Element("grandchild", fill.Node, new Vector2(10, 10));
        grandchild.AnchorMin = grandchild.AnchorMax = grandchild.Pivot = Vector2.Zero;

        parent.SizeDelta = new Vector2(600, 300);

        Assert.Equal(new Vector2(-10, -10), corner.AnchoredPosition);
        // The parent's top-right corner is now (300, 150), and the kept offset of -10 on both axes
        // gives (290, 140). Only the local position changes.
        Assert.Equal(new Vector2(290, 140), corner.Node.LocalPosition.AsVector2());
        Assert.Equal(new Vector2(580, 280), fill.Size);
        Assert.Equal((new Vector2(-290, -140), new Vector2(-280, -130)), ParentSpaceBounds(grandchild));
    }

    [Fact]
    public void Moving_the_node_moves_the_anchored_position_and_offsets()
    {
        using var t = new TestHost();
        var parent = Element("parent", null, new Vector2(400, 200));
        var child = Element("child", parent.Node, new Vector2(100, 50));
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        child.Pivot = new Vector2(0, 1);

        // The anchor is the parent's top-left corner at (-200, 100), so this local position lies
        // 50 right of it and 20 below. The depth of 3 must come through unchanged.
        child.Node.LocalPosition = new Vector3(-150, 80, 3);

        Assert.Equal(new Vector2(50, -20), child.AnchoredPosition);
        Assert.Equal(new Vector3(50, -20, 3), child.AnchoredPosition3D);
        // Offsets measure the rectangle's corners from the anchors. With the pivot at the top
        // left, the lower edge is the height of 50 below -20.
        Assert.Equal(new Vector2(50, -70), child.OffsetMin);
        Assert.Equal(new Vector2(150, -20), child.OffsetMax);
    }

    [Fact]
    public void Setting_one_offset_keeps_the_opposite_edge()
    {
        using var t = new TestHost();
        var parent = Element("parent", null, new Vector2(400, 200));
        var child = Element("child", parent.Node, new Vector2(100, 50));
        // With an off-centre pivot a change of size moves both edges by different amounts, so
        // keeping the far corner needs the position to be corrected too.
        child.Pivot = new Vector2(0.25f, 0.75f);
        var (_, maxBefore) = ParentSpaceBounds(child);

        child.OffsetMin = new Vector2(-100, -60);

        var (min, max) = ParentSpaceBounds(child);
        // The anchors are at the parent's centre, its origin, so the offset and the corner in
        // parent space are the same numbers.
        Assert.Equal(new Vector2(-100, -60), min);
        Assert.Equal(maxBefore, max);
        Assert.Equal(new Vector2(-100, -60), child.OffsetMin);
    }

    [Fact]
    public void Templates_and_clones_carry_the_layout()
    {
        using var t = new TestHost();
        var template = new TemplateReader().ParseTemplate("panel", """
            {"name": "Panel", "components": [{"type": "Engine.Ui.UiRect", "fields": {
                "AnchorMin": [0, 0], "AnchorMax": [1, 0], "Pivot": [0.5, 0], "SizeDelta": [-40, 120]}}],
             "children": [{"name": "Bar", "components": [
                {"type": "Engine.Ui.UiRect", "fields": {"SizeDelta": [30, 10]}},
                {"type": "Engine.Ui.UiImage", "fields": {"Type": "Filled", "FillAmount": 0.4, "Color": "#FF000080"}}]}]}
            """);
        var root = Element("root", null, new Vector2(400, 300));
        var panel = template.Instantiate(root.Node);
        // The copy is made from the instance, not the template, so the layout has to survive
        // cloning as well as parsing.
        var copy = SceneObject.Instantiate(panel, root.Node);

        foreach (var obj in new[] { panel, copy })
        {
            var rect = obj.GetComponent<UiRect>()!;
            // The width stretches to 400 less 40. Both vertical anchors are 0, so the height is
            // the size delta alone.
            Assert.Equal(new Vector2(360, 120), rect.Size);
            Assert.Equal(new Vector2(0.5f, 0), rect.Pivot);
            var image = obj.Node.Find("Bar")!.SceneObject.GetComponent<UiImage>()!;
            Assert.Equal(UiImageType.Filled, image.Type);
            Assert.Equal(0.4f, image.FillAmount);
            // The last two hex digits are the alpha: 80 is 128 of 255.
            Assert.Equal(new Color(1, 0, 0, 128 / 255f), image.Color);
        }
    }

    /// <summary>
    /// Creates an object with a UiRect of the given size delta. It joins the parent before the
    /// UiRect is added, and a null parent leaves it at the root.
    /// </summary>
    internal static UiRect Element(string name, Node? parent, Vector2 size)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
            obj.Node.SetParent(parent, keepWorldPosition: false);
        var rect = obj.AddComponent<UiRect>();
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>
    /// Rect is relative to the node, so adding the node's local position gives parent coordinates.
    /// This holds only for nodes without rotation or scale, as here.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) ParentSpaceBounds(UiRect rect)
    {
        var r = rect.Rect;
        var at = rect.Node.LocalPosition.AsVector2();
        return (at + r.Min, at + r.Max);
    }
}

internal static class VectorExtensions
{
    /// <summary>
    /// Drops Z, which the layout comparisons in the plane do not use.
    /// </summary>
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
