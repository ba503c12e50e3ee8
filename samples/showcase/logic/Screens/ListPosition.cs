using System.Globalization;
using Engine.Core;
using Engine.Ui;

namespace Showcase.Screens;

/// <summary>Says which rows of a long list are in view, as "第 1–11 行 / 共 100,000 行 rows"; the text changes only when the rows do.</summary>
public sealed class ListPosition : Behaviour
{
    public UiScrollView? view;
    public UiLabel? label;
    public float rowPitch;
    public int count;

    private int _first = -1;
    private int _last = -1;

    protected override void OnLateUpdate()
    {
        if (view?.Content is not { } content || label is null || rowPitch <= 0f || count <= 0)
            return;
        float top = Math.Max(content.AnchoredPosition.Y, 0f);
        int first = Math.Clamp((int)(top / rowPitch), 0, count - 1);
        int last = Math.Clamp((int)((top + view.ViewRect.Rect.Height) / rowPitch), first, count - 1);
        if (first == _first && last == _last)
            return;
        (_first, _last) = (first, last);
        var culture = CultureInfo.InvariantCulture;
        string from = (first + 1).ToString("N0", culture), to = (last + 1).ToString("N0", culture), of = count.ToString("N0", culture);
        label.Text = $"第 {from}–{to} 行 / 共 {of} 行 rows";
    }
}
