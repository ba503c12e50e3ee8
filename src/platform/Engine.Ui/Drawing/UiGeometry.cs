using System.Numerics;
using Engine.Core;

namespace Engine.Ui;

/// <summary>
/// Where a UI graphic puts its quads while the draw list is built: rectangles (or any four corners)
/// in the graphic's local space, taken to the screen through its node and its canvas's camera, tinted by the groups above it
/// and clipped by the masks above it.
/// </summary>
public sealed class UiGeometry
{
    private DrawList _list = null!;
    private Matrix4x4 _toWorld;
    private CameraSnapshot? _camera;
    private float _alpha;
    private bool _hasClip;
    private Rect _clip;
    private float _pixelScale;

    /// <summary>Screen pixels per local unit, along the node's x axis.</summary>
    public float PixelScale => _pixelScale;

    internal void Begin(DrawList list, Node node, CameraSnapshot? camera, float alpha, bool hasClip, Rect clip)
    {
        _list = list;
        _toWorld = node.LocalToWorld;
        _camera = camera;
        _alpha = alpha;
        _hasClip = hasClip;
        _clip = clip;
        var a = ToScreen(Vector2.Zero);
        var b = ToScreen(Vector2.UnitX);
        _pixelScale = Vector2.Distance(a, b);
    }

    /// <summary>A solid or textured rectangle; <paramref name="uv"/> in texture fractions (v up).</summary>
    public void AddQuad(Rect local, Color color, Texture? texture, Rect uv)
    {
        ref var item = ref _list.Add();
        Fill(ref item, local, color);
        item.Texture = texture;
        item.UvMin = uv.Min;
        item.UvMax = uv.Max;
    }

    public void AddQuad(Rect local, Color color) => AddQuad(local, color, null, new Rect(0, 0, 1, 1));

    /// <summary>A solid quad of any shape, its corners in local units.</summary>
    public void AddQuad(Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight, Vector2 topLeft, Color color)
    {
        ref var item = ref _list.Add();
        item.BottomLeft = ToScreen(bottomLeft);
        item.BottomRight = ToScreen(bottomRight);
        item.TopRight = ToScreen(topRight);
        item.TopLeft = ToScreen(topLeft);
        Finish(ref item, color);
        item.UvMax = Vector2.One;
    }

    /// <summary>A character drawn into its ink box at a font size in local units.</summary>
    public void AddGlyph(Rect local, int codepoint, float size, Color color)
    {
        ref var item = ref _list.Add();
        Fill(ref item, local, color);
        item.Codepoint = codepoint;
        item.PixelSize = size * _pixelScale;
    }

    private void Fill(ref DrawItem item, Rect local, Color color)
    {
        item.BottomLeft = ToScreen(new Vector2(local.XMin, local.YMin));
        item.BottomRight = ToScreen(new Vector2(local.XMax, local.YMin));
        item.TopRight = ToScreen(new Vector2(local.XMax, local.YMax));
        item.TopLeft = ToScreen(new Vector2(local.XMin, local.YMax));
        Finish(ref item, color);
    }

    private void Finish(ref DrawItem item, Color color)
    {
        item.Color = color with { A = color.A * _alpha };
        item.HasClip = _hasClip;
        item.Clip = _clip;
    }

    private Vector2 ToScreen(Vector2 local)
    {
        var world = Vector3.Transform(new Vector3(local, 0f), _toWorld);
        if (_camera is null)
            return new Vector2(world.X, world.Y);
        var screen = _camera.Value.WorldToScreen(world);
        return new Vector2(screen.X, screen.Y);
    }
}
