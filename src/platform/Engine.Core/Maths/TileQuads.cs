using System.Numerics;

namespace Engine.Core;

/// <summary>
/// The quads that cover an area with a tile repeated from its bottom-left corner, row by row, the
/// last row and column cut to the area; each with the part of the tile's texture rectangle it
/// shows. With more tiles than <see cref="MaxTiles"/>, one quad stretches the tile over the area
/// instead of flooding the frame.
/// </summary>
internal ref struct TileQuads
{
    public const int MaxTiles = 4096;

    private readonly Rect _area;
    private readonly Vector2 _tile;
    private readonly Rect _uv;
    private readonly int _columns;
    private readonly int _count;
    private int _index;

    /// <param name="columns">How many tiles fit across, a fraction for a cut last column.</param>
    /// <param name="rows">How many tiles fit up, a fraction for a cut last row.</param>
    public TileQuads(Rect area, Vector2 tile, Rect uv, float columns, float rows)
    {
        (_area, _tile, _uv, _index) = (area, tile, uv, -1);
        int wholeColumns = (int)MathF.Ceiling(columns), wholeRows = (int)MathF.Ceiling(rows);
        if (wholeColumns <= 0 || wholeRows <= 0)
            return;
        bool tooMany = (long)wholeColumns * wholeRows > MaxTiles;
        _columns = tooMany ? 0 : wholeColumns;
        _count = tooMany ? 1 : wholeColumns * wholeRows;
    }

    public readonly TileQuads GetEnumerator() => this;

    public bool MoveNext() => ++_index < _count;

    public readonly (Rect Local, Rect Uv) Current
    {
        get
        {
            if (_columns == 0)
                return (_area, _uv);
            int row = _index / _columns, column = _index % _columns;
            float y = _area.Y + row * _tile.Y, h = MathF.Min(_tile.Y, _area.YMax - y);
            float x = _area.X + column * _tile.X, w = MathF.Min(_tile.X, _area.XMax - x);
            return (new Rect(x, y, w, h), new Rect(_uv.X, _uv.Y, _uv.Width * w / _tile.X, _uv.Height * h / _tile.Y));
        }
    }
}
