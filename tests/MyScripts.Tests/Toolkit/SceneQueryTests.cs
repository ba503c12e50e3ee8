/*
 * Pins down the UtilsExtend helpers that walk nodes, refill lists, pool lists, adjust sprites and
 * labels, and convert positions through the main camera. Tests that need scene objects open a
 * TestHost first and build small hierarchies in it with Child, Tree or MainCamera. Destroys only
 * take effect when a frame ends, so tests that look at their result call Step in between. Visiting
 * order is recorded as a list of names and compared as one string, which makes order part of the
 * contract.
 */
using System.Numerics;
using Engine.Core;
using Engine.Testing;
using Engine.Ui;

namespace MyScripts.Tests.Toolkit;

public sealed class SceneQueryTests
{
    /// <summary>
    /// With keepWorldPosition false, the child's local placement is taken as it stands instead of
    /// being recomputed to hold its world position.
    /// </summary>
    private static Node Child(Node parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Node.SetParent(parent, keepWorldPosition: false);
        return obj.Node;
    }

    // root: A (A1, A2), B
    private static Node Tree()
    {
        var root = new SceneObject("root").Node;
        var a = Child(root, "A");
        Child(a, "A1");
        Child(a, "A2");
        Child(root, "B");
        return root;
    }

    /// <summary>
    /// Children are passed before their parent, and the node handed in is not passed itself. When A
    /// answers false, A1 and A2 have already been seen, so only its later sibling B is lost.
    /// </summary>
    [Theory]
    [InlineData("", "A1 A2 A B")]
    [InlineData("A1", "A1 A B")] // false on A1 stops A's level only
    [InlineData("A", "A1 A2 A")]
    [InlineData("B", "A1 A2 A B")]
    public void Find_all_child_visits_descendants_first_and_stops_only_the_level_that_answered_false(string stopAt, string visited)
    {
        using var test = new TestHost();
        var seen = new List<string>();

        UtilsExtend.FindAllChild(Tree(), node =>
        {
            seen.Add(node.Name);
            return node.Name != stopAt;
        });

        Assert.Equal(visited, string.Join(' ', seen));
    }

    [Fact]
    public void All_child_walks_direct_children_and_the_predicate_form_stops_on_false()
    {
        using var test = new TestHost();
        var root = Tree();
        var all = new List<string>();
        var untilFirst = new List<string>();

        // Add returns nothing, so this lambda binds to the action overload and cannot stop the
        // walk; the next one returns a bool and binds to the predicate overload.
        UtilsExtend.AllChild(root, node => all.Add(node.Name));
        UtilsExtend.AllChild(root, node =>
        {
            untilFirst.Add(node.Name);
            return false;
        });
        // The cast picks the predicate overload, since a bare null would be ambiguous. A null
        // predicate is accepted without an exception.
        UtilsExtend.AllChild(root, (Func<Node, bool>?)null);

        Assert.Equal(["A", "B"], all);
        Assert.Equal(["A"], untilFirst);
    }

    [Fact]
    public void Get_all_child_in_scene_never_passes_roots_and_stops_after_a_root_without_children()
    {
        using var test = new TestHost();
        var first = new SceneObject("first").Node;
        Child(first, "f1");
        // A root without children ends the whole scene walk, so l1 under the later root is not
        // reached although no callback answered false.
        new SceneObject("bare");
        var last = new SceneObject("last").Node;
        Child(last, "l1");
        var seen = new List<string>();

        UtilsExtend.GetAllChildInScene(node =>
        {
            seen.Add(node.Name);
            return true;
        });

        Assert.Equal(["f1"], seen);
    }

    // The walk of a root goes on at its upper levels after a false answer; whether the next root
    // is visited depends on the last answer of that walk.
    [Theory]
    [InlineData("B", "A1 A2 A B")]
    [InlineData("A1", "A1 A B s1")]
    public void Get_all_child_in_scene_goes_on_to_the_next_root_only_if_the_last_answer_was_true(string stopAt, string visited)
    {
        using var test = new TestHost();
        // Stopping at B makes the last answer of this tree false, so s1 is skipped. Stopping at A1
        // skips only A2; the walk goes on to A and B, B answers true, and the second root follows.
        Tree();
        Child(new SceneObject("second").Node, "s1");
        var seen = new List<string>();

        UtilsExtend.GetAllChildInScene(node =>
        {
            seen.Add(node.Name);
            return node.Name != stopAt;
        });

        Assert.Equal(visited, string.Join(' ', seen));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Close_all_child_reports_the_count_before_destroys_take_effect(bool destroy)
    {
        using var test = new TestHost();
        var parent = new SceneObject("list").Node;
        for (int i = 0; i < 4; i++)
            Child(parent, $"row{i}");

        // The count is taken while the four rows are still attached, so it is 4 in both modes. The
        // frame stepped afterwards is what removes destroyed rows from the parent.
        int count = UtilsExtend.CloseAllChild(parent, destroy);
        test.Step();

        Assert.Equal(4, count);
        Assert.Equal(destroy ? 0 : 4, parent.ChildCount);
        // After a destroy the list is empty and this check passes with nothing to look at; its
        // work is in the other mode, where the rows stay but must be inactive.
        Assert.All(parent.Children, row => Assert.False(row.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The helper is called once per item with a rising index. Two items over three rows leave row2
    /// in place but inactive, so the child count stays 3. Five items use the three rows and then
    /// add two copies of row0, which keep its name.
    /// </summary>
    [Theory]
    [InlineData(2, 3, "row0 row1", "row0 row1")]
    [InlineData(5, 5, "row0 row1 row2 row0 row0", "row0 row1 row2 row0 row0")]
    public void Reload_view_list_with_old_child_reuses_rows_and_copies_the_first_for_more(int items, int children, string active, string filled)
    {
        using var test = new TestHost();
        var content = new SceneObject("content").Node;
        // The rows get scales 1, 2 and 3, so a copy with scale 1 can only have come from row0.
        for (int i = 0; i < 3; i++)
            Child(content, $"row{i}").LocalScale = new Vector3(i + 1);
        var passed = new List<Node>();

        // Each call returns index + 1, the number of rows filled so far.
        for (int i = 0; i < items; i++)
            Assert.Equal(i + 1, UtilsExtend.ReloadViewListWithOldChild(content, i, passed.Add));

        Assert.Equal(children, content.ChildCount);
        Assert.Equal(active, string.Join(' ', content.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.Name)));
        Assert.Equal(filled, string.Join(' ', passed.Select(c => c.Name)));
        // The callback must receive the rows in sibling order, so item i always lands on child i.
        Assert.Equal(passed, content.Children.Take(items));
        // Copies keep the template's local placement.
        Assert.All(content.Children.Skip(3), copy => Assert.Equal(Vector3.One, copy.LocalScale));
    }

    /// <summary>
    /// With no child there is nothing to reuse or copy, so even index 0 throws. Callers have to
    /// keep at least one row in the content node.
    /// </summary>
    [Fact]
    public void Reload_view_list_with_old_child_needs_a_row_to_copy()
    {
        using var test = new TestHost();
        var content = new SceneObject("content").Node;

        Assert.ThrowsAny<ArgumentException>(() => UtilsExtend.ReloadViewListWithOldChild(content, 0, null));
    }

    /// <summary>
    /// A round of calls clears out the rows that were there before it, while rows made by earlier
    /// calls of the same round survive. The old rows remain children until the frame ends, so code
    /// that runs in the same frame must not rely on ChildCount or sibling indices.
    /// </summary>
    [Fact]
    public void Reload_view_list_with_replaces_old_rows_which_stay_until_the_end_of_the_frame()
    {
        using var test = new TestHost();
        var content = new SceneObject("content").Node;
        Child(content, "old0");
        Child(content, "old1");
        var template = new SceneObject("row").Node;
        // A non-zero position shows that the copies keep the template's local placement under the
        // new parent.
        template.LocalPosition = new Vector3(5, 6, 0);

        // The two old rows still hold indices 0 and 1 while the callback runs, so the first new
        // row sees SiblingIndex 2 and is named new2.
        for (int i = 0; i < 3; i++)
            Assert.Equal(i + 1, UtilsExtend.ReloadViewListWith(content, i, template, row => row.SceneObject.Name = $"new{row.SiblingIndex}"));

        Assert.Equal("old0 old1 new2 new3 new4", string.Join(' ', content.Children.Select(c => c.Name)));
        test.Step();
        Assert.Equal("new2 new3 new4", string.Join(' ', content.Children.Select(c => c.Name)));
        Assert.All(content.Children, row => Assert.Equal(new Vector3(5, 6, 0), row.LocalPosition));
    }

    [Fact]
    public void Root_look_ups_and_components_by_type()
    {
        using var test = new TestHost();
        new SceneObject("Canvas");
        var second = new SceneObject("Canvas");
        // Both roots share a name. Moving the later one to the front shows that the look-up
        // follows sibling order, not creation order.
        second.Node.SetAsFirstSibling();
        var text = Child(second.Node, "label").SceneObject.AddComponent<UiLabel>();

        Assert.Same(second, UtilsExtend.GetRootObjInScene("Canvas"));
        // Names are compared with case, and the next line shows that children such as the label
        // are not searched.
        Assert.Null(UtilsExtend.GetRootObjInScene("canvas"));
        Assert.Null(UtilsExtend.GetRootObjInScene("label"));
        Assert.Same(text.Rect, UtilsExtend.RectOf(text));
        // A component without a UI rectangle gives null instead of an exception.
        Assert.Null(UtilsExtend.RectOf(second.AddComponent<ParticleEffect>()));
        // The Node and SceneObject overloads must lead to one and the same component instance.
        var added = UtilsExtend.TryFindComponent<ParticleEffect>(text.Node);
        Assert.Same(added, UtilsExtend.TryFindComponent<ParticleEffect>(text.SceneObject));
    }

    [Fact]
    public void List_pool_hands_back_released_lists_empty_and_holds_one_more_than_its_capacity()
    {
        // With an empty pool each Get has to make a new list, hence 102 distinct ones. That is two
        // more than the capacity of 100, enough to show both the extra slot and the drop.
        var lists = Enumerable.Range(0, 102).Select(_ => UtilsExtend.ListPool<PoolProbe>.Get()).ToList();
        Assert.Equal(102, lists.Distinct().Count());
        // Leaves an item in the first list, so that finding it empty later proves the pool cleared
        // it.
        lists[0].Add(new PoolProbe());

        foreach (var list in lists)
            UtilsExtend.ListPool<PoolProbe>.Release(list);

        // 100 pooled still takes one more (101); the 102nd is dropped.
        var again = Enumerable.Range(0, 102).Select(_ => UtilsExtend.ListPool<PoolProbe>.Get()).ToList();
        // Lists come back in the order they were released, first in, first out. The comparison is
        // by reference, because empty lists would otherwise look alike.
        Assert.True(lists.Take(101).SequenceEqual(again.Take(101), ReferenceEqualityComparer.Instance));
        Assert.DoesNotContain(again, list => ReferenceEquals(list, lists[101]));
        Assert.Empty(again[0]);

        // The 102 calls above drained the pool. A capacity of 0 still holds one list, so again[0]
        // is kept and again[1] is dropped. The capacity stays at 0 for this element type after the
        // test.
        UtilsExtend.ListPool<PoolProbe>.SetCapacity(0);
        UtilsExtend.ListPool<PoolProbe>.Release(again[0]);
        UtilsExtend.ListPool<PoolProbe>.Release(again[1]);
        Assert.Same(again[0], UtilsExtend.ListPool<PoolProbe>.Get());
        Assert.NotSame(again[1], UtilsExtend.ListPool<PoolProbe>.Get());
    }

    /// <summary>
    /// A private element type gives this test a pool of its own, because static state of a generic
    /// type is separate for each type argument. Other tests cannot change its counts or see its
    /// lowered capacity.
    /// </summary>
    private sealed class PoolProbe;

    /// <summary>
    /// The 300 x 40 pixel sprite measures 3 x 0.4 units, so 0.5 gives a width of 1.5. Shares above
    /// 1 are held at the full width of 3. Zero and negative shares give a tiny positive width
    /// instead of 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.0e-7f)]
    [InlineData(-3f, 1.0e-7f)]
    [InlineData(0.5f, 1.5f)]
    [InlineData(1f, 3f)]
    [InlineData(2f, 3f)]
    public void Fill_amount_tiles_the_sprite_over_a_share_of_its_width(float val, float width)
    {
        using var test = new TestHost();
        var render = new SceneObject("bar").AddComponent<SpriteDisplay>();
        // Starts away from 1 so that the reset of the scale becomes visible. Width is set through
        // Size, and a leftover scale would multiply it.
        render.Node.LocalScale = new Vector3(4, 4, 1);
        render.Sprite = new Sprite("bar", Texture.Solid("bar", 300, 40, Color.White));

        UtilsExtend.FillAmount(render, val);

        Assert.Equal((SpriteDrawMode.Tiled, SpriteTileMode.Continuous), (render.DrawMode, render.TileMode));
        Assert.Equal(Vector3.One, render.Node.LocalScale);
        Assert.Equal(new Vector2(width, 0.4f), render.Size);
    }

    /// <summary>
    /// Without a sprite there is no width to take a share of, so the helper returns before it
    /// changes the draw mode.
    /// </summary>
    [Fact]
    public void Fill_amount_leaves_a_renderer_without_a_sprite_alone()
    {
        using var test = new TestHost();
        var render = new SceneObject("bar").AddComponent<SpriteDisplay>();

        UtilsExtend.FillAmount(render, 0.5f);

        Assert.Equal(SpriteDrawMode.Simple, render.DrawMode);
    }

    [Fact]
    public void All_sprite_gives_every_or_the_named_sprite_in_an_array_as_long_as_the_atlas()
    {
        var texture = Texture.Solid("atlas", 8, 8, Color.White);
        var atlas = new SpriteAtlas("icons", new[] { "a", "b", "c" }.Select(n => new Sprite(n, texture)));

        Assert.Equal(["a", "b", "c"], UtilsExtend.AllSprite(atlas, null).Select(s => s!.Name));
        Assert.Equal(["a", "b", "c"], UtilsExtend.AllSprite(atlas, "").Select(s => s!.Name));
        // A match is packed to the front: b is second in the atlas but lands in slot 0, and the
        // unused slots stay null. Callers that ask by name have to expect null entries.
        Assert.Equal(["b", null, null], UtilsExtend.AllSprite(atlas, "b").Select(s => s?.Name));
        Assert.Equal([null, null, null], UtilsExtend.AllSprite(atlas, "z"));
    }

    [Fact]
    public void Alpha_keeps_the_colour()
    {
        using var test = new TestHost();
        var label = new SceneObject("label").AddComponent<UiLabel>();
        label.Color = new Color(0.2f, 0.4f, 0.6f, 1f);

        UtilsExtend.Alpha(label, 0.25f);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), label.Color);
    }

    [Fact]
    public void Over_layer_puts_the_node_on_its_own_sorted_layer_once()
    {
        using var test = new TestHost();
        var node = new SceneObject("popup").Node;

        UtilsExtend.OverLayer(node, 7);

        var canvas = node.SceneObject.GetComponent<Canvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(7, canvas.SortingOrder);
        Assert.NotNull(node.SceneObject.GetComponent<UiRayCaster>());
        // The helper adds the canvas and the ray caster itself and does not update existing ones.
        // A second call on the same node throws, so a later change of order has to go through the
        // Canvas.
        Assert.Throws<InvalidOperationException>(() => UtilsExtend.OverLayer(node, 8));
    }

    /// <summary>
    /// The helpers find the camera by its MainCamera tag. At z = -10 it looks at nodes on the z = 0
    /// plane from a distance of 10, the depth expected below.
    /// </summary>
    private static ViewCamera MainCamera()
    {
        var camera = new SceneObject("camera") { Tag = Tags.MainCamera }.AddComponent<ViewCamera>();
        camera.Node.Position = new Vector3(0, 0, -10);
        return camera;
    }

    // The 720x1280 screen with an orthographic size of 5 shows 5.625 x 10 units around the camera.
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(-2.8125f, 0f, false)]
    [InlineData(-2.8f, 0f, true)]
    [InlineData(2.8125f, 0f, false)]
    [InlineData(0f, 5f, false)]
    [InlineData(0f, -4.99f, true)]
    public void Check_is_in_carmera_is_strict_at_the_viewport_edges(float x, float y, bool inside)
    {
        // Half the visible width is 5.625 / 2 = 2.8125, so x = ±2.8125 falls exactly on an edge
        // and counts as outside, while -2.8 is just inside. Vertically the edge is at 5 in the
        // same way.
        using var test = new TestHost();
        MainCamera();
        var node = new SceneObject("thing").Node;
        node.Position = new Vector3(x, y, 0);

        Assert.Equal(inside, UtilsExtend.CheckIsInCarmera(node));
    }

    [Fact]
    public void Screen_and_ui_positions_go_through_the_main_camera()
    {
        using var test = new TestHost();
        // Has to run before MainCamera(), since it checks that a missing camera throws.
        Assert.Throws<InvalidOperationException>(() => UtilsExtend.CheckIsInCarmera(new SceneObject("early").Node));
        MainCamera();
        var thing = new SceneObject("thing").Node;
        thing.Position = new Vector3(1, 2, 0);
        var ui = new SceneObject("ui").Node;
        // (360, 640) is the centre pixel of the 720x1280 screen, so the local result is the pixel
        // offset from the centre: (1 x 128, 2 x 128).
        ui.Position = new Vector3(360, 640, 0);

        var local = UtilsExtend.ObjPositonToUILocalPosition(thing, ui);
        // Without a UI node the result is back in world space, so X and Y must match the starting
        // point.
        var back = UtilsExtend.ObjPositonToUILocalPosition(thing);

        // One unit is 128 pixels; the depth is the distance from the camera.
        Assert.Equal(new Vector3(128, 256, 10), local);
        Assert.Equal(thing.Position.X, back.X, 4);
        Assert.Equal(thing.Position.Y, back.Y, 4);
    }

    /// <summary>
    /// The check is a circle around the centres, not an overlap of rectangles. Two rectangles 100
    /// pixels wide stop touching at a distance of 100, yet 141.4 still counts as near.
    /// </summary>
    [Theory]
    [InlineData(100f, true)]
    [InlineData(141.4f, true)]
    [InlineData(141.5f, false)]
    public void Check_in_range_compares_screen_distance_with_half_the_summed_sizes_diagonal(float side, bool near)
    {
        using var test = new TestHost();
        var camera = MainCamera();
        var a = new SceneObject("a").AddComponent<UiRect>();
        var b = new SceneObject("b").AddComponent<UiRect>();
        a.SizeDelta = new Vector2(100, 100);
        b.SizeDelta = new Vector2(100, 100);
        // r = sqrt(100² + 100²) = 141.42 pixels; b stands `side` pixels right of a on screen.
        b.Node.Position = camera.ScreenToWorldPoint(camera.WorldToScreenPoint(a.Node.Position) + new Vector3(side, 0, 0));

        Assert.Equal(near, UtilsExtend.CheckInRange(a, b));
    }

    [Fact]
    public void Cell_centres_come_from_the_tile_map()
    {
        using var test = new TestHost();
        var map = new SceneObject("map").AddComponent<TileGrid>();
        map.Node.Position = new Vector3(10, 0, 0);
        map.CellSize = new Vector3(2, 2, 0);

        // The centre is the grid's position plus (cell + 0.5) x cell size: 10 + 1.5 x 2 = 13 and 0
        // + 2.5 x 2 = 5.
        Assert.Equal(new Vector3(13, 5, 0), UtilsExtend.GetCellCenterWorld(map, 1, 2, 0));
    }
}
