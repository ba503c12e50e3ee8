using Engine.Core;

namespace Engine.Ui;

/// <summary>Lets the pointer hit the graphics of the canvas layer it sits on.</summary>
public sealed class UiRayCaster : Behaviour
{
    /// <summary>The canvas layer whose graphics this caster finds.</summary>
    public Canvas? Layer
    {
        get
        {
            var canvas = SceneObject.GetComponent<Canvas>();
            return canvas is { IsActiveAndEnabled: true, IsLayer: true } ? canvas : null;
        }
    }

    /// <summary>Appends the graphics under the screen point, in this caster's layer.</summary>
    public void RayCast(System.Numerics.Vector2 screen, List<UiHit> results)
    {
        if (Layer is { } layer)
            CanvasLayers.Of(SceneObject.Host).HitTest(layer, screen, results);
    }

    protected override void OnEnabled() => ComponentRegistry<UiRayCaster>.Of(SceneObject.Host).Add(this);

    protected override void OnDisabled() => ComponentRegistry<UiRayCaster>.Of(SceneObject.Host).Remove(this);
}
