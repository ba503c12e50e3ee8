using System.Numerics;
using Engine.Core;
using Engine.Ui;

namespace Showcase.Lobby;

/// <summary>Builds the few UI pieces the showcase's screens are made of, in code, in design pixels.</summary>
public static class Widgets
{
    public static readonly Color Ink = new(0.945f, 0.980f, 0.933f);
    public static readonly Color Muted = new(0.659f, 0.855f, 0.863f);
    public static readonly Color Backdrop = new(0.114f, 0.208f, 0.341f);
    public static readonly Color ButtonFace = new(0.271f, 0.482f, 0.616f);

    /// <summary>A rect under <paramref name="parent"/> spanning its whole area, less the given margins.</summary>
    public static UiRect Fill(SceneObject parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var rect = Rect(parent, name, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rect.OffsetMin = new Vector2(left, bottom);
        rect.OffsetMax = new Vector2(-right, -top);
        return rect;
    }

    /// <summary>A rect of a fixed size whose top-left corner sits at (x, -y) from the parent's top-left corner.</summary>
    public static UiRect Place(SceneObject parent, string name, float x, float y, float width, float height) =>
        Rect(parent, name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(width, height));

    /// <summary>A rect across the parent's width (less a margin each side), its top <paramref name="y"/> below the parent's top.</summary>
    public static UiRect Row(SceneObject parent, string name, float y, float height, float margin = 40) =>
        Rect(parent, name, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -y), new Vector2(-2 * margin, height));

    public static UiImage Panel(UiRect rect, Color color)
    {
        var image = rect.SceneObject.AddComponent<UiImage>();
        image.Color = color;
        return image;
    }

    public static UiLabel Label(UiRect rect, string text, float size, Color color, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var label = rect.SceneObject.AddComponent<UiLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        // A long title or a translated word shrinks into its box rather than spilling out of it.
        label.BestFit = true;
        label.MinFontSize = size * 0.6f;
        return label;
    }

    /// <summary>A coloured button on <paramref name="rect"/> with its text centred on it.</summary>
    public static UiButton Button(UiRect rect, string text, Action onClick, float textSize = 30)
    {
        Panel(rect, ButtonFace);
        var button = rect.SceneObject.AddComponent<UiButton>();
        button.OnClick.AddListener(onClick);
        Label(Fill(rect.SceneObject, "Text", left: 12, right: 12), text, textSize, Ink);
        return button;
    }

    /// <summary>A rect under <paramref name="parent"/> with every layout value given.</summary>
    public static UiRect Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.Node.SetParent(parent.Node, keepWorldPosition: false);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }
}
