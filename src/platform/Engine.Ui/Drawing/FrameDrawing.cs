using Engine.Core;

namespace Engine.Ui;

/// <summary>
/// Builds the draw list of a frame: the world seen by the main camera (tile grids, then sprite
/// displays by sorting order), then every canvas layer in sorting order. A grid's tiles come
/// grouped by texture (see <see cref="TileOrder"/>), so the window draws each group at once.
/// </summary>
public sealed class FrameDrawing
{
    private readonly Host _host;
    private readonly UiGeometry _geometry = new();
    private readonly List<SpriteDisplay> _sprites = [];
    private readonly List<(Rect Local, Rect Uv)> _quads = [];

    public FrameDrawing(Host host) => _host = host;

    public void Build(DrawList list)
    {
        list.Clear();
        var camera = ViewCamera.MainOf(_host);
        list.Background = camera?.Background ?? Color.Black;
        if (camera is not null)
            DrawWorld(list, camera.View);
        CanvasLayers.Of(_host).Draw(list);
    }

    private void DrawWorld(DrawList list, CameraSnapshot view)
    {
        foreach (var grid in ComponentRegistry<TileGrid>.Of(_host).Items)
        {
            _geometry.Begin(list, grid.Node, view, 1f, false, default);
            foreach (var (cell, sprite) in TileOrder.Of(grid))
            {
                var centre = grid.GetCellCenterLocal(cell.X, cell.Y, cell.Z);
                var area = new Rect(centre.X - grid.CellSize.X / 2f, centre.Y - grid.CellSize.Y / 2f, grid.CellSize.X, grid.CellSize.Y);
                var t = sprite.Texture;
                var uv = new Rect(sprite.Rect.X / t.Width, sprite.Rect.Y / t.Height, sprite.Rect.Width / t.Width, sprite.Rect.Height / t.Height);
                _geometry.AddQuad(area, grid.Color, t, uv);
            }
        }

        _sprites.Clear();
        foreach (var sprite in ComponentRegistry<SpriteDisplay>.Of(_host).Items)
        {
            int at = _sprites.Count;
            while (at > 0 && _sprites[at - 1].SortingOrder > sprite.SortingOrder)
                at--;
            _sprites.Insert(at, sprite);
        }
        foreach (var sprite in _sprites)
        {
            _quads.Clear();
            sprite.GetQuads(_quads);
            _geometry.Begin(list, sprite.Node, view, 1f, false, default);
            foreach (var (local, uv) in _quads)
                _geometry.AddQuad(local, sprite.Color, sprite.Sprite!.Texture, uv);
        }
    }
}
