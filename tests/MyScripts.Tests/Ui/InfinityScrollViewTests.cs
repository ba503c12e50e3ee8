/*
 * Checks a scrolling list that shows many items with a few recycled objects, through a fixture
 * that builds the scene, records each filled index and scrolls by whole steps. A test binds a
 * count with Setup, moves the content, then reads the pooled objects' names, their local positions
 * and the fill record. Objects are looked up by name, "item_" plus the index, so a recycled object
 * has to be renamed as well as moved. The last theory covers rect helpers for size, pivot and
 * corners, and needs no list.
 */
using System.Numerics;
using Engine.Core;
using Engine.Testing;
using Engine.Ui;

namespace MyScripts.Tests.Ui;

public sealed class InfinityScrollViewTests
{
    /// <summary>A 300x500 scroll view of items 100 long with gaps of 10: a step of 110 and a pool of ⌈500 / 110⌉ + 2 = 7.</summary>
    private sealed class ScrollList : IDisposable
    {
        public readonly UiScene Ui = new();
        public readonly UiScrollView View;
        public readonly UiRect Content;
        public readonly InfinityScrollView List;
        /// <summary>
        /// Holds the indices passed to OnFill in call order; tests clear it so that a later check
        /// sees just the fills caused by one scroll.
        /// </summary>
        public readonly List<int> Filled = [];

        public ScrollList(InfinityType type = InfinityType.Vertical, VerticalType vertical = VerticalType.TopToBottom,
            HorizontalType horizontal = HorizontalType.LeftToRight, Action<InfinityScrollView>? configure = null)
        {
            var viewport = Ui.Add<UiImage>("scroll", Vector2.Zero, new Vector2(300, 500));
            // The object stays inactive while components are added and fields set, because the
            // pool is there before Setup is called and so depends on the template, axis and gap
            // already being in place at activation.
            viewport.SceneObject.SetActive(false);
            Content = Ui.Add<UiRect>("content", Vector2.Zero, Vector2.Zero, viewport.Node);
            bool horizontalList = type == InfinityType.Horizontal;
            // The normalized point of the content where the list starts: (0.5, 1) for top to
            // bottom, (1, 0.5) for right to left. As pivot and anchor it holds that end still
            // while the content's length changes.
            var edge = horizontalList
                ? new Vector2(horizontal == HorizontalType.LeftToRight ? 0f : 1f, 0.5f)
                : new Vector2(0.5f, vertical == VerticalType.TopToBottom ? 1f : 0f);
            // Along the scroll axis both anchors sit on the starting edge, and across it they span
            // 0 to 1, so the content stretches with the viewport sideways while its length stays
            // free.
            Content.AnchorMin = horizontalList ? edge with { Y = 0f } : edge with { X = 0f };
            Content.AnchorMax = horizontalList ? edge with { Y = 1f } : edge with { X = 1f };
            Content.Pivot = edge;
            Content.AnchoredPosition = Vector2.Zero;
            View = viewport.SceneObject.AddComponent<UiScrollView>();
            View.Content = Content;
            // The template is 100 long on the scroll axis, which with the gap of 10 gives the step
            // of 110. Its X of 20 is the cross-axis place that items of a vertical list must take
            // over.
            var prefab = Ui.Add<UiImage>("row", new Vector2(20, 30), horizontalList ? new Vector2(100, 300) : new Vector2(300, 100));
            List = viewport.SceneObject.AddComponent<InfinityScrollView>();
            List.prefab = prefab.SceneObject;
            List.type = type;
            List.verticalType = vertical;
            List.horizontalType = horizontal;
            List.itemGap = 10;
            List.extraContentLength = 5;
            List.OnFill = (_, index) => Filled.Add(index);
            // Runs after the defaults and before activation, so a test can override any setting in
            // time.
            configure?.Invoke(List);
            viewport.SceneObject.SetActive(true);
        }

        /// <summary>
        /// Placed skip objects are children of the content too, so the name prefix is what singles
        /// out the pool. The query runs afresh on each read and sees current names.
        /// </summary>
        public IEnumerable<SceneObject> Pool => Content.Node.Children.Select(c => c.SceneObject).Where(o => o.Name.StartsWith("item_"));

        /// <summary>
        /// Sorts by the number after the five characters of "item_", since recycling mixes up the
        /// child order and a text sort would put item_10 before item_9.
        /// </summary>
        public string Shown => string.Join(' ', Pool.Where(o => o.ActiveSelf).Select(o => o.Name).OrderBy(n => int.Parse(n[5..])));

        public float Along(string name)
        {
            var at = Content.Node.Find(name)!.LocalPosition;
            return List.type == InfinityType.Horizontal ? at.X : at.Y;
        }

        /// <summary>Scrolls so that the given number of steps has left the view at the start.</summary>
        public void ScrollTo(float steps)
        {
            // The content moves against the direction in which items are laid out: items going
            // down need a positive Y, items going right a negative X. So 20.5 steps top to bottom
            // give Y = 2255, and one step left to right gives X = -110.
            float distance = steps * 110f;
            bool negate = List.type == InfinityType.Horizontal ? List.horizontalType == HorizontalType.LeftToRight : List.verticalType == VerticalType.BottomToTop;
            distance = negate ? -distance : distance;
            Content.AnchoredPosition = List.type == InfinityType.Horizontal ? new Vector2(distance, 0) : new Vector2(0, distance);
            // Calls the handler directly, so no frame has to pass. The argument is the same zero
            // each time, so the handler has to work from the content's position.
            List.OnScrollChange(Vector2.Zero);
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Setup_fills_the_first_items_of_a_pool_sized_to_the_viewport_and_sizes_the_content()
    {
        using var list = new ScrollList();
        // The pool exists before any count is bound: all 7 objects are made and inactive, and the
        // template itself has been hidden.
        Assert.Equal(7, list.Pool.Count());
        Assert.Empty(list.Shown);
        Assert.False(list.List.prefab!.ActiveSelf);

        list.List.Setup(3);

        Assert.Equal("item_0 item_1 item_2", list.Shown);
        Assert.Equal(4, list.Pool.Count(o => !o.ActiveSelf));
        Assert.Equal([0f, -110f, -220f], new[] { "item_0", "item_1", "item_2" }.Select(list.Along));
        // Each item counts with its gap, the last one included: 3 × 110 = 330, plus the extra 5.
        Assert.Equal(5f + 330f, list.Content.GetHeight());
        Assert.Equal([0, 1, 2], list.Filled);
        // The cross-axis place comes from the item template; the top edge is pinned.
        Assert.Equal(20f, list.Content.Node.Find("item_1")!.LocalPosition.X);
        Assert.Equal(1f, list.Content.Node.Find("item_1")!.SceneObject.GetComponent<UiRect>()!.Pivot.Y);
    }

    [Fact]
    public void Skip_objects_take_slots_of_their_own_and_items_flow_around_them()
    {
        using var list = new ScrollList();
        var header = new SceneObject("header");
        header.AddComponent<UiRect>();
        // A scale other than one shows whether placing the object resets it.
        header.Node.LocalScale = new Vector3(2, 2, 1);
        header.SetActive(false);
        // The two lists run in parallel: the entry at one position gives the slot, the entry at
        // the same position in the other gives the object. Both are filled before Setup, which
        // lays out the slots.
        list.List.list_skip_Index.Add(2);
        list.List.list_skip_Object.Add(header);

        list.List.Setup(5);

        // Item index to slot: items 0 and 1 keep their slots, and from item 2 on each moves one
        // further, so item 2 lands in slot 3.
        Assert.Equal([0, 1, 3, 4, 5], Enumerable.Range(0, 5).Select(list.List.GetLocaltionWithSkip));
        // The reverse, slot to item index: the skip slot 2 answers with the item before it, 1, and
        // slot 5 gives item 4.
        Assert.Equal([0, 1, 1, 2, 3, 4], Enumerable.Range(0, 6).Select(list.List.GetIndexRejectSkip));
        Assert.Equal([0f, -110f, -330f, -440f, -550f], Enumerable.Range(0, 5).Select(i => list.Along($"item_{i}")));
        // Five items and one skip object fill six slots, 6 × 110 = 660.
        Assert.Equal(5f + 660f, list.Content.GetHeight());
        // An inactive skip object is replaced by an active copy, at its own scale, in slot 2.
        var placed = list.List.list_skip_Object[0]!;
        Assert.NotSame(header, placed);
        Assert.True(placed.ActiveInHierarchy);
        Assert.Same(list.Content.Node, placed.Node.Parent);
        Assert.Equal(-220f, placed.Node.LocalPosition.Y);
        Assert.Equal(new Vector3(2, 2, 1), placed.Node.LocalScale);
    }

    [Fact]
    public void Scrolling_one_step_moves_the_object_that_left_the_view_to_the_other_end_and_back()
    {
        using var list = new ScrollList();
        list.List.Setup(100);
        // Keeps the object itself and not its name, so that it can be followed through the
        // renaming.
        var first = list.Content.Node.Find("item_0")!.SceneObject;
        list.Ui.Host.Step();
        list.Filled.Clear();

        // Through the scroll view's own change report.
        list.Content.AnchoredPosition = new Vector2(0, 115);
        // 115 is just past one step of 110, so item 0 is out and the window runs from 1 to 7. The
        // freed object becomes item 7, at -7 × 110 = -770, and is the only one filled again.
        list.Ui.Host.Step();
        Assert.Equal("item_1 item_2 item_3 item_4 item_5 item_6 item_7", list.Shown);
        Assert.Equal("item_7", first.Name);
        Assert.Equal(-770f, first.Node.LocalPosition.Y);
        Assert.Equal([7], list.Filled);

        list.ScrollTo(0);
        Assert.Equal("item_0", first.Name);
        Assert.Equal(0f, first.Node.LocalPosition.Y);
        Assert.Equal([7, 0], list.Filled);
    }

    [Fact]
    public void A_jump_of_several_steps_rebuilds_the_window_from_the_new_first_item()
    {
        using var list = new ScrollList();
        list.List.Setup(100);
        list.Filled.Clear();

        // 20.5 steps leave item 20 partly visible, so it is the first of the window. A jump longer
        // than the pool leaves nothing to reuse, so all seven are filled, in ascending order.
        list.ScrollTo(20.5f);

        Assert.Equal("item_20 item_21 item_22 item_23 item_24 item_25 item_26", list.Shown);
        Assert.Equal(Enumerable.Range(20, 7), list.Filled);
        Assert.Equal(-20 * 110f, list.Along("item_20"));

        // Near the end the window ends at the last item.
        list.Filled.Clear();
        // A window starting at 98 would run past the end, so it starts at 100 - 7 = 93 and the
        // whole pool stays in use.
        list.ScrollTo(98);
        Assert.Equal("item_93 item_94 item_95 item_96 item_97 item_98 item_99", list.Shown);
    }

    [Fact]
    public void While_scrolling_step_by_step_the_game_fills_each_item_once_each_time_it_enters_the_view()
    {
        using var list = new ScrollList();
        list.List.Setup(1000);
        list.Filled.Clear();

        // At step n the window is n to n + 6, so the item entering is n + 6: item 7 at step 1,
        // item 36 at step 30.
        for (int step = 1; step <= 30; step++)
            list.ScrollTo(step);
        Assert.Equal(Enumerable.Range(7, 30), list.Filled);

        list.Filled.Clear();
        // On the way back the item entering at step n is n itself, so the fills run from 29 down
        // to 0.
        for (int step = 29; step >= 0; step--)
            list.ScrollTo(step);
        Assert.Equal(Enumerable.Range(0, 30).Reverse(), list.Filled);
        Assert.Equal("item_0 item_1 item_2 item_3 item_4 item_5 item_6", list.Shown);
    }

    [Theory]
    [InlineData(InfinityType.Vertical, VerticalType.BottomToTop, HorizontalType.LeftToRight, 110f, 0f, 0f, 0.5f)]
    [InlineData(InfinityType.Horizontal, VerticalType.TopToBottom, HorizontalType.LeftToRight, 110f, 0f, 0f, 0.5f)]
    [InlineData(InfinityType.Horizontal, VerticalType.TopToBottom, HorizontalType.RigthToLeft, -110f, 1f, 1f, 0.5f)]
    public void Other_axes_and_orders_lay_out_and_recycle_alike(InfinityType type, VerticalType vertical, HorizontalType horizontal, float step, float pivotAlong, float anchorAlong, float otherPivot)
    {
        using var list = new ScrollList(type, vertical, horizontal);
        list.List.Setup(50);
        // The viewport is 500 high but 300 wide: ⌈300 / 110⌉ + 2 = 5 objects across.
        int pool = type == InfinityType.Horizontal ? 5 : 7;
        Assert.Equal(pool, list.Pool.Count());
        // The sign of the step is the layout direction: item 3 stands at 330 for bottom to top and
        // left to right, and at -330 for right to left.
        Assert.Equal(step * 3, list.Along("item_3"));
        var rect = list.Content.Node.Find("item_3")!.SceneObject.GetComponent<UiRect>()!;
        bool horizontalList = type == InfinityType.Horizontal;
        Assert.Equal(pivotAlong, horizontalList ? rect.Pivot.X : rect.Pivot.Y);
        Assert.Equal(otherPivot, horizontalList ? rect.Pivot.Y : rect.Pivot.X);
        if (anchorAlong != 0f || type == InfinityType.Vertical)
            Assert.Equal(anchorAlong, horizontalList ? rect.AnchorMin.X : rect.AnchorMin.Y);
        Assert.Equal(5f + 50 * 110f, horizontalList ? list.Content.GetWidth() : list.Content.GetHeight());
        list.Filled.Clear();

        list.ScrollTo(1);
        // The first window holds items 0 to pool - 1, so one step brings in the item whose index
        // equals the pool size, and the step back brings in item 0.
        Assert.Equal([pool], list.Filled);
        Assert.Equal(step * pool, list.Along($"item_{pool}"));
        list.ScrollTo(0);
        Assert.Equal([pool, 0], list.Filled);
    }

    [Fact]
    public void Override_location_places_items_on_the_given_cross_axis_coordinate()
    {
        using var list = new ScrollList(configure: l =>
        {
            l.locationType = DetemineLocationType.OverrideLocation;
            l.overrideX = -40;
            // A vertical list takes just X from the override; the 999 must not show up, because Y
            // still comes from the slot, -110 for item 1.
            l.overrideY = 999;
        });

        list.List.Setup(2);

        Assert.Equal(new Vector3(-40, -110, 0), list.Content.Node.Find("item_1")!.LocalPosition);
    }

    [Fact]
    public void A_negative_count_empties_the_list_and_a_list_without_a_template_warns_and_does_nothing()
    {
        using var list = new ScrollList();
        list.List.Setup(10);
        // A negative count acts like zero: every object is hidden and the content shrinks to the
        // extra length of 5.
        list.List.Setup(-4);
        Assert.Empty(list.Shown);
        Assert.Equal(5f, list.Content.GetHeight());
        // Passes if scrolling an empty list does not throw.
        list.ScrollTo(3);

        using var ui = new UiScene();
        var obj = new SceneObject("bare");
        obj.SetActive(false);
        obj.AddComponent<UiScrollView>();
        var bare = obj.AddComponent<InfinityScrollView>();
        obj.SetActive(true);
        // With no template set, both Setup and a scroll report must return quietly; the warning is
        // the only trace.
        bare.Setup(5);
        bare.OnScrollChange(Vector2.One);
        Assert.Contains(ui.Host.LogRecords.Messages(LogLevel.Warning), m => m.Contains("no item template"));
    }

    [Fact]
    public void A_list_shorter_than_its_pool_rebuilds_from_its_first_item()
    {
        using var list = new ScrollList();
        list.List.Setup(4);
        // Spoils one name so that the rebuild is visible: only a real pass over the items brings
        // item_2 back.
        list.Content.Node.Find("item_2")!.SceneObject.Name = "renamed";
        list.Filled.Clear();

        // Four items are fewer than the pool of 7, the case in which the reload restarts at the
        // first item, refills all four and returns true.
        Assert.True(list.List.FixFastReload(0));

        Assert.Equal("item_0 item_1 item_2 item_3", list.Shown);
        Assert.Equal([0, 1, 2, 3], list.Filled);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0.25f)]
    public void Set_size_delta_keeps_the_pivot_point_and_the_corner_setters_place_that_corner(float px, float py)
    {
        using var ui = new UiScene();
        var rt = ui.Add<UiRect>("box", Vector2.Zero, new Vector2(100, 50));
        rt.Pivot = new Vector2(px, py);
        // Read after the pivot is set, so that only the resizing can make a difference.
        var pivotBefore = rt.Node.LocalPosition;

        rt.SetSizeDelta(new Vector2(200, 100));
        Assert.Equal(new Vector2(200, 100), rt.GetSize());
        Assert.Equal(pivotBefore, rt.Node.LocalPosition);
        rt.SetWidth(300);
        rt.SetHeight(150);
        Assert.Equal((300f, 150f), (rt.GetWidth(), rt.GetHeight()));

        rt.SetLeftBottomPosition(Vector2.Zero);
        // With the left bottom corner at the origin, the pivot lies its own fraction of the size
        // away: for pivot (1, 0.25) and size 300x150 that is (300, 37.5).
        Assert.Equal(new Vector2(px * 300, py * 150), new Vector2(rt.Node.LocalPosition.X, rt.Node.LocalPosition.Y));
        rt.SetRightTopPosition(Vector2.Zero);
        // From the right top corner the full size is taken off again: pivot (1, 0.25) comes to (0,
        // -112.5).
        Assert.Equal(new Vector2(px * 300 - 300, py * 150 - 150), new Vector2(rt.Node.LocalPosition.X, rt.Node.LocalPosition.Y));
        rt.SetLeftTopPosition(new Vector2(10, 0));
        // Each corner setter places both coordinates, so the 10 from the call before leaves no
        // trace.
        rt.SetRightBottomPosition(Vector2.Zero);
        Assert.Equal(new Vector2(px * 300 - 300, py * 150), new Vector2(rt.Node.LocalPosition.X, rt.Node.LocalPosition.Y));

        rt.SetPivotAndAnchors(new Vector2(0, 1));
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1)), (rt.Pivot, rt.AnchorMin, rt.AnchorMax));
        // An odd scale gives SetDefaultScale something to undo.
        rt.Node.LocalScale = new Vector3(3);
        rt.SetDefaultScale();
        rt.SetLocalPosition(new Vector2(7, 8));
        Assert.Equal((Vector3.One, new Vector3(7, 8, 0)), (rt.Node.LocalScale, rt.Node.LocalPosition));
    }
}
