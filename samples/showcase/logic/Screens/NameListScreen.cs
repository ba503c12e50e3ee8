using System.Numerics;
using Engine.Core;
using Engine.Ui;
using Showcase.Lobby;

namespace Showcase.Screens;

/// <summary>A hundred thousand random names in a scroll list that keeps only a screenful of rows alive.</summary>
public sealed class NameListScreen : ShowcaseScreen
{
    public const int Count = 100_000;
    public const float RowHeight = 90;

    public override string Title => "Long list 长列表";

    public override int Order => 60;

    public override void Build(SceneObject root)
    {
        var names = new string[Count];
        for (int i = 0; i < names.Length; i++)
            names[i] = UtilsExtend.RandomName(i % 2 == 0);

        var view = Widgets.Fill(root, "Names", left: 40, bottom: 40, right: 40, top: HeaderHeight + 20);
        view.SceneObject.SetActive(false);
        Widgets.Panel(view, new Color(0.08f, 0.15f, 0.25f));
        view.SceneObject.AddComponent<UiRectMask>();
        var content = new SceneObject("Content");
        content.Node.SetParent(view.Node, keepWorldPosition: false);
        var contentRect = content.AddComponent<UiRect>();
        contentRect.AnchorMin = new Vector2(0, 1);
        contentRect.AnchorMax = new Vector2(1, 1);
        contentRect.Pivot = new Vector2(0.5f, 1);
        contentRect.SizeDelta = Vector2.Zero;
        contentRect.AnchoredPosition = Vector2.Zero;
        var scroll = view.SceneObject.AddComponent<UiScrollView>();
        scroll.Content = contentRect;
        scroll.Horizontal = false;

        var row = Widgets.Row(view.SceneObject, "Row", 0, RowHeight, margin: 10);
        Widgets.Panel(row, new Color(0.2f, 0.33f, 0.5f));
        Widgets.Label(Widgets.Fill(row.SceneObject, "Name", left: 24, right: 24), "", 34, Widgets.Ink, TextAlignment.MiddleLeft);

        var list = view.SceneObject.AddComponent<InfinityScrollView>();
        list.prefab = row.SceneObject;
        list.itemGap = 8;
        list.OnFill = (obj, index) => obj.GetComponentInChildren<UiLabel>()!.Text = $"{index + 1,6}   {names[index]}";
        view.SceneObject.SetActive(true);
        list.Setup(Count);
    }
}
