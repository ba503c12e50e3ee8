using System.Numerics;
using Engine.Core;

namespace Engine.Ui;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything; world units are screen pixels.</summary>
    Overlay,

    /// <summary>Placed in front of a camera, filling its view.</summary>
    Camera,

    /// <summary>A rectangle in the world like any other object, seen through the main camera.</summary>
    World,
}

public enum CanvasScaleMode
{
    /// <summary>One UI unit is one pixel times <see cref="Canvas.ScaleFactor"/>.</summary>
    ConstantPixelSize,

    /// <summary>The whole design resolution fits the screen; the canvas grows along the other axis.</summary>
    FitDesignResolution,

    /// <summary>Scales between matching the design width (0) and height (1), by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
}

/// <summary>
/// The root of a UI tree (or, with <see cref="OverrideSorting"/>, a layer of its own inside one).
/// A root canvas sizes its rectangle to the screen in UI units scaled from the design resolution.
/// </summary>
public sealed class Canvas : Behaviour, IPortraitSurface
{
    public CanvasRenderMode RenderMode = CanvasRenderMode.Overlay;

    /// <summary>The camera of a camera canvas; the main camera when null.</summary>
    public ViewCamera? WorldCamera;

    /// <summary>How far in front of its camera a camera canvas stands.</summary>
    public float PlaneDistance = 100f;

    /// <summary>A nested canvas draws (and is hit) as a layer of its own, at <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting;

    /// <summary>Layers with a higher order draw later, over lower ones.</summary>
    public int SortingOrder;

    public CanvasScaleMode ScaleMode = CanvasScaleMode.FitDesignResolution;

    public Vector2 DesignResolution = new(GameScreen.DesignWidth, GameScreen.DesignHeight);

    public float MatchWidthOrHeight;

    public float ScaleFactor = 1f;

    /// <summary>Screen pixels per UI unit, from the last fit to the screen.</summary>
    public float CurrentScale { get; private set; } = 1f;

    public UiRect Rect => SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    /// <summary>True when no canvas is above this one.</summary>
    public bool IsRoot => ParentCanvas is null;

    /// <summary>Draws as its own layer: a root canvas, or a nested one with its own sorting.</summary>
    public bool IsLayer => IsRoot || OverrideSorting;

    public Canvas RootCanvas
    {
        get
        {
            var canvas = this;
            while (canvas.ParentCanvas is { } up)
                canvas = up;
            return canvas;
        }
    }

    /// <summary>The camera this canvas is seen through; null for an overlay.</summary>
    public ViewCamera? EffectiveCamera
    {
        get
        {
            var root = RootCanvas;
            return root.RenderMode == CanvasRenderMode.Overlay ? null : root.WorldCamera ?? ViewCamera.MainOf(SceneObject.Host);
        }
    }

    internal Canvas? ParentCanvas
    {
        get
        {
            for (var node = Node.Parent; node is not null; node = node.Parent)
            {
                if (node.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
                    return canvas;
            }
            return null;
        }
    }

    /// <summary>The scale from design units to a screen of this size.</summary>
    public float ScaleFor(int width, int height)
    {
        float wide = width / MathF.Max(DesignResolution.X, 1f);
        float high = height / MathF.Max(DesignResolution.Y, 1f);
        return ScaleMode switch
        {
            CanvasScaleMode.ConstantPixelSize => ScaleFactor,
            CanvasScaleMode.FitDesignResolution => MathF.Min(wide, high),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(wide), MathF.Log2(high), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
        };
    }

    /// <summary>Sizes and places a root canvas to fill the screen (or its camera's view).</summary>
    public void FitToScreen()
    {
        if (!IsRoot || RenderMode == CanvasRenderMode.World)
            return;
        var screen = HostState<ScreenState>.Of(SceneObject.Host);
        float scale = ScaleFor(screen.Width, screen.Height);
        if (scale <= 0f || !float.IsFinite(scale))
            scale = 1f;
        CurrentScale = scale;
        var rect = Rect;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(screen.Width / scale, screen.Height / scale);

        var camera = RenderMode == CanvasRenderMode.Camera ? EffectiveCamera : null;
        Vector3 position;
        Quaternion rotation = Quaternion.Identity;
        float worldScale = scale;
        if (camera is null)
        {
            position = new Vector3(screen.Width / 2f, screen.Height / 2f, 0f);
        }
        else
        {
            var pixels = camera.PixelRect;
            var centre = camera.ScreenToWorldPoint(new Vector3(pixels.Center, PlaneDistance));
            var (_, halfHeight) = camera.View.HalfExtentsAt(PlaneDistance);
            position = centre;
            rotation = camera.Node.WorldRotation;
            worldScale = 2f * halfHeight / MathF.Max(screen.Height, 1) * scale;
        }
        if (Node.Position != position)
            Node.Position = position;
        if (Node.WorldRotation != rotation)
            Node.WorldRotation = rotation;
        var scale3 = new Vector3(worldScale, worldScale, worldScale);
        if (Node.LocalScale != scale3)
            Node.LocalScale = scale3;
    }

    protected override void OnCreated() => _ = Rect;

    protected override void OnEnabled()
    {
        ComponentRegistry<Canvas>.Of(SceneObject.Host).Add(this);
        FitToScreen();
    }

    protected override void OnDisabled() => ComponentRegistry<Canvas>.Of(SceneObject.Host).Remove(this);

    // A skeleton portrait on a canvas shows each slot as a UI image sized and pivoted like its sprite.
    void IPortraitSurface.ShowSlot(SceneObject slot, Sprite? sprite, Color color)
    {
        var rect = slot.AddComponent<UiRect>();
        if (sprite is not null)
        {
            rect.SizeDelta = sprite.WorldSize;
            rect.Pivot = sprite.Pivot;
        }
        var image = slot.AddComponent<UiImage>();
        image.Sprite = sprite;
        image.Color = sprite is null ? Color.Clear : color;
        image.RaycastTarget = false;
    }
}
