using System.Numerics;
using Engine.Core;
using Engine.Ui;

namespace Showcase.Screens;

/// <summary>
/// A vertical scrollbar beside a scroll view: the handle shows which part of the content is in
/// view, and a press or a drag on the bar takes the view there, so the far end of a long list is
/// one drag away.
/// </summary>
public sealed class ListScrollbar : Behaviour, IPointerReceiver
{
    // The handle never gets shorter than this share of the bar, so it stays easy to grab.
    private const float SmallestHandle = 0.06f;

    public UiScrollView? view;
    public UiRect? handle;

    public bool Receives(PointerEventKind kind) => kind is PointerEventKind.Down or PointerEventKind.BeginDrag or PointerEventKind.Drag;

    public void OnPointerEvent(PointerEventKind kind, PointerEvent pointer)
    {
        var bar = GetComponent<UiRect>();
        if (view is null || bar is null || !bar.ScreenPointToLocalPoint(pointer.Position, null, out var local))
            return;
        var area = bar.Rect;
        float fromTop = Math.Clamp((area.YMax - local.Y) / area.Height, 0f, 1f);
        view.StopMovement();
        view.VerticalNormalizedPosition = 1f - fromTop;
    }

    protected override void OnLateUpdate()
    {
        if (view?.Content is not { } content || handle is null)
            return;
        float seen = view.ViewRect.Rect.Height, whole = content.Rect.Height;
        float size = whole <= seen ? 1f : Math.Max(seen / whole, SmallestHandle);
        float fromTop = 1f - Math.Clamp(view.VerticalNormalizedPosition, 0f, 1f);
        float top = 1f - fromTop * (1f - size);
        var min = new Vector2(0f, top - size);
        if (handle.AnchorMin == min)
            return;
        handle.AnchorMin = min;
        handle.AnchorMax = new Vector2(1f, top);
        handle.SizeDelta = Vector2.Zero;
        handle.AnchoredPosition = Vector2.Zero;
    }
}
