using Engine.Core;

namespace Engine.Ui;

/// <summary>
/// A UI element that draws: by default a rectangle of its colour over its UI rectangle. Derived
/// graphics draw other geometry; one that adds nothing is invisible but can still be hit.
/// </summary>
public class UiGraphic : Behaviour
{
    [Saved] private Color _color = Color.White;

    /// <summary>Whether pointer hits can land on this graphic.</summary>
    public bool RaycastTarget = true;

    private UiRect? _rect;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>A multiplier set by a widget that shows its state through this graphic (pressed, disabled).</summary>
    public Color StateTint { get; set; } = Color.White;

    public UiRect Rect => _rect is { Exists: true } ? _rect : _rect = SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    /// <summary>The canvas layer that draws this graphic: the nearest root or own-sorting canvas above it.</summary>
    public Canvas? Layer
    {
        get
        {
            for (var node = Node; node is not null; node = node.Parent)
            {
                if (node.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true, IsLayer: true } canvas)
                    return canvas;
            }
            return null;
        }
    }

    /// <summary>Adds this graphic's quads for the current frame.</summary>
    protected internal virtual void PopulateGeometry(UiGeometry geometry) => geometry.AddQuad(Rect.Rect, Color * StateTint);

    protected override void OnCreated() => _ = Rect;
}
