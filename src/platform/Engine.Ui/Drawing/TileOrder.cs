using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Ui;

/// <summary>
/// A tile grid's tiles in the order they are drawn: layer by layer, the farthest (highest z)
/// first, and within a layer grouped by texture, as cells of one layer never overlap. Made again
/// only when a tile changes. A grid with a negative gap overlaps its own cells and keeps the
/// order its tiles were set in.
/// </summary>
internal sealed class TileOrder
{
    private static readonly ConditionalWeakTable<TileGrid, TileOrder> s_orders = new();

    private ((int X, int Y, int Z) Cell, Sprite Sprite)[] _tiles = [];
    private int _revision = -1;
    private Gap _gap;

    /// <summary>The tiles of <paramref name="grid"/> in drawing order.</summary>
    public static ReadOnlySpan<((int X, int Y, int Z) Cell, Sprite Sprite)> Of(TileGrid grid)
    {
        var order = s_orders.GetOrCreateValue(grid);
        var gap = new Gap(grid.CellGap.X, grid.CellGap.Y);
        if (order._revision != grid.Revision || order._gap != gap)
            order.Make(grid, gap);
        return order._tiles;
    }

    private void Make(TileGrid grid, Gap gap)
    {
        _revision = grid.Revision;
        _gap = gap;
        if (_tiles.Length != grid.TileMap.Count)
            _tiles = new ((int, int, int), Sprite)[grid.TileMap.Count];
        int n = 0;
        foreach (var (cell, sprite) in grid.TileMap)
            _tiles[n++] = (cell, sprite);
        if (gap.X < 0 || gap.Y < 0)
            return;
        // Textures ranked by their first tile, so the sort is stable in what the grid was given.
        var rank = new Dictionary<Texture, int>(ReferenceEqualityComparer.Instance);
        var keys = new (int Z, int Texture, int Index)[n];
        for (int i = 0; i < n; i++)
        {
            var texture = _tiles[i].Sprite.Texture;
            if (!rank.TryGetValue(texture, out int r))
                rank[texture] = r = rank.Count;
            keys[i] = (-_tiles[i].Cell.Z, r, i);
        }
        Array.Sort(keys, _tiles);
    }

    private readonly record struct Gap(float X, float Y);
}
