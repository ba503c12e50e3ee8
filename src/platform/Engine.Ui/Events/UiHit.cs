using System.Numerics;
using Engine.Core;

namespace Engine.Ui;

/// <summary>A UI graphic found under a screen point, with what orders it against other hits.</summary>
public readonly record struct UiHit(UiGraphic Graphic, Canvas Layer, Vector2 ScreenPosition, int LayerRank, int DrawIndex)
{
    public SceneObject SceneObject => Graphic.SceneObject;

    /// <summary>Higher first: the layer drawn later, then the graphic drawn later in its layer.</summary>
    public static int TopmostFirst(UiHit a, UiHit b) =>
        a.LayerRank != b.LayerRank ? b.LayerRank.CompareTo(a.LayerRank) : b.DrawIndex.CompareTo(a.DrawIndex);
}
