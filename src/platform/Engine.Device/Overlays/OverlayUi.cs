using System.Numerics;
using Engine.Core;
using Engine.Ui;

namespace Engine.Device;

/// <summary>The few widgets the device's panels are made of, in the overlay canvas's design units.</summary>
internal static class OverlayUi
{
    public static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    public static readonly Color PanelColor = new(0.97f, 0.97f, 0.97f);
    public static readonly Color InkColor = new(0.13f, 0.13f, 0.13f);
    public static readonly Color AcceptColor = new(0.95f, 0.45f, 0.1f);
    public static readonly Color OtherColor = new(0.6f, 0.6f, 0.6f);

    /// <summary>An object filling its parent.</summary>
    public static SceneObject Stretch(SceneObject parent, string name)
    {
        var obj = Child(parent, name);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return obj;
    }

    /// <summary>A rectangle of a colour, centred on <paramref name="position"/> from the parent's centre.</summary>
    public static UiImage Box(SceneObject parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var image = Placed(parent, name, position, size).AddComponent<UiImage>();
        image.Color = color;
        return image;
    }

    public static UiLabel Label(SceneObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var label = Placed(parent, name, position, size).AddComponent<UiLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = TextAlignment.MiddleCenter;
        label.RaycastTarget = false;
        return label;
    }

    public static UiButton Button(SceneObject parent, string text, Vector2 position, Vector2 size, Color color, Action onClick)
    {
        var image = Box(parent, text, position, size, color);
        var button = image.SceneObject.AddComponent<UiButton>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        Label(image.SceneObject, "label", text, Vector2.Zero, size, Math.Min(40f, size.Y * 0.45f), Color.White);
        return button;
    }

    private static SceneObject Placed(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = Child(parent, name);
        var rect = obj.AddComponent<UiRect>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return obj;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Node.SetParent(parent.Node, keepWorldPosition: false);
        return obj;
    }
}
