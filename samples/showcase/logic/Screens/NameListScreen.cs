/*
 * Build draws all the names up front, then assembles a masked scroll view, one template row and an
 * InfinityScrollView that gets the template, the gap and a fill callback. Setup passes it the
 * count, and rows get their text through the callback by list index. The scrollbar and the
 * position line hold the same UiScrollView, so both follow the one scroll state.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Ui;
using Showcase.Lobby;

namespace Showcase.Screens;

/// <summary>
/// A hundred thousand random names in a scroll list that keeps only a screenful of rows alive, with
/// a scrollbar to jump anywhere and a line saying where in the list the view is.
/// </summary>
public sealed class NameListScreen : ShowcaseScreen
{
    public const int Count = 100_000;
    public const float RowHeight = 90;
    private const float ItemGap = 8;
    private const float NumberWidth = 150;

    public override string Title => "Long list 长列表";

    public override int Order => 60;

    public override void Build(SceneObject root)
    {
        var names = new string[Count];
        for (int i = 0; i < names.Length; i++)
            names[i] = UtilsExtend.RandomName(i % 2 == 0);

        var view = Widgets.Fill(root, "Names", left: 40, bottom: 110, right: 76, top: HeaderHeight + 20);
        // Inactive while its components and fields are put together; it is switched on again just
        // before Setup, once prefab, itemGap and OnFill are in place.
        view.SceneObject.SetActive(false);
        Widgets.Panel(view, new Color(0.08f, 0.15f, 0.25f));
        view.SceneObject.AddComponent<UiRectMask>();
        var content = new SceneObject("Content");
        content.Node.SetParent(view.Node, keepWorldPosition: false);
        var contentRect = content.AddComponent<UiRect>();
        // Anchored along the view's top edge with the pivot at the top, so the content takes the
        // view's width and any height it is given extends downwards.
        contentRect.AnchorMin = new Vector2(0, 1);
        contentRect.AnchorMax = new Vector2(1, 1);
        contentRect.Pivot = new Vector2(0.5f, 1);
        contentRect.SizeDelta = Vector2.Zero;
        contentRect.AnchoredPosition = Vector2.Zero;
        var scroll = view.SceneObject.AddComponent<UiScrollView>();
        scroll.Content = contentRect;
        scroll.Horizontal = false;

        // A row: its number right-aligned in a column of its own, so the digits line up, then the name.
        var row = Widgets.Row(view.SceneObject, "Row", 0, RowHeight, margin: 10);
        Widgets.Panel(row, new Color(0.2f, 0.33f, 0.5f));
        Widgets.Label(Widgets.Place(row.SceneObject, "Number", 0, 0, NumberWidth, RowHeight), "", 34, Widgets.Muted, TextAlignment.MiddleRight);
        Widgets.Label(Widgets.Fill(row.SceneObject, "Name", left: NumberWidth + 32, right: 24), "", 34, Widgets.Ink, TextAlignment.MiddleLeft);

        var list = view.SceneObject.AddComponent<InfinityScrollView>();
        list.prefab = row.SceneObject;
        list.itemGap = ItemGap;
        list.OnFill = (obj, index) =>
        {
            // Labels are told apart by position alone: the template creates Number before Name, so
            // 0 is the number and 1 the name. Adding or reordering labels in the row means
            // changing these indices.
            var labels = obj.GetComponentsInChildren<UiLabel>();
            // Indices start at 0 but the player sees 1: index 0 shows "1" and index 99999 shows
            // "100,000".
            labels[0].Text = (index + 1).ToString("N0", CultureInfo.InvariantCulture);
            labels[1].Text = names[index];
        };
        view.SceneObject.SetActive(true);
        list.Setup(Count);

        var bar = Widgets.Fill(root, "Scrollbar", left: GameScreen.DesignWidth - 64, bottom: 110, right: 40, top: HeaderHeight + 20);
        Widgets.Panel(bar, new Color(0.08f, 0.15f, 0.25f));
        var handle = Widgets.Fill(bar.SceneObject, "Handle");
        Widgets.Panel(handle, Widgets.ButtonFace).RaycastTarget = false;
        var scrollbar = bar.SceneObject.AddComponent<ListScrollbar>();
        scrollbar.view = scroll;
        scrollbar.handle = handle;

        var position = Widgets.Label(Widgets.Place(root, "Position", 40, GameScreen.DesignHeight - 95, GameScreen.DesignWidth - 80, 80), "", 30, Widgets.Muted);
        var shown = root.AddComponent<ListPosition>();
        shown.view = scroll;
        shown.label = position;
        // The distance from one row's top to the next, 90 + 8 = 98; it must use the same gap as
        // the list.
        shown.rowPitch = RowHeight + ItemGap;
        shown.count = Count;
    }
}
